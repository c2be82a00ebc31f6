using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text;
using System.Text.Json;
using Breachline.Engine;
using Breachline.Kits.FirstPerson;

namespace Breachline.Game.Frontend;

/// <summary>
/// The desktop display choices of the settings page: window or full screen, window size, vsync, frame cap and the
/// field of view. Kept in <c>display.json</c> in the data folder (written atomically through the engine's data files). The window host reads them before it opens the window and follows <see cref="Version"/> for changes;
/// the field of view is put on the player of every scene that loads.
/// </summary>
public sealed class DisplaySettings
{
    public const string FileName = "display.json";

    public static readonly IReadOnlyList<(int Width, int Height)> Resolutions =
        [(1280, 720), (1366, 768), (1600, 900), (1920, 1080), (2560, 1440), (3840, 2160)];

    /// <summary>Frame caps offered; 0 is no cap.</summary>
    public static readonly IReadOnlyList<int> FrameCaps = [0, 30, 60, 120, 144, 240];

    public const float MinFieldOfView = 55f;
    public const float MaxFieldOfView = 100f;
    public const float DefaultFieldOfView = 65f;

    private static readonly ConditionalWeakTable<GameEngine, DisplaySettings> ByEngine = new();

    private bool _fullscreen;
    private int _width = 1280;
    private int _height = 720;
    private bool _vsync = true;
    private int _frameCap;
    private float _fov = DefaultFieldOfView;

    public bool Fullscreen { get => _fullscreen; set => Change(ref _fullscreen, value); }

    public int Width => _width;

    public int Height => _height;

    public bool VSync { get => _vsync; set => Change(ref _vsync, value); }

    /// <summary>Most frames per second; 0 for no cap.</summary>
    public int FrameCap { get => _frameCap; set => Change(ref _frameCap, Math.Clamp(value, 0, 1000)); }

    public float FieldOfView
    {
        get => _fov;
        set
        {
            if (!float.IsFinite(value)) return;
            Change(ref _fov, Math.Clamp(value, MinFieldOfView, MaxFieldOfView));
        }
    }

    /// <summary>
    /// The size of the open window while it is windowed, told by the window host (none headless or full screen). It
    /// differs from the stored size when <c>--size</c> chose another, the monitor could not hold the stored one, or
    /// the window was dragged to a new size. Not stored, and not a change.
    /// </summary>
    public (int Width, int Height)? WindowSize { get; set; }

    /// <summary>The window size the settings page shows: the open window's when it is windowed, else the stored one.</summary>
    public (int Width, int Height) ShownSize => !_fullscreen && WindowSize is { } open ? open : (_width, _height);

    /// <summary>
    /// The sizes the settings page offers: <see cref="Resolutions"/>, with <paramref name="current"/> put in its place
    /// by width when it is not one of them, so the list can show the size in use.
    /// </summary>
    public static List<(int Width, int Height)> SizesWith((int Width, int Height) current)
    {
        var list = new List<(int Width, int Height)>(Resolutions.Count + 1);
        list.AddRange(Resolutions);
        if (list.Contains(current)) return list;
        var at = 0;
        while (at < list.Count && (list[at].Width < current.Width || (list[at].Width == current.Width && list[at].Height < current.Height))) at++;
        list.Insert(at, current);
        return list;
    }

    /// <summary>Grows at every change, so the host can tell when to apply them again.</summary>
    public int Version { get; private set; }

    /// <summary>The folder <see cref="Save"/> writes to when it is given none; set by <see cref="For"/>.</summary>
    public string? Folder { get; set; }

    /// <summary>
    /// The window size to use for <paramref name="width"/> × <paramref name="height"/> on a monitor of the given size:
    /// shrunk, keeping its shape, when the monitor cannot hold it (a window larger than the screen shows its picture in
    /// one corner). A monitor size of 0 (not known) leaves the size as it is.
    /// </summary>
    public static (int Width, int Height) FitWithin(int width, int height, int monitorWidth, int monitorHeight)
    {
        if (monitorWidth <= 0 || monitorHeight <= 0 || width <= 0 || height <= 0) return (width, height);
        if (width <= monitorWidth && height <= monitorHeight) return (width, height);
        var scale = Math.Min((double)monitorWidth / width, (double)monitorHeight / height);
        return (Math.Max(1, (int)Math.Floor(width * scale)), Math.Max(1, (int)Math.Floor(height * scale)));
    }

    public void SetResolution(int width, int height)
    {
        if (width < 320 || height < 200 || width > 16384 || height > 16384) return;
        if (width == _width && height == _height) return;
        _width = width;
        _height = height;
        Version++;
    }

