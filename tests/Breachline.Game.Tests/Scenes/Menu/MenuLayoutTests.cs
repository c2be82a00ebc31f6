/*
 * Drives the real menu pages headlessly and reads back where things were laid out and what their
 * texts say. A test builds a MenuWorld, clicks through to a page, then compares screen rectangles
 * or component values. Three of the tests reach the briefing through the same clicks, btnPlay,
 * btnSelect and btnBriefing, in that order; the fourth opens the free coins page. Box gives an
 * object's rectangle on the screen, and Named finds a part of the briefing.
 */
using Breachline.Engine;
using Breachline.Game.Frontend;
using Breachline.Game.Mission;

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
        // Equal side margins on a 1280 wide screen, to one decimal: a left button starting at 40
        // needs a right one ending at 1240.
        Assert.Equal(back.X, 1280f - go.XMax, 1);

        var mission = Box(w.Engine.FindByName("BriefingCard")!);
        var targets = Box(w.Engine.FindByName("TargetsCard")!);
        Assert.Equal(mission.X, 1280f - targets.XMax, 1);
        Assert.Equal((mission.Y, mission.Height), (targets.Y, targets.Height));
        Assert.True(mission.XMax <= targets.X, "the cards overlap");
        // The counts the objective shows sit in the right-hand card.
        foreach (var count in new[] { "missionText", "PlantBombText", "briefTimeText" })
        {
            var r = Box(Named(w, count));
            Assert.True(r.X >= targets.X && r.XMax <= targets.XMax, count + " is outside the targets card");
        }
    }

    /// <summary>
    /// Inactive objects are searched too, because rows that a mission does not use are switched
    /// off. Single throws when the name is missing or appears twice under the panel.
    /// </summary>
    private static SceneObject Named(MenuWorld w, string name) =>
        w.Engine.FindByName("missionObjective")!.GetComponentsInChildren<RectTransform>(includeInactive: true).Single(r => r.Object.Name == name).Object;

    /// <summary>
    /// A mission, the rows it must show and its tip. The rows are listed from top to bottom, since
    /// the test compares them in order and measures the steps between neighbours.
    /// </summary>
    public static readonly TheoryData<MissionBrief, string[], string> Kinds = new()
    {
        { new MissionBrief("Sweep", "Eliminate 3.", 3, 0), ["KillRow"], "Take out every hostile in the area. Grenades clear cover." },
        { new MissionBrief("Depot", "Blow the wall.", 4, 2), ["KillRow", "ChargeRow"], "Plant a charge at each marked wall, then get clear before it blows." },
        { new MissionBrief("Village", "Clear it in time.", 4, 0, LevelType.Both, 150f), ["KillRow", "TimeRow"], "Clear the area before the countdown ends." },
        { new MissionBrief("Convoy", "Reach them.", 3, 0, LevelType.TimeBase, 120f), ["TimeRow"], "Reach the hostages before the countdown ends. Fight only when you must." },
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void TheBriefingShowsOnlyTheRowsAndTipOfTheMissionsKindStackedFromTheTop(MissionBrief mission, string[] rows, string tip)
    {
        using var w = new MenuWorld(missions: [mission]);
        w.Click("btnPlay");
        w.Click("btnSelect");
        w.Click("btnBriefing");
        w.Host.Step();
        var all = new[] { "KillRow", "ChargeRow", "TimeRow" };
        // Filtering the full list keeps its order, so this fails on a missing row, an extra row or
        // expected rows listed out of order.
        Assert.Equal(rows, all.Where(r => Named(w, r).ActiveSelf));
        var tops = rows.Select(r => Box(Named(w, r)).Y).ToArray();
        // Starts at the second row, so a mission with a single row has no gap to measure.
        for (var i = 1; i < tops.Length; i++) Assert.Equal(MissionBriefRows.RowStep, tops[i] - tops[i - 1], 0.01f);
        Assert.Equal(tip, Named(w, "Tip").GetComponent<UiText>()!.Text);
        if (rows.Contains("TimeRow")) Assert.Equal(MissionBriefRows.Clock(mission.Seconds), Named(w, "briefTimeText").GetComponent<UiText>()!.Text);
    }

    [Fact]
    public void TheBriefingsLoadoutIsTheGunChosenInTheStoreEachTimeItOpens()
    {
        using var w = new MenuWorld();
        Breachline.Game.State.GameData.Instance.SetSelectedGun(2);
        w.Click("btnPlay");
        w.Click("btnSelect");
        w.Click("btnBriefing");
        var names = w.Parts.Store.ItemName;
        Assert.Equal(names[0], Named(w, "LoadoutGun").GetComponent<UiText>()!.Text);
        w.Click("btnBackBriefing");
        // Changed while the briefing is closed: a text filled in only at the first opening would
        // still show the earlier gun.
        Breachline.Game.State.GameData.Instance.SetSelectedGun(3);
        w.Click("btnBriefing");
        Assert.Equal(names[3], Named(w, "LoadoutGun").GetComponent<UiText>()!.Text);
        Assert.NotNull(Named(w, "LoadoutPicture").GetComponent<UiImage>()!.Sprite);
    }

    [Fact]
    public void EachOffersVideoCounterIsOneWeightSizeAndLine()
    {
        using var w = new MenuWorld();
        w.Click("btnFreeCoins");
        for (var i = 1; i <= 4; i++)
        {
            var card = w.Engine.FindByName("Offer" + i)!;
            // Looked up inside the card, because the same three names recur in all four offers.
            var parts = new[] { "watchvideoCount", "Of", "TotalWatchVideoText" }
                .Select(n => card.GetComponentsInChildren<RectTransform>(includeInactive: true).Single(r => r.Object.Name == n).Object).ToArray();
            var texts = parts.Select(o => o.GetComponent<UiText>()!).ToArray();
            // The first text is the yardstick for the other two, so no fixed font size is written
            // here.
            Assert.All(texts, t => Assert.Equal((texts[0].Bold, texts[0].FontSize), (t.Bold, t.FontSize)));
            var rects = parts.Select(Box).ToArray();
            Assert.All(rects, r => Assert.Equal((rects[0].Y, rects[0].Height), (r.Y, r.Height)));
        }
    }
}
