using Breachline.Engine;

namespace Breachline.Game.State;

/// <summary>
/// The player's persistent profile. It keeps no copy of anything: every accessor is one read or write of the
/// engine's preference store under a fixed key, and a read of a missing key gives that key's default.
/// The first profile to wake is <see cref="Instance"/> and, once started, survives scene loads; a later one
/// neither replaces it nor is removed.
/// </summary>
public sealed class GameData : Behaviour
{
    /// <summary>The profile in use; null until the first <see cref="GameData"/> wakes.</summary>
    public static GameData Instance = null!;

    private PreferenceStore Prefs => Engine.Prefs;

    public override void Awake()
    {
        // A destroyed profile counts as none, so a scene that holds a new one can take over.
        if (!Alive(Instance)) Instance = this;
    }

    public override void Start()
    {
        if (Instance == this) Engine.KeepAcrossLoads(Object);
    }

    public int GetCoins() => Prefs.GetInt("coins", 0);
    public void SetCoins(int coins) => Prefs.SetInt("coins", coins);

    /// <summary>0-based store indices of the owned guns, in the order they were acquired; [0] when never stored.</summary>
    public int[] GetPurchaseItemList() => StoredEncodings.GetIntArray(Prefs, "PurchasedItem", 0, 1);
    /// <summary>False when the store refused the write; callers carry on regardless.</summary>
    public bool SetPurchasedItemList(int[] items) => StoredEncodings.SetIntArray(Prefs, "PurchasedItem", items);

    public int GetDefultGun() => Prefs.GetInt("gunDefult", 0);
    public void SetDefultGun(int gun) => Prefs.SetInt("gunDefult", gun);

    /// <summary>1-based number of the gun last shown in the store (store index + 1).</summary>
    public int GetCurrentGunIndex() => Prefs.GetInt("currentGun", 1);
    public void SetCurrentGunIndex(int gunIdex) => Prefs.SetInt("currentGun", gunIdex);

    public int GetSelectedGun() => Prefs.GetInt("SelectedGun", 0);
    public void SetSelectedGun(int num) => Prefs.SetInt("SelectedGun", num);

    public int GetGuns() => Prefs.GetInt("Guns", -1);
    public void SetGuns(int GunIndex) => Prefs.SetInt("Guns", GunIndex);

    /// <summary>Highest unlocked chapter; a missing entry reads as 3.</summary>
    public int GetUnlockChapter() => Prefs.GetInt("GetUnlcokChapter", 3);
    public void SetUnlockChapter(int num) => Prefs.SetInt("GetUnlcokChapter", num);

    public int GetWatchVideo1() => Prefs.GetInt("GetWatchVideo1", 0);
    public void SetWatchVideo1(int value) => Prefs.SetInt("GetWatchVideo1", value);
    public int GetWatchVideo2() => Prefs.GetInt("GetWatchVideo2", 0);
    public void SetWatchVideo2(int value) => Prefs.SetInt("GetWatchVideo2", value);
    public int GetWatchVideo3() => Prefs.GetInt("GetWatchVideo3", 0);
    public void SetWatchVideo3(int value) => Prefs.SetInt("GetWatchVideo3", value);
    public int GetWatchVideo4() => Prefs.GetInt("GetWatchVideo4", 0);
    public void SetWatchVideo4(int value) => Prefs.SetInt("GetWatchVideo4", value);

    public int GetGraphicLevel() => Prefs.GetInt("GraphicSetting", 2);
    public void SetGraphicLevel(int num) => Prefs.SetInt("GraphicSetting", num);

    public float GetVolum() => Prefs.GetFloat("SoundVolume", 1f);
    public void SetVolum(float num) => Prefs.SetFloat("SoundVolume", num);

    public float GetSenstivty() => Prefs.GetFloat("senstivity", 1f);
    public void SetSenstivty(float value) => Prefs.SetFloat("senstivity", value);

    public bool isTutorialRewadGet() => StoredEncodings.GetBool(Prefs, "IsTutorialReward", false);
    /// <summary>False when the store refused the write; callers carry on regardless.</summary>
    public bool isTutorialRewadSet(bool value) => StoredEncodings.SetBool(Prefs, "IsTutorialReward", value);

    public int GetPlayer() => Prefs.GetInt("Player", 0);
    public void SetPlayer(int playerIndex) => Prefs.SetInt("Player", playerIndex);

    public int GetPurchasedPlayer() => Prefs.GetInt("purchaseItem", 0);
    public void SetPurchasedPlayer(int itemId) => Prefs.SetInt("purchaseItem", itemId);

    public int getAmmo() => Prefs.GetInt("Ammo", 0);
    public void SetAmmo(int ammo) => Prefs.SetInt("Ammo", ammo);

    public int GetFirestTimeRun() => Prefs.GetInt("isFirstTimeRun", 0);
    public void SetFirstTimeRun(int value) => Prefs.SetInt("isFirstTimeRun", value);

    public int GetToutial() => Prefs.GetInt("Toturial", 0);
    public void SetToutial(int num) => Prefs.SetInt("Toturial", num);

    /// <summary>Forgets the coins, the last gun bought, the owned guns and the ammunition, in that order.</summary>
    public void DeleteData()
    {
        Prefs.DeleteKey("coins");
        Prefs.DeleteKey("Guns");
        Prefs.DeleteKey("PurchasedItem");
        Prefs.DeleteKey("Ammo");
    }
}
