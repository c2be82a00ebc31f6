namespace Breachline.Game.Bot;

/// <summary>
/// The gun a player carries into a mission of the campaign, bought with the coins of the missions before it: the
/// SMG from the start, the assault rifle after the first few wins, the machine gun for the last operation. The
/// automated runs (the end-to-end test, the sweep) carry it, so the missions are proven with what a player has.
/// </summary>
public static class CampaignLoadout
{
    /// <summary>The store guns owned by then, and the weapon slot (store gun + 1) carried.</summary>
    public static (int[] Owned, int Slot) For(int missionIndex) => missionIndex switch
    {
        < 4 => ([0, 1], 2),
        < 12 => ([0, 1, 2], 3),
        < 18 => ([0, 1, 2, 3], 3),
        _ => ([0, 1, 2, 3, 5], 6),
    };

    /// <summary>Writes the loadout into a profile's preference store, as the store's buttons would have.</summary>
    public static void Apply(Breachline.Engine.Prefs.PreferenceStore prefs, int missionIndex)
    {
        var (owned, slot) = For(missionIndex);
        State.StoredEncodings.SetIntArray(prefs, "PurchasedItem", owned);
        prefs.SetInt("gunDefult", 1);
        prefs.SetInt("currentGun", slot);
    }
}
