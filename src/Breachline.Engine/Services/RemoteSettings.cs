using System.Text.Json;

namespace Breachline.Engine.Services;

/// <summary>
/// Values by key from a small JSON document fetched at start: a flat object whose members are numbers
/// or booleans, e.g. <c>{"AdPriority0": 3, "CB_promotion": true}</c>. Keys match exactly.
/// <list type="bullet">
/// <item><see cref="GetInt"/> reads an integral number in the int range (3 and 3.0 alike); true reads as 1
/// and false as 0. Anything else (3.5, text, a missing key) gives the default.</item>
/// <item><see cref="GetBool"/> reads true and false; the numbers 1 and 0 read as true and false. Anything
/// else (2, text, a missing key) gives the default.</item>
/// </list>
/// Where the values come from:
/// <list type="bullet">
/// <item>Offline at <see cref="Begin"/>, or no address configured: the defaults, whatever the cache holds
/// (an offline run depends on nothing fetched earlier).</item>
/// <item>Online: the cached copy of the last good document serves at once (defaults if there is none); a
/// fetched document replaces it when <see cref="Poll"/> applies it, and becomes the new cache.</item>
/// <item>A failed fetch, or a fetched document that is malformed: one error line; the cached values (or the
/// defaults) stay, and the cache is not touched.</item>
/// <item>A malformed cached document: one error line, and the defaults.</item>
/// </list>
/// Values change only inside <see cref="Poll"/>, which the engine calls on the main thread once per frame.
/// </summary>
public sealed class RemoteSettings
{
    public const string CacheFileName = "remote-settings.json";

    private static readonly WebRequestOptions DefaultFetchOptions = new() { MaxBytes = 1024 * 1024 };
    private static readonly Dictionary<string, Setting> NoValues = new(StringComparer.Ordinal);

    private readonly string? _url;
    private readonly PrivateFiles _cache;
    private readonly Net _net;
    private readonly WebRequestOptions _fetchOptions;
    private Dictionary<string, Setting> _values = NoValues;
    private WebRequest? _pending;

    public RemoteSettings(string? url, string cacheDir, Net net, WebRequestOptions? fetchOptions = null)
    {
        _url = url;
        _cache = new PrivateFiles(cacheDir);
        _net = net ?? throw new ArgumentNullException(nameof(net));
        _fetchOptions = fetchOptions ?? DefaultFetchOptions;
    }

    /// <summary>Raised inside <see cref="Poll"/> after a fetched document has been applied.</summary>
    public event Action? Updated;

    /// <summary>A fetch has been started and not yet applied.</summary>
    public bool IsFetching => _pending != null;

    internal WebRequest? PendingRequest => _pending;

    /// <summary>The cache file's full path.</summary>
    public string CachePath => Path.Combine(_cache.Root, CacheFileName);

    private DataFile CacheFile => DataFile.For(CachePath, DataFileKind.RemoteSettings, "Remote settings cache");

    public bool HasKey(string key) => _values.ContainsKey(key);

    public int GetInt(string key, int defaultValue)
    {
        if (!_values.TryGetValue(key, out var s)) return defaultValue;
        if (s.IsBool) return s.Bool ? 1 : 0;
        var n = s.Number;
        return n == Math.Floor(n) && n >= int.MinValue && n <= int.MaxValue ? (int)n : defaultValue;
    }

    public bool GetBool(string key, bool defaultValue)
    {
        if (!_values.TryGetValue(key, out var s)) return defaultValue;
        if (s.IsBool) return s.Bool;
        return s.Number switch { 1 => true, 0 => false, _ => defaultValue };
    }

    /// <summary>
    /// Starts: picks the values to serve now (defaults offline, else the cache) and, when online with an
    /// address, starts the fetch. Does nothing while a fetch is pending.
    /// </summary>
    public void Begin()
    {
        if (_pending != null) return;
        if (!_net.IsReachable || string.IsNullOrWhiteSpace(_url))
        {
            _values = NoValues;
            return;
        }
        _values = NoValues;
        var cached = CacheFile.ReadText("using defaults");
        if (cached != null)
        {
            if (TryParse(cached, out var values, out var why)) _values = values;
            else CacheFile.Reject("is malformed (" + why + ")", "using defaults");
        }
        _pending = WebRequest.Get(_url, _fetchOptions);
    }

    /// <summary>Applies a finished fetch. Main thread, once per frame; allocates nothing while nothing is due.</summary>
    public void Poll()
    {
        var request = _pending;
        if (request == null || !request.IsDone) return;
        _pending = null;

        var fallback = _values.Count > 0 ? "keeping the cached values" : "using defaults";
        if (request.Error != null)
        {
            Log.Error("Remote settings: fetch failed (" + request.Error + "); " + fallback);
            return;
        }
        if (!TryParse(request.Text, out var values, out var why))
        {
            Log.Error("Remote settings: fetched document is malformed (" + why + "); " + fallback);
            return;
        }
        _values = values;
        CacheFile.Write(request.Bytes);
        Updated?.Invoke();
    }

    /// <summary>Serves the values of <paramref name="json"/> at once (tools, tests). A malformed document gives the defaults, one error line and false.</summary>
    public bool LoadDocument(string json)
    {
        if (TryParse(json, out var values, out var why))
        {
            _values = values;
            return true;
        }
        _values = NoValues;
        Log.Error("Remote settings: document is malformed (" + why + "); using defaults");
        return false;
    }

    private static bool TryParse(string json, out Dictionary<string, Setting> values, out string why)
    {
        values = NoValues;
        why = "";
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = 8 });
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                why = "the document is not an object";
                return false;
            }
            var result = new Dictionary<string, Setting>(StringComparer.Ordinal);
            foreach (var member in doc.RootElement.EnumerateObject())
            {
                switch (member.Value.ValueKind)
                {
                    case JsonValueKind.True: result[member.Name] = new Setting(true, true, 1); break;
                    case JsonValueKind.False: result[member.Name] = new Setting(true, false, 0); break;
                    case JsonValueKind.Number when member.Value.TryGetDouble(out var d) && double.IsFinite(d):
                        result[member.Name] = new Setting(false, false, d);
                        break;
                    default:
                        // Text, arrays and objects are not settings; the key keeps its default.
                        result.Remove(member.Name);
                        break;
                }
            }
            values = result;
            return true;
        }
        catch (JsonException e)
        {
            why = e.Message;
            return false;
        }
    }

    private readonly record struct Setting(bool IsBool, bool Bool, double Number);
}
