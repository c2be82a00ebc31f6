/*
 * Checks that a recorded run can be replayed from its file alone. Each test drives the executable
 * through the shared fixture: one run writes a .rec file with --record, and a later headless run
 * reads it back with --input. The tests then compare the JSON state lines on standard output, or
 * the exit code and standard error when the file should be refused. All files live in a temporary
 * folder that belongs to one test.
 */
using System.Text.Json;

namespace Breachline.Desktop.Tests;

/// <summary>Runs recorded with --record and played back with --input, through the executable.</summary>
[Collection(ProcessCollection.Name)]
public sealed class RecordingTests(ProcessFixture fx) : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so no recording or profile carries over from one
    /// test to the next.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("breachline-record-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Inside this class the name File means this method, which is why the real file calls are
    /// written out as System.IO.File.
    /// </summary>
    private string File(string name) => Path.Combine(_dir, name);

    private static List<string> Lines(string stdout) => stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries).ToList();

    [Fact]
    public void A_recorded_bot_mission_played_back_headless_gives_the_same_state_lines_frame_for_frame()
    {
        // A state line every 50 frames of a bot run on the one-charge mission, recorded as it is played.
        System.IO.File.WriteAllLines(File("dumps.txt"), Enumerable.Range(0, 200).Select(i => (i * 50) + " dump"));
        var data = File("player");
        var recorded = fx.Run(false, "--headless", "--data-dir", data, "--scene", "GamePlay", "--level", "1", "--seed", "4", "--bot",
            "--input", File("dumps.txt"), "--record", File("run.rec"));
        Assert.True(recorded.ExitCode == 0, recorded.Stderr);
        var original = Lines(recorded.Stdout);
        Assert.True(original.Count > 10, "the bot's run printed " + original.Count + " state lines");
        var last = JsonDocument.Parse(original[^1]).RootElement;
        Assert.Equal(1, last.GetProperty("state").GetProperty("totalc4exploded").GetInt32());

        // Played back in the same data folder: the same lines, and the player's profile file is not touched.
        var prefs = Path.Combine(data, "prefs.json");
        // A missing profile counts as zero bytes, so a playback that creates one with content
        // fails the comparison just as one that changes it does.
        var before = System.IO.File.Exists(prefs) ? System.IO.File.ReadAllBytes(prefs) : [];
        var played = fx.Run(false, "--headless", "--data-dir", data, "--input", File("run.rec"));
        Assert.True(played.ExitCode == 0, played.Stderr);
        // The playback gets neither dumps.txt nor --dump-state, so the lines can only match if the
        // recording carries the dump commands too.
        Assert.Equal(original, Lines(played.Stdout));
        Assert.Equal(before, System.IO.File.Exists(prefs) ? System.IO.File.ReadAllBytes(prefs) : []);
    }

    [Fact]
    public void A_recording_of_another_game_version_is_refused_with_one_line_and_a_bad_one_names_its_line()
    {
        System.IO.File.WriteAllText(File("quit.txt"), "5 quit\n");
        var made = fx.Run(false, "--headless", "--data-dir", File("d"), "--scene", "GamePlay", "--level", "0", "--input", File("quit.txt"), "--record", File("a.rec"));
        Assert.True(made.ExitCode == 0, made.Stderr);
        var text = System.IO.File.ReadAllLines(File("a.rec"));
        Assert.StartsWith("breachline-recording 1", text[0]);

        // Only the version line changes, so the refusal can't come from damage elsewhere in the
        // file.
        var other = text.Select(l => l.StartsWith("version ", StringComparison.Ordinal) ? "version 0000000000000000" : l);
        System.IO.File.WriteAllLines(File("other.rec"), other);
        var refused = fx.Run(false, "--headless", "--data-dir", File("d"), "--input", File("other.rec"));
        Assert.Equal(2, refused.ExitCode);
        var line = Assert.Single(Lines(refused.Stderr));
        Assert.Contains("recorded by another version of the game", line);

        System.IO.File.WriteAllLines(File("bad.rec"), text.Append("12 hold keyboard"));
        var bad = fx.Run(false, "--headless", "--data-dir", File("d"), "--input", File("bad.rec"));
        Assert.Equal(2, bad.ExitCode);
        Assert.Contains("line " + (text.Length + 1), bad.Stderr);
    }

    [WindowFact]
    public void A_window_run_played_back_headless_reaches_the_same_end_panel_and_profile()
    {
        Assert.True(fx.Display != null, "no display for a window: " + fx.NoDisplayReason);
        // The bot plays the checkpoint mission in a window, at the window's own frame times, and ends the run itself.
        var window = fx.Run(true, "--data-dir", File("w"), "--scene", "GamePlay", "--level", "0", "--seed", "2", "--bot", "--quality", "0",
            "--size", "1280x720", "--dump-state", "--record", File("window.rec"));
        Assert.True(window.ExitCode == 0, window.Stderr);
        // A separate data folder from the window run's: an equal profile at the end must come from
        // the replay, not from a prefs file left on disk.
        var played = fx.Run(false, "--headless", "--data-dir", File("h"), "--dump-state", "--input", File("window.rec"));
        Assert.True(played.ExitCode == 0, played.Stderr);

        var a = JsonDocument.Parse(Lines(window.Stdout)[^1]).RootElement;
        var b = JsonDocument.Parse(Lines(played.Stdout)[^1]).RootElement;
        // Keeps just the end panels out of the active names, so other active objects don't affect
        // the comparison.
        static string[] Panels(JsonElement l) => l.GetProperty("active").EnumerateArray().Select(x => x.GetString()!)
            .Where(n => n is "gameSuccess" or "HostageSavePannel" or "gameOver").ToArray();
        Assert.Equal(["gameSuccess"], Panels(a));
        Assert.Equal(Panels(a), Panels(b));
        Assert.Equal(a.GetProperty("frame").GetInt32(), b.GetProperty("frame").GetInt32());
        // Raw text is compared, so key order and the printed digits of each number must match,
        // with no tolerance for drift.
        Assert.Equal(a.GetProperty("prefs").GetRawText(), b.GetProperty("prefs").GetRawText());
        Assert.Equal(a.GetProperty("state").GetRawText(), b.GetProperty("state").GetRawText());
        Assert.Equal(a.GetProperty("player").GetRawText(), b.GetProperty("player").GetRawText());
    }
}
