/*
 * Runs the game as a separate headless process with a scripted input file and judges it by what it
 * leaves behind. The script asks for state dumps at chosen frames, each a JSON line on standard
 * output, and the test compares them before the demo, during it and after the key. The profile
 * file is written beforehand and compared byte for byte afterwards. The run's log must also
 * mention the return to the menu.
 */
using System.Text.Json;

namespace Breachline.Desktop.Tests;

/// <summary>Attract mode through the executable: a headless run left alone on the main menu, then a key.</summary>
[Collection(ProcessCollection.Name)]
public sealed class AttractModeScriptTests(ProcessFixture fx) : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("breachline-attract-").FullName;

    public void Dispose()
    {
        // A file still in use must not turn a passed test into a failed one, so a failed clean-up
        // is ignored.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Fact]
    public void SixtyIdleSecondsOnTheMenuStartTheDemoAndAKeyReturnsWithTheProfileFileUntouched()
    {
        var data = Path.Combine(_dir, "data");
        Directory.CreateDirectory(data);
        var prefs = Path.Combine(data, "prefs.json");
        File.WriteAllText(prefs, """{"coins":{"int":4321},"UnlockChp2Level":{"int":1},"isFirstTimeRun":{"int":1},"IsTutorialReward":{"int":1}}""");
        // Raw bytes, so that even a rewrite of the same values in another layout would be noticed.
        var before = File.ReadAllBytes(prefs);
        var script = Path.Combine(_dir, "script.txt");
        // 60 s are 3600 frames of 1/60 s; the bot plays for ten seconds before the key.
        File.WriteAllText(script, """
            3590 dump
            3620 dump
            4200 dump
            4210 press Jump
            4211 release Jump
            4220 dump
            4300 quit
            """);
        var r = fx.Run(false, "--headless", "--seed", "5", "--data-dir", data, "--scene", "FPS_Menu", "--input", script);
        Assert.True(r.ExitCode == 0, "exit " + r.ExitCode + ": " + r.Stderr);

        // Dumps by frame number. Output lines that do not start with a brace are not dumps and are
        // skipped.
        var lines = new Dictionary<int, JsonElement>();
        foreach (var text in r.Stdout.Split('\n'))
            if (text.StartsWith('{'))
            {
                var root = JsonDocument.Parse(text).RootElement;
                lines[root.GetProperty("frame").GetInt32()] = root;
            }
        static string Scene(JsonElement l) => l.GetProperty("scene").GetProperty("name").GetString()!;
        static bool Shows(JsonElement l, string name) => l.GetProperty("active").EnumerateArray().Any(a => a.GetString() == name);

        Assert.Equal("FPS_Menu", Scene(lines[3590]));
        Assert.True(Shows(lines[3590], "firstMenu"));
        Assert.Equal("GamePlay", Scene(lines[3620]));
        Assert.True(Shows(lines[3620], "demoCaption"));
        Assert.Equal("GamePlay", Scene(lines[4200]));
        // Nobody touched the controls, yet the player walked: the bot plays.
        static float Z(JsonElement l) => l.GetProperty("player").GetProperty("z").GetSingle();
        // The two dumps are 580 frames apart, about 9.7 s, and must differ by more than 2 in z in
        // either direction.
        Assert.True(MathF.Abs(Z(lines[4200]) - Z(lines[3620])) > 2f, "the player should have moved: " + Z(lines[3620]) + " → " + Z(lines[4200]));
        Assert.Equal("FPS_Menu", Scene(lines[4220]));
        Assert.True(Shows(lines[4220], "firstMenu"));
        Assert.False(Shows(lines[4220], "demoCaption"));
        // The coins are checked in the running game's own state, the bytes below on disk.
        Assert.Equal(4321, lines[4220].GetProperty("prefs").GetProperty("coins").GetProperty("int").GetInt32());
        Assert.Equal(before, File.ReadAllBytes(prefs));
        Assert.Contains("Attract mode: back to the menu.", File.ReadAllText(Path.Combine(data, "breachline.log")), StringComparison.Ordinal);
    }
}
