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
    public const string FileName = BuildSettings.FileName;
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

    /// <summary>The links of the engine's build settings (read once at start).</summary>
    public static StoreLinks For(GameEngine engine) => From(engine.Build);

    public static StoreLinks From(BuildSettings build) => new(build.StoreAddress, build.DeveloperName);

    /// <summary>
    /// Reads the shipped file, then the override file. A missing override is normal; one that does not parse, or a
    /// field that is not an absolute http(s) address, is logged and ignored, so the links keep working.
    /// </summary>
    public static StoreLinks Load(string shippedPath, string? overridePath) => From(BuildSettings.Load(shippedPath, overridePath));
}
