using System.Diagnostics;
using System.Numerics;
using Breachline.Desktop.Audio;
using Breachline.Desktop.Cli;
using Breachline.Desktop.Rendering;
using Breachline.Engine;
using Breachline.Game;
using Breachline.Game.Frontend;
using Raylib_cs;
using Color = Raylib_cs.Color;

namespace Breachline.Desktop.Hosting;

/// <summary>
/// The game in a window: the engine's frame loop driven by the real frame time (the engine caps it at 0.1 s),
/// then the 3D picture, the UI canvas and the crosshair, then sound. Esc never closes the window; closing it ends
/// the run normally.
/// </summary>
public sealed class DesktopHost : IDisposable
{
    private readonly GameSession _session;
    private readonly SceneRenderer _renderer;
    private readonly AudioDevice _audio;
    private readonly IUiRenderer _ui;
    private readonly IDeviceInput _input;
    private readonly FrameOverlay _overlay = new();
    private readonly ReplayBar _replayBar = new();
    private readonly ReplayPace _pace = new();
    private bool _wantCapture;
    private bool _captured;
    private bool _sceneLoaded;
    private bool _skippingDraw;
    private readonly List<string> _deferredShots = new();
    private string? _pendingShot;
    private bool _shotOk;

    public GameEngine Engine => _session.Engine;

    /// <summary>Draw the aiming cross in the middle of the view.</summary>
    public bool ShowCrosshair { get; set; } = true;

    /// <summary>Wait for the display's refresh before showing a frame (set before the window opens).</summary>
    public static bool VSync { get; set; } = true;

    /// <summary>Most frames per second, 0 for no cap.</summary>
    public int FrameCap
    {
        get => _frameCap;
        set
        {
            _frameCap = Math.Max(0, value);
            Raylib.SetTargetFPS(_frameCap);
        }
    }

    private int _frameCap;

    /// <summary>True while the mouse is held by the window (hidden, moving the view).</summary>
    public bool MouseCaptured => _captured;

    /// <summary>The window's drawing size in pixels (the framebuffer, following high-DPI scaling).</summary>
    public (int Width, int Height) RenderSize => (Math.Max(1, Raylib.GetRenderWidth()), Math.Max(1, Raylib.GetRenderHeight()));

    private DesktopHost(GameSession session, HostParts parts)
    {
        _session = session;
        // The renderer's and the UI's generic collections and sorts over their own structs, off the main thread.
        Breachline.Engine.Core.CodeWarmup.StartLibraryInstantiations(typeof(DesktopHost).Assembly);
        _renderer = new SceneRenderer();
        _audio = new AudioDevice();
        _ui = parts.CreateUi();
        _input = parts.CreateInput();
        session.Screenshot = RequestShot;
        session.Engine.SceneLoaded += _ => _sceneLoaded = true;
        if (FrameLog.On) session.Engine.SlowCall = FrameLog.SlowCall;
    }

    /// <summary>Holds the mouse for looking around (playing) or lets it go (menus and panels). Focus loss always lets it go.</summary>
    public void CaptureMouse(bool capture) => _wantCapture = capture;

