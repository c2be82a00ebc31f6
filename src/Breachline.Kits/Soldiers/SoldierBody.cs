using System.Numerics;
using Breachline.Engine;
using Breachline.Kits.Models;

namespace Breachline.Kits.Soldiers;

/// <summary>
/// Builds a soldier's body under its root (origin at the feet, facing +z) from its look's model: the "Soldier"
/// skeleton's joints (a "Body" pivot at the feet, hips, spine, thorax, neck, head, arms, legs) with the look's cloth
/// and gear, the carried gun in the chest's "Weapon" hold with its muzzle flash, the aiming laser, and the skeleton
/// animator with the motion that drives it. Hit bodies on the head, torso and legs are colliders tagged "HitBox"
/// (an ally's carry its own tag). Set the soldier's side and the root's tag before building.
/// </summary>
public static class SoldierBody
{
    public const float EyeHeight = 1.64f;

    /// <summary>The model in the shipped library whose joints every soldier look shares.</summary>
    public const string SkeletonModel = "Soldier";

    /// <summary>
    /// Small parts of a body stop being drawn where they would be a few pixels, and throw no shadow; limbs thinner than
    /// a head are drawn with fewer sides from the start.
    /// </summary>
    public static readonly ModelBuildOptions BodyOptions = new() { Colliders = false, DrawDistancePerSize = 250f, ShadowMinSize = 0.25f, CoarseRoundBelow = 0.2f };

    public static void Build(GameEngine engine, SoldierAgent agent, SoldierLook look)
    {
        var root = agent.Object;
        // An ally's hit bodies carry its own tag, not "HitBox": the player's auto-aim looks for "HitBox" and must not
        // open fire on a partner, and a partner's body entering a trigger zone reads as the partner.
        var hitTag = agent.Side == Side.Ally ? root.Tag : HitBox.TagName;
        var model = ModelBuilder.Build(engine, KitModels.Library, look.Model, root.Transform, BodyOptions);
        agent.Body = model.Joint("Body");
        agent.Head = model.Joint("Head");
        agent.Shoulders = model.Joint("Thorax");
        agent.LegL = model.Joint("ThighL");
        agent.LegR = model.Joint("ThighR");

        BuiltModel? gun = null;
        var muzzle = model.Joint("Weapon");
        if (look.Gun != null)
        {
            gun = FirstPerson.ViewModels.BuildCarried(engine, look.Gun, model.Joint("Weapon"));
            muzzle = gun.FindJoint("Muzzle") ?? muzzle;
        }
        agent.Muzzle = muzzle;
        var flash = Part(engine, muzzle.Object, "Muzzle Flash", new Vector3(0f, 0f, 0.08f), new Vector3(0.14f, 0.14f, 0.26f), KitModels.Library.Material("muzzle_flash"));
        flash.SetActive(false);
        agent.Flash = flash;

        // The aiming laser is placed in world space each frame, so it hangs under the root with no turn of its own.
        var laser = Part(engine, root, "Laser", Vector3.Zero, new Vector3(0.02f, 0.02f, 1f), KitModels.Library.Material("laser"), Mesh.Box);
        laser.SetActive(false);
        agent.Laser = laser;

        // The hit bodies ride the joints, so a crouch lowers them and a fall takes them down with the body.
        HitBody(engine, model.Joint("Head").Object, "HitBox Head", hitTag, Vector3.Zero, 0.16f, 2.5f, head: true);
        HitBody(engine, model.Joint("Spine").Object, "HitBox Torso", hitTag, new Vector3(0f, 0.17f, 0f), new Vector3(0.5f, 0.66f, 0.32f), 1f);
        HitBody(engine, model.Joint("Hips").Object, "HitBox Legs", hitTag, new Vector3(0f, -0.5f, 0f), new Vector3(0.4f, 0.9f, 0.26f), 0.7f);

        var animator = root.AddComponent<SkeletonAnimator>();
        animator.Bind(model);
        root.AddComponent<SoldierMotion>().Bind(agent, animator, model, gun);
    }

    private static SceneObject Part(GameEngine engine, SceneObject parent, string name, Vector3 pos, Vector3 scale, Material material, Mesh? mesh = null)
    {
        var o = engine.CreateObject(name, parent.Transform);
        o.Transform.LocalPosition = pos;
        o.Transform.LocalScale = scale;
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh ?? Mesh.Sphere;
        r.Material = material;
        r.CastShadows = false;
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
