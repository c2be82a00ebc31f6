/*
 * Checks small scenery behaviours one at a time, with a new headless engine per test so that no
 * objects carry over. A test puts the component on an object, steps the host, then reads the
 * scale, colour, emission or focus that came out. Frames must pass before a result is read, except
 * where a method such as Deactive or ConstantOff acts directly. The focus tests share Lens, which
 * sets up a camera facing a wall.
 */
using System.Numerics;
using Breachline.Engine;
using Breachline.Game.Scenery;
using Breachline.Kits.Highlighting;
using Breachline.Kits.PostProcessing;

namespace Breachline.Game.Tests.Scenery;

public sealed class UtilityBehaviourTests : GameTest
{
    private static HeadlessHost NewHost() => new(new GameEngine(new EngineOptions { Seed = 1 }));

    /// <summary>
    /// Orthographic size is half the height of the view, so 5 shows 10 units from top to bottom,
    /// and the width follows from the screen's aspect ratio.
    /// </summary>
    private static Camera MainCamera(GameEngine e, float orthographicSize)
    {
        var o = e.CreateObject("Main Camera");
        o.Tag = Camera.MainCameraTag;
        var c = o.AddComponent<Camera>();
        c.Orthographic = true;
        c.OrthographicSize = orthographicSize;
        return c;
    }

    /// <summary>
    /// Scale is view size over sprite size, plus 0.02 on X. In the first row the view is 10 high
    /// and 10 × 1080 / 1920 = 5.625 wide, so X is 5.625 / 10 + 0.02 = 0.5825 and Y is 10 / 10 = 1.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 5f, 10f, 10f, 0.5825f, 1f)]
    [InlineData(1280, 720, 5f, 4f, 2f, 4.4644446f, 5f)]
    [InlineData(1280, 720, 2.5f, 20f, 5f, 0.46444446f, 1f)]
    public void ASpriteIsStretchedToTheViewWithALittleExtraWidth(int screenW, int screenH, float ortho, float spriteW, float spriteH, float scaleX, float scaleY)
    {
        var host = NewHost();
        host.Engine.App.Screen = new ScreenInfo(screenW, screenH);
        MainCamera(host.Engine, ortho);
        var backdrop = host.Engine.CreateObject("backdrop");
        // A start scale unlike the expected results shows that the component replaces the scale
        // instead of multiplying it; Z goes from 2 to 1.
        backdrop.Transform.LocalScale = new Vector3(3f, 7f, 2f);
        // 40 pixels per unit: a sprite of spriteW × spriteH units.
        var sprite = Sprite.Create("bg", (int)(spriteW * 40), (int)(spriteH * 40), new byte[(int)(spriteW * 40) * (int)(spriteH * 40) * 4], new Vector2(0.5f, 0.5f), 40f);
        backdrop.AddComponent<SpriteRenderer>().Sprite = sprite;
        backdrop.AddComponent<SpriteResize>();

        host.Step();

        var s = backdrop.Transform.LocalScale;
        Assert.Equal(scaleX, s.X, 1e-4f);
        Assert.Equal(scaleY, s.Y, 1e-4f);
        Assert.Equal(1f, s.Z);

        // Only at start: a new window size is not followed.
        host.Engine.App.Screen = new ScreenInfo(100, 100);
        host.Step();
        Assert.Equal(s, backdrop.Transform.LocalScale);
    }

    [Fact]
    public void AnObjectWithoutASpriteRendererKeepsItsScale()
    {
        var host = NewHost();
        MainCamera(host.Engine, 5f);
        var o = host.Engine.CreateObject("plain");
        o.Transform.LocalScale = new Vector3(2f, 3f, 4f);
        o.AddComponent<SpriteResize>();
        host.Step();
        Assert.Equal(new Vector3(2f, 3f, 4f), o.Transform.LocalScale);
    }