    /// <summary>Opens the window, runs the game until it ends and returns the exit code.</summary>
    public static int Run(BootOptions o, HostParts parts, TextWriter stateOut, TextWriter errors)
    {
        // A bad script stops the run before a window opens.
        var (script, scriptError) = GameSession.ReadScript(o);
        if (script == null)
        {
            errors.WriteLine("breachline: " + scriptError);
            return CommandLine.ExitUsage;
        }
        // The window library crashes outright without a display; say so instead.
        if (!NativeConsole.HasDisplay())
        {
            errors.WriteLine(NativeConsole.NoDisplayLine);
            return CommandLine.ExitFailedStart;
        }
        // Our own connection to the X server for as long as the window is open: a server that resets when its
        // last client leaves cannot then reset under the window library as it connects, which raylib does not
        // survive. Disposed on return, after the window has closed.
        using var xHold = XServerHold.Open();
        if (xHold is { Connected: false })
        {
            errors.WriteLine("breachline: could not connect to the X display " + Environment.GetEnvironmentVariable("DISPLAY"));
            return CommandLine.ExitFailedStart;
        }
        // The player's display settings from the data folder; the command line's own window choice wins over them.
        var display = DisplaySettings.Load(AppPaths.ResolveDataPath(o.DataDir));
        if (!o.WindowFromCommandLine)
        {
            o.Fullscreen = display.Fullscreen;
            o.Width = display.Width;
            o.Height = display.Height;
        }
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow;
        if (VSync && display.VSync && o.BenchSeconds == null) flags |= ConfigFlags.VSyncHint;
        // No multisampled window: on a software rasteriser 4x multisampling doubles the cost of every pixel drawn and
        // adds a resolve to every present, where FXAA on the finished picture costs one pass.
        // The window library's own warnings are noise to a player; --verbose shows them.
        Raylib.SetTraceLogLevel(Log.Verbose ? TraceLogLevel.Warning : TraceLogLevel.Error);
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(o.Width, o.Height, "Breachline");
        if (!Raylib.IsWindowReady())
        {
            errors.WriteLine("breachline: could not open a window (is there a display?)");
            return CommandLine.ExitFailedStart;
        }
        Raylib.SetExitKey(KeyboardKey.Null);
        if (o.Fullscreen)
        {
            var m = Raylib.GetCurrentMonitor();
            Raylib.SetWindowSize(Raylib.GetMonitorWidth(m), Raylib.GetMonitorHeight(m));
            Raylib.ToggleFullscreen();
        }
        else FitWindow(o.Width, o.Height);

        var (session, code, error) = GameSession.Start(o, stateOut, errors, parts.WriteState, RegisterHostScenes);
        if (session == null)
        {
            errors.WriteLine("breachline: " + error);
            Raylib.CloseWindow();
            return code;
        }
        using (session)
        using (var host = new DesktopHost(session, parts))
        {
            display.Folder = session.Engine.App.DataPath;
            DisplaySettings.Use(session.Engine, display);
            host._display = display;
            host._displayApplied = display.Version;
            if (o.BenchSeconds == null) host.FrameCap = display.FrameCap;
            if (o.BenchSeconds is { } seconds) host.RunBench(seconds, stateOut);
            else if (session.IsPlayback) host.RunReplay(o.Frames, o.Screenshot);
            else host.RunLoop(o.Frames, o.Screenshot);
        }
        Raylib.CloseWindow();
        return CommandLine.ExitOk;
    }

    /// <summary>The host's own scenes, after the game's.</summary>
    public static void RegisterHostScenes(GameEngine engine)
    {
        engine.Scenes.Register(GameSession.ShowcaseScene, Showcase.ShowcaseScene.Build);
    }

    private void RunLoop(int? frames, string? lastShot)
    {
        var clock = Stopwatch.StartNew();
        var last = clock.Elapsed.TotalSeconds;
        for (var frame = 0; frames == null || frame < frames; frame++)
        {
            if (Raylib.WindowShouldClose()) break;
            var now = clock.Elapsed.TotalSeconds;
            var dt = (float)(now - last);
            last = now;
            if (lastShot != null && frames == frame + 1) _pendingShot = lastShot;
            Frame(frame, dt);
            if (lastShot != null && frames == frame + 1)
            {
                if (!_shotOk) Console.Error.WriteLine("breachline: could not save the screenshot " + lastShot);
                lastShot = null;
            }
            if (_session.QuitRequested) break;
        }
        if (lastShot != null) Console.Error.WriteLine("breachline: the run ended before frame " + frames + "; no screenshot saved to " + lastShot);
    }

    // ------------------------------------------------------------------ a recording watched in a window

