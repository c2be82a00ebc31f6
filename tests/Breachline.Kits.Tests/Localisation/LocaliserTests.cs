/*
 * Covers translated labels and the language tables behind them. World installs a Localiser with
 * two small tables and puts a LocalizedText on a label. Tests then switch language or rewrite the
 * label, step the host so that the component can react, and read the text back. The later tests
 * need no label: they feed bad JSON and a misnamed file to LanguageTable, and check the list of
 * characters that the tables use.
 */
using Breachline.Engine;
using Breachline.Kits.Localisation;

namespace Breachline.Kits.Tests.Localisation;

public sealed class LocaliserTests
{
    private static readonly LanguageTable English = new("English", new Dictionary<string, string> { ["PLAY"] = "PLAY", ["BUY"] = "BUY", ["SELECTED"] = "SELECTED" });
    /// <summary>
    /// SELECTED is left out on purpose, so that the fallback to English can be tested.
    /// </summary>
    private static readonly LanguageTable Spanish = new("Spanish", new Dictionary<string, string> { ["PLAY"] = "JUGAR", ["BUY"] = "COMPRAR" });

    private static (HeadlessHost Host, Localiser L, UiText Label) World(string text)
    {
        var host = new HeadlessHost(new GameEngine());
        var e = host.Engine;
        var l = Localiser.Install(e, [English, Spanish]);
        var canvas = UiBuilder.Canvas(e, "Canvas");
        var label = UiBuilder.Text(canvas, "Label", text);
        label.Object.AddComponent<LocalizedText>();
        // One step lets the new component take in the label's starting text before a test switches
        // language.
        host.Step();
        return (host, l, label);
    }

    [Fact]
    public void ALabelFollowsEachSwitchAndBackToItsEnglishText()
    {
        var (host, l, label) = World("PLAY");
        Assert.True(l.SetLanguage("Spanish"));
        host.Step();
        Assert.Equal("JUGAR", label.Text);
        l.SetLanguage("English");
        host.Step();
        Assert.Equal("PLAY", label.Text);
    }

    [Fact]
    public void ATextTheScreenWritesLaterIsTranslatedAndOneTheTableLacksStaysEnglish()
    {
        var (host, l, label) = World("BUY");
        l.SetLanguage("Spanish");
        host.Step();
        Assert.Equal("COMPRAR", label.Text);
        // The screen writes English even while Spanish is in use. The component must notice the
        // new text and look it up afresh, not keep the translation of the old one.
        label.Text = "SELECTED";
        host.Step();
        Assert.Equal("SELECTED", label.Text);
        label.Text = "PLAY";
        host.Step();
        Assert.Equal("JUGAR", label.Text);
        // The key stays the English entry although the label now reads JUGAR. That is what makes a
        // later switch back possible.
        Assert.Equal("PLAY", label.Object.GetComponent<LocalizedText>()!.Key);
    }

    [Fact]
    public void TextsOutsideTheTablesAreLeftAsWrittenThroughSwitches()
    {
        // A number such as a price is in no table, so it has no key and must survive switches
        // unchanged, even when rewritten between them.
        var (host, l, label) = World("1250");
        l.SetLanguage("Spanish");
        host.Step();
        Assert.Equal("1250", label.Text);
        label.Text = "1300";
        host.Step();
        l.SetLanguage("English");
        host.Step();
        Assert.Equal("1300", label.Text);
        Assert.Null(label.Object.GetComponent<LocalizedText>()!.Key);
    }

    [Theory]
    [InlineData("Klingon")]
    [InlineData("")]
    [InlineData("spanish")]
    public void AnUnknownLanguageLogsOneErrorAndKeepsTheCurrentOne(string name)
    {
        var (_, l, _) = World("PLAY");
        l.SetLanguage("Spanish");
        // Version is compared after the refused call, as a change would tell its readers that the
        // language had switched.
        var version = l.Version;
        using var cap = Log.Capture();
        Assert.False(l.SetLanguage(name));
        Assert.Single(cap.Errors);
        Assert.Equal("Spanish", l.Language);
        Assert.Equal(version, l.Version);
    }

