/*
 * Checks which object the pointer hits and which hover, press, drag and click events follow. Tests
 * queue pointer samples in canvas units through UiFixture, and Host.Step replays them, so results
 * are read after a step. A sample states whether the pointer is down; presses and releases come
 * from changes between samples. Results show in click listeners, button states and
 * PointerRecorder, a behaviour that lists the hooks it receives. UiFixture's Click and Drag take
 * their own steps, while Pointer does not.
 */
using System.Numerics;

namespace Breachline.Engine.Tests.UI;

public class PointerTests
{
    [Fact]
    public void HitTestsTakeTheTopmostTargetAndSkipHiddenAndPassThroughGraphics()
    {
        var f = new UiFixture();
        // The overlay canvas is made first but sorts above the HUD.
        var overlay = f.Canvas("overlay", sortOrder: 10);
        var hud = f.Canvas("hud");
        var back = f.Image(hud, "back", 0, 0, 400, 400);
        var front = f.Image(hud, "front", 100, 100, 200, 200);
        var label = f.Engine.CreateObject("label", front.Transform);
        // Covers the whole of front, so the text would be the topmost hit there if it took the
        // pointer.
        label.AddComponent<RectTransform>().Stretch();
        label.AddComponent<UiText>().Text = "labels let the pointer through";
        var ad = f.Image(overlay, "ad", 250, 250, 100, 100);
        var glass = f.Image(hud, "glass", 0, 0, 50, 50);
        glass.RaycastTarget = false;
        var groupObj = f.Box(hud, "group", 300, 0, 100, 100);
        // The flag sits on the group's object, yet it must hold for ghost below it, whose own
        // RaycastTarget is left alone.
        groupObj.AddComponent<CanvasGroup>().BlocksRaycasts = false;
        f.Image(groupObj, "ghost", 0, 0, 100, 100);

        SceneObject? At(float x, float y) => f.Ui.HitTest(f.Screen(new Vector2(x, y)));

        Assert.Same(front.Object, At(150, 150));   // later sibling on top, through its label
        Assert.Same(back.Object, At(50, 150));
        Assert.Same(ad.Object, At(275, 275));      // higher canvas wins over the HUD below
        Assert.Same(back.Object, At(10, 10));      // not a raycast target
        Assert.Same(back.Object, At(350, 50));     // canvas group lets clicks through
        Assert.Null(At(500, 500));

        front.Object.SetActive(false);
        Assert.Same(back.Object, At(150, 150));
        front.Object.SetActive(true);
        front.Enabled = false;
        Assert.Same(back.Object, At(150, 150));
        // A changed order must count at the next hit test. Front also covers (275, 275) but is
        // still disabled, so back is expected.
        overlay.GetComponent<Canvas>()!.SortOrder = -1;
        Assert.Same(back.Object, At(275, 275));
    }

    [Fact]
    public void DownAndUpOnOneButtonClickItAndEveryBehaviourOnItHearsTheEvents()
    {
        var f = new UiFixture();
        var canvas = f.Canvas();
        var button = f.Button(canvas, "btnGotIt", 100, 100);
        // Shares the object with the UiButton, so both must receive the events; neither may keep
        // them from the other.
        var rec = button.Object.AddComponent<PointerRecorder>();
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);

        f.Pointer(120, 120, false);
        f.Host.Step();
        Assert.Equal(UiSelectionState.Highlighted, button.State);
        f.Pointer(120, 120, true);
        f.Host.Step();
        Assert.Equal(UiSelectionState.Pressed, button.State);
        Assert.Equal(button.PressedColor, button.TargetGraphic!.Tint);
        // A press alone does not click; the release does.
        Assert.Equal(0, clicks);
        f.Pointer(122, 121, false);         // a wobble under the drag threshold is still a click
        f.Host.Step();
        Assert.Equal(1, clicks);
        f.Pointer(600, 600, false);
        f.Host.Step();

