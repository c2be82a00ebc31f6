/*
 * Assembles the whole yard in code and holds the small behaviours that keep it moving.
 * ShowcaseScene.Build sets the render settings and registers textures, then creates the sun,
 * ground, walls and props, mostly through the Box helper, and finishes with the camera and the
 * control panel. The panel comes last because it needs the fire, orbit and sun objects made
 * earlier. After that OrbitCamera, Flicker and RadarBlink work from the engine clock in their
 * updates, while an animation clip turns the radar and triggers the lamp.
 */
using System.Numerics;
using Breachline.Engine;

namespace Breachline.Desktop.Showcase;

/// <summary>
/// The renderer's test yard: walls, crates, a watchtower with a turning radar, sandbags, a burning barrel, a ramp
/// built in code, signs, text in the world and a camera circling it all. Every mesh kind, lights, shadows, fog,
/// sky, particles, text and sprites show up in it.
/// </summary>
public static class ShowcaseScene
{
    public static void Build(GameEngine e)
    {
        var s = e.Render.Settings;
        // The reset has to come first: it clears what an earlier scene may have set, and run later
        // it would wipe the colours and fog distances chosen below.
        s.Reset();
        s.AmbientColor = new Color(0.34f, 0.37f, 0.45f);
        s.FogColor = new Color(0.74f, 0.79f, 0.86f);
        s.FogStart = 45f;
        s.FogEnd = 220f;
        s.SkyTopColor = new Color(0.20f, 0.40f, 0.76f);
        s.SkyHorizonColor = new Color(0.76f, 0.82f, 0.89f);
        s.SkyBottomColor = new Color(0.42f, 0.40f, 0.36f);
        // Materials refer to a texture only by its key, so the pictures are registered here before
        // the objects that name them are built. A new texture used by key belongs in this list
        // too.
        foreach (var t in new[] { ShowcaseTextures.Sand, ShowcaseTextures.Concrete, ShowcaseTextures.Wood, ShowcaseTextures.Target, ShowcaseTextures.Hazard })
            e.Render.RegisterTexture(t);

        var sun = e.CreateObject("Sun").AddComponent<Light>();
        sun.Kind = LightKind.Directional;
        sun.Color = new Color(1f, 0.94f, 0.84f);
        sun.Intensity = 1.2f;
        sun.Transform.Rotation = MathUtil.Euler(48f, -35f, 0f);

        // Ground: a wide sandy field.
        var ground = Box(e, "Ground", Vector3.Zero, Vector3.One, new Color(0.78f, 0.70f, 0.55f), ShowcaseTextures.Sand.Key, mesh: Mesh.Plane);
        // This replaces the unit scale passed to Box. The texture scale below is twice these 80s,
        // so change both together to keep the sand grain the same size.
        ground.Transform.LocalScale = new Vector3(80f, 1f, 80f);
        ground.GetComponent<MeshRenderer>()!.Material.TextureScale = new Vector2(160f, 160f);
        ground.GetComponent<MeshRenderer>()!.Material.Specular = 0.02f;

        // Perimeter walls with a gate in the south wall.
        var concrete = new Color(0.70f, 0.68f, 0.64f);
        // Walls are 3 high and centred at 1.5, which puts their feet at ground level. The north
        // wall is 20.6 long, the 20 between the side walls' centres plus one wall thickness of
        // 0.6, so that the corners close.
        Wall(e, "Wall North", new Vector3(0, 1.5f, 10f), new Vector3(20.6f, 3f, 0.6f), concrete);
        Wall(e, "Wall East", new Vector3(10f, 1.5f, 0), new Vector3(0.6f, 3f, 20f), concrete);
        Wall(e, "Wall West", new Vector3(-10f, 1.5f, 0), new Vector3(0.6f, 3f, 20f), concrete);
        // The two southern pieces run from x -10.3 to -2.2 and from 2.2 to 10.3, leaving a gate
        // 4.4 wide. The 4.6 beam reaches 0.1 past the gap on both sides and, with its underside at
        // 3.15, rests on the wall caps.
        Wall(e, "Wall South A", new Vector3(-6.25f, 1.5f, -10f), new Vector3(8.1f, 3f, 0.6f), concrete);
        Wall(e, "Wall South B", new Vector3(6.25f, 1.5f, -10f), new Vector3(8.1f, 3f, 0.6f), concrete);
        Box(e, "Gate Beam", new Vector3(0, 3.4f, -10f), new Vector3(4.6f, 0.5f, 0.7f), new Color(0.35f, 0.36f, 0.33f));

        // Crates, some stacked and turned.
        var wood = new Color(0.72f, 0.52f, 0.30f);
        // Positions are crate centres, so a crate on the ground has a height of half its size: 0.6
        // for 1.2. The third crate, at 1.8 = 1.2 + 0.6, stands on the first two.
        Crate(e, new Vector3(-6f, 0.6f, 6f), 1.2f, 0f, wood);
        Crate(e, new Vector3(-4.7f, 0.6f, 6.3f), 1.2f, 12f, wood);
        Crate(e, new Vector3(-5.4f, 1.8f, 6.1f), 1.2f, -8f, wood);
        Crate(e, new Vector3(3.5f, 0.45f, -5.5f), 0.9f, 30f, wood);
        Crate(e, new Vector3(-7.5f, 0.5f, -6.5f), 1.0f, -20f, new Color(0.45f, 0.52f, 0.36f));
        Crate(e, new Vector3(-7.4f, 1.5f, -6.4f), 1.0f, 5f, new Color(0.45f, 0.52f, 0.36f));

        BuildTower(e, new Vector3(6f, 0f, 6f));

        // Sandbags: capsules lying along a low arc.
        for (var i = 0; i < 5; i++)
        {
            // The five bags turn from -28 to 28 degrees in steps of 14, the middle one straight,
            // while the outer ones sit up to 0.5 further back in z, which makes the arc.
            var a = (i - 2) * 14f;
            var bag = Box(e, "Sandbag " + i, new Vector3(1.5f + i * 0.95f, 0.22f, -2.5f - MathF.Abs(i - 2) * 0.25f), new Vector3(0.45f, 0.5f, 0.45f),
                new Color(0.66f, 0.60f, 0.45f), mesh: Mesh.Capsule);
            // The 90 degrees about z lays the upright capsule on its side; the yaw then follows
            // the arc.
            bag.Transform.Rotation = MathUtil.Euler(0f, a, 90f);
            // The upper bag is shifted 0.45 sideways, about half the 0.95 spacing, so it lies
            // across the joint between two lower bags, as bricks do.
            var top = Box(e, "Sandbag top " + i, bag.Transform.Position + new Vector3(0.45f, 0.4f, 0), new Vector3(0.42f, 0.45f, 0.42f),
                new Color(0.62f, 0.57f, 0.43f), mesh: Mesh.Capsule);
            top.Transform.Rotation = MathUtil.Euler(0f, a + 6f, 90f);
        }

        // Boulders.
        var rock = new Color(0.50f, 0.49f, 0.47f);
        Box(e, "Boulder A", new Vector3(-8.2f, 0.35f, 1.5f), new Vector3(1.4f, 0.9f, 1.1f), rock, mesh: Mesh.Sphere);
        Box(e, "Boulder B", new Vector3(-7.3f, 0.25f, 2.4f), new Vector3(0.8f, 0.6f, 0.7f), rock, mesh: Mesh.Sphere);
        Box(e, "Boulder C", new Vector3(14f, 0.5f, -14f), new Vector3(2.5f, 1.4f, 2f), rock, mesh: Mesh.Sphere);

        BuildRamp(e, new Vector3(-1.5f, 0f, 5.5f));
        Box(e, "Wheel Chock", new Vector3(1.2f, 0.15f, 5.2f), new Vector3(0.5f, 0.3f, 0.45f), new Color(0.25f, 0.24f, 0.22f), mesh: Mesh.Wedge);
        // A prop made from model-part data.
        ModelBuilder.Build(e, Breachline.Kits.Models.KitModels.Library, "Ammo Crate", null).Root.Transform.Position = new Vector3(2.4f, 0f, 5.6f);
        // The returned object is the flame emitter, which also carries the light and the sound,
        // and not the barrel; the panel needs it to put the fire out.
        var fire = BuildBarrel(e, new Vector3(-2.5f, 0f, -3f));

        // Signs: a target poster (a textured quad), a hazard sprite and words on the wall.
        var poster = Box(e, "Target Poster", new Vector3(-9.66f, 1.7f, -2f), new Vector3(1.6f, 1.6f, 1f), Color.White, "showcase/target", mesh: Mesh.Quad);
        poster.Transform.Rotation = MathUtil.Euler(0f, -90f, 0f);
        poster.GetComponent<MeshRenderer>()!.CastShadows = false;

        var hazard = e.CreateObject("Hazard Sign", new Vector3(9.66f, 1.9f, -1.5f));
        hazard.Transform.Rotation = MathUtil.Euler(0f, 90f, 0f);
        var sprite = hazard.AddComponent<SpriteRenderer>();
        sprite.Sprite = new Sprite(ShowcaseTextures.Hazard, new Vector2(0.5f, 0.5f), 64f);

        var title = e.CreateObject("Title", new Vector3(0f, 2.05f, 9.66f)).AddComponent<TextMesh>();
        title.Text = "BREACHLINE";
        title.CharacterSize = 0.9f;
        title.Color = new Color(0.98f, 0.84f, 0.22f);
        var sub = e.CreateObject("Subtitle", new Vector3(0f, 1.1f, 9.66f)).AddComponent<TextMesh>();
        sub.Text = "RENDER TEST YARD\nSUN - FOG - SHADOWS - FIRE";
        sub.CharacterSize = 0.32f;
        sub.Color = new Color(0.95f, 0.95f, 0.92f);

        var orbit = BuildCamera(e);
        ShowcasePanel.Build(e, fire, orbit, sun);
    }

