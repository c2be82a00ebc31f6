/*
 * Loads the whole menu with and without a stored promo catalogue and checks whether the promo
 * window appears on the first page and opens the right store page.
 */
using Breachline.Game.CrossPromo;
using Breachline.Game.Tests.Scenes.Menu;

namespace Breachline.Game.Tests.CrossPromo;

public sealed class MenuPromoTests : GameTest
{
    [Fact]
    public void TheMenusFirstPageShowsTheStoredAppAndItsButtonOpensThatAppsStorePage()
    {
        // The files have to be in place before the menu loads, so that the handler finds a stored
        // catalogue and image when it starts.
        using var w = new MenuWorld(beforeLoad: e =>
        {
            e.App.Files.WriteAllText(SelfCrossPromotionHandler.DescriptorFileName,
                PromoWorld.Catalogue(2, ("com.maker.other", "http://127.0.0.1/other.png")));
            // Index 0 matches the only app in the catalogue, and the width of 32 is how the test
            // recognises this image below.
            e.App.Files.WriteAllBytes(SelfCrossPromotionHandler.ImageFileName(0), TestPng.Solid(32, 32));
        });
        w.Host.Step(3);

        Assert.True(w.Shown("firstMenu"));
        Assert.True(w.Shown("PromoWindow"));
        var handler = w.Engine.FindObjectOfType<SelfCrossPromotionHandler>()!;
        Assert.Equal("firstMenu", handler.Transform.Parent!.Object.Name);
        Assert.Equal(32, handler.PromoImage!.Sprite!.Texture.Width);

        w.Button("OkBtn").Click();
        Assert.Contains("https://store.example.com/store/apps/details?id=com.maker.other", w.Opener.Opened);
    }

    [Fact]
    public void WithNothingStoredTheMenuShowsNoPromoPanel()
    {
        using var w = new MenuWorld();
        w.Host.Step(3);
        Assert.True(w.Shown("firstMenu"));
        Assert.False(w.Shown("PromoWindow"));
    }
}