    private void Change<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        Version++;
    }

    /// <summary>The engine's settings, read from its data folder on first use.</summary>
    public static DisplaySettings For(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return ByEngine.GetValue(engine, static e =>
        {
            var s = Load(e.App.DataPath);
            s.Folder = e.App.DataPath;
            return s;
        });
    }

    /// <summary>Makes <paramref name="settings"/> the engine's (the host hands over what it opened the window with).</summary>
    public static void Use(GameEngine engine, DisplaySettings settings) => ByEngine.AddOrUpdate(engine, settings);

    /// <summary>Puts the field of view on every player of each scene that loads, and on the current ones at once.</summary>
    public static void ApplyToScenes(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        if (Hooked.TryGetValue(engine, out _)) return;
        Hooked.Add(engine, new object());
        engine.SceneLoaded += _ => ApplyFieldOfView(engine);
    }

    private static readonly ConditionalWeakTable<GameEngine, object> Hooked = new();

    public static void ApplyFieldOfView(GameEngine engine)
    {
        var fov = For(engine).FieldOfView;
        var players = engine.FindObjectsOfType<FpsPlayer>(includeInactive: true);
        for (var i = 0; i < players.Count; i++)
        {
            var p = players[i];
            p.NormalFov = fov;
            if (p.Camera != null && !p.IsZoomed) p.Camera.FieldOfView = fov;
        }
    }

    // ------------------------------------------------------------------ file

    public string ToJson()
    {
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteBoolean("fullscreen", _fullscreen);
            w.WriteNumber("width", _width);
            w.WriteNumber("height", _height);
            w.WriteBoolean("vsync", _vsync);
            w.WriteNumber("frameCap", _frameCap);
            w.WriteNumber("fieldOfView", _fov);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    /// <summary>
    /// Reads settings written by <see cref="ToJson"/>. Missing members keep their defaults; a member of the wrong type
    /// or out of range gives the defaults and <paramref name="error"/> naming the field.
    /// </summary>
    public static DisplaySettings Parse(string json, out string? error)
    {
        var s = new DisplaySettings();
        error = null;
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = 4 });
            var r = doc.RootElement;
            if (r.ValueKind != JsonValueKind.Object) { error = "it does not hold a JSON object"; return s; }
            var fullscreen = Bool(r, "fullscreen");
            var width = Int(r, "width", 320, 16384);
            var height = Int(r, "height", 200, 16384);
            var vsync = Bool(r, "vsync");
            var cap = Int(r, "frameCap", 0, 1000);
            float? fov = null;
            if (r.TryGetProperty("fieldOfView", out var f))
            {
                if (f.ValueKind != JsonValueKind.Number || !f.TryGetDouble(out var d)) throw new FormatException("field \"fieldOfView\" is not a number");
                if (!(d >= MinFieldOfView && d <= MaxFieldOfView)) throw new FormatException("field \"fieldOfView\" is out of range (" + MinFieldOfView + " to " + MaxFieldOfView + ")");
                fov = (float)d;
            }
            if ((width == null) != (height == null)) throw new FormatException("field \"" + (width == null ? "width" : "height") + "\" is missing; width and height go together");
            if (fullscreen is { } fs) s._fullscreen = fs;
            if (width is { } w && height is { } h) s.SetResolution(w, h);
            if (vsync is { } vs) s._vsync = vs;
            if (cap is { } c) s._frameCap = c;
            if (fov is { } v) s._fov = v;
        }
        catch (JsonException e) { error = "it is not valid JSON (" + e.Message + ")"; s = new DisplaySettings(); }
        catch (FormatException e) { error = e.Message; s = new DisplaySettings(); }
        s.Version = 0;
        return s;
    }

    private static bool? Bool(JsonElement r, string name)
    {
        if (!r.TryGetProperty(name, out var p)) return null;
        return p.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw new FormatException("field \"" + name + "\" is not true or false"),
        };
    }

    private static int? Int(JsonElement r, string name, int min, int max)
    {
        if (!r.TryGetProperty(name, out var p)) return null;
        if (p.ValueKind != JsonValueKind.Number || !p.TryGetDouble(out var d) || d != Math.Floor(d)) throw new FormatException("field \"" + name + "\" is not a whole number");
        if (d < min || d > max) throw new FormatException("field \"" + name + "\" is out of range (" + min + " to " + max + ")");
        return (int)d;
    }

    /// <summary>The data file that holds the settings in <paramref name="folder"/>.</summary>
    public static DataFile FileIn(string folder) => DataFile.For(Path.Combine(folder, FileName), DataFileKind.Display, "Display settings");

    /// <summary>
    /// Reads <c>display.json</c> from a folder: none gives the defaults; a bad one is kept aside, logs one error and
    /// gives them too; one that cannot be read gives them and is not overwritten during the run.
    /// </summary>
    public static DisplaySettings Load(string folder)
    {
        const string fallback = "using the default display settings";
        var file = FileIn(folder);
        var text = file.ReadText(fallback);
        if (text == null) return new DisplaySettings();
        var s = Parse(text, out var error);
        if (error == null) return s;
        file.Reject("is not valid display settings: " + error, fallback);
        return new DisplaySettings();
    }

    /// <summary>Writes <c>display.json</c> atomically; a failure is logged once and leaves the old file whole.</summary>
    public bool Save(string? folder = null)
    {
        folder ??= Folder;
        if (folder == null) return false;
        return FileIn(folder).Write(new UTF8Encoding(false).GetBytes(ToJson()));
    }

    public override string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"{(_fullscreen ? "fullscreen" : "windowed")} {_width}x{_height}, vsync {(_vsync ? "on" : "off")}, cap {_frameCap}, fov {_fov:0}");
}
