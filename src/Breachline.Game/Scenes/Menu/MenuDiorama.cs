using System.Numerics;
using Breachline.Engine;
using Breachline.Kits.Art;
using Breachline.Kits.Fire;

namespace Breachline.Game.Scenes.Menu;

/// <summary>
/// The first page's backdrop set: a small guarded yard at dusk (sandbags, crates, a watchtower, a flag, a sentry and a
/// burning barrel) on the right of the menu camera's view, where the button column does not cover it.
/// </summary>
internal static class MenuDiorama
{
    /// <summary>Where the yard stands: right of the stand and in front of the backdrop, so the store's view is untouched.</summary>
    public static readonly Vector3 Position = new(2.5f, 0f, 4.4f);

    private static readonly Color Earth = new(0.17f, 0.15f, 0.12f);
    private static readonly Color Sand = new(0.47f, 0.40f, 0.28f);
    private static readonly Color Wood = new(0.36f, 0.25f, 0.15f);
    private static readonly Color DarkWood = new(0.24f, 0.17f, 0.11f);
    private static readonly Color Olive = new(0.25f, 0.29f, 0.18f);
    private static readonly Color Metal = new(0.20f, 0.21f, 0.22f);

    public static SceneObject Build(GameEngine e, Transform set)
    {
        var root = e.CreateObject("MenuDiorama", set);
        root.Transform.Position = Position;

        // The ground does not turn with the yard: it runs from under the camera to the backdrop, so its edge never shows.
        var ground = Part(e, root.Transform, "Ground", Mesh.Box, new Vector3(-2.5f, -0.05f, -2f), new Vector3(30f, 0.1f, 10.6f), Earth);
        ground.Specular = 0.02f;

        var yard = e.CreateObject("Yard", root.Transform);
        yard.Transform.LocalRotation = MathUtil.Euler(0f, -18f, 0f);
        // Built at life size, shown a little smaller so the tower's roof and the flag stay in the frame.
        yard.Transform.LocalScale = new Vector3(0.72f);
        yard.AddComponent<DioramaSway>().baseYaw = -18f;
        var t = yard.Transform;

        // A low curved wall of sandbags in front, two courses, the upper one offset by half a bag.
        for (var row = 0; row < 2; row++)
            for (var i = 0; i < 7 - row; i++)
            {
                var a = (i - (6 - row) * 0.5f) * 0.13f;
                var x = MathF.Sin(a) * 3.3f;
                var z = -1.3f - (1f - MathF.Cos(a)) * 3.3f;
                var bag = Part(e, t, "Sandbag", Mesh.Capsule, new Vector3(x, 0.14f + row * 0.24f, z), new Vector3(0.26f, 0.28f, 0.26f),
                Shade(Sand, 0.9f + 0.1f * ((i + row) % 3) / 2f));
                bag.Specular = 0.05f;
                t.GetChild(t.ChildCount - 1).LocalRotation = MathUtil.Euler(0f, a * 57.3f, 90f);
            }

        // Crates stacked to the right of the wall.
        Crate(e, t, new Vector3(1.55f, 0.35f, -0.2f), 0.7f, 8f);
        Crate(e, t, new Vector3(2.25f, 0.3f, 0.15f), 0.6f, -12f);
        Crate(e, t, new Vector3(1.65f, 0.97f, -0.15f), 0.55f, 25f);

        Watchtower(e, t, new Vector3(-1.9f, 0f, 1.6f));

        // A flag on a pole left of the tower, clear of the cloud band that drifts behind the crates.
        Part(e, t, "FlagPole", Mesh.Cylinder, new Vector3(-3.4f, 2f, 0.2f), new Vector3(0.06f, 2f, 0.06f), Metal);
        var flag = Part(e, t, "Flag", Mesh.Box, new Vector3(-3.85f, 3.6f, 0.2f), new Vector3(0.9f, 0.55f, 0.02f), new Color(0.55f, 0.16f, 0.12f));
        flag.Specular = 0.05f;
        Part(e, t, "FlagStripe", Mesh.Box, new Vector3(-3.85f, 3.6f, 0.185f), new Vector3(0.9f, 0.12f, 0.01f), new Color(0.85f, 0.78f, 0.60f));

        Sentry(e, t, new Vector3(0.35f, 0f, 0.35f), -150f);

        // The burning barrel: the yard's warm light, low beside the sentry.
        var barrel = new Vector3(-0.55f, 0f, -0.35f);
        Part(e, t, "Barrel", Mesh.Cylinder, barrel + new Vector3(0f, 0.42f, 0f), new Vector3(0.5f, 0.42f, 0.5f), new Color(0.30f, 0.16f, 0.09f));
        Part(e, t, "BarrelRim", Mesh.Cylinder, barrel + new Vector3(0f, 0.83f, 0f), new Vector3(0.53f, 0.02f, 0.53f), Metal);
        var fire = FireEffect.Build(e, Vector3.Zero, 0.55f, t, "BarrelFire");
        fire.Transform.LocalPosition = barrel + new Vector3(0f, 0.85f, 0f);
        if (fire.Glow is { } glow)
        {
            glow.Intensity = 3f;
            glow.Range = 6f;
        }
        // Heard from the menu camera a few metres off: a soft crackle, not a campfire in the player's ear.
        if (fire.Crackle is { } crackle) crackle.Volume = 0.25f;

        // A lamp on the tower throws a second, paler warm pool over the crates.
        var lamp = e.CreateObject("YardLamp", t);
        lamp.Transform.LocalPosition = new Vector3(-1.1f, 3.1f, 0.9f);
        var bulb = lamp.AddComponent<MeshRenderer>();
        bulb.Mesh = Mesh.Sphere;
        bulb.Material = new Material(new Color(1f, 0.85f, 0.55f)) { Emission = new Color(1f, 0.8f, 0.45f), Unlit = true };
        lamp.Transform.LocalScale = new Vector3(0.16f);
        var light = lamp.AddComponent<Light>();
        light.Kind = LightKind.Point;
        light.Color = new Color(1f, 0.78f, 0.5f);
        light.Intensity = 1.6f;
        light.Range = 7f;
        light.CastShadows = false;
        return root;
    }

