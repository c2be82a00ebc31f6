using System.Text;

namespace Breachline.Engine.Services;

/// <summary>The window's size in pixels, as the host reports it.</summary>
public readonly record struct ScreenInfo(int Width, int Height);

/// <summary>Special values of <see cref="AppServices.SleepTimeout"/>; positive values are seconds.</summary>
public static class SleepTimeouts
{
    /// <summary>Keep the screen awake.</summary>
    public const int NeverSleep = -1;

    /// <summary>Leave screen dimming to the system.</summary>
    public const int SystemSetting = -2;
}

/// <summary>
/// What the running app can ask of the system: its identifier, opening an address in the browser or
/// store app, quitting, graphics quality, screen size, sleep timeout and its private data folder.
/// </summary>
public sealed class AppServices
{
    public const string DefaultIdentifier = "com.brindlecove.breachline";
    public const int MaxQualityLevel = 2;

    private readonly IUrlOpener _opener;
    private readonly string _openerProgram;
    private string _identifier = DefaultIdentifier;
    private int _quality = MaxQualityLevel;
    private ScreenInfo _screen = new(1280, 720);

    /// <param name="dataPath">The persistent private data folder (see <see cref="AppPaths.ResolveDataPath(string?, Func{string, string?})"/>).</param>
    /// <param name="opener">Starts the opener program; the system's by default.</param>
    /// <param name="openerProgram">The opener program's name; this system's by default.</param>
    /// <param name="contentPath">The shipped content folder; the one beside the program by default.</param>
    public AppServices(string dataPath, IUrlOpener? opener = null, string? openerProgram = null, string? contentPath = null)
    {
        Files = new PrivateFiles(dataPath);
        ContentPath = Path.GetFullPath(contentPath ?? AppPaths.ShippedContentPath);
        DataPath = Files.Root;
        _opener = opener ?? new SystemUrlOpener();
        _openerProgram = openerProgram ?? SystemUrlOpener.OpenerForThisSystem;
    }

    /// <summary>The running app's identifier (compared with store identifiers).</summary>
    public string Identifier
    {
        get => _identifier;
        set => _identifier = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The persistent private data folder, absolute.</summary>
    public string DataPath { get; }

    /// <summary>The shipped content folder (tables, texts, fonts, sounds), absolute.</summary>
    public string ContentPath { get; }

    /// <summary>Whole-file access inside <see cref="DataPath"/>.</summary>
    public PrivateFiles Files { get; }

    /// <summary>Set by <see cref="Quit"/>; the host ends its loop when it sees it.</summary>
    public bool QuitRequested { get; private set; }

    public void Quit() => QuitRequested = true;

    /// <summary>Whether the game's window has the keyboard and mouse; headless runs always do.</summary>
    public bool HasFocus { get; private set; } = true;

    /// <summary>Raised when the window gains (true) or loses (false) focus.</summary>
    public event Action<bool>? FocusChanged;

    /// <summary>The host reports the window's focus; listeners hear only real changes.</summary>
    public void SetFocus(bool focused)
    {
        if (HasFocus == focused) return;
        HasFocus = focused;
        FocusChanged?.Invoke(focused);
    }

    /// <summary>Graphics quality 0 (low) to 2 (high); other values are clamped. The renderer reads it.</summary>
    public int QualityLevel
    {
        get => _quality;
        set
        {
            var level = Math.Clamp(value, 0, MaxQualityLevel);
            if (level == _quality) return;
            _quality = level;
            QualityChanged?.Invoke(level);
            for (var i = 0; i < _qualityWatchers.Count; i++) _qualityWatchers[i].OnQualityChanged(level);
        }
    }

    /// <summary>Raised with the new level when <see cref="QualityLevel"/> changes.</summary>
    public event Action<int>? QualityChanged;

    // Models' detail switches, told of a new quality after the event. A list rather than the event: thousands of
    // parts come and go in play, and each event subscription copies the whole list of subscribers.
    private readonly List<Models.ModelDetail> _qualityWatchers = new();

    internal void WatchQuality(Models.ModelDetail d)
    {
        if (d.WatchSlot >= 0) return;
        d.WatchSlot = _qualityWatchers.Count;
        _qualityWatchers.Add(d);
    }

    internal void UnwatchQuality(Models.ModelDetail d)
    {
        var i = d.WatchSlot;
        if (i < 0) return;
        var last = _qualityWatchers.Count - 1;
        _qualityWatchers[i] = _qualityWatchers[last];
        _qualityWatchers[i].WatchSlot = i;
        _qualityWatchers.RemoveAt(last);
        d.WatchSlot = -1;
    }

    /// <summary>The window's size; set by the host. 1280 x 720 until it does.</summary>
    public ScreenInfo Screen
    {
        get => _screen;
        set => _screen = new ScreenInfo(Math.Max(1, value.Width), Math.Max(1, value.Height));
    }

    /// <summary>Seconds of inactivity before the screen dims, or a value of <see cref="SleepTimeouts"/>.</summary>
    public int SleepTimeout { get; set; } = SleepTimeouts.SystemSetting;

    /// <summary>
    /// Opens <paramref name="url"/> in the browser or store app through the system's opener, the
    /// address as its one argument and no shell in between. Only absolute http and https addresses
    /// without whitespace or control characters are opened; anything else is refused with one
    /// error line and false. Also false when the opener did not start (the opener logs why).
    /// </summary>
    public bool OpenUrl(string url)
    {
        if (!IsOpenableUrl(url))
        {
            Log.Error("OpenUrl refused, not an absolute http or https address: " + Printable(url));
            return false;
        }
        return _opener.Open(_openerProgram, [url]);
    }

    /// <summary>True for an address <see cref="OpenUrl"/> hands to the opener.</summary>
    public static bool IsOpenableUrl(string? url)
    {
        if (string.IsNullOrEmpty(url) || url.Length > 4096) return false;
        // A leading '-' would read as an option to the opener program.
        if (url[0] == '-') return false;
        foreach (var c in url)
            if (char.IsControl(c) || char.IsWhiteSpace(c)) return false;
        return Uri.TryCreate(url, UriKind.Absolute, out var uri)
            && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
            && !string.IsNullOrEmpty(uri.Host)
            // The scheme must be written out: Uri also accepts forms such as a bare "//host".
            && (url.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || url.StartsWith("https://", StringComparison.OrdinalIgnoreCase));
    }

    // Log lines stay one line whatever the address held.
    private static string Printable(string? s)
    {
        if (s == null) return "(null)";
        var b = new StringBuilder(Math.Min(s.Length, 200));
        foreach (var c in s)
        {
            if (b.Length >= 200) { b.Append("..."); break; }
            b.Append(char.IsControl(c) ? '?' : c);
        }
        return b.ToString();
    }
}