    /// <summary>
    /// Plays a recording back at the pace the watcher picks. Only the replay keys are read: the recording alone feeds
    /// the game. <paramref name="frames"/> counts drawn frames here. When the recording runs out, the last frame stays
    /// up until the watcher closes the window.
    /// </summary>
    private void RunReplay(int? frames, string? lastShot)
    {
        var clock = Stopwatch.StartNew();
        var last = clock.Elapsed.TotalSeconds;
        var next = 0;
        double played = 0;
        var drawn = 0;
        Log.Info("Replay: " + (_session.PlaybackEnd + 1) + " frames; Space pauses, Left and Right change the speed, . steps a frame, Esc closes.");
        // A recording's screenshot lines are taken once their frame is drawn: stepping stops there for this frame.
        _session.Screenshot = path =>
        {
            _replayShots.Add(path);
            return true;
        };
        for (; frames == null || drawn < frames; drawn++)
        {
            if (Raylib.WindowShouldClose() || _session.StopSignalled) break;
            var now = clock.Elapsed.TotalSeconds;
            var wall = (float)(now - last);
            last = now;
            ApplyDisplay();
            if (!ReplayKeys(drawn)) break;
            _pace.BeginFrame(wall);
            var (w, h) = RenderSize;
            Engine.App.Screen = new ScreenInfo(w, h);
            Engine.Ui.SetScreenSize(w, h);
            while (!_pace.Ended)
            {
                var dt = _session.StepSeconds(next, 1f / 60f);
                if (!_pace.TakeStep(dt)) break;
                _session.BeforeFrame(next);
                _session.BeforeStep(dt);
                Engine.Step(dt, dt);
                _session.AfterFrame(next);
                played += dt;
                next++;
                if (_session.QuitRequested)
                {
                    _pace.End();
                    Log.Info("Replay: the recording ended at frame " + _session.LastFrame + ", drawn frame " + drawn + ".");
                }
                if (_replayShots.Count > 0) break;
            }
            if (_session.StopSignalled) break;

            if (lastShot != null && frames == drawn + 1) _pendingShot = lastShot;
            Raylib.BeginDrawing();
            var (sw, sh) = (Math.Max(1, Raylib.GetScreenWidth()), Math.Max(1, Raylib.GetScreenHeight()));
            _renderer.Draw(Engine, w, h, sw, sh);
            _ui.Draw(Engine, w, h);
            var barTop = _replayBar.Draw(new ReplayBarState(_pace.Paused, _pace.Ended, _pace.Speed, Math.Max(0, _session.LastFrame), _session.PlaybackEnd, played, _session.PlaybackSeconds), wall, sw, sh);
            _overlay.Draw(wall, _renderer.Stats, sw, sh, barTop);
            if (_watcherShot)
            {
                _watcherShot = false;
                PlayerScreenshot();
            }
            if (_pendingShot != null)
            {
                _shotOk = SaveShot(_pendingShot);
                _pendingShot = null;
                if (!_shotOk) Console.Error.WriteLine("breachline: could not save the screenshot " + lastShot);
                lastShot = null;
            }
            foreach (var shot in _replayShots)
                if (!SaveShot(shot)) Console.Error.WriteLine("breachline: frame " + _session.LastFrame + ": could not save " + shot);
            _replayShots.Clear();
            Raylib.EndDrawing();
            // Paused or over, the sounds hold where they are.
            _audio.Update(Engine, hold: _pace.Paused || _pace.Ended);
        }
        if (lastShot != null) Console.Error.WriteLine("breachline: the run ended before frame " + frames + "; no screenshot saved to " + lastShot);
        Log.Info("Replay: closed at frame " + _session.LastFrame + " of " + _session.PlaybackEnd + ", drawn frame " + drawn + ".");
    }

    private bool _watcherShot;
    private readonly List<string> _replayShots = new();

