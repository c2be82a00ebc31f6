using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Breachline.Desktop.Tests;

/// <summary>
/// A recording watched in a window, driven by real key presses (xdotool): it plays at normal speed, pauses, steps
/// single frames, speeds up, ignores every other key, and ends on the same state as the headless playback.
/// </summary>
[Collection(ProcessCollection.Name)]
public sealed partial class ReplayWindowTests(ProcessFixture fx) : IDisposable
{
    private const int LastFrame = 900;

    private readonly string _dir = Directory.CreateTempSubdirectory("breachline-replay-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private string File(string name) => Path.Combine(_dir, name);

    [GeneratedRegex(@"Replay: (.+) (-?\d+), drawn frame (\d+)\.")]
    private static partial Regex ReplayLine();

    /// <summary>A watched replay: the window, the keys sent to it and the replay lines of its log.</summary>
    private sealed class Watch : IDisposable
    {
        private readonly Process _p;
        private readonly string _log;
        private readonly string _display;
        private readonly Task<string> _stdout;
        private readonly Task<string> _stderr;
        private readonly string _id;

        public Watch(ProcessFixture fx, string data, string recording)
        {
            _display = fx.Display!;
            _log = Path.Combine(data, "breachline.log");
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in (string[])[fx.Dll, "--data-dir", data, "--size", "1280x720", "--dump-state", "--input", recording]) psi.ArgumentList.Add(a);
            psi.Environment["DISPLAY"] = _display;
            psi.Environment["LIBGL_ALWAYS_SOFTWARE"] = "1";
            _p = Process.Start(psi)!;
            _stdout = _p.StandardOutput.ReadToEndAsync();
            _stderr = _p.StandardError.ReadToEndAsync();
            // Keys go to the window once it is shown, has the focus and the replay has begun.
            _id = Xdo("search", "--sync", "--onlyvisible", "--name", "^Breachline$").Split('\n', StringSplitOptions.RemoveEmptyEntries)[0];
            Xdo("windowfocus", "--sync", _id);
            var sw = Stopwatch.StartNew();
            while (!Log().Contains("Replay: ", StringComparison.Ordinal) && !_p.HasExited && sw.Elapsed.TotalSeconds < 60) Thread.Sleep(40);
        }

        private string Log()
        {
            if (!System.IO.File.Exists(_log)) return "";
            using var f = new FileStream(_log, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            using var r = new StreamReader(f);
            return r.ReadToEnd();
        }

        public string Xdo(params string[] args) => XdoTool.Run(_display, args);

        public void Keys(params string[] keys) => Xdo(["key", "--delay", "60", .. keys]);

        /// <summary>Waits for a replay line of the log that starts with <paramref name="what"/>: its frame and drawn frame.</summary>
        public (int Frame, int Drawn) WaitFor(string what, double seconds = 60)
        {
            var sw = Stopwatch.StartNew();
            while (sw.Elapsed.TotalSeconds < seconds)
            {
                foreach (Match m in ReplayLine().Matches(Log()))
                    if (m.Groups[1].Value.StartsWith(what, StringComparison.Ordinal))
                        return (int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture), int.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture));
                if (_p.HasExited) break;
                Thread.Sleep(40);
            }
            var tail = string.Join("\n", Log().Split('\n').TakeLast(8));
            throw new Xunit.Sdk.XunitException("waited " + seconds + " s for the log line 'Replay: " + what + "'; the log ends:\n" + tail + "\nstderr: " + (_p.HasExited ? _stderr.Result : "(running)"));
        }

        /// <summary>Closes the replay with Esc; gives the --dump-state line.</summary>
        public JsonElement Close()
        {
            Keys("Escape");
            Assert.True(_p.WaitForExit(30000), "the replay did not close on Esc");
            _p.WaitForExit();
            Assert.True(_p.ExitCode == 0, _stderr.Result);
            return JsonDocument.Parse(_stdout.Result.Split('\n', StringSplitOptions.RemoveEmptyEntries)[^1]).RootElement.Clone();
        }

        public void Dispose()
        {
            try { if (!_p.HasExited) _p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
            _p.WaitForExit(10000);
            _p.Dispose();
        }
    }

    private static void SameEnd(JsonElement expected, JsonElement actual)
    {
        Assert.Equal(LastFrame, actual.GetProperty("frame").GetInt32());
        foreach (var part in new[] { "frame", "state", "player", "prefs", "active" })
            Assert.Equal(expected.GetProperty(part).GetRawText(), actual.GetProperty(part).GetRawText());
    }

    [XdoFact]
    public void A_watched_replay_pauses_steps_speeds_up_and_ends_where_the_headless_playback_does()
    {
        Assert.True(fx.Display != null, "no display for a window: " + fx.NoDisplayReason);
        // Fifteen seconds of the bot on the one-charge mission, recorded headless.
        System.IO.File.WriteAllText(File("quit.txt"), LastFrame + " quit\n");
        var made = fx.Run(false, "--headless", "--data-dir", File("rec"), "--scene", "GamePlay", "--level", "1", "--seed", "4", "--bot",
            "--input", File("quit.txt"), "--record", File("bot.rec"));
        Assert.True(made.ExitCode == 0, made.Stderr);
        var headless = fx.Run(false, "--headless", "--data-dir", File("h"), "--dump-state", "--input", File("bot.rec"));
        Assert.True(headless.ExitCode == 0, headless.Stderr);
        var expected = JsonDocument.Parse(headless.Stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries)[^1]).RootElement;

        // Watched at normal speed, untouched, it holds its last frame until Esc.
        int normalDrawn;
        using (var w = new Watch(fx, File("w1"), File("bot.rec")))
        {
            var (_, drawn) = w.WaitFor("the recording ended at frame", 120);
            normalDrawn = drawn;
            SameEnd(expected, w.Close());
        }

        using (var w = new Watch(fx, File("w2"), File("bot.rec")))
        {
            // Paused, the frame holds for two seconds while the keys of the game (fire, walk, jump, its pause key on
            // the pad's Start aside) go nowhere; two single steps move it on by exactly two.
            Thread.Sleep(1000);
            w.Keys("space");
            var (paused, _) = w.WaitFor("paused at frame");
            Assert.InRange(paused, -1, LastFrame - 200);
            w.Xdo("keydown", "w");
            w.Keys("g", "h", "x", "Tab", "Return");
            w.Xdo("click", "1");
            Thread.Sleep(2000);
            w.Xdo("keyup", "w");
            w.Keys("period", "period");
            Thread.Sleep(500);

            // At 8x it plays the rest in fewer drawn frames than normal speed takes for the whole.
            w.Keys("Right", "Right", "Right");
            w.WaitFor("speed 8x at frame");
            w.Keys("space");
            var (resumed, from) = w.WaitFor("playing at 8x from frame");
            Assert.Equal(paused + 2, resumed);
            var (end, to) = w.WaitFor("the recording ended at frame", 120);
            Assert.Equal(LastFrame, end);
            var fastDrawn = to - from;
            Assert.True(fastDrawn * 2 < normalDrawn * (LastFrame - resumed) / LastFrame,
                "8x took " + fastDrawn + " drawn frames for " + (LastFrame - resumed) + " recorded ones; 1x took " + normalDrawn + " for " + LastFrame);
            SameEnd(expected, w.Close());
        }
    }
}
