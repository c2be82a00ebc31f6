using System.Text.Json;

namespace Breachline.Engine.Services;

/// <summary>
/// The build settings, read once at start into one record: the store's address and the developer name (store
/// links), the cross-promotion catalogue's address and the remote settings address. They ship in
/// <c>Content/settings.json</c>; a <c>settings.json</c> in the data folder overrides any field it gives. A field
/// that is not what it must be is logged, naming the file and the field, and keeps the value it had; a file that
/// cannot be read or parsed is logged once and changes nothing. An empty catalogue or remote settings address
/// means none (offline defaults).
/// </summary>
public sealed record BuildSettings
{
    public const string FileName = "settings.json";
    public const string DefaultStoreAddress = "https://store.example.com";
    public const string DefaultDeveloperName = "Brindlecove";

    public string StoreAddress { get; init; } = DefaultStoreAddress;
    public string DeveloperName { get; init; } = DefaultDeveloperName;

    /// <summary>"crossPromoUrl": where the cross-promotion catalogue is fetched from; empty for none.</summary>
    public string CrossPromoUrl { get; init; } = "";

    /// <summary>"remoteSettingsUrl": where the remote settings document is fetched from; empty for none.</summary>
    public string RemoteSettingsUrl { get; init; } = "";

    /// <summary>The defaults of a build with no settings file.</summary>
    public static readonly BuildSettings Defaults = new();

    /// <summary>The shipped file in <paramref name="contentPath"/>, then the data folder's override, if any.</summary>
    public static BuildSettings FromFolders(string contentPath, string? dataPath) =>
        Load(Path.Combine(contentPath, FileName), string.IsNullOrEmpty(dataPath) ? null : Path.Combine(dataPath, FileName));

    /// <summary>Reads <paramref name="shippedPath"/> (it should be there) and then <paramref name="overridePath"/> (it may be missing).</summary>
    public static BuildSettings Load(string shippedPath, string? overridePath)
    {
        var s = Apply(Defaults, shippedPath, required: true);
        return overridePath == null ? s : Apply(s, overridePath, required: false);
    }

    private static BuildSettings Apply(BuildSettings s, string path, bool required)
    {
        var read = DataFileReader.ReadText(path, DataFileKind.Settings);
        if (read.State == DataFileState.Missing)
        {
            if (required) Log.Error("Build settings: " + path + " is missing; using the built-in settings.");
            return s;
        }
        if (!read.Ok)
        {
            Log.Error("Build settings: " + path + " " + read.Problem + "; its settings are ignored.");
            return s;
        }
        JsonDocument doc;
        try { doc = JsonDocument.Parse(read.Text!, new JsonDocumentOptions { MaxDepth = 8, CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }); }
        catch (JsonException e)
        {
            Log.Error("Build settings: " + path + " is not valid JSON (" + e.Message + "); its settings are ignored.");
            return s;
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                Log.Error("Build settings: " + path + " must be a JSON object; its settings are ignored.");
                return s;
            }
            if (Text(root, path, "storeAddress") is { } store)
            {
                if (AppServices.IsOpenableUrl(store) && Uri.TryCreate(store, UriKind.Absolute, out var u) && string.IsNullOrEmpty(u.Query) && string.IsNullOrEmpty(u.Fragment))
                    s = s with { StoreAddress = store };
                else Bad(path, "storeAddress", "an absolute http or https address without a query");
            }
            if (Text(root, path, "developerName") is { } developer)
            {
                if (!string.IsNullOrWhiteSpace(developer)) s = s with { DeveloperName = developer };
                else Bad(path, "developerName", "a non-empty text");
            }
            if (Address(root, path, "crossPromoUrl") is { } promo) s = s with { CrossPromoUrl = promo };
            if (Address(root, path, "remoteSettingsUrl") is { } remote) s = s with { RemoteSettingsUrl = remote };
            return s;
        }
    }

    private static string? Text(JsonElement root, string path, string field)
    {
        if (!root.TryGetProperty(field, out var e)) return null;
        if (e.ValueKind == JsonValueKind.String) return e.GetString();
        Bad(path, field, "a text");
        return null;
    }

    private static string? Address(JsonElement root, string path, string field)
    {
        var s = Text(root, path, field);
        if (s == null) return null;
        if (s.Length == 0 || AppServices.IsOpenableUrl(s)) return s;
        Bad(path, field, "an absolute http or https address or empty");
        return null;
    }

    private static void Bad(string path, string field, string expected) =>
        Log.Error("Build settings: " + path + ": field \"" + field + "\" must be " + expected + "; ignored.");
}
