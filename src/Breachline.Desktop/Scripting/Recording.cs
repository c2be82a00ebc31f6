using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Breachline.Engine;
using Breachline.Game;

namespace Breachline.Desktop.Scripting;

/// <summary>What a recording started from: the game version, the options that decide the run, the profile and the
/// game state.</summary>
public sealed record RecordingHeader(string Version, int Seed, string? Scene, int? Level, bool Bot, int? Quality, NetReachability Net, byte[] Profile, string State);

/// <summary>
/// A run as it was played (<c>--record FILE</c>), read back by <c>--input FILE</c>. Text, one line each:
/// <code>
/// breachline-recording 1
/// version 3f9c…            the game's build; another build's recording is refused
/// seed 5 | scene GamePlay | level 13 | bot 0 | quality 1   (quality when the command line chose it: it decides
///                          detail parts, and with them what is solid)
/// net NotReachable         the network as the run saw it at its start (adverts and offers ask)
/// profile BASE64           prefs.json as the run found it
/// state {…}                the game state as the run found it
/// begin
/// FRAME dt SECONDS         the frame time from this frame on
/// FRAME hold|free SOURCE NAME, FRAME set SOURCE NAME VALUE, FRAME delta NAME VALUE
///                          named buttons and axes as the devices (or a script) fed them between frames
/// FRAME click NAME         a button clicked between frames (a script); FRAME uiclick NAME: by the pointer or
///                          menu navigation, in the frame's input phase
/// FRAME focus 0|1, FRAME dump, FRAME quit
/// </code>
/// Values are written so they read back to the same float. What the game's own code does inside a frame (the bot,
/// a key pressing a HUD button) is not recorded: it happens again on playback.
/// </summary>
public static class Recording
{
    public const string Magic = "breachline-recording";
    public const int FormatVersion = 1;

    /// <summary>Recordings are bigger than hand-written scripts: every frame's time step of a window run.</summary>
    public static readonly DataFileKind FileKind = new("recording", 64 * 1024 * 1024);

    /// <summary>This build of the game: a digest of its assemblies' identities, which change with the code.</summary>
    public static string GameVersion { get; } = ComputeVersion();

    private static string ComputeVersion()
    {
        var ids = new StringBuilder();
        foreach (var t in new[] { typeof(GameEngine), typeof(GameBoot), typeof(Breachline.Kits.FirstPerson.FpsPlayer), typeof(Breachline.AdNetworks.AdSettings) })
            ids.Append(t.Assembly.ManifestModule.ModuleVersionId.ToString("N"));
        return Convert.ToHexString(SHA256.HashData(Encoding.ASCII.GetBytes(ids.ToString())))[..16].ToLowerInvariant();
    }

    public static bool IsRecording(string text) => text.StartsWith(Magic + " ", StringComparison.Ordinal);

    /// <summary>Reads a recording: its header and its commands in frame order; null and the reason for a bad one.</summary>
    public static (RecordingHeader? Header, List<ScriptCommand>? Commands, string? Error) Parse(string text)
    {
        var lines = text.Split('\n');
        var n = 0;
        string Next() => n < lines.Length ? lines[n++].TrimEnd('\r') : "";
        var first = Next();
        if (first != Magic + " " + FormatVersion.ToString(CultureInfo.InvariantCulture))
            return (null, null, "is a recording of another format (" + first + "); this game reads format " + FormatVersion);
        string? version = null, scene = null, state = null;
        int seed = 0;
        int? level = null, quality = null;
        var bot = false;
        var net = NetReachability.NotReachable;
        byte[]? profile = null;
        for (string line; (line = Next()) != "begin";)
        {
            if (n >= lines.Length && line.Length == 0) return (null, null, "has no \"begin\" line");
            var cut = line.IndexOf(' ');
            var key = cut < 0 ? line : line[..cut];
            var value = cut < 0 ? "" : line[(cut + 1)..];
            try
            {
                switch (key)
                {
                    case "version": version = value; break;
                    case "seed": seed = int.Parse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture); break;
                    case "scene": scene = value; break;
                    case "level": level = int.Parse(value, NumberStyles.None, CultureInfo.InvariantCulture); break;
                    case "bot": bot = value == "1"; break;
                    case "quality": quality = int.Parse(value, NumberStyles.None, CultureInfo.InvariantCulture) is var q and >= 0 and <= 2 ? q : throw new FormatException(); break;
                    case "net": net = Enum.TryParse<NetReachability>(value, false, out var r) && Enum.IsDefined(r) ? r : throw new FormatException(); break;
                    case "profile": profile = Convert.FromBase64String(value); break;
                    case "state": state = value; break;
                    case "": break;
                    default: return (null, null, "line " + n + ": unknown header line '" + key + "'");
                }
            }
            catch (FormatException) { return (null, null, "line " + n + ": bad " + key + " '" + value + "'"); }
            catch (OverflowException) { return (null, null, "line " + n + ": bad " + key + " '" + value + "'"); }
        }
        if (version == null || profile == null || state == null) return (null, null, "lacks its version, profile or state line");
        var header = new RecordingHeader(version, seed, scene, level, bot, quality, net, profile, state);

