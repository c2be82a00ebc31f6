/*
 * Checks that the menu can be used from the keyboard alone: Esc goes back one page, the arrows
 * move the selection and Enter presses it. Each test opens a MenuWorld, reaches a page by clicking
 * buttons by name, then taps the standard inputs and looks at which panels are shown. Two cases
 * cover Esc being held back, by a loading mission and by an open key prompt.
 */
using Breachline.Engine;
using Breachline.Game.Tests.Scenes.Menu;

namespace Breachline.Game.Tests.Frontend;

public sealed class MenuNavigationTests : GameTest
{
    /// <summary>
    /// Each row gives the clicks that reach a page, then what Esc must show and hide. On the first
    /// menu, with no clicks, Esc opens the quit page, and on the quit page it returns to the first
    /// menu. In the last row it closes only the error, leaving the store's buy button visible.
    /// </summary>
    [Theory]
    [InlineData(new[] { "btnPlay" }, "firstMenu", "weaponPannel")]
    [InlineData(new[] { "btnSetting" }, "firstMenu", "settingPannel")]
    [InlineData(new[] { "btnFreeCoins" }, "firstMenu", "watchVideoPannel")]
    [InlineData(new[] { "btnQuit" }, "firstMenu", "quitPannel")]
    [InlineData(new string[0], "quitPannel", "firstMenu")]
    [InlineData(new[] { "btnPlay", "btnSelect" }, "weaponPannel", "levelSelection")]
    [InlineData(new[] { "btnPlay", "btnSelect", "btnBriefing" }, "levelSelection", "missionObjective")]
    [InlineData(new[] { "btnPlay", "gun5", "btnBuy" }, "btnBuy", "errorPannel")]
    public void EscPressesTheBackButtonOfThePageOnTop(string[] clicks, string shownAfter, string hiddenAfter)
    {
        using var w = new MenuWorld();
        foreach (var c in clicks) w.Click(c);
        w.Tap(StandardInputs.Cancel);
        Assert.True(w.Shown(shownAfter), shownAfter + " should be shown");
        Assert.False(w.Shown(hiddenAfter), hiddenAfter + " should be hidden");
        // Esc must not end the game, not even from the quit page.
        Assert.False(w.Engine.App.QuitRequested);
    }

    [Fact]
    public void EscIsIgnoredWhileTheMissionLoads()
    {
        using var w = new MenuWorld();
        w.Click("btnPlay");
        w.Click("btnSelect");
        w.Click("btnPlay");
        // Back reports false when it did nothing, and the selection page stays up beneath the
        // load.
        Assert.False(w.Parts.Navigator.Back());
        Assert.True(w.Shown("levelSelection"));
    }

    [Fact]
    public void EscThatCancelsAKeyPromptDoesNotAlsoLeaveTheSettings()
    {
        using var w = new MenuWorld();
        w.Click("btnSetting");
        w.Click("btnControls");
        w.Parts.Settings.Keys.Listen(0);
        w.Host.Step();
        w.Tap(StandardInputs.Cancel);
        Assert.True(w.Shown("settingPannel"));
        // A negative Listening means no key prompt is open. The first Esc is used up by the
        // prompt, so it takes a second one to leave the page.
        Assert.True(w.Parts.Settings.Keys.Listening < 0);
        w.Tap(StandardInputs.Cancel);
        Assert.True(w.Shown("firstMenu"));
    }

    [Fact]
    public void ArrowsMoveBetweenButtonsAndEnterPressesTheChosenOne()
    {
        using var w = new MenuWorld();
        // Enter with nothing chosen picks the top button; a second Enter presses it.
        w.Tap(StandardInputs.Submit);
        Assert.Equal("btnPlay", w.Engine.Ui.Selected?.Object.Name);
        w.Tap(StandardInputs.MenuDown);
        Assert.Equal("btnFreeCoins", w.Engine.Ui.Selected?.Object.Name);
        w.Tap(StandardInputs.MenuDown);
        w.Tap(StandardInputs.Submit);
        // The second step down moved on from the free coins button to settings, which is what
        // Enter opened.
        Assert.True(w.Shown("settingPannel"));
        Assert.False(w.Shown("firstMenu"));
    }

    [Fact]
    public void MenuNavigationIsSwitchedOffWhenTheMenuSceneGoes()
    {
        using var w = new MenuWorld();
        // The switch belongs to the engine's UI, which outlives the scene, so the menu has to turn
        // it off when it is unloaded.
        Assert.True(w.Engine.Ui.KeyboardNavigation);
        w.Engine.Scenes.Load(3);
        w.Host.Step(2);
        Assert.False(w.Engine.Ui.KeyboardNavigation);
    }
}
