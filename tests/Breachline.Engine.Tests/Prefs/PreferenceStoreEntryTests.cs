/*
 * Checks what a PreferenceStore holds and how it is written to prefs.json. The first tests use an
 * in-memory store to pin down typed reads, defaults and deletion. The later ones write through
 * Open and Save in a temporary folder and then read the file or open a second store on it, so that
 * values really pass through the file form. Log.Capture is used where a test must show that an
 * error was, or was not, reported.
 */
using System.Buffers;
using System.Text;
using System.Text.Json;

namespace Breachline.Engine.Tests.Prefs;

public class PreferenceStoreEntryTests
{
    [Fact]
    public void MissingKeysReadAsTheGivenDefault()
    {
        var store = PreferenceStore.InMemory();

        Assert.Equal(0, store.GetInt("coins"));
        Assert.Equal(250, store.GetInt("coins", 250));
        Assert.Equal(0f, store.GetFloat("SoundVolume"));
        Assert.Equal(0.75f, store.GetFloat("SoundVolume", 0.75f));
        Assert.Equal("", store.GetString("PurchasedItem"));
        Assert.Equal("none", store.GetString("PurchasedItem", "none"));
        // The reads above passed defaults; none of them may have created the key.
        Assert.False(store.HasKey("coins"));
        Assert.Empty(store.Keys);
    }

    [Theory]
    [InlineData("int")]
    [InlineData("float")]
    [InlineData("string")]
    public void AKeyHoldsOneTypedValueAndReadsAsTheDefaultForOtherTypes(string type)
    {
        var store = PreferenceStore.InMemory();
        Assert.True(Set(store, "k", type));

        Assert.True(store.HasKey("k"));
        // The fallback -1 is neither a stored value nor the type's own zero, so a converted or
        // zeroed result would be noticed.
        Assert.Equal(type == "int" ? 42 : -1, store.GetInt("k", -1));
        Assert.Equal(type == "float" ? 0.5f : -1f, store.GetFloat("k", -1f));
        Assert.Equal(type == "string" ? "text" : "dflt", store.GetString("k", "dflt"));

        // Setting another type replaces the value: the old type now reads as its default.
        string other = type == "int" ? "string" : "int";
        // The second type is string after int, and int after float or string. It is never float,
        // which is why the float read below always expects its fallback.
        Assert.True(Set(store, "k", other));
        Assert.Equal(other == "int" ? 42 : -1, store.GetInt("k", -1));
        Assert.Equal(-1f, store.GetFloat("k", -1f));
        Assert.Equal(other == "string" ? "text" : "dflt", store.GetString("k", "dflt"));
        Assert.Equal(["k"], store.Keys);
    }

    private static bool Set(PreferenceStore store, string key, string type) => type switch
    {
        "int" => store.SetInt(key, 42),
        "float" => store.SetFloat(key, 0.5f),
        _ => store.SetString(key, "text"),
    };

    [Fact]
    public void DeleteKeyRemovesOneEntryAndDeleteAllRemovesEvery()
    {
        var store = PreferenceStore.InMemory();
        store.SetInt("coins", 5);
        store.SetFloat("senstivity", 2f);
        store.SetString("Name", "x");

        store.DeleteKey("coins");
        // Deleting an unknown key must neither throw nor touch the other entries.
        store.DeleteKey("not there");
        Assert.False(store.HasKey("coins"));
        Assert.Equal(7, store.GetInt("coins", 7));
        // Keys come out sorted, not in the order they were set, which was senstivity before Name.
        Assert.Equal(["Name", "senstivity"], store.Keys);

        store.DeleteAll();
        Assert.Empty(store.Keys);
        Assert.Equal(1f, store.GetFloat("senstivity", 1f));
    }

    [Fact]
    public void TheFileFormHoldsEachKeyAsAnObjectWithOneMemberNamedByItsType()
    {
        using var dir = new TempDirectory();
        var store = PreferenceStore.Open(dir.Path);
        store.SetInt("coins", 1000);
        store.SetFloat("SoundVolume", 0.8f);
        store.SetString("PurchasedItem", "AQAAAAABAAAA");
        store.SetString("Quote", "a\"b\\c+/é");
        // JSON has no number for NaN, so it is expected as a string inside the float member.
        store.SetFloat("Broken", float.NaN);
        store.SetInt("low", int.MinValue);
        Assert.True(store.Save());

        // Keys are in ordinal order, so capitals come before lower case and SoundVolume precedes
        // coins. The plus sign, slash and é stay as they are; only the quote and backslash are
        // escaped.
        const string expected = """{"Broken":{"float":"NaN"},"PurchasedItem":{"string":"AQAAAAABAAAA"},"Quote":{"string":"a\"b\\c+/é"},"SoundVolume":{"float":0.8},"coins":{"int":1000},"low":{"int":-2147483648}}""";
        Assert.Equal(expected, File.ReadAllText(dir.File("prefs.json")));
        Assert.Equal(expected, store.ToJson());

        var buffer = new ArrayBufferWriter<byte>();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
            store.WriteJson(w);
        Assert.Equal(expected, Encoding.UTF8.GetString(buffer.WrittenSpan));
    }