    private static void Crate(GameEngine e, Transform parent, Vector3 at, float size, float yaw)
    {
        var crate = e.CreateObject("Crate", parent);
        crate.Transform.LocalPosition = at;
        crate.Transform.LocalRotation = MathUtil.Euler(0f, yaw, 0f);
        var c = crate.Transform;
        Part(e, c, "Body", Mesh.Box, Vector3.Zero, new Vector3(size), Wood);
        // Dark battens across the faces so the boxes read as crates.
        Part(e, c, "BattenA", Mesh.Box, Vector3.Zero, new Vector3(size * 1.02f, size * 0.16f, size * 1.02f), DarkWood);
        Part(e, c, "BattenB", Mesh.Box, Vector3.Zero, new Vector3(size * 0.16f, size * 1.02f, size * 1.02f), DarkWood);
    }

    private static void Watchtower(GameEngine e, Transform parent, Vector3 at)
    {
        var tower = e.CreateObject("Watchtower", parent);
        tower.Transform.LocalPosition = at;
        var t = tower.Transform;
        const float h = 3f, half = 0.7f;
        for (var i = 0; i < 4; i++)
        {
            var x = (i & 1) == 0 ? -half : half;
            var z = (i & 2) == 0 ? -half : half;
            Part(e, t, "Leg", Mesh.Box, new Vector3(x, h * 0.5f, z), new Vector3(0.12f, h, 0.12f), DarkWood);
        }
        // Cross braces on the two faces the camera sees.
        Brace(e, t, new Vector3(0f, h * 0.45f, -half), 0f);
        Brace(e, t, new Vector3(half, h * 0.45f, 0f), 90f);
        Part(e, t, "Deck", Mesh.Box, new Vector3(0f, h, 0f), new Vector3(half * 2f + 0.3f, 0.12f, half * 2f + 0.3f), Wood);
        Part(e, t, "RailFront", Mesh.Box, new Vector3(0f, h + 0.35f, -half - 0.15f), new Vector3(half * 2f + 0.3f, 0.5f, 0.06f), Wood);
        Part(e, t, "RailSide", Mesh.Box, new Vector3(half + 0.15f, h + 0.35f, 0f), new Vector3(0.06f, 0.5f, half * 2f + 0.3f), Wood);
        for (var i = 0; i < 4; i++)
        {
            var x = (i & 1) == 0 ? -half : half;
            var z = (i & 2) == 0 ? -half : half;
            Part(e, t, "Post", Mesh.Box, new Vector3(x, h + 0.55f, z), new Vector3(0.08f, 1.1f, 0.08f), DarkWood);
        }
        var roof = Part(e, t, "Roof", Mesh.Box, new Vector3(0f, h + 1.15f, 0f), new Vector3(half * 2f + 0.6f, 0.1f, half * 2f + 0.6f), Olive);
        roof.Specular = 0.05f;
    }

    private static void Brace(GameEngine e, Transform parent, Vector3 at, float yaw)
    {
        for (var s = -1; s <= 1; s += 2)
        {
            Part(e, parent, "Brace", Mesh.Box, at, new Vector3(1.9f, 0.07f, 0.07f), DarkWood);
            parent.GetChild(parent.ChildCount - 1).LocalRotation = MathUtil.Euler(0f, yaw, s * 55f);
        }
    }

