/*
 * Drives the level selection page of the menu: which levels and chapters are open, which one
 * glows, how the objective is typed out, and how the mission is started or the page left.
 * OpenSelection walks from the first menu through the store to the page, with an optional stored
 * profile and mission list that must be given before the menu is built. The small readers below it
 * turn button children and text labels into facts to assert. The player's choice ends up in the
 * static GlobalConstant fields, so the tests check those as well as the screen.
 */
using Breachline.Engine;
using Breachline.Game.Frontend;
using Breachline.Game.State;
using Breachline.Game.Tests.Scenes.Menu;

namespace Breachline.Game.Tests.Frontend;

public sealed class LevelSelectionTests : GameTest
{
    /// <summary>Opens the selection the way a player does: play, then select in the store.</summary>
    private static MenuWorld OpenSelection(Action<PreferenceStore>? profile = null, IReadOnlyList<MissionBrief>? missions = null)
    {
        var w = new MenuWorld(profile, missions);
        w.Click("btnPlay");
        w.Click("btnSelect");
        Assert.True(w.Shown("levelSelection"));
        return w;
    }

    private static ChapterData Chapter(MenuWorld w, int c) => w.Parts.Selection.levelData.chapterData[c];

    /// <summary>
    /// A level counts as open only if its button can be pressed and its lock, child 1, is hidden.
    /// The child positions used here and in Glow are pinned by the last test of this class.
    /// </summary>
    private static bool Open(ChapterData c, int level) => c.levelButtons[level]!.Interactable && !c.levelButtons[level]!.Transform.GetChild(1).Object.ActiveSelf;

    private static bool Glow(ChapterData c, int level) => c.levelButtons[level]!.Transform.GetChild(2).Object.ActiveSelf;

    /// <summary>
    /// The objective is read from slot 2, the chapter slot that the campaign is played on, so it
    /// shows however much has been typed so far.
    /// </summary>
    private static string Typed(MenuWorld w) => Chapter(w, 2).levelObjective[0]!.Text;

    /// <summary>
    /// A stored value of -1 means the key is not written at all, which must act like 0: only the
    /// first level is open. With 2 stored, levels 0 to 2 are open and level 2 glows and is
    /// selected.
    /// </summary>
    [Theory]
    [InlineData(-1, 0)]
    [InlineData(1, 1)]
    [InlineData(2, 2)]
    public void TheScreenOpensTheLevelsReachedAndSelectsTheHighest(int stored, int selected)
    {
        // Capturing starts before the page is opened because the expected lines are logged while
        // it opens.
        using var cap = Log.Capture();
        using var w = OpenSelection(p => { if (stored >= 0) p.SetInt("UnlockChp2Level", stored); });
        var c = Chapter(w, 2);
        for (var i = 0; i < c.levelButtons.Length; i++)
        {
            Assert.Equal(i <= selected, Open(c, i));
            Assert.Equal(i == selected, Glow(c, i));
        }
        Assert.Equal(selected, GlobalConstant.selectedlevel);
        Assert.Equal(2, GlobalConstant.currentChapterPlay);
        Assert.Contains("chapterUnlock3", cap.Infos);
        Assert.Contains("unlocklevel" + selected, cap.Infos);
        w.Host.StepSeconds(3f);
        Assert.Equal(w.Missions[selected].Objective, Typed(w));
    }

    /// <summary>
    /// Missions 0 to 5 belong to the first operation and 6 to 11 to the second. A stored 7 means
    /// missions 0 to 6 are won, so the first shows 6 / 6 and the second 1 / 6. With nothing stored
    /// the second operation is still locked.
    /// </summary>
    [Theory]
    [InlineData(-1, "0 / 6", "LOCKED")]
    [InlineData(7, "6 / 6", "1 / 6")]
    public void TheCampaignListsEveryMissionOnceGroupedIntoOperationsWithTheirProgress(int stored, string first, string second)
    {
        var missions = Enumerable.Range(0, 12).Select(i => new MissionBrief("M" + i, "Do " + i + ".", 1, 0, Operation: i < 6 ? "Dustline" : "Saltwater")).ToArray();
        using var w = OpenSelection(p => { if (stored >= 0) p.SetInt("UnlockChp2Level", stored); }, missions);
        // Only buttons active in the hierarchy count, since the three chapters each hold their own
        // set of level buttons and a second visible list would show up here as duplicates.
        var shown = w.Parts.Selection.Object.GetComponentsInChildren<UiButton>()
            .Where(b => b.Object.ActiveInHierarchy && b.Object.Name.StartsWith("level", StringComparison.Ordinal)).Select(b => b.Object.Name).ToList();
        Assert.Equal(missions.Length, shown.Count);
        Assert.Equal(missions.Length, shown.Distinct().Count());
        UiText Label(string name) => w.Parts.Selection.Object.GetComponentsInChildren<UiText>().Single(t => t.Object.Name == name);
        Assert.Equal("OPERATION DUSTLINE", Label("Operation0").Text);
        Assert.Equal("OPERATION SALTWATER", Label("Operation1").Text);
        Assert.Equal(first, Label("OperationProgress0").Text);
        Assert.Equal(second, Label("OperationProgress1").Text);
        // The won missions' tiles carry a tick, the others none.
        var won = Math.Max(0, stored);
        // A tick is identified by its parent tile's name. Both lists are sorted the same way
        // before comparing, so the order in which components are found does not matter.
        var ticked = w.Parts.Selection.Object.GetComponentsInChildren<UiText>()
            .Where(t => t.Object.Name == "Cleared" && t.Object.ActiveInHierarchy).Select(t => t.Transform.Parent!.Object.Name).Order().ToArray();
        Assert.Equal(Enumerable.Range(0, won).Select(i => "level" + i).Order().ToArray(), ticked);
        // A new player starts at the beginning: the first mission, on the slot the mission controller advances.
        Assert.Equal(stored < 0 ? 0 : stored, GlobalConstant.selectedlevel);
        Assert.Equal(2, GlobalConstant.currentChapterPlay);
    }

