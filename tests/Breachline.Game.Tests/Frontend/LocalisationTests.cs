/*
 * Guards the translations from three sides: the texts the game shows must be in the English table,
 * the other tables must match that table key for key, and the UI fonts must have glyphs for the
 * characters used. ShownTexts builds the real scenes and gathers their labels, adding texts from
 * data that no label may hold yet. CharactersOf reads a font file's character map directly, so the
 * font check does not depend on the game's own font code. The last test boots a game on a stored
 * language and looks for a translated label.
 */
using System.Buffers.Binary;
using Breachline.Engine;
using Breachline.Game.Frontend;
using Breachline.Game.Scenes.Mission;
using Breachline.Game.Scenes.Tutorial;
using Breachline.Game.Tests.Scenes.Menu;
using Breachline.Game.Tests.Scenes.Mission;
using Breachline.Kits.Localisation;

namespace Breachline.Game.Tests.Frontend;

public sealed class LocalisationTests : GameTest
{
    /// <summary>
    /// The languages that must ship. They are sorted before comparison with the folder, so a new
    /// table needs an entry here but its position does not matter.
    /// </summary>
    public static readonly string[] Languages = ["English", "Chinese", "Japanese", "Korean", "Spanish", "French"];

    /// <summary>
    /// Reads the folder anew on each access, so a test that loops over the tables should take them
    /// once.
    /// </summary>
    private static IReadOnlyList<LanguageTable> Tables => LanguageTable.LoadFolder(Localiser.ShippedFolder);

    /// <summary>
    /// Single fails on a missing language and also when two tables claim the same one.
    /// </summary>
    private static LanguageTable Table(string language) => Tables.Single(t => t.Language == language);

    /// <summary>Texts shown as they are in every language and kept out of the tables: the game's name and the pause sign.</summary>
    private static readonly HashSet<string> Untranslated = new(StringComparer.Ordinal) { "BREACHLINE", "II" };

