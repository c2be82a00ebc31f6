/*
 * Pins how GameData maps its accessors onto preference keys, which defaults it reports for a
 * missing key, and which keys DeleteData removes. The tests build a ProfileWorld, whose in-memory
 * store they can inspect directly, then compare what the profile returns with what the store
 * holds. Simple getter and setter pairs run from the Entries table by reflection, while the list,
 * the tutorial flag and DeleteData are called directly.
 */
using System.Reflection;
using Breachline.Engine;
using Breachline.Game.State;

namespace Breachline.Game.Tests.State;

public class GameDataTests : GameTest
{
    /// <summary>
    /// Looks the accessor up by name, so a renamed one fails here at run time and not at compile
    /// time. Arguments arrive boxed and must match the parameter type, which is why the table
    /// writes 1f and not 1 for float entries.
    /// </summary>
    private static object? Call(GameData profile, string method, params object[] args) =>
        typeof(GameData).GetMethod(method, BindingFlags.Public | BindingFlags.Instance)!.Invoke(profile, args);

    /// <summary>Read and write accessor, the key they use, its read default and a value to write.</summary>
    public static TheoryData<string, string, string, object, object> Entries => new()
    {
        { "GetCoins", "SetCoins", "coins", 0, 1250 },
        { "GetDefultGun", "SetDefultGun", "gunDefult", 0, 1 },
        { "GetCurrentGunIndex", "SetCurrentGunIndex", "currentGun", 1, 4 },
        { "GetSelectedGun", "SetSelectedGun", "SelectedGun", 0, 2 },
        { "GetGuns", "SetGuns", "Guns", -1, 3 },
        { "GetUnlockChapter", "SetUnlockChapter", "GetUnlcokChapter", 3, 1 },
        { "GetWatchVideo1", "SetWatchVideo1", "GetWatchVideo1", 0, 2 },
        { "GetWatchVideo2", "SetWatchVideo2", "GetWatchVideo2", 0, 3 },
        { "GetWatchVideo3", "SetWatchVideo3", "GetWatchVideo3", 0, 4 },
        { "GetWatchVideo4", "SetWatchVideo4", "GetWatchVideo4", 0, 5 },
        { "GetGraphicLevel", "SetGraphicLevel", "GraphicSetting", 2, 0 },
        { "GetVolum", "SetVolum", "SoundVolume", 1f, 0.25f },
        { "GetSenstivty", "SetSenstivty", "senstivity", 1f, 2.5f },
        { "GetPlayer", "SetPlayer", "Player", 0, 6 },
        { "GetPurchasedPlayer", "SetPurchasedPlayer", "purchaseItem", 0, 7 },
        { "getAmmo", "SetAmmo", "Ammo", 0, 30 },
        { "GetFirestTimeRun", "SetFirstTimeRun", "isFirstTimeRun", 0, 1 },
        { "GetToutial", "SetToutial", "Toturial", 0, 1 },
    };

    [Theory]
    [MemberData(nameof(Entries))]
    public void Each_accessor_reads_its_default_from_a_fresh_store_and_writes_its_own_key(
        string read, string write, string key, object readDefault, object value)
    {
        var w = new ProfileWorld();

        Assert.Equal(readDefault, Call(w.Profile, read));
        // Reading must not write the default back, or a later change of default would not reach
        // existing players.
        Assert.False(w.Prefs.HasKey(key));

        Call(w.Profile, write, value);

        Assert.Equal([key], w.Prefs.Keys);
        // The fallbacks NaN and int.MinValue appear nowhere in the table, so a missing key or one
        // stored as the other type can't pass for the written value.
        object stored = value is float ? w.Prefs.GetFloat(key, float.NaN) : (object)w.Prefs.GetInt(key, int.MinValue);
        Assert.Equal(value, stored);
        Assert.Equal(value, Call(w.Profile, read));
    }

    [Fact]
    public void A_fresh_install_reads_the_documented_profile()
    {
        var p = new ProfileWorld().Profile;

        Assert.Equal(0, p.GetCoins());
        Assert.Equal([0], p.GetPurchaseItemList());
        Assert.False(p.isTutorialRewadGet());
    }

    [Fact]
    public void Accessors_use_the_store_of_the_profiles_engine()
    {
        var w = new ProfileWorld();
        w.Prefs.SetInt("coins", 40);
        w.Prefs.SetFloat("SoundVolume", 0.5f);

        Assert.Same(w.Prefs, w.Profile.Engine.Prefs);
        Assert.Equal(40, w.Profile.GetCoins());
        Assert.Equal(0.5f, w.Profile.GetVolum());
    }

    [Fact]
    public void DeleteData_forgets_coins_guns_bought_owned_guns_and_ammo_and_nothing_else()
    {
        var w = new ProfileWorld();
        var p = w.Profile;
        p.SetCoins(900);
        p.SetGuns(2);
        p.SetPurchasedItemList([0, 2]);
        p.SetAmmo(12);
        p.SetSelectedGun(2);
        p.SetCurrentGunIndex(3);
        p.SetDefultGun(1);
        p.isTutorialRewadSet(true);

        p.DeleteData();

        Assert.Equal(0, p.GetCoins());
        Assert.Equal(-1, p.GetGuns());
        Assert.Equal([0], p.GetPurchaseItemList());
        Assert.Equal(0, p.getAmmo());
        Assert.Equal(2, p.GetSelectedGun());
        Assert.Equal(3, p.GetCurrentGunIndex());
        // Ordinal order puts capitals before lower case, hence SelectedGun ahead of currentGun.
        // Comparing the whole key list shows that the deleted entries are really gone, which the
        // getters can't tell apart from a stored default.
        Assert.Equal(["IsTutorialReward", "SelectedGun", "currentGun", "gunDefult"], w.Prefs.Keys.Order(StringComparer.Ordinal));
    }
}