    [Fact]
    public void TypingTakesAtLeastAFrameAndTwentyMillisecondsALetterAndGoesOnWhileTimeIsFrozen()
    {
        var statement = new string('x', 50);
        using var w = OpenSelection(missions: [new MissionBrief("Long", statement, 1, 0)]);
        // With game time frozen, only a typist that runs on real time can finish.
        w.Engine.Clock.TimeScale = 0f;
        var start = w.Engine.Clock.RealtimeSinceStartup;
        var frames = 0;
        while (Typed(w).Length < statement.Length && frames < 1000)
        {
            w.Host.Step();
            frames++;
        }
        Assert.Equal(statement, Typed(w));
        // The first letter is there as soon as the page opens, so 49 of the 50 remain: at least 49
        // frames, and 49 * 0.02 = 0.98 seconds.
        Assert.True(frames >= 49, "took " + frames + " frames");
        Assert.True(w.Engine.Clock.RealtimeSinceStartup - start >= 0.98f);
        // The loop gives up at 1000 frames, so a stalled typist ends in a failed assertion and not
        // in an endless test.
        Assert.True(frames < 200, "typing stalled at time scale 0");
    }

    [Fact]
    public void TheObjectiveIsTypedInThePlayersLanguage()
    {
        var missions = MissionBriefs.Shipped();
        // The menu is built directly, not through OpenSelection, because the language has to be
        // set before the page opens and starts typing.
        using var w = new MenuWorld(missions: missions);
        var localiser = Kits.Localisation.Localiser.For(w.Engine);
        Assert.True(localiser.SetLanguage("Chinese"));
        var chinese = localiser.Translate(missions[0].Objective);
        // Without this the test would also pass on a table that left the objective in English.
        Assert.NotEqual(missions[0].Objective, chinese);
        w.Click("btnPlay");
        w.Click("btnSelect");
        Assert.Equal(chinese[..1], Typed(w));
        w.Host.StepSeconds(4f);
        Assert.Equal(chinese, Typed(w));
    }

    [Fact]
    public void ALevelPressDuringTypingStartsTheNewStatementFromItsFirstLetter()
    {
        using var w = OpenSelection(p => p.SetInt("UnlockChp2Level", 2));
        w.Click("level0");
        w.Host.Step(3);
        Assert.StartsWith(Typed(w), w.Missions[0].Objective);
        // An empty text is a prefix of any objective, so the check above proves something only
        // together with this one.
        Assert.NotEmpty(Typed(w));
        w.Click("level1");
        // The old statement must be dropped at once: right after the press the text is exactly the
        // new objective's first letter, with nothing left over from level 0.
        Assert.Equal(w.Missions[1].Objective[..1], Typed(w));
        w.Host.StepSeconds(3f);
        Assert.Equal(w.Missions[1].Objective, Typed(w));
        Assert.Equal(1, GlobalConstant.selectedlevel);
        Assert.True(Glow(Chapter(w, 2), 1));
        Assert.False(Glow(Chapter(w, 2), 0));
    }

