/*
 * Checks that a collider enters and leaves the physics world even when its own OnEnable or
 * OnDisable throws, using a ray as the probe.
 */
using System.Numerics;
using Breachline.Engine;

namespace Breachline.Engine.Tests.Core;

public class HookFailureTests
{
    private sealed class BrittleBox : BoxCollider
    {
        public bool ThrowOnEnable, ThrowOnDisable;
        public override void OnEnable() { if (ThrowOnEnable) throw new InvalidOperationException("enable"); }
        public override void OnDisable() { if (ThrowOnDisable) throw new InvalidOperationException("disable"); }
    }

    /// <summary>
    /// The ray runs along z from -5 to 15 and so passes through the origin, where the crate stands.
    /// </summary>
    private static bool RayHits(GameEngine e) =>
        e.Physics.Raycast(new Vector3(0, 0, -5), Vector3.UnitZ, 20f, out _);

    [Fact]
    public void A_throwing_OnEnable_or_OnDisable_still_registers_and_unregisters_the_collider()
    {
        using var cap = Log.Capture();
        var host = new HeadlessHost();
        var e = host.Engine;
        var obj = e.CreateObject("crate");
        var box = obj.AddComponent(new BrittleBox { ThrowOnEnable = true, ThrowOnDisable = true });
        host.Step();
        Assert.True(RayHits(e));

        obj.SetActive(false);
        host.Step();
        Assert.False(RayHits(e));

        box.ThrowOnEnable = true;
        obj.SetActive(true);
        host.Step();
        Assert.True(RayHits(e));
        // One line for each throw: the first OnEnable, the OnDisable and the second OnEnable.
        Assert.Equal(3, cap.Errors.Count(l => l.Contains("crate")));
    }
}