    /// <summary>Every text with a letter in it that the built scenes show or keep ready to show.</summary>
    private static SortedSet<string> ShownTexts()
    {
        var texts = new SortedSet<string>(StringComparer.Ordinal);
        void Collect(GameEngine e)
        {
            foreach (var t in e.FindObjectsOfType<UiText>(includeInactive: true))
            {
                // A label translated already shows the table's text; read the English it stands for.
                var key = t.Object.GetComponent<LocalizedText>()?.Key ?? t.Text;
                // Numbers and single characters need no translation, so "5" and "E" are skipped
                // while "GO" is kept.
                if (key.Any(char.IsLetter) && key.Length > 1 && !Untranslated.Contains(key)) texts.Add(key);
            }
        }
        // The menu, mission and tutorial worlds are each disposed before the next is built,
        // because the scenes share static game state.
        using (var menu = new MenuWorld(missions: MissionBriefs.Shipped())) Collect(menu.Engine);
        using (var mission = new MissionRun(0, bot: false)) Collect(mission.Engine);
        using (var tutorial = new TutorialWorld()) Collect(tutorial.Engine);
        var arena = new HeadlessHost(new GameEngine(new EngineOptions { Seed = 1, Offline = true }));
        Breachline.Game.Scenes.Arena.ArenaScene.Register(arena.Engine);
        arena.Engine.Scenes.LoadImmediately(Breachline.Game.Scenes.Arena.ArenaScene.Name);
        Collect(arena.Engine);
        // Objectives and level names are added from the data, since a scene holds only the texts
        // of what it was built to show.
        foreach (var m in MissionTable.Shipped.Missions)
        {
            texts.Add(m.levelName);
            texts.Add(m.Objective);
        }
        foreach (var a in SettingsKeyBindings.Actions) texts.Add(a.Label);
        foreach (var tip in MissionBriefRows.AllTips()) texts.Add(tip);
        // Written into the failure panel when it comes up.
        foreach (var f in Enum.GetValues<Breachline.Game.Mission.MissionFailure>()) texts.Add(Breachline.Game.Mission.GamePlay.FailureText(f));
        foreach (var g in Breachline.Game.Armoury.GunTable.Shipped.Guns)
        {
            texts.Add(g.Name);
            texts.Add(g.Role);
        }
        // The house adverts the ad overlay shows on the desktop.
        using var ads = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Content", "ads.json")),
            new System.Text.Json.JsonDocumentOptions { CommentHandling = System.Text.Json.JsonCommentHandling.Skip, AllowTrailingCommas = true });
        foreach (var h in ads.RootElement.GetProperty("houseAdverts").EnumerateArray())
        {
            texts.Add(h.GetProperty("title").GetString()!);
            texts.Add(h.GetProperty("text").GetString()!);
        }
        return texts;
    }

    [Fact]
    public void EveryTextTheScreensShowIsInTheEnglishTable()
    {
        var english = Table("English");
        // Names of bindable keys and buttons appear on labels too but are not translated, so they
        // are taken out of the missing list.
        var missing = ShownTexts().Where(t => !english.Texts.ContainsKey(t) && !SettingsKeyBindings.BindableDevices.Select(SettingsKeyBindings.KeyLabel).Contains(t)).ToList();
        // Serialising keeps a text with line breaks on one line and quoted, in the form it needs
        // in the table.
        Assert.True(missing.Count == 0, "not in English.json:\n" + string.Join("\n", missing.Select(m => System.Text.Json.JsonSerializer.Serialize(m))));
    }

    [Fact]
    public void EveryLanguageHasATableWithExactlyTheEnglishTextsAllFilledIn()
    {
        var tables = Tables;
        Assert.Equal(Languages.Order(), tables.Select(t => t.Language).Order());
        var keys = Table("English").Texts.Keys.Order().ToArray();
        // The English table maps each text to itself, which makes the English wording the key in
        // every table. Changing an English text therefore means changing that key everywhere.
        Assert.All(Table("English").Texts, p => Assert.Equal(p.Key, p.Value));
        foreach (var t in tables)
        {
            // Comparing the full sorted key lists catches a leftover key as well as a missing one.
            Assert.Equal(keys, t.Texts.Keys.Order().ToArray());
            Assert.All(t.Texts.Values, v => Assert.False(string.IsNullOrWhiteSpace(v), t.Language + " has an empty text"));
        }
    }

    [Fact]
    public void EveryOperationHeadingIsTranslatedWholeWithoutItsEnglishCodeName()
    {
        // The level list heads each operation with "OPERATION " and its code name; a table that translated only the
        // first word showed the player a half-English title.
        var names = MissionTable.Shipped.Missions.Select(m => m.Operation).Where(o => o.Length > 0).Distinct().ToList();
        Assert.NotEmpty(names);
        foreach (var t in Tables.Where(t => t.Language != "English"))
            foreach (var name in names)
            {
                var heading = "OPERATION " + name.ToUpperInvariant();
                Assert.True(t.Texts.TryGetValue(heading, out var shown), t.Language + " lacks " + heading);
                // Both sides are upper-cased so that a code name left in another casing is still
                // found.
                Assert.DoesNotContain(name.ToUpperInvariant(), shown!.ToUpperInvariant());
            }
    }

    [Theory]
    [InlineData("Chinese")]
    [InlineData("Japanese")]
    [InlineData("Korean")]
    public void TheEastAsianTablesAreReallyWrittenInTheirScripts(string language)
    {
        // Numbers and proper names may stay as they are; sentences must not.
        var t = Table(language);
        // Only keys with a space and more than 20 characters count as sentences, which leaves out
        // short labels and names.
        var sentences = t.Texts.Where(p => p.Key.Contains(' ') && p.Key.Length > 20).ToList();
        Assert.NotEmpty(sentences);
        // Kana, Chinese characters and Hangul syllables lie above U+3000. One such character is
        // enough, so a sentence may still contain Latin names or digits.
        Assert.All(sentences, p => Assert.Contains(p.Value, c => c >= 0x3000));
    }

    /// <summary>The characters a TrueType file maps (cmap formats 4 and 12, read here on their own).</summary>
    private static HashSet<int> CharactersOf(string path)
    {
        var d = File.ReadAllBytes(path);
        // TrueType stores its numbers big-endian, whatever the machine's own byte order.
        int U16(int o) => BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan(o));
        long U32(int o) => BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(o));
        var tables = U16(4);
        var cmap = -1;
        // The table directory starts at byte 12 with 16 bytes per entry: the tag comes first and
        // the table's offset from the start of the file is 8 bytes in.
        for (var i = 0; i < tables; i++)
            if (System.Text.Encoding.ASCII.GetString(d, 12 + i * 16, 4) == "cmap") cmap = (int)U32(12 + i * 16 + 8);
        Assert.True(cmap >= 0, path + " has no cmap");
        var set = new HashSet<int>();
        var subtables = U16(cmap + 2);
        for (var i = 0; i < subtables; i++)
        {
            var rec = cmap + 4 + i * 8;
            // Only the subtables for platform 3, Windows, are read; their characters are gathered
            // into one set.
            if (U16(rec) != 3) continue;
            var sub = cmap + (int)U32(rec + 4);
            var format = U16(sub);
            if (format == 12)
            {
                var groups = (int)U32(sub + 12);
                for (var g = 0; g < groups; g++)
                {
                    var at = sub + 16 + g * 12;
                    // A group holds its first character, last character and first glyph, and
                    // glyphs count up with the characters: a group from 65 with first glyph 36
                    // gives 67 glyph 38. Glyph 0 stands for a missing character and is not added.
                    for (var c = U32(at); c <= U32(at + 4); c++) if (U32(at + 8) + (c - U32(at)) != 0) set.Add((int)c);
                }
            }
            else if (format == 4)
            {
                // Format 4 keeps four parallel arrays, one entry per segment. The header stores
                // twice the segment count, and two padding bytes separate the end codes from the
                // start codes.
                var segs = U16(sub + 6) / 2;
                var ends = sub + 14;
                var starts = ends + segs * 2 + 2;
                var deltas = starts + segs * 2;
                var offsets = deltas + segs * 2;
                for (var s = 0; s < segs; s++)
                {
                    int end = U16(ends + s * 2), start = U16(starts + s * 2), delta = U16(deltas + s * 2), ro = U16(offsets + s * 2);
                    // The format closes with a segment at 0xFFFF that maps no real character, so
                    // that value is left out.
                    for (var c = start; c <= end && c != 0xFFFF; c++)
                    {
                        // With a zero range offset the glyph is the character plus delta modulo
                        // 65536: 65 + 65507 = 65572 wraps to 36. Otherwise the offset counts in
                        // bytes from its own place in the array and leads to a glyph entry, two
                        // bytes per character.
                        var glyph = ro == 0 ? (c + delta) & 0xFFFF : U16(offsets + s * 2 + ro + (c - start) * 2);
                        // Delta is applied to a looked-up glyph only if it is not 0; adding it to
                        // 0 would make a missing character look present.
                        if (ro != 0 && glyph != 0) glyph = (glyph + delta) & 0xFFFF;
                        if (glyph != 0) set.Add(c);
                    }
                }
            }
        }
        return set;
    }

    private static string FontFolder()
    {
        // Tests run from a build output folder, so the search climbs from there until a parent
        // contains the source tree's fonts.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "src", "Breachline.Desktop", "Content", "Fonts");
            if (Directory.Exists(candidate)) return candidate;
        }
        throw new DirectoryNotFoundException("the desktop's Content/Fonts folder");
    }

    [Theory]
    [InlineData("DejaVuSans.ttf")]
    [InlineData("DejaVuSans-Bold.ttf")]
    public void TheUiFontsHaveAGlyphForEveryCharacterOfEveryTable(string face)
    {
        var folder = FontFolder();
        var chars = CharactersOf(Path.Combine(folder, face));
        // A character is covered if either the face or the fallback font has it.
        chars.UnionWith(CharactersOf(Path.Combine(folder, "WenQuanYiMicroHei.ttf")));
        // A line break is laid out, not drawn, so it needs no glyph.
        var missing = Localiser.Codepoints(Tables).Where(c => c != '\n' && !chars.Contains(c)).ToList();
        Assert.True(missing.Count == 0, face + " with the fallback lacks " + string.Join(" ", missing.Select(c => "U+" + c.ToString("X4"))));
    }

    [Fact]
    public void TheCjkFallbackIsNeededAndTheDefaultFaceAloneDoesNotCoverTheTables()
    {
        // Guards the check above: it must be able to fail.
        var chars = CharactersOf(Path.Combine(FontFolder(), "DejaVuSans.ttf"));
        Assert.Contains(Localiser.Codepoints(Tables), c => !chars.Contains(c));
        // Shows that the reader did find characters, so the gap above is not just the result of an
        // empty set.
        Assert.Contains('A', chars);
    }

    [Fact]
    public void TheStoredLanguageIsInForceFromTheFirstSceneOn()
    {
        using var w = new TutorialWorldInLanguage(2);
        Assert.Equal("Japanese", Localiser.For(w.Engine).Language);
        // Nothing here calls SetLanguage, so the Japanese label can only come from the stored
        // preference.
        Assert.Equal("了解", w.Engine.FindByName("btnGotIt")!.Transform.GetChild(0).Object.GetComponent<UiText>()!.Text);
    }

    /// <summary>A game engine booted as the executable boots it, on a profile with a stored language, in the tutorial.</summary>
    private sealed class TutorialWorldInLanguage : IDisposable
    {
        public TutorialWorldInLanguage(int language)
        {
            var prefs = PreferenceStore.InMemory();
            // The preference is written before the engine is created and the scene loaded, so the
            // language is known when the first labels are built.
            prefs.SetInt("Language", language);
            Engine = new GameEngine(new EngineOptions { Prefs = prefs, Offline = true });
            GameBoot.RegisterScenes(Engine, new BootOptions());
            Engine.Scenes.LoadImmediately(TutorialScene.Name);
            new HeadlessHost(Engine).Step();
        }

        public GameEngine Engine { get; }

        /// <summary>
        /// The scene's tutorial flag is static and would otherwise carry over into later tests.
        /// </summary>
        public void Dispose() => Breachline.Game.State.GlobalConstant.tutorail = false;
    }
}