    /// <summary>
    /// Common maker for the yard's simple solids; a null mesh means a box and a null texture leaves
    /// the plain colour. Each call creates its own Material, so callers can adjust texture scale,
    /// specular or emission afterwards without touching another object.
    /// </summary>
    private static SceneObject Box(GameEngine e, string name, Vector3 pos, Vector3 scale, Color color, string? texture = null, Mesh? mesh = null)
    {
        var o = e.CreateObject(name, pos);
        o.Transform.LocalScale = scale;
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh ?? Mesh.Box;
        r.Material = new Material(color) { TextureKey = texture };
        return o;
    }

    private static void Wall(GameEngine e, string name, Vector3 pos, Vector3 size, Color c)
    {
        var w = Box(e, name, pos, size, c, ShowcaseTextures.Concrete.Key);
        var m = w.GetComponent<MeshRenderer>()!.Material;
        // The concrete repeats once per 3 units along the longer horizontal side and once per 1.5
        // units of height, so long and short walls show the same grain. The north wall gets 20.6 /
        // 3, about 6.9 repeats, by 2.
        m.TextureScale = new Vector2(MathF.Max(size.X, size.Z) / 3f, size.Y / 1.5f);
        m.Specular = 0.05f;
        // A cap along the top.
        Box(e, name + " Cap", pos + new Vector3(0, size.Y / 2 + 0.08f, 0), new Vector3(size.X + 0.1f, 0.16f, size.Z + 0.1f), c * 0.8f);
    }