    // The watcher's keys and pad buttons this frame, from the window's queue of pressed keys so a quick tap is never
    // lost; false when they asked to close.
    private bool ReplayKeys(int drawn)
    {
        for (var key = Raylib.GetKeyPressed(); key != 0; key = Raylib.GetKeyPressed())
        {
            var command = (KeyboardKey)key switch
            {
                KeyboardKey.Space or KeyboardKey.P or KeyboardKey.Pause => ReplayCommand.Pause,
                KeyboardKey.Right or KeyboardKey.RightBracket or KeyboardKey.Equal or KeyboardKey.KpAdd => ReplayCommand.Faster,
                KeyboardKey.Left or KeyboardKey.LeftBracket or KeyboardKey.Minus or KeyboardKey.KpSubtract => ReplayCommand.Slower,
                KeyboardKey.Period or KeyboardKey.N => ReplayCommand.Step,
                KeyboardKey.Escape => ReplayCommand.Quit,
                _ => ReplayCommand.None,
            };
            if (key == (int)KeyboardKey.F3) _overlay.Visible = !_overlay.Visible;
            if (key == (int)KeyboardKey.F12) _watcherShot = true;
            if (!Replay(command, drawn)) return false;
        }
        for (var pad = 0; pad < 4; pad++)
        {
            if (!Raylib.IsGamepadAvailable(pad)) continue;
            if (Raylib.IsGamepadButtonPressed(pad, GamepadButton.MiddleRight) && !Replay(ReplayCommand.Pause, drawn)) return false;
            if ((Raylib.IsGamepadButtonPressed(pad, GamepadButton.RightTrigger1) || Raylib.IsGamepadButtonPressed(pad, GamepadButton.LeftFaceRight)) && !Replay(ReplayCommand.Faster, drawn)) return false;
            if ((Raylib.IsGamepadButtonPressed(pad, GamepadButton.LeftTrigger1) || Raylib.IsGamepadButtonPressed(pad, GamepadButton.LeftFaceLeft)) && !Replay(ReplayCommand.Slower, drawn)) return false;
            if (Raylib.IsGamepadButtonPressed(pad, GamepadButton.RightFaceDown) && !Replay(ReplayCommand.Step, drawn)) return false;
            if (Raylib.IsGamepadButtonPressed(pad, GamepadButton.MiddleLeft)) return false;
        }
        return true;
    }

    private bool Replay(ReplayCommand command, int drawn)
    {
        if (command == ReplayCommand.None) return true;
        if (command == ReplayCommand.Quit) return false;
        _replayBar.Touch();
        var paused = _pace.Paused;
        var speed = _pace.Speed;
        _pace.Apply(command);
        // The log says where the replay stood, which a bug report (or a test) can quote.
        var at = _session.LastFrame + ", drawn frame " + drawn + ".";
        if (_pace.Paused != paused) Log.Info("Replay: " + (_pace.Paused ? "paused at frame " : "playing at " + _pace.Speed + "x from frame ") + at);
        if (_pace.Speed != speed) Log.Info("Replay: speed " + _pace.Speed + "x at frame " + at);
        return true;
    }

    private DisplaySettings? _display;
    private int _displayApplied;

