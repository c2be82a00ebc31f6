using System.Buffers;
using System.Text;
using System.Text.Json;
using Breachline.Desktop.Cli;
using Breachline.Desktop.Scripting;
using Breachline.Engine;
using Breachline.Game;

namespace Breachline.Desktop.Hosting;

/// <summary>
/// One run of the game, the same headless and in a window: data folder, preferences, log, engine, build list,
/// the first scene, scripted input and state lines. Hosts call <see cref="BeforeFrame"/> and <see cref="AfterFrame"/>
/// around every engine step.
/// </summary>
public sealed class GameSession : IDisposable
{
    public const string ShowcaseScene = "Showcase";

    private readonly List<ScriptCommand> _script;
    private int _next;
    private readonly TextWriter _stateOut;
    private readonly TextWriter _errors;
    private readonly ArrayBufferWriter<byte> _json = new(4096);
    private readonly Utf8JsonWriter _writer;
    private readonly List<SceneObject> _active = new();
    private readonly HashSet<string> _named = new(StringComparer.Ordinal);
    private readonly Action<Utf8JsonWriter> _writeState;
    private InputRecorder? _recorder;
    private RecordingHeader? _playback;
    private float _stepSeconds = -1f;
    private int _stepFrom;

    public GameEngine Engine { get; }
    public BootOptions Options { get; }

    /// <summary>The run is a recording played back (<c>--input</c> with a recording).</summary>
    public bool IsPlayback => _playback != null;

    /// <summary>The last frame stepped (-1 before the first).</summary>
    public int LastFrame { get; private set; } = -1;

    /// <summary>Set by a script's quit or by the game; the host stops after the current frame.</summary>
    public bool QuitRequested => _quit || Engine.App.QuitRequested;

    private volatile bool _quit;
    private volatile bool _signalled;

    /// <summary>Asked to stop from outside (SIGTERM, Ctrl+C): a watched replay ends too rather than holding its last frame.</summary>
    public bool StopSignalled => _signalled;

    /// <summary>The last frame of the recording being played back (its quit line), or -1.</summary>
    public int PlaybackEnd { get; private set; } = -1;

    /// <summary>The game time the recording being played back covers, in seconds.</summary>
    public double PlaybackSeconds { get; private set; }
    private readonly List<System.Runtime.InteropServices.PosixSignalRegistration> _signals = new();

    /// <summary>Takes a screenshot of the frame being drawn (window hosts); headless it is null.</summary>
    public Func<string, bool>? Screenshot { get; set; }

    private GameSession(GameEngine engine, BootOptions options, List<ScriptCommand> script, TextWriter stateOut, TextWriter errors, Action<Utf8JsonWriter> writeState)
    {
        _writeState = writeState;
        Engine = engine;
        Options = options;
        _script = script;
        _stateOut = stateOut;
        _errors = errors;
        _writer = new Utf8JsonWriter(_json);
        // Asked to stop from outside (a terminal's Ctrl+C, a session ending): finish the frame and end the run
        // normally, so the profile, a recording and --dump-state are all written.
        foreach (var signal in new[] { System.Runtime.InteropServices.PosixSignal.SIGTERM, System.Runtime.InteropServices.PosixSignal.SIGINT })
        {
            try
            {
                _signals.Add(System.Runtime.InteropServices.PosixSignalRegistration.Create(signal, c =>
                {
                    c.Cancel = true;
                    _signalled = true;
                    _quit = true;
                }));
            }
            catch (PlatformNotSupportedException) { }
        }
    }

