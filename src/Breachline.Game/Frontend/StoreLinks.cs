using System.Text.Json;
using Breachline.Engine;

namespace Breachline.Game.Frontend;

/// <summary>
/// Addresses of the app store's pages: the details page of an app and the maker's developer page. The store's
/// address and the developer name are build settings (Content/settings.json), which a settings.json in the data
/// folder may override field by field. Identifiers are escaped into the query, so an odd one cannot add
/// parameters or change the address.
/// </summary>
public sealed class StoreLinks
{
    public const string FileName = "settings.json";
    public const string DetailsPath = "/store/apps/details?id=";
    public const string DeveloperPath = "/store/apps/developer?id=";

    public string StoreAddress { get; }
    public string DeveloperName { get; }

    public StoreLinks(string storeAddress, string developerName)
    {
        StoreAddress = storeAddress.TrimEnd('/');
        DeveloperName = developerName;
    }

    public string DetailsPage(string appIdentifier) => StoreAddress + DetailsPath + Uri.EscapeDataString(appIdentifier);

    public string DeveloperPage() => StoreAddress + DeveloperPath + Uri.EscapeDataString(DeveloperName);

    /// <summary>Opens the running app's details page through the system's opener. False when it was refused.</summary>
    public bool OpenDetails(GameEngine engine) => Open(engine, DetailsPage(engine.App.Identifier));

    public bool OpenDeveloper(GameEngine engine) => Open(engine, DeveloperPage());

    // The opener logs a refusal or a failed start itself.
    private static bool Open(GameEngine engine, string url) => engine.App.OpenUrl(url);

    private static readonly Dictionary<string, StoreLinks> Cache = new(StringComparer.Ordinal);

    /// <summary>The shipped settings with the data folder's overrides; read once per data folder.</summary>
    public static StoreLinks For(GameEngine engine)
    {
        var dataPath = engine.App.DataPath ?? "";
        if (Cache.TryGetValue(dataPath, out var links)) return links;
        links = Load(Path.Combine(AppContext.BaseDirectory, "Content", FileName),
            string.IsNullOrEmpty(dataPath) ? null : Path.Combine(dataPath, FileName));
        Cache[dataPath] = links;
        return links;
    }

    /// <summary>
    /// Reads the shipped file, then the override file. A missing override is normal; one that does not parse, or a
    /// field that is not an absolute http(s) address, is logged and ignored, so the links keep working.
    /// </summary>
    public static StoreLinks Load(string shippedPath, string? overridePath)
    {
        var address = "https://store.example.com";
        var developer = "Brindlecove";
        Apply(shippedPath, ref address, ref developer, required: true);
        if (overridePath != null) Apply(overridePath, ref address, ref developer, required: false);
        return new StoreLinks(address, developer);
    }

    private static void Apply(string path, ref string address, ref string developer, bool required)
    {
        string text;
        try { text = File.ReadAllText(path); }
        catch (FileNotFoundException) when (!required) { return; }
        catch (DirectoryNotFoundException) when (!required) { return; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error(path + ": cannot be read: " + e.Message);
            return;
        }
        try
        {
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                Log.Error(path + ": must be a JSON object; its store settings are ignored");
                return;
            }
            if (root.TryGetProperty("storeAddress", out var a))
            {
                var s = a.ValueKind == JsonValueKind.String ? a.GetString() : null;
                if (s != null && AppServices.IsOpenableUrl(s) && Uri.TryCreate(s, UriKind.Absolute, out var u) && string.IsNullOrEmpty(u.Query) && string.IsNullOrEmpty(u.Fragment))
                    address = s;
                else Log.Error(path + ": field \"storeAddress\": must be an absolute http or https address without a query; ignored");
            }
            if (root.TryGetProperty("developerName", out var d))
            {
                var s = d.ValueKind == JsonValueKind.String ? d.GetString() : null;
                if (!string.IsNullOrWhiteSpace(s)) developer = s;
                else Log.Error(path + ": field \"developerName\": must be a non-empty text; ignored");
            }
        }
        catch (JsonException e)
        {
            Log.Error(path + ": not valid JSON: " + e.Message + "; its store settings are ignored");
        }
    }
}