    /// <summary>Follows the settings page: window mode and size, vsync and the frame cap change at once.</summary>
    private void ApplyDisplay()
    {
        var d = _display;
        if (d == null) return;
        // The settings page shows the window as it is, which --size, the monitor or a drag may have made another size.
        d.WindowSize = Raylib.IsWindowFullscreen() ? null : (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        if (d.Version == _displayApplied) return;
        _displayApplied = d.Version;
        if (d.Fullscreen != Raylib.IsWindowFullscreen())
        {
            if (d.Fullscreen)
            {
                var m = Raylib.GetCurrentMonitor();
                Raylib.SetWindowSize(Raylib.GetMonitorWidth(m), Raylib.GetMonitorHeight(m));
            }
            Raylib.ToggleFullscreen();
        }
        if (!d.Fullscreen) FitWindow(d.Width, d.Height);
        if (d.VSync) Raylib.SetWindowState(ConfigFlags.VSyncHint); else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
        FrameCap = d.FrameCap;
        Log.Info("Display: " + d);
    }

    /// <summary>Sizes the window to <paramref name="width"/> × <paramref name="height"/>, or less when the monitor is smaller.</summary>
    private static void FitWindow(int width, int height)
    {
        var m = Raylib.GetCurrentMonitor();
        var (w, h) = DisplaySettings.FitWithin(width, height, Raylib.GetMonitorWidth(m), Raylib.GetMonitorHeight(m));
        if (Raylib.GetScreenWidth() != w || Raylib.GetScreenHeight() != h) Raylib.SetWindowSize(w, h);
    }

    private void Frame(int frame, float dt)
    {
        var started = Stopwatch.GetTimestamp();
        FrameLog.Begin(Engine.AllObjects.Count);
        ApplyDisplay();
        _session.BeforeFrame(frame);
        var (w, h) = RenderSize;
        Engine.App.Screen = new ScreenInfo(w, h);
        Engine.Ui.SetScreenSize(w, h);
        // A recording being watched is fed by the recording alone; the mouse and keys at hand must not join in.
        if (!_session.IsPlayback) _input.Poll(Engine, this);
        UpdateMouse();
        dt = _session.StepSeconds(frame, dt);
        _session.BeforeStep(dt);
        PassClock.Begin();
        _sceneLoaded = false;
        Engine.Step(dt, dt);
        PassClock.Lap(PassClock.Step, finish: false);
        FrameLog.Lap(FrameLog.Step);
        FrameLog.FixedSteps(Engine.LastFixedSteps);
        if (Engine.Input.GetButtonDown(StandardInputs.FrameStats)) _overlay.Visible = !_overlay.Visible;
        if (_sceneLoaded && frame > 0)
        {
            // A scene loaded at the end of this frame has woken but not started: its panels are all up and unfilled
            // (the menu showed the free-coin page at 0 / 0 for a frame). The last picture stays up instead, and a
            // screenshot asked for now is taken of the next frame drawn.
            _skippingDraw = true;
            try { _session.AfterFrame(frame); }
            finally { _skippingDraw = false; }
            Raylib.PollInputEvents();
            _audio.Update(Engine);
            FrameLog.End(frame, Stopwatch.GetElapsedTime(started).TotalMilliseconds, Engine.AllObjects.Count);
            return;
        }

        Raylib.BeginDrawing();
        var (sw, sh) = (Math.Max(1, Raylib.GetScreenWidth()), Math.Max(1, Raylib.GetScreenHeight()));
        _renderer.Draw(Engine, w, h, sw, sh);
        FrameLog.Lap(FrameLog.World);
        _ui.Draw(Engine, w, h);
        // Only while aiming: menus and panels free the mouse and have no use for a crosshair.
        if (ShowCrosshair && _wantCapture && Engine.Render.MainCamera != null && Engine.Render.CrosshairHiddenBy == null) DrawCrosshair(sw, sh);
        _overlay.Draw(dt, _renderer.Stats, sw, sh);
        PassClock.Lap(PassClock.Ui);
        FrameLog.Lap(FrameLog.Ui);
        if (Engine.Input.GetButtonDown(StandardInputs.Screenshot)) PlayerScreenshot();
        // Screenshots read the finished picture before it is shown.
        for (var i = 0; i < _deferredShots.Count; i++) SaveShot(_deferredShots[i]);
        _deferredShots.Clear();
        _session.AfterFrame(frame);
        if (_pendingShot != null)
        {
            _shotOk = SaveShot(_pendingShot);
            _pendingShot = null;
        }
        Raylib.EndDrawing();
        PassClock.Lap(PassClock.Present, finish: false);
        FrameLog.Lap(FrameLog.Present);
        _audio.Update(Engine);
        FrameLog.Lap(FrameLog.Sound);
        AfterOpening();
        FrameLog.End(frame, Stopwatch.GetElapsedTime(started).TotalMilliseconds, Engine.AllObjects.Count);
    }

    private Scene? _shownScene;

    /// <summary>
    /// Once a scene's first frame is up, the garbage of building it (megabytes) is collected there and then, while
    /// the loading is still what the player waits for, so no collection of it lands in the middle of play.
    /// </summary>
    private void AfterOpening()
    {
        if (ReferenceEquals(_shownScene, Engine.Scenes.Active)) return;
        _shownScene = Engine.Scenes.Active;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
    }

    /// <summary>The player's screenshot key: the picture into the data folder's screenshots/, named by the UTC time.</summary>
    private void PlayerScreenshot()
    {
        var name = "breachline-" + DateTime.UtcNow.ToString("yyyyMMdd-HHmmss-fff", System.Globalization.CultureInfo.InvariantCulture) + ".png";
        var path = Path.Combine(Engine.App.DataPath, "screenshots", name);
        var ok = SaveShot(path);
        if (ok) Log.Info("Screenshot saved to " + path);
        else Log.Error("Could not save the screenshot " + path);
        _overlay.Notice("-> screenshots/" + name + (ok ? "" : " (failed)"));
    }

    private bool RequestShot(string path)
    {
        // Called from AfterFrame, inside the frame's drawing (or in a frame not drawn: then with the next one).
        if (!_skippingDraw) return SaveShot(path);
        _deferredShots.Add(path);
        return true;
    }

    private static bool SaveShot(string path)
    {
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return false;
        }
        Rlgl.DrawRenderBatchActive();
        var img = Raylib.LoadImageFromScreen();
        var ok = Raylib.ExportImage(img, path);
        Raylib.UnloadImage(img);
        return ok;
    }

