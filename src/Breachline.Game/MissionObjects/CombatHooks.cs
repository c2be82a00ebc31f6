using System.Numerics;
using Breachline.Engine;
using Breachline.Kits.Explosives;
using Breachline.Kits.FirstPerson;

namespace Breachline.Game.MissionObjects;

/// <summary>
/// Installs the game's behaviour into the first-person kit when a scene is built: call it after the kit's objects
/// exist and before the frame in which they start.
/// </summary>
public static class CombatHooks
{
    /// <summary>
    /// Hooks the player built by the kit: <see cref="PlayerHooks"/> on the player object (damage, zoom, health
    /// button, sensitivity), <see cref="WeaponHooks"/> and <see cref="WeaponSetCharge"/> on the weapon set's object.
    /// A missing hand-held charge model is made under the camera, hidden. Calling it again returns the same hooks.
    /// </summary>
    public static PlayerHooks AttachPlayer(SceneObject player)
    {
        ArgumentNullException.ThrowIfNull(player);
        var existing = player.GetComponent<PlayerHooks>();
        if (existing != null) return existing;

        var health = player.GetComponentInChildren<FpsPlayer>(includeInactive: true);
        var input = player.GetComponentInChildren<FpsInput>(includeInactive: true);
        var look = player.GetComponentInChildren<FpsLook>(includeInactive: true);
        var hooks = player.AddComponent<PlayerHooks>();
        hooks.Attach(health, input, look);

        var set = player.GetComponentInChildren<WeaponSet>(includeInactive: true);
        if (set != null)
        {
            var setObject = set.Object;
            setObject.AddComponent<WeaponHooks>().Attach(set);
            var charge = setObject.AddComponent<WeaponSetCharge>();
            charge.Attach(set);
            var holder = set.Camera != null ? set.Camera.Transform : setObject.Transform;
            charge.C4 = BuildHandCharge(player.Engine, holder);
            charge.C4anim = charge.C4.GetComponent<Animator>();
        }
        return hooks;
    }

    /// <summary>Hooks an explosive object (barrel, charge, helicopter); the returned component carries the helicopter fields.</summary>
    public static ExplosiveHooks AttachExplosive(ExplosiveObject explosive)
    {
        ArgumentNullException.ThrowIfNull(explosive);
        var existing = explosive.GetComponent<ExplosiveHooks>();
        if (existing != null) return existing;
        var hooks = explosive.Object.AddComponent<ExplosiveHooks>();
        hooks.Attach(explosive);
        return hooks;
    }

    /// <summary>The charge held in the left hand while arming: a block with a keypad, and its animator.</summary>
    private static SceneObject BuildHandCharge(GameEngine engine, Transform camera)
    {
        var c4 = engine.CreateObject("C4", camera);
        c4.Transform.LocalPosition = new Vector3(-0.12f, -0.22f, 0.42f);
        c4.Transform.LocalRotation = MathUtil.Euler(-35f, 10f, 0f);
        Block(engine, c4, "Charge", Vector3.Zero, new Vector3(0.16f, 0.05f, 0.1f), new Color(0.72f, 0.68f, 0.52f));
        Block(engine, c4, "Keypad", new Vector3(0f, 0.03f, 0f), new Vector3(0.08f, 0.01f, 0.06f), new Color(0.1f, 0.1f, 0.1f));
        Block(engine, c4, "Light", new Vector3(0.05f, 0.03f, 0.03f), new Vector3(0.012f, 0.012f, 0.012f), new Color(1f, 0.1f, 0.1f), lit: true);
        var anim = c4.AddComponent<Animator>();
        anim.SetBool("Start", false);
        c4.SetActive(false);
        return c4;
    }

    private static void Block(GameEngine engine, SceneObject parent, string name, Vector3 pos, Vector3 size, Color color, bool lit = false)
    {
        var o = engine.CreateObject(name, parent.Transform);
        o.Transform.LocalPosition = pos;
        o.Transform.LocalScale = size;
        var r = o.AddComponent<MeshRenderer>();
        r.CastShadows = false;
        r.Material = lit ? new Material(color, color) { Unlit = true } : new Material(color);
    }
}