    private static void Crate(GameEngine e, Vector3 pos, float size, float yaw, Color c)
    {
        var o = Box(e, "Crate", pos, new Vector3(size), c, ShowcaseTextures.Wood.Key);
        o.Transform.Rotation = MathUtil.Euler(0f, yaw, 0f);
        o.GetComponent<MeshRenderer>()!.Material.Specular = 0.08f;
    }

    /// <summary>
    /// Heights are measured from the tower's foot at the given point, and the parts are stacked by
    /// hand: change one height and those above it need the same shift.
    /// </summary>
    private static void BuildTower(GameEngine e, Vector3 at)
    {
        var steel = new Color(0.38f, 0.40f, 0.42f);
        var timber = new Color(0.55f, 0.40f, 0.26f);
        for (var i = 0; i < 4; i++)
        {
            // The lowest bit of i picks the x side and the upper half picks the z side, so 0 to 3
            // visit the corners (-,-), (+,-), (-,+) and (+,+).
            var x = (i % 2 == 0 ? -1f : 1f) * 1.3f;
            var z = (i < 2 ? -1f : 1f) * 1.3f;
            // Cylinder heights here fit a mesh two units tall, so the Y scale is half the length.
            // A leg at 2.5 with scale 2.5 spans 0 to 5 and ends just inside the platform, whose
            // underside is at 4.975.
            Box(e, "Tower Leg", at + new Vector3(x, 2.5f, z), new Vector3(0.28f, 2.5f, 0.28f), steel, mesh: Mesh.Cylinder);
            Box(e, "Tower Post", at + new Vector3(x, 6.6f, z), new Vector3(0.14f, 0.9f, 0.14f), steel, mesh: Mesh.Cylinder);
        }
        Box(e, "Tower Brace", at + new Vector3(0, 2.2f, -1.3f), new Vector3(2.6f, 0.12f, 0.12f), steel);
        Box(e, "Tower Brace", at + new Vector3(0, 2.2f, 1.3f), new Vector3(2.6f, 0.12f, 0.12f), steel);
        Box(e, "Tower Platform", at + new Vector3(0, 5.1f, 0), new Vector3(3.3f, 0.25f, 3.3f), timber, ShowcaseTextures.Wood.Key);
        Box(e, "Tower Rail N", at + new Vector3(0, 5.75f, 1.6f), new Vector3(3.3f, 0.9f, 0.1f), timber, ShowcaseTextures.Wood.Key);
        Box(e, "Tower Rail S", at + new Vector3(0, 5.75f, -1.6f), new Vector3(3.3f, 0.9f, 0.1f), timber, ShowcaseTextures.Wood.Key);
        Box(e, "Tower Rail E", at + new Vector3(1.6f, 5.75f, 0), new Vector3(0.1f, 0.9f, 3.3f), timber, ShowcaseTextures.Wood.Key);
        Box(e, "Tower Roof", at + new Vector3(0, 7.55f, 0), new Vector3(3.8f, 0.18f, 3.8f), new Color(0.30f, 0.33f, 0.28f));

        // A radar dish turning on the roof, and a warning lamp that blinks with each turn.
        var radar = e.CreateObject("Radar", at + new Vector3(0, 7.9f, 0));
        var mast = Box(e, "Radar Mast", Vector3.Zero, new Vector3(0.1f, 0.3f, 0.1f), steel, mesh: Mesh.Cylinder);
        mast.Transform.SetParent(radar.Transform, false);
        mast.Transform.LocalPosition = new Vector3(0, 0.1f, 0);
        var dish = Box(e, "Radar Dish", Vector3.Zero, new Vector3(1.3f, 0.8f, 0.22f), new Color(0.85f, 0.86f, 0.84f), mesh: Mesh.Sphere);
        dish.Transform.SetParent(radar.Transform, false);
        dish.Transform.LocalPosition = new Vector3(0, 0.45f, 0.1f);
        dish.Transform.LocalRotation = MathUtil.Euler(-15f, 0f, 0f);
        var lamp = Box(e, "Warning Lamp", at + new Vector3(1.7f, 7.8f, 1.7f), new Vector3(0.22f), new Color(0.5f, 0.05f, 0.03f), mesh: Mesh.Sphere);
        var blinker = radar.AddComponent<RadarBlink>();
        // The blinker keeps the lamp's own material and changes its emission directly; Box made
        // that material for this lamp alone.
        blinker.Lamp = lamp.GetComponent<MeshRenderer>()!.Material;
        var anim = radar.AddComponent<Animator>();
        // One turn takes 4 seconds, and since 0 and 360 degrees are the same pose the loop closes
        // without a jump. The events at 0 and 2 seconds call for a ping every half turn; nameof
        // keeps the event text in step if Ping is renamed.
        anim.AddClip(new AnimationClip("Turn", 4f, loop: true)
            .AddRotationKey(0f, Vector3.Zero)
            .AddRotationKey(4f, new Vector3(0, 360f, 0))
            .AddEvent(0f, nameof(RadarBlink.Ping))
            .AddEvent(2f, nameof(RadarBlink.Ping)));
    }

