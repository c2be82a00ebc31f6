/*
 * Watches the menu's cloud band and checks that it keeps clear of the interface. The drift test
 * projects the puffs through the main camera and compares them with UI rectangles, so both must be
 * in the same pixel coordinates, with y growing downward. The other test clicks through the store
 * and quit screens and checks that the band is hidden and comes back with the same clouds.
 */
using System.Numerics;
using Breachline.Engine;
using Breachline.Game.Scenery;

namespace Breachline.Game.Tests.Scenes.Menu;

public sealed class MenuCloudsTests : GameTest
{
    private static Camera MainCamera(MenuWorld w) => w.Engine.FindByName("Main Camera")!.GetComponent<Camera>()!;

    /// <summary>The screen box of one puff: its centre and half its world size, projected.</summary>
    private static (float Left, float Top, float Right, float Bottom) ScreenBox(Camera cam, Transform puff, float bandScale)
    {
        // Half size is local scale × band scale ÷ 2: a puff of 4 under a band of 3 gives 6. The
        // cloud between them is left out, so its own scale must be 1. The +Y corner becomes Top
        // because screen y runs downward.
        var half = puff.LocalScale * bandScale * 0.5f;
        var c = puff.Position;
        var a = cam.WorldToScreenPoint(c + new Vector3(-half.X, half.Y, 0f));
        var b = cam.WorldToScreenPoint(c + new Vector3(half.X, -half.Y, 0f));
        return (a.X, a.Y, b.X, b.Y);
    }

    private static RectTransform RectOf(MenuWorld w, string name) => w.Engine.FindByNameIncludingInactive(name)!.GetComponent<RectTransform>()!;

    [Fact]
    public void CloudsDriftBetweenTheCoinBalanceAndTheTaglineAndLeaveBehindTheOpaqueButtonColumn()
    {
        using var w = new MenuWorld();
        var cam = MainCamera(w);
        var band = w.Parts.Clouds;
        var scale = band.Transform.LocalScale.X;
        var column = RectOf(w, "MenuColumn");
        var columnRight = column.ScreenRect.XMax;
        // Leaving puffs are hidden by being behind the column, which works only while its alpha is
        // 1.
        Assert.Equal(1f, column.Object.GetComponent<UiImage>()!.Color.A);
        var coinBottom = RectOf(w, "main_coinBox").ScreenRect.YMax;
        var taglineTop = RectOf(w, "Tagline").ScreenRect.Y;

        // New clouds come in past the right edge, not out of the open backdrop.
        var spawn = cam.WorldToScreenPoint(Vector3.Transform(new Vector3(EnvironmentScript.SpawnX, 3f, 0f), band.Transform.LocalToWorld));
        Assert.True(spawn.X > 1280f + 120f, "clouds appear in view at x " + spawn.X);

        var seen = 0;
        for (var frame = 0; frame < 1200; frame++)
        {
            w.Host.Step();
            // Checking frames 0, 20 and so on up to 1180 gives 60 samples of the run.
            if (frame % 20 != 0) continue;
            for (var i = 0; i < band.Transform.ChildCount; i++)
            {
                var cloud = band.Transform.GetChild(i);
                for (var p = 0; p < cloud.ChildCount; p++)
                {
                    var box = ScreenBox(cam, cloud.GetChild(p), scale);
                    seen++;
                    Assert.True(box.Top > coinBottom && box.Bottom < taglineTop,
                        $"a puff at y {box.Top}–{box.Bottom} reaches the coin balance (to {coinBottom}) or the tagline (from {taglineTop})");
                }
                // A cloud is removed when its centre passes the leave line; by then every puff of it is behind the column.
                if (cloud.LocalPosition.X <= CloudScript.LeaveX + 0.5f)
                    for (var p = 0; p < cloud.ChildCount; p++)
                        Assert.True(ScreenBox(cam, cloud.GetChild(p), scale).Right < columnRight, "a leaving cloud still shows right of the column");
            }
        }
        // Guards against a pass with no clouds, where the loops would check nothing.
        Assert.True(seen > 0);
    }

    [Theory]
    [InlineData("btnPlay", "btnClose")]
    [InlineData("btnQuit", "btnNo")]
    public void TheCloudsArePutAwayUnderTheStoreAndTheQuitCoverAndComeBackAfter(string open, string close)
    {
        using var w = new MenuWorld();
        w.Host.Step();
        var band = w.Parts.Clouds.Object;
        Assert.True(band.ActiveInHierarchy);
        var clouds = band.Transform.ChildCount;
        Assert.True(clouds > 0);
        w.Click(open);
        Assert.False(band.ActiveInHierarchy);
        w.Click(close);
        Assert.True(w.Shown("firstMenu"));
        Assert.True(band.ActiveInHierarchy);
        // An equal count shows that the clouds were put away with the band, not destroyed or added
        // to while it was off.
        Assert.Equal(clouds, band.Transform.ChildCount);
    }
}
