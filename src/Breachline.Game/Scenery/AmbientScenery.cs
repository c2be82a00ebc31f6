using System.Numerics;
using Breachline.Engine;

namespace Breachline.Game.Scenery;

/// <summary>
/// Builds the ambient movers the scenes place: a drifting cloud band, a spinning radar on a mast and a patrolling
/// drone. None of them has a collider, so they never block the player, the navigation grid or shots.
/// </summary>
public static class AmbientScenery
{
    private static readonly Color CloudWhite = new(0.93f, 0.94f, 0.96f);
    private static readonly Color Steel = new(0.34f, 0.36f, 0.38f);
    private static readonly Color DarkSteel = new(0.18f, 0.19f, 0.2f);

    /// <summary>Six cloud shapes, each a few flattened spheres; the band draws among them.</summary>
    public static readonly IReadOnlyList<Template> CloudTemplates = MakeCloudTemplates();

    /// <summary>
    /// The mission scene's movers, outside the play area: clouds high over the far berm, a radar beyond one corner
    /// and a drone circling above the area. Built before the missions so the drone's wake-up (which clears the
    /// pause and end flags) comes first.
    /// </summary>
    public static void AddToMission(GameEngine e, Transform root, float areaHalf)
    {
        var scenery = e.CreateObject("AmbientScenery", root);
        AddClouds(e, scenery.Transform, new Vector3(0f, 30f, areaHalf + 35f), 3f);
        AddRadar(e, scenery.Transform, new Vector3(areaHalf + 6f, 0f, areaHalf + 6f), height: 7f);
        var r = areaHalf * 0.6f;
        AddPatrolDrone(e, scenery.Transform, [new Vector3(-r, 14f, -r), new Vector3(r, 14f, -r), new Vector3(r, 14f, r), new Vector3(-r, 14f, r)], speed: 4f);
    }

    /// <summary>
    /// The menu's movers: clouds drifting across the back of the set, in front of its backdrop. The caller places the
    /// band so its clouds come in past the right edge of the screen and leave behind the pages' opaque left panels.
    /// </summary>
    public static EnvironmentScript AddToMenu(GameEngine e, Transform set, Vector3 bandPosition, float scale)
    {
        var band = AddClouds(e, set, bandPosition, scale);
        // The menu's backdrop is a dusk sky: its clouds take the evening's grey-violet, not a day's white.
        band.tint = MenuDuskCloud;
        return band;
    }

    public static readonly Color MenuDuskCloud = new(0.46f, 0.43f, 0.52f);

    /// <summary>Hides <paramref name="target"/> while the object it is put on is shown (e.g. the clouds under a dimmed dialog).</summary>
    public static HideWhileShown HideWhile(SceneObject cover, SceneObject target)
    {
        var h = cover.AddComponent<HideWhileShown>();
        h.target = target;
        return h;
    }

    /// <summary>The cloud band "Env" at <paramref name="position"/>, its clouds' space scaled by <paramref name="scale"/>.</summary>
    public static EnvironmentScript AddClouds(GameEngine e, Transform? parent, Vector3 position, float scale)
    {
        var env = e.CreateObject(EnvironmentScript.ObjectName, parent);
        env.Transform.Position = position;
        env.Transform.LocalScale = new Vector3(scale);
        var band = env.AddComponent<EnvironmentScript>();
        band.clouds = new List<Template>(CloudTemplates);
        return band;
    }

    /// <summary>A mast with a radar dish that turns about its upright axis.</summary>
    public static RotationController AddRadar(GameEngine e, Transform? parent, Vector3 position, float height = 6f, float degreesPerSecond = 60f)
    {
        var mast = e.CreateObject("RadarMast", parent);
        mast.Transform.Position = position;
        var pole = e.CreateObject("Pole", mast.Transform);
        pole.Transform.LocalPosition = new Vector3(0f, height / 2f, 0f);
        pole.Transform.LocalScale = new Vector3(0.25f, height, 0.25f);
        Paint(pole, Mesh.Cylinder, Steel);
        var head = e.CreateObject("RadarHead", mast.Transform);
        head.Transform.LocalPosition = new Vector3(0f, height + 0.15f, 0f);
        var spin = head.AddComponent<RotationController>();
        spin.speedX = 0f;
        spin.speedY = degreesPerSecond;
        spin.speedZ = 0f;
        var dish = e.CreateObject("Dish", head.Transform);
        dish.Transform.LocalPosition = new Vector3(0f, 0.35f, 0.25f);
        dish.Transform.LocalRotation = MathUtil.Euler(-15f, 0f, 0f);
        dish.Transform.LocalScale = new Vector3(2.2f, 0.7f, 0.12f);
        Paint(dish, Mesh.Box, new Color(0.7f, 0.72f, 0.7f));
        var arm = e.CreateObject("Arm", head.Transform);
        arm.Transform.LocalPosition = new Vector3(0f, 0.12f, 0.1f);
        arm.Transform.LocalScale = new Vector3(0.2f, 0.25f, 0.4f);
        Paint(arm, Mesh.Box, DarkSteel);
        return spin;
    }

