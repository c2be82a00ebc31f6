using System.Numerics;
using Breachline.Desktop.Rendering;
using Breachline.Engine;
using Breachline.Game.Scenes.Mission;
using Breachline.Game.State;
using Breachline.Kits.Tactical;
using Raylib_cs;
using MissionController = Breachline.Game.Mission.GamePlay;

namespace Breachline.Desktop.Tests;

/// <summary>
/// Netting and wire mesh in a real window over a real mission (the one with a camouflage net and a fence by the
/// start), each picture drawn with and without the prop: through the holes the picture is exactly what is behind
/// (a see-through panel would tint all of it, a solid one hide all of it), and at the better qualities the sun comes
/// through the net's shadow in spots. Set BREACHLINE_CUTOUT_SHOTS to a folder to keep every picture.
/// </summary>
[Collection(ProcessCollection.Name)]
public class CutoutWindowTests(ProcessFixture fixture, CombatFeedbackWindowTests.FeedbackWindow window) : IClassFixture<CombatFeedbackWindowTests.FeedbackWindow>
{
    private const int Level = 9;
    // Where the mission's table puts them.
    private static readonly Vector3 NetAt = new(7.5f, 0f, -20.5f);
    private static readonly Vector3 FenceAt = new(6.5f, 0f, -29f);
    private const float FenceYaw = -15f;
    private readonly string? _keep = Environment.GetEnvironmentVariable("BREACHLINE_CUTOUT_SHOTS");

    private static float Luma(Raylib_cs.Color c) => 0.299f * c.R + 0.587f * c.G + 0.114f * c.B;

    private static HeadlessHost Mission(int quality)
    {
        StateReset.ToProcessStart();
        GlobalConstant.selectedlevel = Level;
        GlobalConstant.isAutoFire = false;
        var host = new HeadlessHost(new GameEngine(new EngineOptions { Seed = 11, Offline = true }));
        host.Engine.App.QualityLevel = quality;
        GamePlayScene.Register(host.Engine);
        Assert.True(host.Engine.Scenes.LoadImmediately(GamePlayScene.Name));
        host.Step();
        host.Engine.FindObjectOfType<MissionController>()!.BtnClick("btnGotIt");
        host.StepSeconds(1.5f);
        foreach (var s in host.Engine.FindObjectsOfType<TacticalSoldier>()) s.Object.SetActive(false);
        // The camera goes where the picture is taken, without the player's gun in front of it.
        var cam = host.Engine.Render.MainCamera!;
        cam.Transform.SetParent(null);
        foreach (var r in cam.Object.GetComponentsInChildren<MeshRenderer>()) r.Enabled = false;
        return host;
    }