    private static void BuildRamp(GameEngine e, Vector3 at)
    {
        // A wedge made in code: a sloped top, two triangle sides, a back and a bottom.
        Vector3 a = new(-1, 0, -1.5f), b = new(1, 0, -1.5f), c = new(1, 0, 1.5f), d = new(-1, 0, 1.5f), f = new(1, 1.2f, 1.5f), g = new(-1, 1.2f, 1.5f);
        // Corners are repeated for each face because a vertex has only one normal, and shared
        // corners would shade the edges as if rounded. The order is slope (0 to 3), back (4 to 7),
        // left side (8 to 10), right side (11 to 13) and bottom (14 to 17); the normals below must
        // keep the same order and count.
        Vector3[] v = [a, b, f, g, d, c, f, g, a, d, g, b, c, f, a, b, c, d];
        // The top rises 1.2 over a run of 3, along (0, 1.2, 3). The vector (0, 3, -1.2) is at
        // right angles to that, since 3.6 - 3.6 = 0, and it points up and towards the low end.
        var slope = Vector3.Normalize(new Vector3(0, 3f, -1.2f));
        Vector3[] n =
        [
            slope, slope, slope, slope,
            Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ,
            -Vector3.UnitX, -Vector3.UnitX, -Vector3.UnitX,
            Vector3.UnitX, Vector3.UnitX, Vector3.UnitX,
            -Vector3.UnitY, -Vector3.UnitY, -Vector3.UnitY, -Vector3.UnitY,
        ];
        // Eight triangles: two each for slope, back and bottom, and one for each side. The numbers
        // point into the vertex list above, so inserting a vertex shifts those after it.
        int[] idx = [0, 1, 2, 0, 2, 3, 4, 5, 6, 4, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15, 16, 14, 16, 17];
        var mesh = Mesh.Custom("Ramp", v, idx, n);
        var o = e.CreateObject("Ramp", at);
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = new Material(new Color(0.50f, 0.48f, 0.42f)) { TextureKey = ShowcaseTextures.Concrete.Key };
    }