        var list = new List<ScriptCommand>();
        for (; n < lines.Length;)
        {
            var lineNo = n + 1;
            var line = Next();
            if (line.Length == 0) continue;
            var c = ParseCommand(line, lineNo);
            if (c == null) return (null, null, "line " + lineNo + ": cannot read '" + line + "'");
            list.Add(c.Value);
        }
        // Stable: commands of one frame keep their file order.
        var ordered = list.Select((c, i) => (c, i)).OrderBy(t => t.c.Frame).ThenBy(t => t.i).Select(t => t.c).ToList();
        return (header, ordered, null);
    }

    private static ScriptCommand? ParseCommand(string line, int lineNo)
    {
        var parts = line.Split(' ', 3);
        if (parts.Length < 2 || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var frame)) return null;
        var rest = parts.Length > 2 ? parts[2] : "";
        switch (parts[1])
        {
            case "dt": return Number(rest, out var dt) && dt > 0f ? new ScriptCommand(frame, ScriptVerb.Dt, "", dt, lineNo) : null;
            case "dump": return new ScriptCommand(frame, ScriptVerb.Dump, "", 0f, lineNo);
            // Added by hand to a recording: a picture of that frame when it is played back in a window.
            case "screenshot": return rest.Length > 0 ? new ScriptCommand(frame, ScriptVerb.Screenshot, rest, 0f, lineNo) : null;
            case "quit": return new ScriptCommand(frame, ScriptVerb.Quit, "", 0f, lineNo);
            case "click": return rest.Length > 0 ? new ScriptCommand(frame, ScriptVerb.Click, rest, 0f, lineNo) : null;
            case "uiclick": return rest.Length > 0 ? new ScriptCommand(frame, ScriptVerb.UiClick, rest, 0f, lineNo) : null;
            case "focus": return rest is "0" or "1" ? new ScriptCommand(frame, ScriptVerb.Focus, "", rest == "1" ? 1f : 0f, lineNo) : null;
            case "hold" or "free":
            {
                var cut = rest.IndexOf(' ');
                if (cut <= 0 || cut == rest.Length - 1) return null;
                return new ScriptCommand(frame, parts[1] == "hold" ? ScriptVerb.Hold : ScriptVerb.Free, rest[(cut + 1)..], 0f, lineNo, rest[..cut]);
            }
            case "set":
            {
                var cut = rest.IndexOf(' ');
                var last = rest.LastIndexOf(' ');
                if (cut <= 0 || last <= cut || !Number(rest[(last + 1)..], out var v)) return null;
                return new ScriptCommand(frame, ScriptVerb.Set, rest[(cut + 1)..last], v, lineNo, rest[..cut]);
            }
            case "delta":
            {
                var last = rest.LastIndexOf(' ');
                if (last <= 0 || !Number(rest[(last + 1)..], out var v)) return null;
                return new ScriptCommand(frame, ScriptVerb.Delta, rest[..last], v, lineNo);
            }
            default: return null;
        }
    }

    private static bool Number(string s, out float v) =>
        float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out v) && float.IsFinite(v);

    internal static string Format(float v) => v.ToString("R", CultureInfo.InvariantCulture);
}

/// <summary>
/// Writes the run to a recording as it is played: the header at the start, then every feed of named buttons and
/// axes made between frames or in the input phase (devices, a script, the touch controls), every click made by the
/// pointer, navigation or a script, focus changes, each frame's time step, the script's dumps and the last frame.
/// </summary>
public sealed class InputRecorder : IInputTap, IDisposable
{
    private readonly GameEngine _engine;
    private readonly StreamWriter _out;
    private float _dt = -1f;