    /// <summary>
    /// Sets everything up and loads the first scene; on failure gives the exit code and a one-line reason instead.
    /// <paramref name="registerHostScenes"/> adds the host's own scenes after the game's.
    /// </summary>
    public static (GameSession? Session, int ExitCode, string? Error) Start(BootOptions o, TextWriter stateOut, TextWriter errors, Action<Utf8JsonWriter> writeState, Action<GameEngine>? registerHostScenes = null)
    {
        var (script, header, scriptError) = ReadInput(o);
        if (script == null) return (null, CommandLine.ExitUsage, scriptError);
        if (header != null)
        {
            // A recording decides the run: its seed, scene, mission, player, quality and network.
            o.Seed = header.Seed;
            o.Scene = header.Scene;
            o.Level = header.Level;
            o.Bot = header.Bot;
            o.Quality = header.Quality;
            o.Offline = header.Net == NetReachability.NotReachable;
        }

        var dataPath = AppPaths.ResolveDataPath(o.DataDir);
        try { Directory.CreateDirectory(dataPath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return (null, CommandLine.ExitFailedStart, "cannot use data folder " + dataPath + ": " + e.Message);
        }
        Log.OpenFile(Path.Combine(dataPath, "breachline.log"));
        PreferenceStore prefs;
        if (header != null)
        {
            // Played back on a copy of the profile it started from, in memory: the player's own is never touched.
            prefs = PreferenceStore.InMemory(header.Profile, out var problem)!;
            if (problem != null) return (null, CommandLine.ExitUsage, o.InputFile + ": its profile " + problem);
        }
        else prefs = PreferenceStore.Open(dataPath);
        var contentPath = AppPaths.ShippedContentPath;
        // Read once; everything that needs a build setting asks the engine for this record.
        var build = BuildSettings.FromFolders(contentPath, dataPath);
        var engine = new GameEngine(new EngineOptions
        {
            Seed = o.Seed,
            Prefs = prefs,
            DataPath = dataPath,
            ContentPath = contentPath,
            Build = build,
            Offline = o.Offline,
        });
        if (o.Quality is { } q) engine.App.QualityLevel = q;
        // The network as the recorded run saw it, whatever this machine's is now.
        if (header != null) engine.Net.Override = header.Net;

        try
        {
            GameBoot.RegisterScenes(engine, o);
            registerHostScenes?.Invoke(engine);
        }
        catch (Exception e)
        {
            return (null, CommandLine.ExitFailedStart, "registering scenes failed: " + e.Message);
        }

        var start = o.Scene;
        var scenes = engine.Scenes;
        if (start == null) start = scenes.FindByIndex(0) != null ? "0" : ShowcaseScene;
        var entry = int.TryParse(start, out var index) ? scenes.FindByIndex(index) : scenes.FindByName(start);
        if (entry == null)
        {
            var names = string.Join(", ", scenes.BuildList.Select(s => s.Index + " " + s.Name));
            return (null, CommandLine.ExitUsage, "--scene " + start + " is not in the build list (" + names + ")");
        }
        InputRecorder? recorder = null;
        if (header != null || o.RecordFile != null)
        {
            var state = StateJson(writeState);
            if (header != null && state != header.State)
                errors.WriteLine("breachline: the game state differs from the one " + o.InputFile + " started from; playing it back anyway");
            if (o.RecordFile != null)
            {
                string? recordError;
                (recorder, recordError) = InputRecorder.Start(engine, o.RecordFile, o, prefs.ToJsonBytes(), state);
                if (recorder == null) return (null, CommandLine.ExitUsage, recordError);
            }
        }
        scenes.LoadImmediately(start);
        Log.Info("Breachline started: scene " + entry.Name + ", seed " + o.Seed + ", quality " + engine.App.QualityLevel + ", data " + dataPath
            + (header != null ? ", playing back " + o.InputFile : "") + (recorder != null ? ", recording to " + o.RecordFile : ""));
        var session = new GameSession(engine, o, script, stateOut, errors, writeState) { _recorder = recorder, _playback = header };
        if (header != null)
        {
            session.PlaybackEnd = script.Count > 0 ? script[^1].Frame : -1;
            session.PlaybackSeconds = RecordedSeconds(script, session.PlaybackEnd);
        }
        if (header != null) engine.InputPhase += session.PlayInputPhase;
        return (session, CommandLine.ExitOk, null);
    }

    /// <summary>The game time frames 0 to <paramref name="end"/> of a recording take, from its time steps.</summary>
    private static double RecordedSeconds(List<ScriptCommand> script, int end)
    {
        double total = 0;
        var dt = 1.0 / 60.0;
        var from = 0;
        foreach (var c in script)
        {
            if (c.Verb != ScriptVerb.Dt || c.Frame > end) continue;
            total += (c.Frame - from) * dt;
            from = c.Frame;
            dt = c.Value;
        }
        return total + (end + 1 - from) * dt;
    }

    /// <summary>Reads and checks the <c>--input</c> script (none: an empty list); a bad one gives null and the reason.</summary>
    public static (List<ScriptCommand>? Commands, string? Error) ReadScript(BootOptions o)
    {
        var (commands, _, error) = ReadInput(o);
        return (commands, error);
    }

    /// <summary>The <c>--input</c> file: a script, or a recording with its header (refused when another build made it).</summary>
    public static (List<ScriptCommand>? Commands, RecordingHeader? Header, string? Error) ReadInput(BootOptions o)
    {
        if (o.InputFile == null) return (new List<ScriptCommand>(), null, null);
        var read = DataFileReader.ReadText(o.InputFile, Recording.FileKind);
        if (!read.Ok) return (null, null, "cannot read --input " + o.InputFile + ": it " + (read.Problem ?? "does not exist"));
        var text = read.Text!;
        if (Recording.IsRecording(text))
        {
            var (header, recorded, recordingError) = Recording.Parse(text);
            if (header == null) return (null, null, o.InputFile + " " + recordingError);
            if (header.Version != Recording.GameVersion)
                return (null, null, o.InputFile + " was recorded by another version of the game (" + header.Version + "; this is " + Recording.GameVersion + ")");
            return (recorded, header, null);
        }
        if (text.Length > DataFileKind.Script.MaxBytes) return (null, null, "cannot read --input " + o.InputFile + ": it is larger than an input script may be");
        var (commands, error) = InputScript.Parse(text);
        return error != null ? (null, null, o.InputFile + " " + error) : (commands, null, null);
    }

    private static string StateJson(Action<Utf8JsonWriter> writeState)
    {
        var buffer = new ArrayBufferWriter<byte>(1024);
        using (var w = new Utf8JsonWriter(buffer)) writeState(w);
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    /// <summary>The frame time frame <paramref name="frame"/> is to be stepped with: a recording's, or
    /// <paramref name="fallback"/>. Hosts call it, then <see cref="BeforeStep"/>, before each step.</summary>
    public float StepSeconds(int frame, float fallback)
    {
        if (_playback == null) return fallback;
        for (var i = _stepFrom; i < _script.Count && _script[i].Frame <= frame; i++)
        {
            if (_script[i].Verb != ScriptVerb.Dt) continue;
            _stepSeconds = _script[i].Value;
            _stepFrom = i + 1;
        }
        return _stepSeconds > 0f ? _stepSeconds : fallback;
    }

    /// <summary>The frame time about to be given to the engine (a recording keeps it).</summary>
    public void BeforeStep(float seconds) => _recorder?.Step(seconds);

    // A recording's clicks made by the pointer or menu navigation run where they ran then: in the input phase.
    private void PlayInputPhase()
    {
        var frame = LastFrame + 1;
        for (var i = _next; i < _script.Count && _script[i].Frame <= frame; i++)
        {
            var c = _script[i];
            if (c.Frame == frame && c.Verb == ScriptVerb.UiClick && !Engine.Ui.ClickButton(c.Name))
                _errors.WriteLine("recording line " + c.Line + ": frame " + frame + ": no active button named '" + c.Name + "'");
        }
    }

    /// <summary>Script commands that feed input into frame <paramref name="frame"/>; runs before it is stepped.</summary>
    public void BeforeFrame(int frame)
    {
        if (_recorder != null) _recorder.Frame = frame;
        for (var i = _next; i < _script.Count && _script[i].Frame <= frame; i++)
        {
            var c = _script[i];
            if (c.Frame != frame) continue;
            switch (c.Verb)
            {
                case ScriptVerb.Hold: Engine.Input.SetButton(c.Name, true, c.Source!); break;
                case ScriptVerb.Free: Engine.Input.SetButton(c.Name, false, c.Source!); break;
                case ScriptVerb.Set: Engine.Input.SetAxis(c.Name, c.Value, c.Source!); break;
                case ScriptVerb.Delta: Engine.Input.AddAxisDelta(c.Name, c.Value); break;
                case ScriptVerb.Focus: Engine.App.SetFocus(c.Value != 0f); break;
                case ScriptVerb.Press: Engine.Input.SetButton(c.Name, true, InputSystem.ScriptSource); break;
                case ScriptVerb.Release: Engine.Input.SetButton(c.Name, false, InputSystem.ScriptSource); break;
                case ScriptVerb.Axis: Engine.Input.SetAxis(c.Name, c.Value, InputSystem.ScriptSource); break;
                case ScriptVerb.Click:
                    // A scripted click stands for a person's: it wakes the menu as one would.
                    Engine.Input.NoteActivity(press: true);
                    if (!Engine.Ui.ClickButton(c.Name))
                        _errors.WriteLine("script line " + c.Line + ": frame " + frame + ": no active button named '" + c.Name + "'");
                    break;
            }
        }
    }

    /// <summary>Script commands that read frame <paramref name="frame"/> once it is stepped (and drawn): dump, screenshot, quit.</summary>
    public void AfterFrame(int frame)
    {
        LastFrame = frame;
        while (_next < _script.Count && _script[_next].Frame <= frame)
        {
            var c = _script[_next++];
            if (c.Frame != frame) continue;
            switch (c.Verb)
            {
                case ScriptVerb.Dump:
                    WriteStateLine(frame);
                    _recorder?.Dump(frame);
                    break;
                case ScriptVerb.Quit: _quit = true; break;
                case ScriptVerb.Screenshot:
                    if (Screenshot == null) _errors.WriteLine("script line " + c.Line + ": screenshot needs a window; skipped");
                    else if (!Screenshot(c.Name)) _errors.WriteLine("script line " + c.Line + ": could not save " + c.Name);
                    break;
            }
        }
    }

    /// <summary>Prints one state line: frame, scene, time scale, listener volume, game state, preferences, active UI objects.</summary>
    public void WriteStateLine(int frame)
    {
        _json.ResetWrittenCount();
        _writer.Reset(_json);
        var w = _writer;
        w.WriteStartObject();
        w.WriteNumber("frame", frame);
        w.WriteStartObject("scene");
        w.WriteString("name", Engine.Scenes.Active.Name);
        w.WriteNumber("index", Engine.Scenes.Active.BuildIndex);
        w.WriteEndObject();
        w.WriteNumber("timeScale", Engine.Clock.TimeScale);
        w.WriteNumber("listenerVolume", Engine.Audio.Volume);
        w.WritePropertyName("state");
        _writeState(w);
        WritePlayer(w);
        w.WritePropertyName("prefs");
        Engine.Prefs.WriteJson(w);
        w.WriteStartArray("active");
        _active.Clear();
        Engine.Ui.CollectActive(_active);
        foreach (var o in _active) w.WriteStringValue(o.Name);
        w.WriteEndArray();
        // Where each button that takes a click is, in window pixels (its centre), so real-input tests can aim at it.
        w.WriteStartObject("buttons");
        _named.Clear();
        foreach (var o in _active)
        {
            if (o.GetComponent<UiButton>() is not { IsInteractable: true } || o.GetComponent<RectTransform>() is not { } rect) continue;
            if (!_named.Add(o.Name)) continue;
            var c = rect.ScreenRect.Center;
            w.WriteStartArray(o.Name);
            w.WriteNumberValue(MathF.Round(c.X));
            w.WriteNumberValue(MathF.Round(c.Y));
            w.WriteEndArray();
        }
        w.WriteEndObject();
        w.WriteEndObject();
        w.Flush();
        _stateOut.WriteLine(Encoding.UTF8.GetString(_json.WrittenSpan));
        _stateOut.Flush();
    }

    /// <summary>The first-person player of the scene, if any: where they stand and look, hit points, rounds of the held gun.</summary>
    private void WritePlayer(Utf8JsonWriter w)
    {
        var player = Engine.FindObjectOfType<Breachline.Kits.FirstPerson.FpsPlayer>();
        if (player == null) return;
        w.WriteStartObject("player");
        var p = player.Transform.Position;
        w.WriteNumber("x", p.X);
        w.WriteNumber("y", p.Y);
        w.WriteNumber("z", p.Z);
        if (Engine.FindObjectOfType<Breachline.Kits.FirstPerson.FpsLook>() is { } look)
        {
            w.WriteNumber("yaw", look.Yaw);
            w.WriteNumber("pitch", look.Pitch);
        }
        w.WriteNumber("hitPoints", player.HitPoints);
        if (player.Weapons?.Held is { } gun)
        {
            w.WriteNumber("magazine", gun.Magazine);
            w.WriteNumber("totalAmmo", gun.TotalAmmo);
        }
        if (player.Input is { } input) w.WriteBoolean("inputEnabled", input.InputEnabled);
        w.WriteEndObject();
    }

    public void Dispose()
    {
        if (Options.DumpState) WriteStateLine(LastFrame);
        foreach (var r in _signals) r.Dispose();
        if (_playback != null) Engine.InputPhase -= PlayInputPhase;
        _recorder?.Finish(LastFrame);
        Engine.Prefs.Flush();
        _writer.Dispose();
    }
}