    [Theory]
    [InlineData("DestroySelf", 1f)]
    [InlineData("destroy", 10f)]
    [InlineData("MGE_destroyThisTimed", 5f)]
    [InlineData("MGE_destroyThisTimed 2.5", 2.5f)]
    public void TimedRemovalTakesTheObjectAndItsChildrenAfterItsDelay(string component, float delay)
    {
        var host = NewHost();
        var o = host.Engine.CreateObject("shell");
        var child = host.Engine.CreateObject("smoke", o.Transform);
        switch (component)
        {
            case "DestroySelf": o.AddComponent<DestroySelf>(); break;
            case "destroy": o.AddComponent<destroy>(); break;
            case "MGE_destroyThisTimed": o.AddComponent<MGE_destroyThisTimed>(); break;
            default: o.AddComponent<MGE_destroyThisTimed>().destroyTime = 2.5f; break;
        }

        // The object must still be there 0.1 s before its delay and be gone 0.1 s after it: for
        // 2.5 that is 2.4 s and 2.6 s. The child has no timer of its own, so it can only go with
        // its parent.
        host.StepSeconds(delay - 0.1f);
        Assert.False(o.IsDestroyed);
        host.StepSeconds(0.2f);
        Assert.True(o.IsDestroyed);
        Assert.True(child.IsDestroyed);
    }

    [Fact]
    public void DestroySelfCountsFromTheLatestActivation()
    {
        var host = NewHost();
        var o = host.Engine.CreateObject("flash");
        o.SetActive(false);
        o.AddComponent<DestroySelf>();
        // Three seconds is well past the 1 s delay, so survival here shows that time spent
        // inactive is not counted. After activation the count starts from zero: alive at 0.9 s,
        // gone by 1.1 s.
        host.StepSeconds(3f);
        Assert.False(o.IsDestroyed);
        o.SetActive(true);
        host.StepSeconds(0.9f);
        Assert.False(o.IsDestroyed);
        host.StepSeconds(0.2f);
        Assert.True(o.IsDestroyed);
    }

    [Fact]
    public void DeactiveSwitchesTheOtherObjectOff()
    {
        var host = NewHost();
        var target = host.Engine.CreateObject("door");
        var d = host.Engine.CreateObject("trigger").AddComponent<DeActiveEvent>();
        d.Deactive(); // nothing set: nothing happens
        d.Obj = target;
        d.Deactive();
        Assert.False(target.ActiveSelf);
    }

    [Fact]
    public void AHoveredTextIsBlackEveryFrameAndGreyOnceThePointerLeaves()
    {
        var host = NewHost();
        var cam = host.Engine.CreateObject("Main Camera");
        cam.Tag = Camera.MainCameraTag;
        cam.AddComponent<Camera>();
        // The camera is left at the origin looking along +Z, so this sign lies under the centre of
        // the screen, while the pointer position (5, 5) used later misses its 2 × 2 collider.
        var sign = host.Engine.CreateObject("sign", new Vector3(0f, 0f, 5f));
        sign.AddComponent<BoxCollider>().Size = new Vector3(2f, 2f, 0.2f);
        var canvas = UiBuilder.Canvas(host.Engine, "Canvas");
        var label = UiBuilder.Text(canvas, "label", "Enter");
        label.Color = Color.Red;
        sign.AddComponent<ChangeColorText>().t = label;
        var centre = new Vector2(host.Engine.App.Screen.Width / 2f, host.Engine.App.Screen.Height / 2f);

        host.Engine.Ui.SetPointer(centre, false, 0);
        host.Step();
        Assert.Equal(ChangeColorText.Hovered, label.Color);
        label.Color = Color.Red; // something else recolours it while hovered
        host.Step();
        Assert.Equal(ChangeColorText.Hovered, label.Color);

        host.Engine.Ui.SetPointer(new Vector2(5f, 5f), false, 0);
        host.Step();
        Assert.Equal(ChangeColorText.Left, label.Color);
        host.Step();
        Assert.Equal(ChangeColorText.Left, label.Color);
    }

    [Fact]
    public void APermanentHighlightLightsTheWholeObjectInItsColourAtOnceAndReusesAHighlighterItFinds()
    {
        var host = NewHost();
        var crate = host.Engine.CreateObject("crate");
        var body = crate.AddComponent<MeshRenderer>();
        var lid = host.Engine.CreateObject("lid", crate.Transform).AddComponent<MeshRenderer>();
        lid.Material.Emission = new Color(0.1f, 0.1f, 0.1f);
        var existing = crate.AddComponent<Highlighter>();
        var constant = crate.AddComponent<HighlighterConstant>();

        host.Step();

        Assert.Same(existing, constant.Highlighter);
        var highlighters = new List<Highlighter>();
        crate.GetComponents(highlighters);
        Assert.Single(highlighters);
        Assert.True(existing.IsConstant);
        Assert.Equal(1f, existing.Level);
        Assert.Equal(Color.Cyan, body.Material.Emission);
        Assert.Equal(Color.Cyan, lid.Material.Emission);

        // Switching off gives back the emission from before the highlight, black for the body and
        // 0.1 grey for the lid, so one shared stored value would not do.
        existing.ConstantOff();
        Assert.Equal(Color.Black, body.Material.Emission);
        Assert.Equal(new Color(0.1f, 0.1f, 0.1f), lid.Material.Emission);
    }