    private Image Draw(SceneRenderer scene, HeadlessHost host, string name)
    {
        var (w, h) = (Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        host.Engine.App.Screen = new ScreenInfo(w, h);
        Image shot = default;
        // Twice: the first frame settles the batches and the shadow maps.
        for (var i = 0; i < 2; i++)
        {
            host.Step();
            Raylib.BeginDrawing();
            scene.Draw(host.Engine, w, h, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            Rlgl.DrawRenderBatchActive();
            if (i == 1) shot = Raylib.LoadImageFromScreen();
            Raylib.EndDrawing();
        }
        if (!string.IsNullOrEmpty(_keep))
        {
            Directory.CreateDirectory(_keep);
            Raylib.ExportImage(shot, Path.Combine(_keep, name + ".png"));
        }
        return shot;
    }

    private static void Aim(HeadlessHost host, Vector3 from, Vector3 to)
    {
        var t = host.Engine.Render.MainCamera!.Transform;
        var dir = Vector3.Normalize(to - from);
        t.Position = from;
        t.Rotation = MathUtil.LookRotation(dir, MathF.Abs(dir.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY);
    }

    /// <summary>
    /// Over the middle half of two pictures: the share of pixels the same in both, the share much darker in the second
    /// and the share nearly as bright.
    /// </summary>
    private static (float Same, float Darker, float Bright) Compare(Image without, Image with)
    {
        int n = 0, same = 0, darker = 0, bright = 0;
        for (var y = without.Height / 4; y < without.Height * 3 / 4; y += 3)
            for (var x = without.Width / 4; x < without.Width * 3 / 4; x += 3)
            {
                n++;
                var a = Raylib.GetImageColor(without, x, y);
                var b = Raylib.GetImageColor(with, x, y);
                if (Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B) <= 12) same++;
                if (Luma(b) < Luma(a) * 0.75f) darker++;
                if (Luma(b) >= Luma(a) * 0.85f) bright++;
            }
        return (same / (float)n, darker / (float)n, bright / (float)n);
    }

    /// <summary>Everything drawn in <paramref name="material"/> (the scenery is merged: its parts are not the prop's own).</summary>
    private static List<MeshRenderer> DrawnIn(HeadlessHost host, string material)
    {
        var all = host.Engine.FindObjectsOfType<MeshRenderer>().Where(r => r.Material.Name == material).ToList();
        Assert.True(all.Count > 0, "nothing drawn in " + material);
        return all;
    }

    private (float Same, float Darker, float Bright) WithAndWithout(SceneRenderer scene, HeadlessHost host, string material, string name)
    {
        var drawn = DrawnIn(host, material);
        foreach (var r in drawn) r.Enabled = false;
        var without = Draw(scene, host, name + "-without");
        foreach (var r in drawn) r.Enabled = true;
        var with = Draw(scene, host, name);
        try { return Compare(without, with); }
        finally
        {
            Raylib.UnloadImage(without);
            Raylib.UnloadImage(with);
        }
    }

    private void Window(Action<SceneRenderer> body) => GlThread.Run(() =>
    {
        window.Open(fixture);
        Assert.True(window.Failure == null, window.Failure);
        body(window.Scene!);
    });

    [WindowFact]
    public void The_sky_shows_through_the_camouflage_net_and_its_shadow_and_the_ground_through_the_fence()
    {
        Window(scene =>
        {
            foreach (var quality in new[] { 0, 1, 2 }) Pictures(scene, quality);
        });
    }

    private void Pictures(SceneRenderer scene, int quality)
    {
        var host = Mission(quality);
        var q = "q" + quality;
        Assert.True(host.Engine.Physics.Raycast(NetAt + new Vector3(0f, 0.5f, 0f), -Vector3.UnitY, 5f, out var ground), "ground under the net");
        var top = ground.Point + new Vector3(0f, 2.6f, 0f);

        // Under the net, looking up: sky between the scraps of garnish.
        // Off the ridge, where the net is one layer.
        var under = top - new Vector3(0f, 1.3f, -1.6f);
        Aim(host, under, under + new Vector3(0.01f, 5f, 0f));
        var (skySeen, _, _) = WithAndWithout(scene, host, "prop_camo", q + "-net-up");
        Assert.InRange(skySeen, 0.05f, 0.7f);

        if (quality > 0)
        {
            // Where its shadow falls, looking down: sunlit spots in the shade.
            var sun = host.Engine.Render.Sun!.Transform.Forward;
            Assert.True(sun.Y < -0.2f, "the sun is up");
            var shade = top + new Vector3(0f, 0f, 1.6f) + sun * ((top.Y - ground.Point.Y) / -sun.Y);
            Aim(host, shade + new Vector3(0f, 1.5f, 0f), shade);
            var (_, shaded, lit) = WithAndWithout(scene, host, "prop_camo", q + "-net-shadow");
            Assert.True(shaded > 0.2f, "in the net's shade: " + shaded);
            Assert.True(lit > 0.03f, "sun through the holes: " + lit);
        }

        // The fence from 1.5 m, looking at the ground behind it: wire, and the ground between the wires.
        var facing = new Vector3(MathF.Sin(FenceYaw * MathUtil.Deg2Rad), 0f, MathF.Cos(FenceYaw * MathUtil.Deg2Rad));
        var foot = FenceAt with { Y = ground.Point.Y };
        Aim(host, foot + facing * 1.5f + new Vector3(0f, 1.6f, 0f), foot - facing * 2f + new Vector3(0f, 0.2f, 0f));
        var (between, _, _) = WithAndWithout(scene, host, "prop_fence_wire", q + "-fence-near");
        Assert.InRange(between, 0.2f, 0.9f);

        // Seen as a player sees them, for the eye: near and far.
        Aim(host, top + new Vector3(-6f, -1.2f, -7f), top - new Vector3(0f, 1f, 0f));
        Raylib.UnloadImage(Draw(scene, host, q + "-net-near"));
        Aim(host, top + new Vector3(-18f, -1f, -22f), top - new Vector3(0f, 1.5f, 0f));
        Raylib.UnloadImage(Draw(scene, host, q + "-net-far"));
        Aim(host, foot + facing * 16f + new Vector3(3f, 1.7f, 0f), foot + new Vector3(0f, 1f, 0f));
        Raylib.UnloadImage(Draw(scene, host, q + "-fence-far"));
    }
}