    /// <summary>The frame about to be stepped (set by the session before each frame).</summary>
    public int Frame { get; set; }

    public string Path { get; }

    private InputRecorder(GameEngine engine, StreamWriter output, string path)
    {
        _engine = engine;
        _out = output;
        Path = path;
    }

    /// <summary>Starts a recording at <paramref name="path"/>; null and the reason when the file cannot be written.</summary>
    public static (InputRecorder? Recorder, string? Error) Start(GameEngine engine, string path, BootOptions o, byte[] profile, string state)
    {
        StreamWriter output;
        try { output = new StreamWriter(path, false, new UTF8Encoding(false), 1 << 16) { NewLine = "\n" }; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return (null, "cannot write --record " + path + ": " + e.Message);
        }
        output.WriteLine(Recording.Magic + " " + Recording.FormatVersion.ToString(CultureInfo.InvariantCulture));
        output.WriteLine("version " + Recording.GameVersion);
        output.WriteLine("seed " + o.Seed.ToString(CultureInfo.InvariantCulture));
        if (o.Scene != null) output.WriteLine("scene " + o.Scene);
        if (o.Level is { } level) output.WriteLine("level " + level.ToString(CultureInfo.InvariantCulture));
        output.WriteLine("bot " + (o.Bot ? "1" : "0"));
        if (o.Quality is { } quality) output.WriteLine("quality " + quality.ToString(CultureInfo.InvariantCulture));
        output.WriteLine("net " + engine.Net.Reachability);
        output.WriteLine("profile " + Convert.ToBase64String(profile));
        output.WriteLine("state " + state);
        output.WriteLine("begin");
        var r = new InputRecorder(engine, output, path);
        engine.Input.Tap = r;
        engine.Ui.ButtonClicked += r.OnClicked;
        engine.App.FocusChanged += r.OnFocus;
        return (r, null);
    }

    // Feeds made inside a frame by the game's own code happen again on playback; only the outside world's are kept.
    // A feed in the input phase (touch controls) is latched by the next frame, so it is played back before that one.
    private int? FeedFrame => !_engine.InFrame ? Frame : _engine.InInputPhase ? Frame + 1 : null;

    public void Button(string name, bool held, string source)
    {
        if (FeedFrame is not { } f) return;
        Line(f, (held ? " hold " : " free ") + source + " " + name);
    }

    public void Axis(string name, float value, string source)
    {
        if (FeedFrame is not { } f) return;
        Line(f, " set " + source + " " + name + " " + Recording.Format(value));
    }

    public void AxisDelta(string name, float delta)
    {
        if (FeedFrame is not { } f) return;
        Line(f, " delta " + name + " " + Recording.Format(delta));
    }

    private void OnClicked(UiButton b)
    {
        if (!_engine.InFrame) Line(Frame, " click " + b.Object.Name);
        else if (_engine.InInputPhase) Line(Frame, " uiclick " + b.Object.Name);
    }

    private void OnFocus(bool focused)
    {
        if (!_engine.InFrame) Line(Frame, focused ? " focus 1" : " focus 0");
    }

    /// <summary>The frame time given to the frame about to be stepped.</summary>
    public void Step(float seconds)
    {
        if (seconds == _dt) return;
        _dt = seconds;
        Line(Frame, " dt " + Recording.Format(seconds));
    }

    public void Dump(int frame) => Line(frame, " dump");

    private void Line(int frame, string rest)
    {
        _out.Write(frame.ToString(CultureInfo.InvariantCulture));
        _out.WriteLine(rest);
    }

    /// <summary>Ends the recording after <paramref name="lastFrame"/>.</summary>
    public void Finish(int lastFrame)
    {
        if (lastFrame >= 0) Line(lastFrame, " quit");
        Dispose();
    }

    public void Dispose()
    {
        if (_engine.Input.Tap == this) _engine.Input.Tap = null;
        _engine.Ui.ButtonClicked -= OnClicked;
        _engine.App.FocusChanged -= OnFocus;
        try { _out.Dispose(); }
        catch (IOException e) { Log.Error("Recording: could not finish " + Path + " (" + e.Message + ")"); }
    }
}