    /// <summary>A sentry standing at ease with a slung rifle: boxes and a capsule, no rig or brain.</summary>
    private static void Sentry(GameEngine e, Transform parent, Vector3 at, float yaw)
    {
        var man = e.CreateObject("Sentry", parent);
        man.Transform.LocalPosition = at;
        man.Transform.LocalRotation = MathUtil.Euler(0f, yaw, 0f);
        var t = man.Transform;
        var skin = new Color(0.55f, 0.40f, 0.30f);
        Part(e, t, "Boots", Mesh.Box, new Vector3(0f, 0.06f, 0.04f), new Vector3(0.36f, 0.12f, 0.3f), new Color(0.12f, 0.11f, 0.10f));
        Part(e, t, "LegL", Mesh.Box, new Vector3(-0.1f, 0.48f, 0f), new Vector3(0.15f, 0.78f, 0.18f), Olive);
        Part(e, t, "LegR", Mesh.Box, new Vector3(0.1f, 0.48f, 0f), new Vector3(0.15f, 0.78f, 0.18f), Olive);
        Part(e, t, "Torso", Mesh.Capsule, new Vector3(0f, 1.18f, 0f), new Vector3(0.42f, 0.34f, 0.26f), Olive);
        Part(e, t, "Vest", Mesh.Box, new Vector3(0f, 1.2f, 0f), new Vector3(0.44f, 0.4f, 0.3f), new Color(0.20f, 0.22f, 0.15f));
        Part(e, t, "ArmL", Mesh.Capsule, new Vector3(-0.28f, 1.12f, 0.02f), new Vector3(0.12f, 0.3f, 0.12f), Olive);
        Part(e, t, "ArmR", Mesh.Capsule, new Vector3(0.28f, 1.12f, 0.02f), new Vector3(0.12f, 0.3f, 0.12f), Olive);
        Part(e, t, "Head", Mesh.Sphere, new Vector3(0f, 1.62f, 0f), new Vector3(0.2f, 0.23f, 0.21f), skin);
        Part(e, t, "Helmet", Mesh.Sphere, new Vector3(0f, 1.69f, -0.01f), new Vector3(0.27f, 0.17f, 0.29f), new Color(0.22f, 0.25f, 0.16f));
        // Rifle slung across the chest, muzzle up to the left.
        Part(e, t, "Rifle", Mesh.Box, new Vector3(0f, 1.18f, -0.2f), new Vector3(0.07f, 0.75f, 0.06f), Metal);
        t.GetChild(t.ChildCount - 1).LocalRotation = MathUtil.Euler(0f, 0f, -40f);
    }

    private static Material Part(GameEngine e, Transform parent, string name, Mesh mesh, Vector3 at, Vector3 scale, Color color)
    {
        var o = e.CreateObject(name, parent);
        o.Transform.LocalPosition = at;
        o.Transform.LocalScale = scale;
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        var surface = SurfaceOf(name);
        var m = surface is { } s ? Surfaces.Material(s, Lift(s, color), 0.1f) : new Material(color) { Specular = 0.1f };
        // Boxes wear their texture at its real size; round parts take it as it comes.
        if (surface is { } sb && mesh == Mesh.Box) r.Mesh = Surfaces.Box(scale, SurfaceTextures.RepeatMetres(sb));
        r.Material = m;
        return m;
    }

    /// <summary>What a part of the yard is made of, by its name: the same painted surfaces the missions wear.</summary>
    private static Surface? SurfaceOf(string name) => name switch
    {
        "Ground" => Surface.Dirt,
        "Sandbag" => Surface.Canvas,
        "Barrel" => Surface.CorrugatedMetal,
        "Body" or "BattenA" or "BattenB" or "Leg" or "Deck" or "RailFront" or "RailSide" or "Post" or "Brace" => Surface.Wood,
        "Roof" => Surface.CamouflageNet,
        _ => null,
    };

    // Wood and netting carry their own colour, so the yard's dark tints are lifted to keep the same brightness.
    private static Color Lift(Surface s, Color c) => s switch
    {
        Surface.Wood => Grey((c.R + c.G + c.B) / 3f * 2.4f),
        Surface.CamouflageNet => new Color(MathF.Min(1f, c.R * 2.6f), MathF.Min(1f, c.G * 2.6f), MathF.Min(1f, c.B * 2.6f)),
        _ => c,
    };

    private static Color Grey(float v) => new(MathF.Min(1f, v), MathF.Min(1f, v), MathF.Min(1f, v));

    private static Color Shade(Color c, float k) => new(c.R * k, c.G * k, c.B * k);
}

/// <summary>Turns the yard a few degrees to and fro, so the set lives without the menu camera moving.</summary>
public sealed class DioramaSway : Behaviour
{
    public float baseYaw;
    public float amplitude = 9f;
    public float period = 28f;

    private Transform _transform = null!;

    public override void Awake() => _transform = Transform;

    public override void Update()
    {
        var phase = Engine.Clock.Time * (MathF.Tau / period);
        _transform.LocalRotation = MathUtil.Euler(0f, baseYaw + amplitude * MathF.Sin(phase), 0f);
    }
}

/// <summary>Shows its target exactly while the page it sits on is shown (the first page's yard).</summary>
public sealed class ShowWhileShown : Behaviour
{
    public SceneObject? target;

    public override void OnEnable() => target?.SetActive(true);

    public override void OnDisable() => target?.SetActive(false);
}
