using System.Numerics;
using Breachline.Engine;

namespace Breachline.Kits.FirstPerson;

/// <summary>Builds the first-person view models from primitives: a gun in front of the camera, a grenade in hand.</summary>
public static class ViewModels
{
    public readonly record struct Parts(SceneObject Object, Transform? Muzzle, SceneObject? Flash);

    /// <summary>The view model of <paramref name="data"/> as a child of <paramref name="camera"/>, active.</summary>
    public static Parts Build(GameEngine engine, WeaponData data, Transform camera)
    {
        var root = engine.CreateObject(data.Name + " (view)", camera);
        root.Transform.LocalPosition = new Vector3(0.16f, -0.16f, 0.42f);
        // Built at arm's-length sizes, then shrunk so the gun fills the lower right corner, not half the screen.
        root.Transform.LocalScale = new Vector3(0.7f);
        switch (data.Kind)
        {
            case WeaponKind.Gun: return BuildGun(engine, data, root);
            case WeaponKind.Grenade:
                Part(engine, root, "Grenade", Mesh.Sphere, new Vector3(0f, 0.02f, 0.05f), new Vector3(0.09f, 0.11f, 0.09f), new Color(0.2f, 0.28f, 0.16f));
                Part(engine, root, "Lever", Mesh.Box, new Vector3(0.02f, 0.08f, 0.05f), new Vector3(0.015f, 0.05f, 0.02f), new Color(0.5f, 0.5f, 0.45f));
                return new Parts(root, null, null);
            default:
                return new Parts(root, null, null);
        }
    }

    private static Parts BuildGun(GameEngine engine, WeaponData data, SceneObject root)
    {
        var body = data.BodyColor;
        var dark = new Color(body.R * 0.6f, body.G * 0.6f, body.B * 0.6f);
        var bodyLength = 0.12f + data.BarrelLength * 0.4f;
        Part(engine, root, "Body", Mesh.Box, new Vector3(0f, 0f, 0f), new Vector3(0.06f, 0.09f, bodyLength), body);
        Part(engine, root, "Grip", Mesh.Box, new Vector3(0f, -0.08f, -bodyLength * 0.3f), new Vector3(0.045f, 0.1f, 0.05f), dark);
        if (data.MagazineSize >= 20)
            Part(engine, root, "Magazine", Mesh.Box, new Vector3(0f, -0.09f, bodyLength * 0.15f), new Vector3(0.04f, 0.11f, 0.05f), dark);
        if (data.ZoomFov <= 25f)
            Part(engine, root, "Scope", Mesh.Cylinder, new Vector3(0f, 0.075f, 0f), new Vector3(0.035f, bodyLength * 0.35f, 0.035f), dark, alongZ: true);
        var barrelZ = bodyLength * 0.5f + data.BarrelLength * 0.5f;
        Part(engine, root, "Barrel", Mesh.Cylinder, new Vector3(0f, 0.015f, barrelZ), new Vector3(0.025f, data.BarrelLength * 0.5f, 0.025f), dark, alongZ: true);
        var muzzle = engine.CreateObject("Muzzle", root.Transform);
        muzzle.Transform.LocalPosition = new Vector3(0f, 0.015f, barrelZ + data.BarrelLength * 0.5f + 0.02f);
        var flash = engine.CreateObject("Flash", muzzle.Transform);
        var quad = flash.AddComponent<MeshRenderer>();
        quad.Mesh = Mesh.Sphere;
        quad.CastShadows = false;
        quad.Material = new Material(new Color(1f, 0.8f, 0.35f), new Color(1f, 0.7f, 0.2f)) { Unlit = true };
        flash.Transform.LocalScale = new Vector3(0.07f, 0.07f, 0.12f);
        var light = flash.AddComponent<Light>();
        light.Kind = LightKind.Point;
        light.Color = new Color(1f, 0.75f, 0.35f);
        light.Intensity = 2.5f;
        light.Range = 6f;
        light.CastShadows = false;
        flash.SetActive(false);
        return new Parts(root, muzzle.Transform, flash);
    }

    private static void Part(GameEngine engine, SceneObject root, string name, Mesh mesh, Vector3 pos, Vector3 scale, Color color, bool alongZ = false)
    {
        var o = engine.CreateObject(name, root.Transform);
        o.Transform.LocalPosition = pos;
        if (alongZ) o.Transform.LocalRotation = MathUtil.Euler(90f, 0f, 0f);
        o.Transform.LocalScale = scale;
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.CastShadows = false;
        r.Material = new Material(color) { Specular = 0.3f };
    }
}
