using System.Numerics;
using Breachline.Engine;

namespace Breachline.Kits.Soldiers;

/// <summary>
/// Builds a soldier's body under its root (origin at the feet, facing +z): a "Body" pivot at the feet that tips over
/// at death, legs that swing from the hips, a torso, a head, headgear, and shoulders holding the arms and the gun with
/// its muzzle, muzzle flash and aiming laser. Hit bodies on the head, torso and legs are colliders tagged "HitBox"
/// (an ally's carry its own tag). Set the soldier's side and the root's tag before building.
/// </summary>
public static class SoldierBody
{
    public const float EyeHeight = 1.64f;

    /// <summary>The model in the shipped library whose joints every soldier look shares.</summary>
    public const string SkeletonModel = "Soldier";

    public static void Build(GameEngine engine, SoldierAgent agent, SoldierLook look)
    {
        var root = agent.Object;
        // An ally's hit bodies carry its own tag, not "HitBox": the player's auto-aim looks for "HitBox" and must not
        // open fire on a partner, and a partner's body entering a trigger zone reads as the partner.
        var hitTag = agent.Side == Side.Ally ? root.Tag : HitBox.TagName;
        var body = engine.CreateObject("Body", root.Transform);
        agent.Body = body.Transform;

        agent.LegL = Limb(engine, body, "Leg L", new Vector3(-0.12f, 0.9f, 0f), new Vector3(0.17f, 0.9f, 0.2f), look.Trousers);
        agent.LegR = Limb(engine, body, "Leg R", new Vector3(0.12f, 0.9f, 0f), new Vector3(0.17f, 0.9f, 0.2f), look.Trousers);

        Part(engine, body, "Torso", new Vector3(0f, 1.2f, 0f), new Vector3(0.46f, 0.62f, 0.26f), look.Uniform);
        if (look.Armoured) Part(engine, body, "Vest", new Vector3(0f, 1.22f, 0f), new Vector3(0.5f, 0.48f, 0.32f), look.Headgear);
        var head = Part(engine, body, "Head", new Vector3(0f, EyeHeight, 0f), new Vector3(0.26f, 0.28f, 0.26f), look.Skin, Mesh.Sphere);
        agent.Head = head.Transform;
        if (look.Armoured) Part(engine, head, "Helmet", new Vector3(0f, 0.09f, 0f), new Vector3(1.2f, 0.6f, 1.2f), look.Headgear, Mesh.Sphere);
        else
        {
            Part(engine, head, "Cap", new Vector3(0f, 0.38f, 0f), new Vector3(1.05f, 0.3f, 1.05f), look.Headgear);
            Part(engine, head, "Peak", new Vector3(0f, 0.28f, 0.5f), new Vector3(0.9f, 0.08f, 0.5f), look.Headgear);
        }

        var shoulders = engine.CreateObject("Shoulders", body.Transform);
        shoulders.Transform.LocalPosition = new Vector3(0f, 1.44f, 0f);
        agent.Shoulders = shoulders.Transform;
        Part(engine, shoulders, "Arm L", new Vector3(-0.16f, -0.08f, 0.22f), new Vector3(0.11f, 0.11f, 0.46f), look.Uniform);
        Part(engine, shoulders, "Arm R", new Vector3(0.2f, -0.1f, 0.14f), new Vector3(0.11f, 0.11f, 0.34f), look.Uniform);
        Part(engine, shoulders, "Gun", new Vector3(0.06f, -0.1f, 0.42f), new Vector3(0.07f, 0.12f, 0.62f), look.Gun);
        var muzzle = engine.CreateObject("Muzzle", shoulders.Transform);
        muzzle.Transform.LocalPosition = new Vector3(0.06f, -0.08f, 0.76f);
        agent.Muzzle = muzzle.Transform;
        var flash = Part(engine, muzzle, "Muzzle Flash", Vector3.Zero, new Vector3(0.16f, 0.16f, 0.24f), new Color(1f, 0.85f, 0.35f), Mesh.Sphere, lit: true);
        flash.SetActive(false);
        agent.Flash = flash;

        // The aiming laser is placed in world space each frame, so it hangs under the root with no turn of its own.
        var laser = Part(engine, root, "Laser", Vector3.Zero, new Vector3(0.02f, 0.02f, 1f), new Color(1f, 0.08f, 0.05f), lit: true);
        laser.SetActive(false);
        agent.Laser = laser;

        HitBody(engine, body, "HitBox Head", hitTag, new Vector3(0f, EyeHeight, 0f), 0.16f, 2.5f, head: true);
        HitBody(engine, body, "HitBox Torso", hitTag, new Vector3(0f, 1.2f, 0f), new Vector3(0.5f, 0.66f, 0.32f), 1f);
        HitBody(engine, body, "HitBox Legs", hitTag, new Vector3(0f, 0.45f, 0f), new Vector3(0.4f, 0.9f, 0.26f), 0.7f);
    }

    private static Transform Limb(GameEngine engine, SceneObject parent, string name, Vector3 hip, Vector3 size, Color color)
    {
        var pivot = engine.CreateObject(name, parent.Transform);
        pivot.Transform.LocalPosition = hip;
        Part(engine, pivot, name + " Mesh", new Vector3(0f, -size.Y / 2f, 0f), size, color);
        return pivot.Transform;
    }

    private static SceneObject Part(GameEngine engine, SceneObject parent, string name, Vector3 pos, Vector3 scale, Color color,
        Mesh? mesh = null, bool lit = false)
    {
        var o = engine.CreateObject(name, parent.Transform);
        o.Transform.LocalPosition = pos;
        o.Transform.LocalScale = scale;
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh ?? Mesh.Box;
        r.Material = lit ? new Material(color, color) { Unlit = true } : new Material(color);
        if (lit) r.CastShadows = false;
        return o;
    }

    private static void HitBody(GameEngine engine, SceneObject parent, string name, string tag, Vector3 pos, Vector3 size, float multiplier)
    {
        var o = engine.CreateObject(name, parent.Transform);
        o.Tag = tag;
        o.Transform.LocalPosition = pos;
        o.AddComponent<BoxCollider>().Size = size;
        o.AddComponent<HitBox>().Multiplier = multiplier;
    }

    private static void HitBody(GameEngine engine, SceneObject parent, string name, string tag, Vector3 pos, float radius, float multiplier, bool head)
    {
        var o = engine.CreateObject(name, parent.Transform);
        o.Tag = tag;
        o.Transform.LocalPosition = pos;
        o.AddComponent<SphereCollider>().Radius = radius;
        var box = o.AddComponent<HitBox>();
        box.Multiplier = multiplier;
        box.IsHead = head;
    }
}
