/*
 * Checks what the UI system offers beyond hit testing: finding and clicking buttons by object
 * name, listing what is active and drawn, fading and locking groups, and moving the selection by
 * direction or key. Tests build widgets with UiFixture and mostly call f.Ui directly; input fed
 * through the pointer or the keys needs a stepped frame before its result shows. The navigation
 * tests rest on the buttons' positions, so moving a button can change the expected path.
 */
using System.Numerics;

namespace Breachline.Engine.Tests.UI;

public class UiSystemTests
{
    [Fact]
    public void ScriptedClicksFindOnlyActiveInteractableButtonsByObjectName()
    {
        var f = new UiFixture();
        var canvas = f.Canvas();
        var pause = f.Box(canvas, "pauseMenu", 0, 0, 1280, 720);
        var settings = f.Box(canvas, "settingPannel", 0, 0, 1280, 720);
        var hiddenBack = f.Button(pause, "btnBack", 0, 0);
        var shownBack = f.Button(settings, "btnBack", 0, 0);
        var locked = f.Button(settings, "btnNext", 0, 100);
        locked.Interactable = false;
        var grouped = f.Box(settings, "grouped", 0, 200, 10, 10);
        // Locks btnShop through its parent; the button's own Interactable stays untouched.
        grouped.AddComponent<CanvasGroup>().Interactable = false;
        f.Button(grouped, "btnShop", 0, 0);
        pause.SetActive(false);
        var clicked = new List<string>();
        hiddenBack.OnClick.AddListener(() => clicked.Add("pause back"));
        shownBack.OnClick.AddListener(() => clicked.Add("settings back"));

        Assert.Same(shownBack, f.Ui.FindActiveButton("btnBack"));
        Assert.True(f.Ui.ClickButton("btnBack"));
        Assert.False(f.Ui.ClickButton("btnNext"));
        Assert.False(f.Ui.ClickButton("btnShop"));
        Assert.False(f.Ui.ClickButton("nothing"));
        Assert.Null(f.Ui.FindActiveButton("btnNext"));

        // The same name now finds the other button, so the lookup goes by what is active at the
        // time of the call.
        settings.SetActive(false);
        pause.SetActive(true);
        Assert.True(f.Ui.ClickButton("btnBack"));
        Assert.Equal(["settings back", "pause back"], clicked);
    }

    [Fact]
    public void ActiveObjectsAreListedInDrawOrder()
    {
        var f = new UiFixture();
        var ad = f.Canvas("ad", sortOrder: 5);
        f.Image(ad, "close", 0, 0, 10, 10);
        var hud = f.Canvas("hud");
        var a = f.Box(hud, "a", 0, 0, 10, 10);
        f.Image(a, "a1", 0, 0, 10, 10);
        f.Box(a, "a2", 0, 0, 10, 10).SetActive(false);
        f.Image(hud, "b", 0, 0, 10, 10);
        var list = new List<SceneObject>();

        f.Ui.CollectActive(list);

        // Parents come before their children and lower canvases first, so ad follows hud although
        // it was made earlier; a2 is left out as inactive. The draw list holds graphics alone,
        // which drops hud, a and ad.
        Assert.Equal(["hud", "a", "a1", "b", "ad", "close"], list.Select(o => o.Name));
        Assert.Equal(["a1", "b", "close"], f.Ui.DrawList.Select(d => d.Graphic.Object.Name));
    }

    [Fact]
    public void CanvasGroupsFadeAndLockTheirSubtree()
    {
        var f = new UiFixture();
        var panel = f.Box(f.Canvas(), "GameOverPannel", 0, 0, 400, 400);
        var group = panel.AddComponent<CanvasGroup>();
        group.Alpha = 0.5f;
        var retry = f.Button(panel, "btnRetry", 0, 0);
        var clicks = 0;
        retry.OnClick.AddListener(() => clicks++);
        // No frame has been stepped yet, so the draw list is refreshed by hand. Its single entry
        // is the button's image, since the panel has no graphic.
        f.Ui.RefreshDrawList();
        Assert.Equal(0.5f, f.Ui.DrawList.Single().Alpha);

        group.Interactable = false;
        // This click is lost to the lock; the count of 1 below comes from the second.
        f.Click(10, 10);
        Assert.False(retry.IsInteractable);
        Assert.Equal(UiSelectionState.Disabled, retry.State);
        group.Interactable = true;
        f.Click(10, 10);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void NavigationMovesToTheNearestInteractableWidgetInTheDirectionAndSubmitClicksIt()
    {
        var f = new UiFixture();
        var canvas = f.Canvas();
        // A column of menu buttons with a locked one in the middle, and one off to the right.
        var play = f.Button(canvas, "btnPlay", 500, 100);
        var locked = f.Button(canvas, "btnLocked", 500, 200);
        locked.Interactable = false;
        var setting = f.Button(canvas, "btnSetting", 500, 300);
        var quit = f.Button(canvas, "btnQuit", 900, 120);
        var clicked = new List<string>();
        foreach (var b in new[] { play, locked, setting, quit }) b.OnClick.AddListener(() => clicked.Add(b.Name));

        Assert.True(f.Ui.MoveSelection(UiDirection.Down));       // nothing selected: the top-left widget
        Assert.Same(play, f.Ui.Selected);
        // Skips the locked button at y 200 and lands on the one at y 300.
        f.Ui.MoveSelection(UiDirection.Down);
        Assert.Same(setting, f.Ui.Selected);
        Assert.False(f.Ui.MoveSelection(UiDirection.Down));      // nothing further down
        f.Ui.MoveSelection(UiDirection.Up);
        // Quit lies 20 units lower than play, so the target need not be level with the start.
        f.Ui.MoveSelection(UiDirection.Right);
        Assert.Same(quit, f.Ui.Selected);
        Assert.True(f.Ui.SubmitSelected());
        // Hiding the selected object clears the selection, so a second submit has nothing to
        // click.
        quit.Object.SetActive(false);
        Assert.Null(f.Ui.Selected);
        Assert.False(f.Ui.SubmitSelected());
        Assert.Equal(["btnQuit"], clicked);
    }

    [Fact]
    public void MenuKeysNavigateWhenKeyboardNavigationIsOn()
    {
        var f = new UiFixture();
        var canvas = f.Canvas();
        var top = f.Button(canvas, "btnPlay", 500, 100);
        var below = f.Button(canvas, "btnSetting", 500, 200);
        var clicks = 0;
        below.OnClick.AddListener(() => clicks++);
        var devices = f.Engine.Input.Devices;

        devices.SetKey(DeviceInputs.Down, true);
        f.Host.Step();
        Assert.Null(f.Ui.Selected);                               // off by default
        devices.SetKey(DeviceInputs.Down, false);
        f.Host.Step();

        f.Ui.KeyboardNavigation = true;
        // The first press selects the top-left widget, the second moves down from it. The release
        // is stepped in between so that the key counts as newly pressed again.
        foreach (var _ in new[] { 1, 2 })
        {
            devices.SetKey(DeviceInputs.Down, true);
            f.Host.Step();
            devices.SetKey(DeviceInputs.Down, false);
            f.Host.Step();
        }
        Assert.Same(below, f.Ui.Selected);
        Assert.Equal(UiSelectionState.Selected, below.State);
        devices.SetKey(DeviceInputs.Enter, true);
        // Enter stays down for two frames but must submit once.
        f.Host.Step(2);
        Assert.Equal(1, clicks);
        Assert.NotSame(top, f.Ui.Selected);
    }
}