    /// <summary>A drone that patrols a closed loop through <paramref name="points"/>, in order.</summary>
    public static WalkHandle AddPatrolDrone(GameEngine e, Transform? parent, IReadOnlyList<Vector3> points, float speed = 3f)
    {
        var drone = e.CreateObject("PatrolDrone", parent);
        drone.Transform.Position = points.Count > 0 ? points[^1] : Vector3.Zero;
        var body = e.CreateObject("Body", drone.Transform);
        body.Transform.LocalScale = new Vector3(0.9f, 0.25f, 1.2f);
        Paint(body, Mesh.Box, DarkSteel);
        for (var i = 0; i < 4; i++)
        {
            var rotor = e.CreateObject("Rotor" + i, drone.Transform);
            rotor.Transform.LocalPosition = new Vector3(i % 2 == 0 ? -0.6f : 0.6f, 0.18f, i < 2 ? -0.7f : 0.7f);
            rotor.Transform.LocalScale = new Vector3(0.6f, 0.03f, 0.6f);
            Paint(rotor, Mesh.Cylinder, Steel);
        }
        var light = e.CreateObject("Beacon", drone.Transform);
        light.Transform.LocalPosition = new Vector3(0f, -0.2f, 0.55f);
        light.Transform.LocalScale = new Vector3(0.12f);
        var lr = Paint(light, Mesh.Sphere, new Color(0.9f, 0.15f, 0.1f));
        lr.Material.Emission = new Color(0.9f, 0.1f, 0.05f);

        var walk = drone.AddComponent<WalkHandle>();
        walk.patrolWalkSpeed = speed;
        var route = e.CreateObject("PatrolRoute", parent);
        for (var i = 0; i < points.Count; i++) walk.patrolPoints.Add(e.CreateObject("PatrolPoint" + i, points[i], route.Transform));
        return walk;
    }

    private static MeshRenderer Paint(SceneObject o, Mesh mesh, Color color)
    {
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = new Material(color) { Specular = 0.2f };
        return r;
    }

    private static List<Template> MakeCloudTemplates()
    {
        // Puffs per shape: local centre x, y and radius.
        (float X, float Y, float R)[][] shapes =
        [
            [(0f, 0f, 1.2f), (1.1f, -0.2f, 0.9f), (-1.1f, -0.25f, 0.8f)],
            [(0f, 0f, 1f), (0.9f, 0.1f, 0.8f)],
            [(0f, 0f, 1.4f), (1.4f, -0.3f, 1f), (-1.3f, -0.3f, 1f), (0.4f, 0.5f, 0.8f)],
            [(0f, 0f, 0.8f), (-0.8f, -0.1f, 0.6f), (0.8f, -0.1f, 0.6f)],
            [(0f, 0f, 1.1f), (1.3f, 0f, 1.1f), (2.4f, -0.2f, 0.8f)],
            [(0f, 0f, 0.9f), (-1f, 0.1f, 1f), (-2f, -0.2f, 0.7f), (0.9f, -0.2f, 0.6f)],
        ];
        var templates = new List<Template>(shapes.Length);
        for (var s = 0; s < shapes.Length; s++)
        {
            var puffs = shapes[s];
            templates.Add(new Template("Cloud" + s, e =>
            {
                var cloud = e.CreateObject("Cloud");
                for (var i = 0; i < puffs.Length; i++)
                {
                    var puff = e.CreateObject("Puff" + i, cloud.Transform);
                    puff.Transform.LocalPosition = new Vector3(puffs[i].X, puffs[i].Y, 0f);
                    puff.Transform.LocalScale = new Vector3(puffs[i].R * 2f, puffs[i].R * 1.1f, puffs[i].R * 1.4f);
                    var r = puff.AddComponent<MeshRenderer>();
                    r.Mesh = Mesh.Sphere;
                    r.Material = new Material(CloudWhite) { Unlit = true };
                    r.CastShadows = false;
                }
                // Kinematic: the cloud sets its own speed every physics step and must not sink under gravity.
                cloud.AddComponent<RigidBody2D>().IsKinematic = true;
                cloud.AddComponent<CloudScript>();
                return cloud;
            }));
        }
        return templates;
    }
}