    private void UpdateMouse()
    {
        var want = _wantCapture && Raylib.IsWindowFocused();
        if (want == _captured) return;
        if (want) Raylib.DisableCursor(); else Raylib.EnableCursor();
        _captured = want;
    }

    private static void DrawCrosshair(int w, int h)
    {
        var c = new Vector2(w / 2f, h / 2f);
        var s = Math.Max(1f, h / 720f);
        float gap = 5 * s, len = 9 * s, thick = 2 * s;
        var shade = new Color(0, 0, 0, 140);
        var ink = new Color(235, 240, 235, 230);
        for (var pass = 0; pass < 2; pass++)
        {
            var col = pass == 0 ? shade : ink;
            var t = pass == 0 ? thick + 2 * s : thick;
            Raylib.DrawLineEx(c + new Vector2(gap, 0), c + new Vector2(gap + len, 0), t, col);
            Raylib.DrawLineEx(c - new Vector2(gap, 0), c - new Vector2(gap + len, 0), t, col);
            Raylib.DrawLineEx(c + new Vector2(0, gap), c + new Vector2(0, gap + len), t, col);
            Raylib.DrawLineEx(c - new Vector2(0, gap), c - new Vector2(0, gap + len), t, col);
        }
        Raylib.DrawCircleV(c, 1.2f * s, ink);
    }

    // ------------------------------------------------------------------ frame-time harness

    private void RunBench(float seconds, TextWriter output)
    {
        var capacity = (int)Math.Min(2_000_000, (seconds + 1) * 2000) + 16;
        var empty = new BenchSamples(capacity);
        var scene = new BenchSamples(capacity);
        // Settle: the first frames compile shaders and upload meshes.
        FrameLog.Keep(capacity + 3);
        for (var i = 0; i < 3; i++) Frame(i, 1f / 60f);

        Measure(empty, 1.0, null);
        var frameNo = 3;
        Measure(scene, seconds, dt => Frame(frameNo++, dt));

        var e = empty.Summary();
        var s = scene.Summary();
        output.WriteLine($"bench scene '{Engine.Scenes.Active.Name}' quality {Engine.App.QualityLevel}, {RenderSize.Width}x{RenderSize.Height}");
        output.WriteLine($"empty: {e.Frames} frames, median {e.Median:F3} ms, p99 {e.P99:F3} ms, max {e.Max:F3} ms, {e.BytesPerFrame} bytes/frame, cpu {e.CpuMedian:F3} ms");
        output.WriteLine($"scene: {s.Frames} frames, median {s.Median:F3} ms, p99 {s.P99:F3} ms, max {s.Max:F3} ms, {s.BytesPerFrame} bytes/frame");
        output.WriteLine($"rasteriser threads' cpu per frame: empty {empty.RasterMs / Math.Max(1, e.Frames):F3} ms, scene {scene.RasterMs / Math.Max(1, s.Frames):F3} ms");
        output.WriteLine($"scene per frame: {s.DrawCalls:F0} draw calls ({s.MeshDraws:F0} meshes, {s.ShadowDraws:F0} shadow casters), {s.Triangles / 1000.0:F1}k triangles, main-thread cpu median {s.CpuMedian:F3} ms (max {s.CpuMax:F3}), {s.Over33} frames over 33 ms, max/median {s.Max / Math.Max(1e-6, s.Median):F2}");
        if (PassClock.On) output.WriteLine("scene passes, median ms: " + scene.PassMedians());
        if (FrameLog.On) output.WriteLine(FrameLog.Worst(3, 15));
        output.WriteLine($"ratio scene/empty: median {s.Median / Math.Max(1e-6, e.Median):F2}, p99 {s.P99 / Math.Max(1e-6, e.P99):F2}, max {s.Max / Math.Max(1e-6, e.Max):F2}");
        output.Flush();
    }