    /// <summary>
    /// Builds barrel, flames, smoke, glow, sound and label as separate objects around one foot
    /// point. Only the flame object is returned, so whatever must go out with the fire should sit
    /// on it or be looked up as the smoke is.
    /// </summary>
    private static SceneObject BuildBarrel(GameEngine e, Vector3 at)
    {
        var barrel = Box(e, "Barrel", at + new Vector3(0, 0.5f, 0), new Vector3(0.62f, 0.5f, 0.62f), new Color(0.55f, 0.16f, 0.10f), mesh: Mesh.Cylinder);
        barrel.GetComponent<MeshRenderer>()!.Material.Specular = 0.4f;
        Box(e, "Barrel Rim", at + new Vector3(0, 0.98f, 0), new Vector3(0.66f, 0.03f, 0.66f), new Color(0.25f, 0.22f, 0.2f), mesh: Mesh.Cylinder);
        Box(e, "Barrel Band", at + new Vector3(0, 0.5f, 0), new Vector3(0.64f, 0.03f, 0.64f), new Color(0.25f, 0.22f, 0.2f), mesh: Mesh.Cylinder);

        var fire = e.CreateObject("Barrel Fire", at + new Vector3(0, 1.0f, 0));
        var flames = fire.AddComponent<ParticleSystem>();
        flames.Shape = ParticleShape.Cone;
        flames.ConeAxis = Vector3.UnitY;
        flames.ConeAngle = 12f;
        flames.ShapeRadius = 0.22f;
        flames.Space = ParticleSpace.World;
        // At 90 a second and a life of at most 0.9 seconds, about 81 flames are alive together,
        // well under the cap of 220. Raise rate or lifetime and the cap may need to follow.
        flames.EmissionRate = 90f;
        flames.MaxParticles = 220;
        flames.StartLifetimeMin = 0.45f;
        flames.StartLifetimeMax = 0.9f;
        flames.StartSpeedMin = 1.0f;
        flames.StartSpeedMax = 2.2f;
        flames.StartSizeMin = 0.35f;
        flames.StartSizeMax = 0.6f;
        flames.EndSizeFactor = 0.25f;
        flames.StartColor = new Color(1f, 0.75f, 0.25f, 0.9f);
        flames.EndColor = new Color(0.9f, 0.15f, 0.03f, 0f);
        flames.Additive = true;

        // ShowcaseControl.ToggleFire looks this object up by its exact name.
        var smokeObj = e.CreateObject("Barrel Smoke", at + new Vector3(0, 1.5f, 0));
        var smoke = smokeObj.AddComponent<ParticleSystem>();
        smoke.Shape = ParticleShape.Cone;
        smoke.ConeAxis = Vector3.UnitY;
        smoke.ConeAngle = 18f;
        smoke.ShapeRadius = 0.2f;
        smoke.Space = ParticleSpace.World;
        smoke.EmissionRate = 10f;
        smoke.MaxParticles = 60;
        smoke.StartLifetimeMin = 3f;
        smoke.StartLifetimeMax = 4.5f;
        smoke.StartSpeedMin = 0.6f;
        smoke.StartSpeedMax = 1.1f;
        smoke.StartSizeMin = 0.5f;
        smoke.StartSizeMax = 0.8f;
        // Smoke swells to 4.5 times its size while flames shrink to a quarter; both end at zero
        // alpha, so particles fade out before they vanish.
        smoke.EndSizeFactor = 4.5f;
        smoke.StartColor = new Color(0.22f, 0.21f, 0.20f, 0.55f);
        smoke.EndColor = new Color(0.55f, 0.55f, 0.56f, 0f);

        var glow = fire.AddComponent<Light>();
        glow.Kind = LightKind.Point;
        glow.Color = new Color(1f, 0.55f, 0.2f);
        glow.Range = 7f;
        // Flicker overwrites this once it updates, working from its own BaseIntensity of 1.6;
        // adjust that one to change the fire's lasting brightness.
        glow.Intensity = 1.6f;
        fire.AddComponent<Flicker>().Light = glow;

        var crackle = fire.AddComponent<AudioSource>();
        crackle.Clip = AudioSynth.FireLoop(2f);
        crackle.Loop = true;
        crackle.SpatialBlend = 1f;
        crackle.MinDistance = 2f;
        crackle.MaxDistance = 30f;
        crackle.Volume = 0.6f;
        crackle.PlayOnAwake = true;

        var label = e.CreateObject("Fire Label", at + new Vector3(0, 2.6f, 0)).AddComponent<TextMesh>();
        label.Text = "burning barrel";
        label.CharacterSize = 0.34f;
        label.FaceCamera = true;
        label.Color = new Color(1f, 0.9f, 0.75f);
        return fire;
    }