    /// <summary>
    /// Two progress keys are set apart on purpose, chapter 0 at level 1 and slot 2 at level 0, so
    /// the assertions show which number ends up in the selection.
    /// </summary>
    [Fact]
    public void ChapterButtonZeroShowsItsListWhileTheChoiceStaysOnSlotTwo()
    {
        using var w = OpenSelection(p =>
        {
            p.SetInt("UnlockChp0Level", 1);
            p.SetInt("UnlockChp2Level", 0);
        });
        // The screen offers no way to the chapter list (the campaign lives on slot 2); the controller still serves it.
        w.Parts.Selection.chapterBtnBack();
        w.Parts.Selection.ChapterUnlock();
        Assert.True(w.Shown("chapterPannel"));
        Assert.False(w.Shown("levelSelectionPannel"));
        w.Click("chapter0");
        var c0 = Chapter(w, 0);
        Assert.True(w.Shown("chapterLevelList0"));
        Assert.True(Open(c0, 0) && Open(c0, 1));
        Assert.False(Open(c0, 2));
        Assert.Equal(0, GlobalConstant.currentChapterPlay);
        // The highlight and the selection belong to slot 2's level 1, the number chapter 0 opened up to.
        Assert.True(Glow(Chapter(w, 2), 1));
        Assert.Equal(1, GlobalConstant.selectedlevel);
        // Choosing a level moves the chapter back from 0 to slot 2, even though chapter 0's list
        // is the one on show.
        w.Parts.Selection.levelBtnClick(0);
        Assert.Equal(2, GlobalConstant.currentChapterPlay);
        Assert.Equal(0, GlobalConstant.selectedlevel);
    }

    /// <summary>
    /// A stored chapter n opens chapters 0 to n and lights n: 1 opens two and lights the second.
    /// With no stored value all three are open and none is lit.
    /// </summary>
    [Theory]
    [InlineData(-1, 3, -1)]
    [InlineData(1, 2, 1)]
    [InlineData(0, 1, 0)]
    public void ChapterUnlockOpensTheChaptersReachedAndLightsTheHighest(int stored, int open, int glow)
    {
        using var w = OpenSelection(p => { if (stored >= 0) p.SetInt("GetUnlcokChapter", stored); });
        w.Parts.Selection.ChapterUnlock();
        for (var c = 0; c < 3; c++)
        {
            Assert.Equal(c < open, Chapter(w, c).chapterBtn!.Interactable);
            Assert.Equal(c == glow, Chapter(w, c).chapterGlowBtn!.ActiveSelf);
        }
    }

    /// <summary>
    /// Pressing the button plays the go sound once, while calling SelectLoadLevel directly shows
    /// the same loading screen without it.
    /// </summary>
    [Theory]
    [InlineData("btnPlay", 1)]
    [InlineData("loader", 0)]
    public void PlayShowsTheLoadingScreenAndTheMissionSceneLoadsInTheBackground(string how, int goSounds)
    {
        using var w = OpenSelection();
        var go = w.Gos;
        if (how == "btnPlay") w.Click("btnPlay");
        else
        {
            w.Parts.Selection.SelectLoadLevel();
            w.Host.Step();
        }
        Assert.True(w.Shown("loadingScreen"));
        Assert.Equal(go + goSounds, w.Gos);
        // The menu must still be the active scene here, with the loading screen up; the mission
        // takes over within the next ten steps.
        Assert.Equal("FPS_Menu", w.Engine.Scenes.Active.Name);
        w.Host.Step(10);
        Assert.Equal("GamePlay", w.Engine.Scenes.Active.Name);
    }

    [Fact]
    public void BackReturnsToTheStoreAndTheNextVisitKeepsTheChoice()
    {
        // The highest reached level is 2, so finding 1 selected on the second visit proves the
        // page kept the player's choice and did not pick the highest again.
        using var w = OpenSelection(p => p.SetInt("UnlockChp2Level", 2));
        w.Click("level1");
        w.Click("btnBack");
        Assert.True(w.Shown("weaponPannel"));
        Assert.False(w.Shown("levelSelection"));
        w.Click("btnSelect");
        Assert.Equal(1, GlobalConstant.selectedlevel);
        Assert.True(Glow(Chapter(w, 2), 1));
    }

    /// <summary>
    /// Fixes the layout that the controller data and the Open and Glow helpers rely on: one button
    /// and one objective per mission in each chapter, with the lock at child 1 and the glow at
    /// child 2.
    /// </summary>
    [Fact]
    public void TheMenuHasALevelButtonPerMissionWithLockAndGlowChildren()
    {
        using var w = new MenuWorld(missions: MissionBriefs.Shipped());
        Assert.NotEmpty(w.Missions);
        for (var c = 0; c < 3; c++)
        {
            var chapter = Chapter(w, c);
            Assert.Equal(w.Missions.Count, chapter.levelButtons.Length);
            Assert.Equal(w.Missions.Select(m => m.Objective), chapter.objectivs);
            foreach (var b in chapter.levelButtons)
            {
                Assert.Equal("Lock", b!.Transform.GetChild(1).Object.Name);
                Assert.Equal("Glow", b.Transform.GetChild(2).Object.Name);
            }
        }
    }
}