    [Fact]
    public void SwitchingToTheLanguageInUseRaisesNothing()
    {
        var (_, l, _) = World("PLAY");
        var raised = 0;
        l.Changed += _ => raised++;
        // English is in use from the start here, so asking for it succeeds without an event. Only
        // the real switch below raises one.
        Assert.True(l.SetLanguage("English"));
        Assert.Equal(0, raised);
        l.SetLanguage("Spanish");
        Assert.Equal(1, raised);
    }

    [Fact]
    public void AttachAllGivesEverySceneTextOneComponentEvenInactiveOnes()
    {
        var host = new HeadlessHost(new GameEngine());
        var e = host.Engine;
        // The language is chosen before any text exists, so the label has to pick it up when it
        // first wakes and not from a change event.
        Localiser.Install(e, [English, Spanish]).SetLanguage("Spanish");
        var canvas = UiBuilder.Canvas(e, "Canvas");
        var page = UiBuilder.Panel(canvas, "Page");
        var label = UiBuilder.Text(page, "Label", "BUY", 30f);
        // Hidden before attaching, so a search limited to active objects would miss the label and
        // return 0.
        page.SetActive(false);
        Assert.Equal(1, LocalizedText.AttachAll(e));
        // The return value counts the components added, so a second pass over the same scene must
        // give 0 and not double them up.
        Assert.Equal(0, LocalizedText.AttachAll(e));
        // Translations can be longer than the English, so an attached label must fit its size to
        // the box and stay on one line.
        Assert.True(label.AutoSize);
        Assert.False(label.Wrap);
        page.SetActive(true);
        host.Step();
        Assert.Equal("COMPRAR", label.Text);
    }

    [Theory]
    [InlineData("[]", "not a JSON object")]
    [InlineData("{\"texts\":{}}", "\"language\"")]
    [InlineData("{\"language\":\"Spanish\"}", "\"texts\"")]
    [InlineData("{\"language\":\"Spanish\",\"texts\":{\"PLAY\":3}}", "\"PLAY\"")]
    [InlineData("{\"language\":\"Spanish\",\"texts\":{\"PLAY\":\"\"}}", "\"PLAY\"")]
    [InlineData("{\"language\":\"Spanish\",\"texts\":{\"PLAY\":\"A\",\"PLAY\":\"B\"}}", "twice")]
    [InlineData("{\"language\":", "not valid JSON")]
    public void ABadTableFailsNamingTheFileAndTheEntry(string json, string mentioned)
    {
        // The second argument is only a name for the message, and no file is read. Each case must
        // name both the source and the faulty entry, so that a translator can find it.
        var x = Assert.Throws<FormatException>(() => LanguageTable.Parse(json, "Spanish.json"));
        Assert.StartsWith("Spanish.json", x.Message);
        Assert.Contains(mentioned, x.Message);
    }

    [Fact]
    public void ATableMustBeNamedAfterItsLanguage()
    {
        var dir = Directory.CreateTempSubdirectory("breachline-loc-").FullName;
        try
        {
            // The JSON says Spanish but the file is called French, and that mismatch is what must
            // be refused.
            File.WriteAllText(Path.Combine(dir, "French.json"), "{\"language\":\"Spanish\",\"texts\":{}}");
            var x = Assert.Throws<FormatException>(() => LanguageTable.LoadFolder(dir));
            Assert.Contains("French.json", x.Message);
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void CodepointsListEachCharacterOnceWithCharactersBeyondThePlaneWhole()
    {
        // The Chinese text repeats its two characters, and the emoji takes two UTF-16 units, D83D
        // and DC4F, for the single codepoint 1F44F.
        var t = new LanguageTable("Chinese", new Dictionary<string, string> { ["PLAY"] = "开始开始", ["CLAP"] = "\U0001F44F!" });
        var cps = Localiser.Codepoints([t]);
        // Equality with the sorted, distinct copy checks two things at once: no codepoint repeats,
        // and they come in ascending order.
        Assert.Equal(cps.Distinct().Order(), cps);
        Assert.Contains(0x5F00, cps);
        Assert.Contains(0x1F44F, cps);
        Assert.DoesNotContain(0xD83D, cps);
        // P occurs in the keys but in none of the translations, so the list must cover more than
        // the translated values.
        Assert.Contains('P', cps);
    }
}
