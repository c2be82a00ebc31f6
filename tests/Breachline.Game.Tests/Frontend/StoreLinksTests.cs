/*
 * Checks how store page addresses are built and how their settings are read from two JSON files,
 * the second overriding the first field by field. The file test rewrites the override in one
 * temporary folder, so its steps depend on their order.
 */
using Breachline.Engine;
using Breachline.Game.Frontend;

namespace Breachline.Game.Tests.Frontend;

public sealed class StoreLinksTests : GameTest
{
    /// <summary>
    /// The first two rows give the same address, so a slash at the end of the store address makes
    /// no difference.
    /// </summary>
    [Theory]
    [InlineData("https://s.test", "com.a.b", "https://s.test/store/apps/details?id=com.a.b")]
    [InlineData("https://s.test/", "com.a.b", "https://s.test/store/apps/details?id=com.a.b")]
    [InlineData("https://s.test", "a&id=evil#x", "https://s.test/store/apps/details?id=a%26id%3Devil%23x")]
    [InlineData("https://s.test", "a b/c", "https://s.test/store/apps/details?id=a%20b%2Fc")]
    public void TheDetailsPageCarriesTheIdentifierEscaped(string store, string id, string expected) =>
        Assert.Equal(expected, new StoreLinks(store, "Dev").DetailsPage(id));

    [Fact]
    public void TheDataFolderOverridesOnlyTheFieldsItGivesAndBadOnesAreLoggedAndIgnored()
    {
        var dir = Path.Combine(Path.GetTempPath(), "breachline-links-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var shipped = Path.Combine(dir, "shipped.json");
            File.WriteAllText(shipped, """{ "storeAddress": "https://a.test", "developerName": "Maker" }""");
            var over = Path.Combine(dir, "over.json");

            // The override file does not exist yet, so the shipped values stand alone.
            Assert.Equal("https://a.test/store/apps/developer?id=Maker", StoreLinks.Load(shipped, over).DeveloperPage());

            File.WriteAllText(over, """{ "developerName": "Other Maker" }""");
            Assert.Equal("https://a.test/store/apps/developer?id=Other%20Maker", StoreLinks.Load(shipped, over).DeveloperPage());

            // Opened after the good loads, so the count below covers only the three bad overrides:
            // a script scheme, an address with a query, and broken JSON. Each logs one error and
            // leaves the shipped address in force.
            using var cap = Log.Capture();
            File.WriteAllText(over, """{ "storeAddress": "javascript:alert(1)" }""");
            Assert.Equal("https://a.test", StoreLinks.Load(shipped, over).StoreAddress);
            File.WriteAllText(over, """{ "storeAddress": "https://b.test/?q=1" }""");
            Assert.Equal("https://a.test", StoreLinks.Load(shipped, over).StoreAddress);
            File.WriteAllText(over, "{ not json");
            Assert.Equal("https://a.test", StoreLinks.Load(shipped, over).StoreAddress);
            Assert.Equal(3, cap.Errors.Count());
        }
        finally { Directory.Delete(dir, recursive: true); }
    }
}