    private void Measure(BenchSamples into, double seconds, Action<float>? frame)
    {
        var raster0 = RasterThreadsMs();
        var clock = Stopwatch.StartNew();
        var bytes0 = GC.GetAllocatedBytesForCurrentThread();
        var last = clock.Elapsed.TotalSeconds;
        var dt = 1f / 60f;
        while (!into.Full && clock.Elapsed.TotalSeconds < seconds)
        {
            var cpu0 = ThreadCpu.Milliseconds();
            if (frame == null)
            {
                Raylib.BeginDrawing();
                Raylib.ClearBackground(Color.Black);
                Raylib.EndDrawing();
            }
            else frame(dt);
            var cpu = ThreadCpu.Milliseconds() - cpu0;
            var now = clock.Elapsed.TotalSeconds;
            dt = (float)(now - last);
            var stats = frame == null ? default : _renderer.Stats;
            into.Add(dt * 1000.0, cpu, stats);
            if (frame != null && PassClock.On) into.AddPasses(PassClock.Frame);
            last = now;
        }
        into.Bytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;
        into.RasterMs = RasterThreadsMs() - raster0;
    }

    /// <summary>
    /// Processor time the software rasteriser's threads have used so far, in milliseconds (0 on a GPU or where the
    /// system cannot tell). Unlike the frame's wall time it barely moves with other programs' load on the machine.
    /// </summary>
    private static double RasterThreadsMs()
    {
        double total = 0;
        try
        {
            foreach (var task in Directory.EnumerateDirectories("/proc/self/task"))
            {
                var comm = File.ReadAllText(Path.Combine(task, "comm"));
                if (!comm.StartsWith("llvmpipe", StringComparison.Ordinal)) continue;
                var stat = File.ReadAllText(Path.Combine(task, "schedstat"));
                var space = stat.IndexOf(' ');
                if (space > 0 && long.TryParse(stat.AsSpan(0, space), out var ns)) total += ns / 1e6;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
        return total;
    }

    /// <summary>Per-frame figures of one stretch of the harness.</summary>
    private sealed class BenchSamples(int capacity)
    {
        private readonly double[] _ms = new double[capacity];
        private readonly double[] _cpu = new double[capacity];
        private long _draws, _meshes, _shadows, _triangles;

        private readonly double[][] _passes = PassClock.On ? Enumerable.Range(0, PassClock.Count).Select(_ => new double[capacity]).ToArray() : [];
        private int _passCount;

        public int Count { get; private set; }
        public long Bytes { get; set; }
        public double RasterMs { get; set; }

        public void AddPasses(double[] ms)
        {
            for (var p = 0; p < _passes.Length; p++) _passes[p][_passCount] = ms[p];
            _passCount++;
        }

        public string PassMedians()
        {
            var parts = new string[_passes.Length];
            for (var p = 0; p < _passes.Length; p++)
            {
                Array.Sort(_passes[p], 0, _passCount);
                parts[p] = PassClock.Names[p] + " " + (_passCount > 0 ? _passes[p][_passCount / 2] : 0).ToString("F2", System.Globalization.CultureInfo.InvariantCulture);
            }
            return string.Join(", ", parts);
        }
        public bool Full => Count == _ms.Length;

        public void Add(double ms, double cpu, RenderStats stats)
        {
            _ms[Count] = ms;
            _cpu[Count] = cpu;
            _draws += stats.DrawCalls;
            _meshes += stats.MeshDraws;
            _shadows += stats.ShadowDraws;
            _triangles += stats.Triangles;
            Count++;
        }

        public (int Frames, double Median, double P99, double Max, long BytesPerFrame, double CpuMedian, double CpuMax, int Over33, double DrawCalls, double MeshDraws, double ShadowDraws, double Triangles) Summary()
        {
            var n = Count;
            if (n == 0) return default;
            var over = 0;
            for (var i = 0; i < n; i++) if (_ms[i] > 33.0) over++;
            Array.Sort(_ms, 0, n);
            Array.Sort(_cpu, 0, n);
            var p99 = Math.Min(n - 1, (int)Math.Ceiling(n * 0.99) - 1);
            return (n, _ms[n / 2], _ms[p99], _ms[n - 1], Bytes / n, _cpu[n / 2], _cpu[n - 1], over,
                (double)_draws / n, (double)_meshes / n, (double)_shadows / n, (double)_triangles / n);
        }
    }

    public void Dispose()
    {
        _overlay.Dispose();
        _replayBar.Dispose();
        _ui.Dispose();
        _input.Dispose();
        _audio.Dispose();
        _renderer.Dispose();
    }
}
