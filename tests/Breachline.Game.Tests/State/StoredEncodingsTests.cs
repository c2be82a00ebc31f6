/*
 * Fixes the stored form of the owned gun list and of bool flags, so that saved profiles stay
 * readable. An int array is a type byte 1 followed by four little-endian bytes per element, kept
 * as Base64 text; a bool is an int where 1 means true. Some tests go through GameData in a
 * ProfileWorld and others call StoredEncodings directly, and both compare the raw store content
 * with the decoded value. Missing, damaged and refused data are covered separately because they
 * give different results.
 */
using Breachline.Engine;
using Breachline.Game.State;

namespace Breachline.Game.Tests.State;

public class StoredEncodingsTests : GameTest
{
    /// <summary>
    /// Spaces are stripped first, so the blocks can be written with the type byte and the elements
    /// visibly apart.
    /// </summary>
    private static byte[] Hex(string hex) => Convert.FromHexString(hex.Replace(" ", ""));

    [Fact]
    public void The_owned_gun_list_0_1_is_stored_as_the_base64_of_its_nine_byte_block_and_reads_back()
    {
        var w = new ProfileWorld();

        Assert.True(w.Profile.SetPurchasedItemList([0, 1]));

        var stored = w.Prefs.GetString("PurchasedItem", "(none)");
        // One type byte and two elements of four bytes make 9 bytes, which Base64 turns into 12
        // characters without padding.
        Assert.Equal(Convert.ToBase64String(Hex("01 00000000 01000000")), stored);
        Assert.Equal("AQAAAAABAAAA", stored);
        Assert.Equal([0, 1], w.Profile.GetPurchaseItemList());
    }

    [Fact]
    public void An_empty_list_is_stored_as_the_single_type_byte_and_reads_back_empty_not_as_the_default()
    {
        var w = new ProfileWorld();

        w.Profile.SetPurchasedItemList([]);

        // The single byte 01 encodes as AQ==. The key exists, so the reader returns an empty list
        // and not the default [0] it gives for a missing key.
        Assert.Equal("AQ==", w.Prefs.GetString("PurchasedItem", "(none)"));
        Assert.Empty(w.Profile.GetPurchaseItemList());
    }

    [Fact]
    public void A_list_never_stored_reads_as_one_zero_and_stores_nothing()
    {
        var w = new ProfileWorld();

        Assert.Equal([0], w.Profile.GetPurchaseItemList());
        Assert.False(w.Prefs.HasKey("PurchasedItem"));
        // The last two arguments are the default element and the default length, so 7 and 3 give
        // three sevens.
        Assert.Equal([7, 7, 7], StoredEncodings.GetIntArray(w.Prefs, "other", 7, 3));
    }

    [Theory]
    [InlineData(new[] { 5 }, "01 05000000")]
    [InlineData(new[] { -1, 2 }, "01 FFFFFFFF 02000000")]
    [InlineData(new[] { 0x01020304, int.MinValue, int.MaxValue }, "01 04030201 00000080 FFFFFF7F")]
    public void Elements_are_little_endian_on_either_host_order_and_decode_back(int[] items, string block)
    {
        // The host order is passed in as a parameter, so both paths run on one machine. In either
        // case 0x01020304 must be stored as 04 03 02 01, or a store could not move between hosts.
        foreach (var littleEndianHost in new[] { true, false })
        {
            Assert.Equal(Hex(block), StoredEncodings.EncodeIntArray(items, littleEndianHost));
            Assert.Equal(items, StoredEncodings.DecodeIntArray("PurchasedItem", Convert.ToBase64String(Hex(block)), littleEndianHost));
        }
    }

    /// <summary>
    /// Pairs a stored text with the one error it should log. The first row has a valid length of 5
    /// bytes and fails on its type, so it gets its own message; the rest share the corrupt message.
    /// AQAAAA uses valid characters but has 6 of them, not a multiple of four.
    /// </summary>
    public static TheoryData<string, string> DamagedTexts => new()
    {
        // Type byte 2 (a bool array) with one element.
        { Convert.ToBase64String(Hex("02 01000000")), "PurchasedItem is not a Int32 array" },
        // Six bytes: one type byte and a torn element.
        { Convert.ToBase64String(Hex("01 00000000 01")), "Corrupt preference file for PurchasedItem" },
        // No bytes at all.
        { "", "Corrupt preference file for PurchasedItem" },
        // Not Base64.
        { "not base64!", "Corrupt preference file for PurchasedItem" },
        { "AQAAAA", "Corrupt preference file for PurchasedItem" },
    };

    [Theory]
    [MemberData(nameof(DamagedTexts))]
    public void A_damaged_list_reads_empty_logs_one_error_and_stays_as_it_was(string text, string error)
    {
        var w = new ProfileWorld();
        w.Prefs.SetString("PurchasedItem", text);
        using var cap = Log.Capture();

        Assert.Empty(w.Profile.GetPurchaseItemList());

        // Comparing the whole list also rules out a second error. The text must remain untouched
        // afterwards, so reading does not repair or erase a damaged entry.
        Assert.Equal([error], cap.Errors);
        Assert.Equal(text, w.Prefs.GetString("PurchasedItem", "(none)"));
    }

    [Fact]
    public void A_list_key_holding_an_int_reads_as_corrupt()
    {
        var w = new ProfileWorld();
        w.Prefs.SetInt("PurchasedItem", 1);
        using var cap = Log.Capture();

        Assert.Empty(w.Profile.GetPurchaseItemList());
        Assert.Equal(["Corrupt preference file for PurchasedItem"], cap.Errors);
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(2, false)]
    [InlineData(-1, false)]
    public void The_tutorial_reward_flag_is_true_only_for_a_stored_1(int stored, bool expected)
    {
        var w = new ProfileWorld();
        w.Prefs.SetInt("IsTutorialReward", stored);

        Assert.Equal(expected, w.Profile.isTutorialRewadGet());
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void The_tutorial_reward_flag_is_written_as_an_int(bool value, int stored)
    {
        var w = new ProfileWorld();

        Assert.True(w.Profile.isTutorialRewadSet(value));

        // The fallback 99 is neither 0 nor 1, so a write that never reached the store can't look
        // like a stored false.
        Assert.Equal(stored, w.Prefs.GetInt("IsTutorialReward", 99));
        Assert.Equal(value, w.Profile.isTutorialRewadGet());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_missing_bool_reads_as_its_default_but_any_stored_value_other_than_1_is_false(bool defaultValue)
    {
        var prefs = PreferenceStore.InMemory();
        Assert.Equal(defaultValue, StoredEncodings.GetBool(prefs, "flag", defaultValue));
        prefs.SetInt("flag", 2);
        // With a default of true this shows that the default applies to a missing key and not to
        // an unexpected value such as 2.
        Assert.False(StoredEncodings.GetBool(prefs, "flag", defaultValue));
    }

    [Fact]
    public void A_write_the_store_refuses_is_reported_as_false()
    {
        var prefs = PreferenceStore.InMemory();
        // The store refuses keys that are not valid text.
        const string badKey = "\uD800";

        Assert.False(StoredEncodings.SetIntArray(prefs, badKey, [1]));
        Assert.False(StoredEncodings.SetBool(prefs, badKey, true));
        Assert.False(prefs.HasKey(badKey));
    }
}