    private static OrbitCamera BuildCamera(GameEngine e)
    {
        var cam = e.CreateObject("Main Camera");
        cam.Tag = Camera.MainCameraTag;
        var c = cam.AddComponent<Camera>();
        c.FieldOfView = 58f;
        c.NearClip = 0.1f;
        c.FarClip = 400f;
        cam.AddComponent<AudioListener>();
        var orbit = cam.AddComponent<OrbitCamera>();
        orbit.Centre = new Vector3(0f, 1.6f, 1f);
        // Placed once by hand, after Centre is set, so the camera already stands on its circle
        // before the first update.
        orbit.Place();
        return orbit;
    }
}

/// <summary>Circles the yard slowly, rising and falling a little, always looking at its middle.</summary>
public sealed class OrbitCamera : Behaviour
{
    public Vector3 Centre { get; set; }
    public float Radius { get; set; } = 17f;
    public float Height { get; set; } = 6.5f;

    /// <summary>Degrees per second.</summary>
    public float Speed { get; set; } = 6f;

    /// <summary>Degrees round the yard; 0 looks along +z from the south.</summary>
    public float Angle { get; set; } = -18f;

    public override void Update()
    {
        // Scaling by the frame's time keeps the pace independent of the frame rate: at 6 degrees a
        // second a lap takes 60 seconds. Angle is never wrapped, as sine and cosine repeat anyway.
        Angle += Speed * Engine.Clock.DeltaTime;
        Place();
    }