    [Fact]
    public void AFileWrittenInAnyKeyOrderLoads()
    {
        using var dir = new TempDirectory();
        File.WriteAllText(dir.File("prefs.json"),
            """{"coins":{"int":1000},"SoundVolume":{"float":0.8},"PurchasedItem":{"string":"AQAAAAABAAAA"}}""");
        using var cap = Log.Capture();

        var store = PreferenceStore.Open(dir.Path);

        Assert.Empty(cap.Errors);
        Assert.Equal(1000, store.GetInt("coins"));
        Assert.Equal(0.8f, store.GetFloat("SoundVolume"));
        Assert.Equal("AQAAAAABAAAA", store.GetString("PurchasedItem"));
        // Loading must not count as a change, even though this file's key order differs from the
        // one Save writes.
        Assert.False(store.HasUnsavedChanges);
    }

    /// <summary>
    /// Covers values that a text form easily loses: negative zero (only the sign bit set), the
    /// smallest subnormal and normal values, both extremes, NaN and the infinities. 16777217 has no
    /// exact float and is already rounded to 16777216 when compiled.
    /// </summary>
    public static TheoryData<float> Floats => new()
    {
        0.8f, 0.1f, 1f / 3f, BitConverter.Int32BitsToSingle(unchecked((int)0x80000000)), 0f, float.Epsilon, float.MaxValue, float.MinValue, 1e20f, 16777217f,
        1.17549435E-38f, float.NaN, float.PositiveInfinity, float.NegativeInfinity,
    };

    [Theory]
    [MemberData(nameof(Floats), DisableDiscoveryEnumeration = true)]
    public void FloatsReadBackBitForBitAfterReopening(float value)
    {
        using var dir = new TempDirectory();
        var store = PreferenceStore.Open(dir.Path);
        store.SetFloat("v", value);
        Assert.True(store.Save());

        using var cap = Log.Capture();
        // 123 is not among the cases, so a value that was lost on the way can't pass as the
        // default.
        float read = PreferenceStore.Open(dir.Path).GetFloat("v", 123f);

        Assert.Empty(cap.Errors);
        // Bits are compared because 0 and -0 are equal as floats, and a lost sign would go unseen.
        Assert.Equal(BitConverter.SingleToInt32Bits(value), BitConverter.SingleToInt32Bits(read));
    }

    [Theory]
    [InlineData("")]
    [InlineData("AQAAAAABAAAA+/==")]
    [InlineData("quote \" backslash \\ slash / tab \t newline \n nul \0 bell \u0007")]
    [InlineData("Français 中文 Ελληνικά \U0001F600 \u2028")]
    [InlineData("<script>&amp;'</script>")]
    public void StringsAndKeysReadBackExactlyAfterReopening(string text)
    {
        using var dir = new TempDirectory();
        var store = PreferenceStore.Open(dir.Path);
        // The same text serves as key and value, so both sides of the JSON entry get the awkward
        // characters, and the empty string is tried as a key too.
        store.SetString(text, text);
        store.SetInt("max", int.MaxValue);
        Assert.True(store.Save());

        var reopened = PreferenceStore.Open(dir.Path);

        Assert.Equal(text, reopened.GetString(text, "missing"));
        Assert.Equal(int.MaxValue, reopened.GetInt("max"));
    }

    // Built in code: attribute strings are stored as UTF-8 and would lose a lone surrogate.
    public static TheoryData<string, string> BrokenTexts => new()
    {
        { "key", "lone \uD800 high" },
        { "key", "lone \uDC00 low" },
        { "key", "ends high \uD83D" },
        { "bad \uDC00 key", "fine" },
    };

    [Theory]
    [MemberData(nameof(BrokenTexts), DisableDiscoveryEnumeration = true)]
    public void TextWithALoneSurrogateIsRefusedAndLeavesTheStoreAsItWas(string key, string value)
    {
        var store = PreferenceStore.InMemory();
        // In the last case the key itself is broken, so this call is refused as well. The capture
        // starts only afterwards, so that error isn't counted in the single one expected below.
        store.SetString(key, "before");
        using var cap = Log.Capture();

        Assert.False(store.SetString(key, value));

        // A good key must keep its earlier value after the refusal; the broken key never got one,
        // so it reads as the default.
        Assert.Equal(key.Contains('\uDC00') ? "dflt" : "before", store.GetString(key, "dflt"));
        Assert.Single(cap.Errors);
    }
}
