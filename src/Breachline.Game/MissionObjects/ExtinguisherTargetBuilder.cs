/*
 * Assembles a shootable target from one root object, which carries the tag, hit box and
 * controller, with the coloured pieces and the smoke as its children. When the auto-fire ray in
 * WeaponHooks hits the box, it calls SmokeExit on the controller, which disables the box and
 * activates the smoke.
 */
using System.Numerics;
using Breachline.Engine;

namespace Breachline.Game.MissionObjects;

/// <summary>Builds the red extinguisher a player shoots to put a fire out: bottle, nozzle, hit box and a smoke burst.</summary>
public static class ExtinguisherTargetBuilder
{
    /// <summary>Makes the target standing on <paramref name="groundPoint"/>; returns its controller (smoke wired).</summary>
    public static FireExtinController Build(GameEngine e, string name, Vector3 groundPoint, Transform? parent)
    {
        // The lift is half the 0.9 box height, so the box spans from the ground point up to 0.9.
        var o = e.CreateObject(name, groundPoint + new Vector3(0f, 0.45f, 0f), parent);
        // WeaponHooks compares the tag of the hit collider's own object, so tag and box must stay
        // on the same object.
        o.Tag = "fireex";
        o.AddComponent<BoxCollider>().Size = new Vector3(0.4f, 0.9f, 0.4f);
        Part(e, o.Transform, "Bottle", Vector3.Zero, new Vector3(0.3f, 0.8f, 0.3f), new Color(0.85f, 0.08f, 0.06f), Mesh.Cylinder);
        Part(e, o.Transform, "Nozzle", new Vector3(0f, 0.45f, 0.08f), new Vector3(0.08f, 0.1f, 0.2f), new Color(0.1f, 0.1f, 0.1f), Mesh.Box);

        var smoke = e.CreateObject("Smoke Burst", o.Transform);
        smoke.Transform.LocalPosition = new Vector3(0f, 0.5f, 0f);
        var ps = smoke.AddComponent<ParticleSystem>();
        ps.Looping = false;
        ps.Duration = 1.5f;
        ps.EmissionRate = 60f;
        // Matches the whole burst: 60 per second for 1.5 seconds is 90 particles.
        ps.MaxParticles = 90;
        ps.ConeAxis = Vector3.UnitY;
        ps.ConeAngle = 40f;
        ps.StartLifetimeMin = 1f;
        ps.StartLifetimeMax = 2f;
        ps.StartSpeedMin = 1f;
        ps.StartSpeedMax = 2.5f;
        ps.StartSizeMin = 0.3f;
        ps.StartSizeMax = 0.6f;
        ps.EndSizeFactor = 3f;
        ps.StartColor = new Color(0.95f, 0.95f, 0.95f, 0.8f);
        ps.EndColor = new Color(1f, 1f, 1f, 0f);
        ps.Space = ParticleSpace.World;
        // Stays inactive until SmokeExit activates it.
        smoke.SetActive(false);

        var target = o.AddComponent<FireExtinController>();
        target.smokeParticle = smoke;
        return target;
    }

    private static void Part(GameEngine e, Transform parent, string name, Vector3 local, Vector3 scale, Color color, Mesh mesh)
    {
        var o = e.CreateObject(name, parent);
        o.Transform.LocalPosition = local;
        o.Transform.LocalScale = scale;
        o.AddComponent<MeshRenderer>().Mesh = mesh;
        // Each part gets its own material, so changing one part's glow leaves the others alone.
        o.GetComponent<MeshRenderer>()!.Material = new Material(color);
    }
}
