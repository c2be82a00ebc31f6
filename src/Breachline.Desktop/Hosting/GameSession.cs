using System.Buffers;
using System.Text;
using System.Text.Json;
using Breachline.Engine;
using Breachline.Game;

namespace Breachline.Desktop;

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

    public GameEngine Engine { get; }
    public BootOptions Options { get; }

    /// <summary>The last frame stepped (-1 before the first).</summary>
    public int LastFrame { get; private set; } = -1;

    /// <summary>Set by a script's quit or by the game; the host stops after the current frame.</summary>
    public bool QuitRequested => _quit || Engine.App.QuitRequested;

    private bool _quit;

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
    }

    /// <summary>
    /// Sets everything up and loads the first scene; on failure gives the exit code and a one-line reason instead.
    /// <paramref name="registerHostScenes"/> adds the host's own scenes after the game's.
    /// </summary>
    public static (GameSession? Session, int ExitCode, string? Error) Start(BootOptions o, TextWriter stateOut, TextWriter errors, Action<Utf8JsonWriter> writeState, Action<GameEngine>? registerHostScenes = null)
    {
        var (script, scriptError) = ReadScript(o);
        if (script == null) return (null, CommandLine.ExitUsage, scriptError);

        var dataPath = AppPaths.ResolveDataPath(o.DataDir);
        try { Directory.CreateDirectory(dataPath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return (null, CommandLine.ExitFailedStart, "cannot use data folder " + dataPath + ": " + e.Message);
        }
        Log.OpenFile(Path.Combine(dataPath, "breachline.log"));
        var prefs = PreferenceStore.Open(dataPath);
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
        scenes.LoadImmediately(start);
        Log.Info("Breachline started: scene " + entry.Name + ", seed " + o.Seed + ", quality " + engine.App.QualityLevel + ", data " + dataPath);
        return (new GameSession(engine, o, script, stateOut, errors, writeState), CommandLine.ExitOk, null);
    }

    /// <summary>Reads and checks the <c>--input</c> script (none: an empty list); a bad one gives null and the reason.</summary>
    public static (List<ScriptCommand>? Commands, string? Error) ReadScript(BootOptions o)
    {
        if (o.InputFile == null) return (new List<ScriptCommand>(), null);
        var read = DataFileReader.ReadText(o.InputFile, DataFileKind.Script);
        if (!read.Ok) return (null, "cannot read --input " + o.InputFile + ": it " + (read.Problem ?? "does not exist"));
        var (commands, error) = InputScript.Parse(read.Text!);
        return error != null ? (null, o.InputFile + " " + error) : (commands, null);
    }

    /// <summary>Script commands that feed input into frame <paramref name="frame"/>; runs before it is stepped.</summary>
    public void BeforeFrame(int frame)
    {
        for (var i = _next; i < _script.Count && _script[i].Frame <= frame; i++)
        {
            var c = _script[i];
            if (c.Frame != frame) continue;
            switch (c.Verb)
            {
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
                case ScriptVerb.Dump: WriteStateLine(frame); break;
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
        Engine.Prefs.Flush();
        _writer.Dispose();
    }
}
