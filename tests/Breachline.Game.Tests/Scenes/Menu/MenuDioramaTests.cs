/*
 * Checks that the diorama is shown with the first menu page and hidden with it: a button that
 * opens another page hides both, and closing that page brings both back.
 */
namespace Breachline.Game.Tests.Scenes.Menu;

public sealed class MenuDioramaTests : GameTest
{
    [Theory]
    [InlineData("btnPlay", "btnClose")]
    [InlineData("btnQuit", "btnNo")]
    public void TheYardShowsBehindTheFirstPageOnlyAndComesBackWithIt(string open, string close)
    {
        using var w = new MenuWorld();
        Assert.True(w.Shown("firstMenu"));
        Assert.True(w.Shown("MenuDiorama"));
        w.Click(open);
        Assert.False(w.Shown("firstMenu"));
        Assert.False(w.Shown("MenuDiorama"));
        w.Click(close);
        Assert.True(w.Shown("firstMenu"));
        Assert.True(w.Shown("MenuDiorama"));
    }
}
