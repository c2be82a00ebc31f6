/*
 * Follows the promo panel from a settings file to an opened store page, with real downloads from a
 * local CatalogueServer. The settings file in a temporary data folder points at the server, the
 * panel built on a menu page fetches the catalogue and the icon, and the recording opener catches
 * the addresses instead of a browser.
 */
using Breachline.Engine;
using Breachline.Game.CrossPromo;

namespace Breachline.Game.Tests.CrossPromo;

public sealed class CrossPromoPanelTests : GameTest, IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "breachline-promo-panel-" + Guid.NewGuid().ToString("N"));
    private readonly CatalogueServer _server = new();

    public CrossPromoPanelTests()
    {
        // The handler keeps state for the whole process, so it is reset before each test to keep
        // one from affecting the next.
        SelfCrossPromotionHandler.ResetProcessState();
        Directory.CreateDirectory(_dir);
    }

    public void Dispose()
    {
        _server.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    [Fact]
    public void TheMenuPanelFetchesFromTheAddressTheDataFolderSettingsGiveAndOpensTheStoreFromBothButtons()
    {
        // This must be written before the panel is built, since the address is not passed in by
        // any other way.
        File.WriteAllText(Path.Combine(_dir, "settings.json"), "{ \"crossPromoUrl\": \"" + _server.Url("/c.json") + "\" }");
        _server.Put("/c.json", PromoWorld.Catalogue(1, ("com.other.game", _server.Url("/i.png"))));
        _server.Put("/i.png", TestPng.Solid(16, 16));
        var opener = new RecordingOpener();
        var host = new HeadlessHost(new GameEngine(new EngineOptions { DataPath = _dir, Offline = false, UrlOpener = opener }));
        var page = UiBuilder.Panel(UiBuilder.Canvas(host.Engine, "Canvas"), "firstMenu");

        var handler = CrossPromoPanel.Build(host.Engine, page);
        Assert.False(handler.PromoWindow!.ActiveSelf);

        host.Step(2);
        // The downloads run in real time, so frames are stepped until the handler is idle, with 20
        // seconds as the limit.
        host.StepWhile(() => handler.IsBusy, TimeSpan.FromSeconds(20), "the catalogue download");

        Assert.True(handler.PromoWindow.ActiveSelf);
        Assert.Equal(16, handler.PromoImage!.Sprite!.Texture.Width);
        handler.PlayBtn!.Click();
        handler.OkBtn!.Click();
        // Both buttons lead to the same page, so one click on each records the same address twice.
        Assert.Equal(["https://store.example.com/store/apps/details?id=com.other.game", "https://store.example.com/store/apps/details?id=com.other.game"], opener.Opened);
    }
}
