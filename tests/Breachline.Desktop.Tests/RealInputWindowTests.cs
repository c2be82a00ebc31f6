using System.Diagnostics;
using System.Text.Json;

namespace Breachline.Desktop.Tests;

/// <summary>A window test driven by real X11 input: needs a display and xdotool (.ci/run installs it).</summary>
public sealed class XdoFactAttribute : FactAttribute
{
    public XdoFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && !File.Exists("/usr/bin/Xvfb"))
            Skip = "needs a display: set DISPLAY or install Xvfb (apt-get install -y xvfb)";
        else if (!File.Exists("/usr/bin/xdotool"))
            Skip = "needs xdotool (apt-get install -y xdotool)";
    }
}

/// <summary>
/// The game in a real window on the fixture's X display, played with real X11 events sent by xdotool: the same path a
/// person's mouse and keyboard take (the window library, the X server's raw button events, the key-press queue), not
/// the scripted-input one. The run prints a state line every few frames; each step waits for the line it expects.
/// </summary>
[Collection(ProcessCollection.Name)]
public sealed class RealInputWindowTests(ProcessFixture fx) : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("breachline-xdo-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>One running window: its latest state line, and xdotool aimed at its display.</summary>
    private sealed class Window : IDisposable
    {
        private readonly Process _p;
        private readonly string _display;
        private readonly object _gate = new();
        private JsonElement? _last;
        private readonly List<string> _errors = new();

        public string Id { get; }

        public Window(ProcessFixture fx, string dir, params string[] args)
        {
            _display = fx.Display!;
            // A state line every third frame for as long as the test needs.
            var script = Path.Combine(dir, "lines.txt");
            File.WriteAllLines(script, Enumerable.Range(1, 20000).Select(f => (f * 3) + " dump"));
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in (string[])[fx.Dll, "--offline", "--data-dir", dir, "--size", "1280x720", "--quality", "0", "--input", script, "--dump-state", .. args])
                psi.ArgumentList.Add(a);
            psi.Environment["DISPLAY"] = _display;
            psi.Environment["LIBGL_ALWAYS_SOFTWARE"] = "1";
            _p = Process.Start(psi)!;
            _p.OutputDataReceived += (_, e) =>
            {
                if (string.IsNullOrEmpty(e.Data)) return;
                var line = JsonDocument.Parse(e.Data).RootElement.Clone();
                lock (_gate) _last = line;
            };
            _p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (_gate) _errors.Add(e.Data); };
            _p.BeginOutputReadLine();
            _p.BeginErrorReadLine();
            Id = Xdo("search", "--sync", "--name", "^Breachline$").Split('\n', StringSplitOptions.RemoveEmptyEntries)[0];
        }

        public string Xdo(params string[] args) => XdoTool.Run(_display, args);

        /// <summary>Waits for a state line that satisfies <paramref name="condition"/>; fails naming <paramref name="what"/>.</summary>
        public JsonElement WaitFor(string what, Func<JsonElement, bool> condition, double seconds = 30)
        {
            var sw = Stopwatch.StartNew();
            while (sw.Elapsed.TotalSeconds < seconds)
            {
                JsonElement? line;
                lock (_gate) line = _last;
                if (line is { } l && condition(l)) return l;
                if (_p.HasExited) break;
                Thread.Sleep(30);
            }
            string errors;
            lock (_gate) errors = string.Join("\n", _errors.TakeLast(10));
            var shown = _last is { } x ? string.Join(", ", Active(x)) : "no state line";
            throw new Xunit.Sdk.XunitException("waited " + seconds + " s for " + what + "; showing: " + shown + "\n" + errors);
        }

        /// <summary>The next line after the current one: the game has stepped at least a few frames since.</summary>
        public JsonElement Settle(int frames = 6)
        {
            int now;
            lock (_gate) now = _last is { } l ? l.GetProperty("frame").GetInt32() : 0;
            return WaitFor(frames + " more frames", l => l.GetProperty("frame").GetInt32() >= now + frames);
        }

        /// <summary>A quick click (press and release 12 ms apart, as tap-to-click sends) on a shown button.</summary>
        public void Click(string button)
        {
            var line = WaitFor(button + " on screen", l => l.GetProperty("buttons").TryGetProperty(button, out _));
            var at = line.GetProperty("buttons").GetProperty(button);
            Xdo("mousemove", "--window", Id, at[0].GetSingle().ToString("0"), at[1].GetSingle().ToString("0"), "click", "1");
        }

        /// <summary>Asks the game to stop as a desktop session would (SIGTERM) and gives its last state line (--dump-state).</summary>
        public JsonElement Stop()
        {
            using (var kill = Process.Start("kill", ["-TERM", _p.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])) kill.WaitForExit(5000);
            Assert.True(_p.WaitForExit(30000), "the game did not stop on SIGTERM");
            _p.WaitForExit();
            Assert.Equal(0, _p.ExitCode);
            lock (_gate) return _last!.Value;
        }

        public void Dispose()
        {
            try { if (!_p.HasExited) _p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
            _p.WaitForExit(10000);
            _p.Dispose();
        }
    }

    private static IEnumerable<string> Active(JsonElement l) => l.GetProperty("active").EnumerateArray().Select(a => a.GetString()!);

    private static bool Shows(JsonElement l, string name) => Active(l).Contains(name);

    private static JsonElement State(JsonElement l) => l.GetProperty("state");

    private static float Player(JsonElement l, string field) => l.GetProperty("player").GetProperty(field).GetSingle();

    [XdoFact]
    public void A_charge_mission_is_played_with_real_mouse_and_keyboard_events()
    {
        // The fortress: its first charge point is straight ahead of the start.
        var recording = Path.Combine(_dir, "person.rec");
        using var w = new Window(fx, _dir, "--scene", "GamePlay", "--level", "13", "--seed", "3", "--record", recording);

        // The mission waits behind its objective panel; a quick click on GOT IT lets it go.
        var reading = w.WaitFor("the objective panel", l => Shows(l, "ObjectivePannel"));
        Assert.Equal(0f, reading.GetProperty("timeScale").GetSingle());
        w.Click("btnGotIt");
        var playing = w.WaitFor("play after a quick click on GOT IT", l => Shows(l, "gameOn") && !Shows(l, "ObjectivePannel"));
        Assert.Equal(1f, playing.GetProperty("timeScale").GetSingle());

        // Relative motion of the captured mouse turns the view: 500 counts × 0.4 per count × 0.12° per unit × the aim sensitivity.
        var before = w.Settle();
        w.Xdo("mousemove_relative", "--", "500", "0");
        var turned = w.WaitFor("the view to turn", l => Math.Abs(Player(l, "yaw") - Player(before, "yaw")) > 0.5f);
        turned = w.Settle();
        var expected = 500f * Breachline.Engine.Input.InputBindings.MouseLookScale * 0.12f * State(turned).GetProperty("senstivity").GetSingle();
        Assert.Equal(expected, Player(turned, "yaw") - Player(before, "yaw"), 1);
        w.Xdo("mousemove_relative", "--", "-500", "0");
        w.WaitFor("the view to turn back", l => Math.Abs(Player(l, "yaw") - Player(before, "yaw")) < 0.01f);

        // A quick Esc tap pauses; a quick click on RESUME goes on.
        w.Xdo("key", "Escape");
        w.WaitFor("the pause panel after a quick Esc", l => Shows(l, "pauseMenu") && State(l).GetProperty("isPause").GetBoolean());
        w.Click("btnResume");
        w.WaitFor("play after a quick click on RESUME", l => Shows(l, "gameOn") && !State(l).GetProperty("isPause").GetBoolean());

        // The window losing its focus pauses the mission; back in focus, Esc resumes it.
        var root = w.Xdo("search", "--maxdepth", "0", "").Split('\n', StringSplitOptions.RemoveEmptyEntries)[0];
        w.Xdo("windowfocus", root);
        w.WaitFor("the pause panel after losing focus", l => Shows(l, "pauseMenu"));
        w.Xdo("windowfocus", w.Id);
        w.Settle();
        w.Xdo("key", "Escape");
        w.WaitFor("play after Esc", l => Shows(l, "gameOn"));

        // Walk (W held) into the target place: the plant button shows its key; F pressed plants, held arms the charge.
        w.Xdo("keydown", "w");
        var zone = w.WaitFor("the plant button in the target place", l => Shows(l, "btnC4Ready"), 40);
        w.Xdo("keyup", "w");
        Assert.True(Player(zone, "z") - Player(playing, "z") > 5f, "the player walked " + (Player(zone, "z") - Player(playing, "z")) + " m forward");
        w.Xdo("keydown", "f");
        w.WaitFor("arming after F", l => State(l).GetProperty("isInC4State").GetBoolean() && Shows(l, "c4ActivationBtn"));
        var armed = w.WaitFor("the fuse after holding F", l => State(l).GetProperty("C4DestroyTime").GetSingle() > 0f);
        w.Xdo("keyup", "f");
        Assert.True(State(armed).GetProperty("isC4buttonPress").GetBoolean());
        Assert.True(Shows(armed, "TimerObj"));

        // The whole session was recorded as it was played; headless, the recording ends where the window did.
        var end = w.Stop();
        var played = fx.Run(false, "--headless", "--data-dir", Path.Combine(_dir, "replay"), "--dump-state", "--input", recording);
        Assert.True(played.ExitCode == 0, played.Stderr);
        var replayed = JsonDocument.Parse(played.Stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries)[^1]).RootElement;
        Assert.Equal(end.GetProperty("frame").GetInt32(), replayed.GetProperty("frame").GetInt32());
        Assert.Equal(end.GetProperty("state").GetRawText(), replayed.GetProperty("state").GetRawText());
        Assert.Equal(end.GetProperty("player").GetRawText(), replayed.GetProperty("player").GetRawText());
        Assert.Equal(end.GetProperty("prefs").GetRawText(), replayed.GetProperty("prefs").GetRawText());
    }
}
