using System.Text.Json;
using Breachline.Engine;
using Breachline.Game.Frontend;

namespace Breachline.Game.CrossPromo;

/// <summary>
/// Where the catalogue is fetched from: a build setting ("crossPromoUrl" in Content/settings.json, the front
/// end's settings file), which the same file in the data folder may override. An empty address turns the
/// download off; anything but an absolute http(s) address is logged and ignored.
/// </summary>
public static class CrossPromoSettings
{
    public const string AddressKey = "crossPromoUrl";

    private static readonly Dictionary<string, string> Cache = new(StringComparer.Ordinal);

    /// <summary>The catalogue's address for this engine's data folder; read once per folder.</summary>
    public static string CatalogueAddress(GameEngine engine)
    {
        var dataPath = engine.App.DataPath ?? "";
        if (Cache.TryGetValue(dataPath, out var address)) return address;
        address = Load(Path.Combine(AppContext.BaseDirectory, "Content", StoreLinks.FileName),
            string.IsNullOrEmpty(dataPath) ? null : Path.Combine(dataPath, StoreLinks.FileName));
        Cache[dataPath] = address;
        return address;
    }

    /// <summary>The address from the shipped file, then the override file (either may be missing).</summary>
    public static string Load(string shippedPath, string? overridePath)
    {
        var address = "";
        Apply(shippedPath, ref address);
        if (overridePath != null) Apply(overridePath, ref address);
        return address;
    }

    private static void Apply(string path, ref string address)
    {
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException) { return; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error(path + ": cannot be read: " + e.Message);
            return;
        }
        try
        {
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty(AddressKey, out var a)) return;
            var s = a.ValueKind == JsonValueKind.String ? a.GetString() : null;
            if (s != null && (s.Length == 0 || AppServices.IsOpenableUrl(s))) address = s;
            else Log.Error(path + ": field \"" + AddressKey + "\": must be an absolute http or https address or empty; ignored");
        }
        catch (JsonException)
        {
            // The front end's own reader reports a broken settings file; one line is enough.
        }
    }

    /// <summary>Test-only: forget what was read.</summary>
    internal static void ResetCache() => Cache.Clear();
}
