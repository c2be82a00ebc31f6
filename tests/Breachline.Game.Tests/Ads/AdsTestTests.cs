/*
 * Drives the AdsTest component's button methods directly, without its scene, to check that the two
 * panels trade places and that the play button leads to the mission scene.
 */
using Breachline.Game.Ads;

namespace Breachline.Game.Tests.Ads;

public class AdsTestTests : GameTest
{
    [Fact]
    public void The_test_screen_swaps_its_panels_and_loads_the_mission_scene()
    {
        var w = new AdsWorld();
        var menu = w.Engine.CreateObject("menu");
        var selection = w.Engine.CreateObject("selection");
        var screen = w.Engine.CreateObject("AdsTest").AddComponent<AdsTest>();
        screen.mainMenuPanel = menu;
        screen.selectionPanel = selection;
        screen.BtnSelection();
        Assert.Equal((false, true), (menu.ActiveSelf, selection.ActiveSelf));
        screen.BtnMainMenu();
        Assert.Equal((true, false), (menu.ActiveSelf, selection.ActiveSelf));
        screen.BtnGamePlay();
        // The active scene is read only after a step, which gives the requested load a frame to
        // happen in.
        w.Host.Step();
        Assert.Equal("GamePlay", w.Engine.Scenes.Active.Name);
    }
}
