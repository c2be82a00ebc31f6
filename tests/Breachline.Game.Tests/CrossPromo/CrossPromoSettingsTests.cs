/*
 * Checks which catalogue address CrossPromoSettings.Load settles on when a shipped settings file
 * and an optional override are given, and how many errors it logs on the way. Each case writes its
 * files into a temporary folder of its own, which is removed afterwards.
 */
using Breachline.Engine;
using Breachline.Game.CrossPromo;

namespace Breachline.Game.Tests.CrossPromo;

public sealed class CrossPromoSettingsTests : GameTest, IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "breachline-promo-settings-" + Guid.NewGuid().ToString("N"));

    public CrossPromoSettingsTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// A key that is absent from the override leaves the shipped address in force without an error,
    /// while an empty one replaces it. A file address or a number in the override is refused with
    /// one error and the shipped address stays. A bad shipped address with no override leaves an
    /// empty result and one error.
    /// </summary>
    [Theory]
    [InlineData("""{ "crossPromoUrl": "https://a.test/c.json" }""", null, "https://a.test/c.json", 0)]
    [InlineData("""{ "crossPromoUrl": "https://a.test/c.json" }""", """{ "crossPromoUrl": "http://b.test/d.json" }""", "http://b.test/d.json", 0)]
    [InlineData("""{ "crossPromoUrl": "https://a.test/c.json" }""", """{ "crossPromoUrl": "" }""", "", 0)]
    [InlineData("""{ "crossPromoUrl": "https://a.test/c.json" }""", """{ "storeAddress": "https://s.test" }""", "https://a.test/c.json", 0)]
    [InlineData("""{ "crossPromoUrl": "https://a.test/c.json" }""", """{ "crossPromoUrl": "file:///etc/passwd" }""", "https://a.test/c.json", 1)]
    [InlineData("""{ "crossPromoUrl": "https://a.test/c.json" }""", """{ "crossPromoUrl": 5 }""", "https://a.test/c.json", 1)]
    [InlineData("""{ "crossPromoUrl": "-https://a.test" }""", null, "", 1)]
    [InlineData("""{ "storeAddress": "https://s.test" }""", null, "", 0)]
    public void TheAddressComesFromTheBuildSettingsAndTheDataFolderMayOverrideIt(string shipped, string? over, string expected, int errors)
    {
        var shippedPath = Path.Combine(_dir, "shipped.json");
        File.WriteAllText(shippedPath, shipped);
        var overPath = Path.Combine(_dir, "override.json");
        // For a null case the file is not created, yet its path is still passed to Load, so a
        // missing override must not count as an error.
        if (over != null) File.WriteAllText(overPath, over);
        using var cap = Log.Capture();
        Assert.Equal(expected, CrossPromoSettings.Load(shippedPath, overPath));
        Assert.Equal(errors, cap.Errors.Count());
    }
}
