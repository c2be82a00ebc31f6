using Breachline.Engine;

namespace Breachline.Game.CrossPromo;

/// <summary>
/// Where the catalogue is fetched from: a build setting ("crossPromoUrl" in Content/settings.json), which the same
/// file in the data folder may override. An empty address turns the download off; anything but an absolute
/// http(s) address is logged and ignored.
/// </summary>
public static class CrossPromoSettings
{
    public const string AddressKey = "crossPromoUrl";

    /// <summary>The catalogue's address from the engine's build settings.</summary>
    public static string CatalogueAddress(GameEngine engine) => engine.Build.CrossPromoUrl;

    /// <summary>The address from the shipped file, then the override file (either may be missing).</summary>
    public static string Load(string shippedPath, string? overridePath) => BuildSettings.Load(shippedPath, overridePath).CrossPromoUrl;
}