        Assert.Equal(["Enter", "Down", "Up", "Click", "Exit"], rec.Events);
        Assert.Equal(UiSelectionState.Normal, button.State);
        Assert.Equal(button.NormalColor, button.TargetGraphic!.Tint);
    }

    [Fact]
    public void PressOnOneButtonAndReleaseOnAnotherClicksNeither()
    {
        var f = new UiFixture();
        var canvas = f.Canvas();
        var a = f.Button(canvas, "a", 0, 0);
        var b = f.Button(canvas, "b", 200, 0);
        var recA = a.Object.AddComponent<PointerRecorder>();
        var recB = b.Object.AddComponent<PointerRecorder>();
        var clicks = 0;
        a.OnClick.AddListener(() => clicks++);
        b.OnClick.AddListener(() => clicks++);

        f.Pointer(10, 10, true);
        f.Host.Step();
        // Still held, now over b: a gets Exit and Drag, b gets Enter, and the press stays with a.
        f.Pointer(210, 10, true);
        f.Host.Step();
        f.Pointer(210, 10, false);
        f.Host.Step();

        Assert.Equal(0, clicks);
        // The pressed button is dragged off and still hears its release.
        Assert.Equal(["Enter", "Down", "Exit", "Drag", "Up"], recA.Events);
        Assert.Equal(["Enter"], recB.Events);
        Assert.False(a.IsPressed);
    }

    [Fact]
    public void PressAndReleaseBetweenTwoFramesStillClickOnce()
    {
        var f = new UiFixture();
        var button = f.Button(f.Canvas(), "btnPlay", 0, 0);
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);

        f.Click(50, 20);
        Assert.Equal(1, clicks);
        // Steps without new samples must not replay the old click.
        f.Host.Step(3);
        Assert.Equal(1, clicks);
    }

    /// <summary>
    /// Folding may drop moves in between, but not the positions of press and release. If the last
    /// position, (210, 10), stood for the whole frame, the first frame would click b and the second
    /// would miss a.
    /// </summary>
    [Fact]
    public void MovesQueuedBetweenFramesFoldTogetherButKeepWhereThePressHappened()
    {
        var f = new UiFixture();
        var canvas = f.Canvas();
        var a = f.Button(canvas, "a", 0, 0);
        var b = f.Button(canvas, "b", 200, 0);
        var clicks = new List<string>();
        a.OnClick.AddListener(() => clicks.Add("a"));
        b.OnClick.AddListener(() => clicks.Add("b"));

        // All the device events of one frame: press on a, slide over to b, let go there.
        f.Pointer(10, 10, true);
        f.Pointer(100, 10, true);
        f.Pointer(210, 10, true);
        f.Pointer(210, 10, false);
        f.Host.Step();
        Assert.Empty(clicks);

        // Next frame: wander, press on a, wobble, let go on a, wander off to b.
        f.Pointer(150, 10, false);
        f.Pointer(10, 10, false);
        f.Pointer(10, 10, true);
        f.Pointer(12, 11, true);
        f.Pointer(13, 11, false);
        f.Pointer(150, 10, false);
        f.Pointer(210, 10, false);
        f.Host.Step();
        Assert.Equal(["a"], clicks);
        // Hover follows the last sample of the frame, not the click.
        Assert.True(b.IsHovered);
        Assert.False(a.IsHovered);
    }

    [Fact]
    public void ANonInteractableButtonBlocksTheOneBelowButDoesNotClick()
    {
        var f = new UiFixture();
        var canvas = f.Canvas();
        var below = f.Button(canvas, "below", 0, 0, 300, 300);
        // Added later and overlapping, so it is on top at (60, 60), which lies inside both
        // buttons.
        var locked = f.Button(canvas, "level3", 50, 50);
        locked.Interactable = false;
        var belowClicks = 0;
        var lockedClicks = 0;
        below.OnClick.AddListener(() => belowClicks++);
        locked.OnClick.AddListener(() => lockedClicks++);

        f.Click(60, 60);
        Assert.Equal(0, belowClicks);
        Assert.Equal(0, lockedClicks);
        Assert.Equal(UiSelectionState.Disabled, locked.State);
        Assert.Equal(locked.DisabledColor, locked.TargetGraphic!.Tint);
        // The direct call from code is refused as well.
        Assert.False(locked.Click());

        // Same point, one flag changed: this shows that the flag was what held the click back.
        locked.Interactable = true;
        f.Click(60, 60);
        Assert.Equal(1, lockedClicks);
    }

    [Fact]
    public void PressesOnAChildBubbleToTheButtonThatHandlesThem()
    {
        var f = new UiFixture();
        var button = f.Button(f.Canvas(), "btnStore", 0, 0, 200, 100);
        var icon = f.Image(button.Object, "icon", 10, 10, 50, 50);
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);

        f.Pointer(20, 20, false);
        f.Host.Step();
        // The target is the child that was hit; the button gets its hover and click through the
        // parent chain.
        Assert.Same(icon.Object, f.Ui.PointerTarget());
        Assert.True(button.IsHovered);   // over a child is over the button too
        f.Click(20, 20);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void AThrowingClickListenerIsLoggedAndTheOthersStillRun()
    {
        var f = new UiFixture();
        var button = f.Button(f.Canvas(), "btnRetry", 0, 0);
        var ran = 0;
        // Registered first, so the counter below moves only if the remaining listener runs after
        // the throw.
        button.OnClick.AddListener(() => throw new InvalidOperationException("boom"));
        button.OnClick.AddListener(() => ran++);
        using var cap = Log.Capture();

        f.Click(10, 10);

        Assert.Equal(1, ran);
        var error = Assert.Single(cap.Errors);
        Assert.Contains("btnRetry", error);
        Assert.Contains("boom", error);
    }

    [Fact]
    public void DraggingAWorldObjectReportsItsMovementAndUiOnTopKeepsThePointer()
    {
        var f = new UiFixture();
        var model = f.Engine.CreateObject("characterModel");
        var rec = model.AddComponent<PointerRecorder>();
        // Picks the model wherever the screen x is above 100, with no camera or collider needed.
        f.Ui.WorldPicker = screen => screen.X > 100 ? model : null;
        var hudButton = f.Button(f.Canvas(), "btnBack", 0, 0, 200, 50);

        // Four moves of 10 units each give four Drag events and a total of 40. Press and release
        // are both on the model, so a Click follows in spite of the drag.
        f.Drag(new Vector2(300, 300), new Vector2(340, 300));
        Assert.Equal(["Enter", "Down", "Drag", "Drag", "Drag", "Drag", "Up", "Click"], rec.Events);
        Assert.Equal(new Vector2(40, 0), rec.DragTotal);
        Assert.False(f.Ui.IsPointerOverUi());

        rec.Events.Clear();
        f.Pointer(150, 20, false);
        f.Host.Step();
        Assert.Equal(["Exit"], rec.Events);
        Assert.True(f.Ui.IsPointerOverUi());
        Assert.True(hudButton.IsHovered);
    }

    [Fact]
    public void EndingATouchOnAButtonClicksItAndEndsTheHover()
    {
        var f = new UiFixture();
        var button = f.Button(f.Canvas(), "btnFire", 0, 0);
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);

        f.Pointer(10, 10, true, id: 7);
        f.Host.Step();
        Assert.True(f.Ui.IsPointerDown(7));
        // No sample with the pointer up comes first: ending the touch must itself release the
        // press where it last was, and then drop the hover, since the finger is gone.
        f.Ui.EndPointer(7);
        f.Host.Step();

        Assert.Equal(1, clicks);
        Assert.False(button.IsHovered);
        Assert.False(f.Ui.IsPointerDown(7));
    }

    [Fact]
    public void TheMainCameraPicksTheColliderUnderThePointerWhenNoWidgetTakesIt()
    {
        var f = new UiFixture();
        f.Ui.SetScreenSize(1920, 1080);
        var cam = f.Engine.CreateObject("Main Camera");
        cam.Tag = Camera.MainCameraTag;
        cam.AddComponent<Camera>();
        var stand = f.Engine.CreateObject("characterModel", new Vector3(0, 0, 10));
        var rec = stand.AddComponent<PointerRecorder>();
        var gun = f.Engine.CreateObject("gun", stand.Transform);
        gun.AddComponent<BoxCollider>().Size = new Vector3(2, 2, 2);   // the collider sits on a child: events bubble to the stand
        var back = f.Button(f.Canvas(), "btnBack", 0, 0, 200, 80);
        f.Host.Step();

        Assert.Equal(1920, f.Engine.App.Screen.Width);
        // Drag takes canvas units: at 1920 by 1080 the scale is 1.5, so the centre pixel becomes
        // (640, 360) and the 60 units moved are 90 pixels.
        var centre = f.Ui.ScreenToCanvas(new Vector2(960, 540));
        f.Drag(centre, centre + new Vector2(60, 0));
        Assert.Equal(["Enter", "Down", "Drag", "Drag", "Drag", "Drag", "Up", "Click"], rec.Events);
        // The target is the object with the collider, although the recorder that heard the events
        // sits on its parent.
        Assert.Same(gun, f.Ui.PointerTarget());

        rec.Events.Clear();
        f.Pointer(20, 20, false);            // over the button, far off the model
        f.Host.Step();
        Assert.Equal(["Exit"], rec.Events);
        Assert.True(back.IsHovered);
        f.Pointer(900, 100, false);          // empty sky
        f.Host.Step();
        Assert.Null(f.Ui.PointerTarget());
    }
}
