using Breachline.AdNetworks;
using Breachline.Engine;
using Breachline.Game.Tests.Scenes.Menu;

namespace Breachline.Game.Tests.Ads;

public sealed class MenuAdvertPacingTests : GameTest
{
    [Fact]
    public void Walking_through_the_menus_meets_an_interstitial_only_once_the_networks_gap_has_passed()
    {
        // The shipped fill: every network has adverts, after its own load time.
        var settings = AdSettings.LoadDefault(null);
        Assert.True(settings.InterstitialGapSeconds >= 60f);
        using var w = new MenuWorld(ads: settings, beforeLoad: e => e.Net.Override = NetReachability.ReachableViaLocalAreaNetwork);
        var hub = AdNetworkHub.Of(w.Engine);
        w.Host.StepSeconds(5f);

        // Store, selection, store, first page, settings, first page, over and over, for three minutes.
        var opened = new List<double>();
        var walk = new[] { "btnPlay", "btnSelect", "btnBack", "btnClose", "btnSetting", "btnBackMenu" };
        for (var i = 0; hub.Now < 185.0; i++)
        {
            w.Click(walk[i % walk.Length]);
            w.Host.StepSeconds(2f);
            if (!hub.Overlay.IsShowing) continue;
            opened.Add(hub.Now);
            // A player closes an advert as soon as it lets them.
            w.Host.StepSeconds(settings.InterstitialCloseSeconds + 0.1f);
            Assert.True(hub.Overlay.Close());
        }

        // The first selection visit has its advert; the rest of the pages changes wait out the gap.
        Assert.Equal(2, opened.Count);
        Assert.InRange(opened[0], 5.0, 10.0);
        Assert.InRange(opened[1] - opened[0], settings.InterstitialGapSeconds, settings.InterstitialGapSeconds + 30.0);
    }
}