    [Fact]
    public void APermanentHighlightAddsAHighlighterWhenTheObjectHasNone()
    {
        var host = NewHost();
        var o = host.Engine.CreateObject("target");
        var r = o.AddComponent<MeshRenderer>();
        o.AddComponent<HighlighterConstant>().color = new Color(1f, 0f, 0f, 1f);
        host.Step();
        Assert.NotNull(o.GetComponent<Highlighter>());
        Assert.Equal(new Color(1f, 0f, 0f, 1f), r.Material.Emission);
    }

    [Fact]
    public void AHighlightWithAFadeComesInOverItsTime()
    {
        var host = NewHost();
        var o = host.Engine.CreateObject("target");
        o.AddComponent<MeshRenderer>();
        var h = o.AddComponent<Highlighter>();
        h.ConstantOn(Color.White, 1f);
        host.StepSeconds(0.5f);
        // Half of a 1 s fade should give a level near 0.5, with room for a frame more or less.
        // After 1.5 s in total the level must be exactly 1, so it may not run past the end.
        Assert.InRange(h.Level, 0.45f, 0.55f);
        host.StepSeconds(1f);
        Assert.Equal(1f, h.Level);
    }

    /// <summary>
    /// Builds a camera at the origin facing a wall. The distance is measured to the near face: the
    /// box is 1 thick, so its centre goes 0.5 further back, and a distance of 4 puts it at z = 4.5.
    /// The second argument is the focus the lens starts from.
    /// </summary>
    private static (HeadlessHost Host, DepthOfField Dof, DepthOfFieldAutoFocus Focus, SceneObject Wall) Lens(float wallDistance, float focus)
    {
        var host = NewHost();
        // Half-second frames as they come, not cut to the usual long-frame cap.
        host.Engine.Clock.MaximumDeltaTime = 1f;
        var wall = host.Engine.CreateObject("wall", new Vector3(0f, 0f, wallDistance + 0.5f));
        wall.AddComponent<BoxCollider>().Size = new Vector3(10f, 10f, 1f);
        var cam = host.Engine.CreateObject("camera");
        var dof = cam.AddComponent<DepthOfField>();
        dof.FocusDistance = focus;
        var auto = cam.AddComponent<DepthOfFieldAutoFocus>();
        return (host, dof, auto, wall);
    }

    /// <summary>
    /// The focus moves 2 units per second, so 1 per half-second step: from 10 to 4 takes six steps
    /// and then holds. With only 0.3 to go, the last row lands on 4.3 in one step and does not
    /// overshoot to 5.
    /// </summary>
    [Theory]
    [InlineData(10f, 4f, new[] { 9f, 8f, 7f, 6f, 5f, 4f, 4f, 4f })]
    [InlineData(4f, 10f, new[] { 5f, 6f, 7f, 8f, 9f, 10f, 10f })]
    [InlineData(4f, 4.3f, new[] { 4.3f, 4.3f })]
    public void TheFocusGlidesTowardWhatTheLensSeesAndStopsExactlyThere(float focus, float wall, float[] expected)
    {
        var (host, dof, auto, wallObject) = Lens(wall, focus);
        for (var i = 0; i < expected.Length; i++)
        {
            host.StepOne(0.5f);
            Assert.Equal(expected[i], dof.FocusDistance, 1e-4f);
        }
        Assert.Same(wallObject, auto.LastHit);
    }

    [Fact]
    public void LookingAtEmptySkyKeepsTheLastFocusAndTheLastObjectHit()
    {
        var (host, dof, auto, wall) = Lens(4f, 10f);
        host.StepOne(0.5f);
        Assert.Equal(9f, dof.FocusDistance, 1e-4f);
        auto.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI); // now facing away
        // Thirty frames leave time for about another unit of travel, so an unchanged 9 shows that
        // seeing nothing stops the glide instead of letting it carry on toward the old target of
        // 4.
        host.Step(30);
        Assert.Equal(9f, dof.FocusDistance, 1e-4f);
        Assert.Same(wall, auto.LastHit);
    }
}
