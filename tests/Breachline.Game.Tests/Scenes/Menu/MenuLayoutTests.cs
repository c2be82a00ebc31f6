using Breachline.Engine;

namespace Breachline.Game.Tests.Scenes.Menu;

public sealed class MenuLayoutTests : GameTest
{
    private static UiRect Box(SceneObject o) => o.GetComponent<RectTransform>()!.ScreenRect;

    [Fact]
    public void TheBriefingsButtonsAreOneSizeOnOneRowAndItsCardsFillThePageEvenly()
    {
        using var w = new MenuWorld();
        w.Click("btnPlay");
        w.Click("btnSelect");
        w.Click("btnBriefing");
        var back = Box(w.Button("btnBackBriefing").Object);
        var go = Box(w.Button("btnGO").Object);
        Assert.Equal((back.Width, back.Height, back.Y), (go.Width, go.Height, go.Y));
        Assert.Equal(back.X, 1280f - go.XMax, 1);

        var mission = Box(w.Engine.FindByName("BriefingCard")!);
        var targets = Box(w.Engine.FindByName("TargetsCard")!);
        Assert.Equal(mission.X, 1280f - targets.XMax, 1);
        Assert.Equal((mission.Y, mission.Height), (targets.Y, targets.Height));
        Assert.True(mission.XMax <= targets.X, "the cards overlap");
        // The counts the objective shows sit in the right-hand card.
        foreach (var count in new[] { "missionText", "PlantBombText" })
        {
            var r = Box(w.Engine.FindByName(count)!);
            Assert.True(r.X >= targets.X && r.XMax <= targets.XMax, count + " is outside the targets card");
        }
    }

    [Fact]
    public void EachOffersVideoCounterIsOneWeightSizeAndLine()
    {
        using var w = new MenuWorld();
        w.Click("btnFreeCoins");
        for (var i = 1; i <= 4; i++)
        {
            var card = w.Engine.FindByName("Offer" + i)!.Transform;
            var parts = new[] { "watchvideoCount", "Of", "TotalWatchVideoText" }
                .Select(n => Enumerable.Range(0, card.ChildCount).Select(c => card.GetChild(c).Object).Single(o => o.Name == n)).ToArray();
            var texts = parts.Select(o => o.GetComponent<UiText>()!).ToArray();
            Assert.All(texts, t => Assert.Equal((texts[0].Bold, texts[0].FontSize), (t.Bold, t.FontSize)));
            var rects = parts.Select(Box).ToArray();
            Assert.All(rects, r => Assert.Equal((rects[0].Y, rects[0].Height), (r.Y, r.Height)));
        }
    }
}
