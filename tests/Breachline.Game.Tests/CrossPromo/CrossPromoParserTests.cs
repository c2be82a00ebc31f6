/*
 * Feeds single catalogue entries to the parser and checks whether each is accepted and, if not,
 * that the reason names the offending field.
 */
using System.Text.Json;
using Breachline.Game.CrossPromo;

namespace Breachline.Game.Tests.CrossPromo;

public sealed class CrossPromoParserTests
{
    /// <summary>
    /// An empty title is accepted but a missing one is refused, a numeric Id is not converted to
    /// text, and a file address is no valid icon.
    /// </summary>
    [Theory]
    [InlineData("""{"AppTitle":"Other Game","IconUrl":"https://cdn.test/a.jpg","Id":"com.other"}""", true, "")]
    [InlineData("""{"AppTitle":"","IconUrl":"https://cdn.test/a.png","Id":"com.other"}""", true, "")]
    [InlineData("""{"AppTitle":"A","IconUrl":"file:///etc/passwd","Id":"com.other"}""", false, "IconUrl")]
    [InlineData("""{"AppTitle":"A","IconUrl":"https://cdn.test/a.png","Id":7}""", false, "Id")]
    [InlineData("""{"IconUrl":"https://cdn.test/a.png","Id":"x"}""", false, "AppTitle")]
    [InlineData("""["AppTitle"]""", false, "not an object")]
    public void ParseItem_reads_one_entry_and_names_the_field_it_refuses(string json, bool ok, string named)
    {
        using var doc = JsonDocument.Parse(json);
        Assert.Equal(ok, CrossPromoParser.parseItem(doc.RootElement, out var item, out var reason));
        // Both accepted rows carry this Id.
        if (ok) Assert.Equal("com.other", item.Id);
        else Assert.Contains(named, reason);
    }
}
