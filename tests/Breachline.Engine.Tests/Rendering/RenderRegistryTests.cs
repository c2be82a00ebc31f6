/*
 * Checks that the engine's render lists follow the state of components and their objects, and that
 * the main camera, the sun, camera projection and sprite sizes come out as worked values. Each
 * test builds its own HeadlessHost and works on that host's Engine, so no scene state passes
 * between tests. Add pairs a new component with a closure that looks it up in the list for its
 * kind, which lets one theory run the same deactivate, disable and destroy sequence over all of
 * Kinds.
 */
using System.Numerics;
using Breachline.Engine;

namespace Breachline.Engine.Tests.Rendering;

public class RenderRegistryTests
{
    public static TheoryData<string> Kinds => new() { "mesh", "light", "camera", "particles", "text", "sprite", "animator" };

    /// <summary>
    /// The returned closure reads the live list on each call, so one delegate can be asked again
    /// after each state change. A kind with no case of its own falls to default and becomes an
    /// Animator, so a new entry in Kinds needs its own case or it would only test Animator again.
    /// </summary>
    private static (Component Component, Func<bool> Listed) Add(GameEngine e, SceneObject o, string kind)
    {
        var r = e.Render;
        switch (kind)
        {
            case "mesh": { var c = o.AddComponent<MeshRenderer>(); return (c, () => r.MeshRenderers.Contains(c)); }
            case "light": { var c = o.AddComponent<Light>(); return (c, () => r.Lights.Contains(c)); }
            case "camera": { var c = o.AddComponent<Camera>(); return (c, () => r.Cameras.Contains(c)); }
            case "particles": { var c = o.AddComponent<ParticleSystem>(); return (c, () => r.ParticleSystems.Contains(c)); }
            case "text": { var c = o.AddComponent<TextMesh>(); return (c, () => r.TextMeshes.Contains(c)); }
            case "sprite": { var c = o.AddComponent<SpriteRenderer>(); return (c, () => r.SpriteRenderers.Contains(c)); }
            default: { var c = o.AddComponent<Animator>(); return (c, () => r.Animators.Contains(c)); }
        }
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Components_are_listed_while_enabled_on_an_active_object(string kind)
    {
        var host = new HeadlessHost();
        var e = host.Engine;
        var parent = e.CreateObject("parent");
        var obj = e.CreateObject("thing", parent.Transform);
        var (component, listed) = Add(e, obj, kind);
        Assert.True(listed());

        // The parent is switched off, not the object itself, so the listing has to follow the
        // active state of the whole parent chain.
        parent.SetActive(false);
        Assert.False(listed());
        parent.SetActive(true);
        Assert.True(listed());

        ((Behaviour)component).Enabled = false;
        Assert.False(listed());
        ((Behaviour)component).Enabled = true;
        Assert.True(listed());

        // Destroy is deferred: the component stays listed right after the call and leaves the list
        // only once a frame has been stepped.
        e.Destroy(obj);
        Assert.True(listed());
        host.Step(1);
        Assert.False(listed());
    }

    [Fact]
    public void Components_added_to_an_inactive_object_are_listed_only_once_it_shows()
    {
        var host = new HeadlessHost();
        var e = host.Engine;
        var obj = e.CreateObject("hidden");
        obj.SetActive(false);
        var m = obj.AddComponent<MeshRenderer>();
        Assert.Equal(0, e.Render.MeshRenderers.Count);
        obj.SetActive(true);
        // The repeated call changes nothing, and the count of 1 below proves that it does not list
        // the renderer a second time.
        obj.SetActive(true);
        Assert.Equal(1, e.Render.MeshRenderers.Count);
        Assert.Same(m, e.Render.MeshRenderers[0]);
    }

    [Fact]
    public void Removing_from_the_middle_keeps_the_others_listed()
    {
        var host = new HeadlessHost();
        var e = host.Engine;
        var all = Enumerable.Range(0, 5).Select(i => e.CreateObject("m" + i).AddComponent<MeshRenderer>()).ToList();
        // Entries 1 and 3 leave by different routes, one through its object and one through its
        // own Enabled flag, which leaves 0, 2 and 4.
        all[1].Object.SetActive(false);
        all[3].Enabled = false;
        // Collected into a set because removal may reorder the list; only membership is checked
        // here.
        var listed = Enumerable.Range(0, e.Render.MeshRenderers.Count).Select(i => e.Render.MeshRenderers[i]).ToHashSet();
        Assert.Equal(new HashSet<MeshRenderer> { all[0], all[2], all[4] }, listed);
        // Contains has to agree with the reads by index for the entries that stayed after the
        // removals.
        Assert.All(listed, m => Assert.True(e.Render.MeshRenderers.Contains(m)));
    }

    [Fact]
    public void The_main_camera_is_the_tagged_one_with_the_highest_depth()
    {
        var host = new HeadlessHost();
        var e = host.Engine;
        Assert.Null(e.Render.MainCamera);
        var plain = e.CreateObject("plain").AddComponent<Camera>();
        // With no tagged camera present, an untagged one is used.
        Assert.Same(plain, e.Render.MainCamera);
        var low = e.CreateObject("low").AddComponent<Camera>();
        low.Object.Tag = Camera.MainCameraTag;
        var high = e.CreateObject("high").AddComponent<Camera>();
        high.Object.Tag = Camera.MainCameraTag;
        high.Depth = 2;
        Assert.Same(high, e.Render.MainCamera);
        // Deactivating the winner hands the role to the other tagged camera, not back to the
        // untagged one.
        high.Object.SetActive(false);
        Assert.Same(low, e.Render.MainCamera);
    }

    [Fact]
    public void The_sun_is_the_brightest_directional_light()
    {
        var host = new HeadlessHost();
        var e = host.Engine;
        var dim = e.CreateObject("dim").AddComponent<Light>();
        dim.Intensity = 0.5f;
        // The lamp is far brighter (9 against 0.5) but is a point light, so it must be passed
        // over. The other two lights never set Kind and so rely on its default being directional.
        var lamp = e.CreateObject("lamp").AddComponent<Light>();
        lamp.Kind = LightKind.Point;
        lamp.Intensity = 9f;
        Assert.Same(dim, e.Render.Sun);
        var bright = e.CreateObject("bright").AddComponent<Light>();
        bright.Intensity = 1.2f;
        Assert.Same(bright, e.Render.Sun);
    }

    [Fact]
    public void Camera_projects_points_to_the_right_of_the_screen_when_they_lie_to_its_right()
    {
        var host = new HeadlessHost();
        var e = host.Engine;
        e.App.Screen = new ScreenInfo(800, 600);
        var cam = e.CreateObject("cam").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 1, 0);
        // From (0, 1, 0) this point is 2 to the right, level with the camera and 10 ahead, so X
        // passes the centre at 400 while Y stays at 300. Screen Y grows downwards, which is why
        // the raised point lands below 300 in value. Z carries the distance ahead, 10.
        var right = cam.WorldToScreenPoint(new Vector3(2, 1, 10));
        var up = cam.WorldToScreenPoint(new Vector3(0, 3, 10));
        Assert.True(right.X > 400 && MathF.Abs(right.Y - 300) < 0.5f);
        Assert.True(up.Y < 300 && MathF.Abs(up.X - 400) < 0.5f);
        Assert.Equal(10f, right.Z, 3);

        var (origin, dir) = cam.ScreenPointToRay(new Vector2(400, 300));
        Assert.Equal(cam.Transform.Position, origin);
        Assert.True(Vector3.Distance(dir, Vector3.UnitZ) < 1e-4f);
        // Goes the opposite way: the pixel found above must give a ray along (2, 1, 10) minus the
        // camera position (0, 1, 0), which is (2, 0, 10) normalized.
        var (_, toRight) = cam.ScreenPointToRay(new Vector2(right.X, right.Y));
        Assert.True(Vector3.Distance(toRight, Vector3.Normalize(new Vector3(2, 0, 10))) < 1e-3f);
    }

    [Fact]
    public void A_sprite_measures_its_pixels_over_pixels_per_unit()
    {
        var host = new HeadlessHost();
        var sprite = Sprite.Create("s", 40, 20, new byte[40 * 20 * 4], new Vector2(0.5f, 0.5f), 40f);
        Assert.Equal(new Vector2(1f, 0.5f), sprite.Size);
        var r = host.Engine.CreateObject("pic").AddComponent<SpriteRenderer>();
        r.Sprite = sprite;
        // The unscaled size is 40/40 by 20/40, or 1 by 0.5. Scaling gives 1 * 2 = 2 and 0.5 * 3 =
        // 1.5, with the sign of the mirrored axis dropped.
        r.Transform.LocalScale = new Vector3(2, -3, 1);
        Assert.Equal(new Vector2(2f, 1.5f), r.BoundsSize);
        // A 2 by 2 image at 4 bytes a pixel needs 16 bytes, so 15 is one short.
        Assert.Throws<ArgumentException>(() => new TextureData("bad", 2, 2, new byte[15]));
    }
}