    /// <summary>
    /// Works the whole pose out from Angle, Radius, Height and Centre, so it can be called at any
    /// time without moving the camera on. At the starting -18 degrees with the yard's centre, it
    /// stands near (-5.3, 7.4, -15.2).
    /// </summary>
    public void Place()
    {
        var a = Angle * MathUtil.Deg2Rad;
        // Doubling the angle makes two rises and two dips a lap, between 5.3 and 7.7 above Centre
        // with the default height.
        var h = Height + MathF.Sin(a * 2f) * 1.2f;
        Transform.Position = Centre + new Vector3(MathF.Sin(a) * Radius, h, -MathF.Cos(a) * Radius);
        Transform.LookAt(Centre);
    }
}

/// <summary>Makes a light waver like flames do.</summary>
public sealed class Flicker : Behaviour
{
    public Light? Light { get; set; }
    public float BaseIntensity { get; set; } = 1.6f;

    public override void Update()
    {
        if (Light == null) return;
        var t = Engine.Clock.Time;
        // Two sines of unrelated speed keep the pattern from looking regular. The factor stays
        // between 0.64 and 1, so BaseIntensity is the peak and not the average: 1.6 wavers between
        // about 1.02 and 1.6.
        Light.Intensity = BaseIntensity * (0.82f + 0.1f * MathF.Sin(t * 13.1f) + 0.08f * MathF.Sin(t * 31.7f + 1.3f));
    }
}

/// <summary>The tower's warning lamp: lit by the radar's animation events, fading between them.</summary>
public sealed class RadarBlink : Behaviour
{
    /// <summary>
    /// Brightness from 0 to 1: Ping sets it full, Update drains it.
    /// </summary>
    private float _glow;

    public Material? Lamp { get; set; }

    public int Pings { get; private set; }

    public void Ping()
    {
        Pings++;
        _glow = 1f;
    }

    public override void Update()
    {
        // Drains 1.5 a second, so a ping fades in about 0.67 seconds and the lamp is dark for the
        // rest of the 2 seconds between pings. The floor at 0 keeps the emission from going
        // negative.
        _glow = MathF.Max(0f, _glow - Engine.Clock.DeltaTime * 1.5f);
        if (Lamp != null) Lamp.Emission = new Color(1.2f * _glow, 0.12f * _glow, 0.05f * _glow);
    }
}
