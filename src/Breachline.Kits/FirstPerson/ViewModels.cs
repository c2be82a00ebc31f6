using System.Numerics;
using Breachline.Engine;
using Breachline.Kits.Models;

namespace Breachline.Kits.FirstPerson;

/// <summary>Builds the first-person view models from the shipped model library: a gun in front of the camera, a grenade in hand.</summary>
public static class ViewModels
{
    /// <summary>View models are drawn at this fraction of the gun's size, so it fills the lower right corner, not half the screen.</summary>
    public const float Scale = 0.7f;

    public readonly record struct Parts(SceneObject Object, Transform? Muzzle, SceneObject? Flash, BuiltModel? Model);

    /// <summary>The view model of <paramref name="data"/> as a child of <paramref name="camera"/>, active.</summary>
    public static Parts Build(GameEngine engine, WeaponData data, Transform camera)
    {
        var root = engine.CreateObject(data.Name + " (view)", camera);
        root.Transform.LocalPosition = new Vector3(0.16f, -0.16f, 0.42f);
        root.Transform.LocalScale = new Vector3(Scale);
        if (data.Kind == WeaponKind.Unarmed) return new Parts(root, null, null, null);
        var model = BuildModel(engine, data, root.Transform, castShadows: false);
        if (data.Kind != WeaponKind.Gun) return new Parts(root, null, null, model);
        var muzzle = model.FindJoint("Muzzle") ?? model.Root.Transform;
        var flash = MuzzleFlash(engine, muzzle);
        root.AddComponent<ViewModelMotion>().Bind(model, data);
        return new Parts(root, muzzle, flash, model);
    }

    /// <summary>The weapon's model from the library under <paramref name="parent"/> (a stand, a view).</summary>
    public static BuiltModel BuildModel(GameEngine engine, WeaponData data, Transform parent, bool castShadows = true) =>
        ModelBuilder.Build(engine, KitModels.Library, data.ModelName, parent,
            new ModelBuildOptions { CastShadows = castShadows, Colliders = false, RootName = data.Name + " (model)", FarForm = false });

    /// <summary>The weapon as a soldier carries it: its main parts only, the small ones fading out with distance.</summary>
    public static BuiltModel BuildCarried(GameEngine engine, WeaponData data, Transform parent) =>
        ModelBuilder.Build(engine, KitModels.Library, data.ModelName, parent, new ModelBuildOptions
        {
            Colliders = false, RootName = data.Name + " (carried)", MaxDetail = 0, DrawDistancePerSize = 200f, ShadowMinSize = 0.3f,
            CoarseRoundBelow = 0.2f,
        });

    private static SceneObject MuzzleFlash(GameEngine engine, Transform muzzle)
    {
        var flash = engine.CreateObject("Flash", muzzle);
        flash.Transform.LocalPosition = new Vector3(0f, 0f, 0.03f);
        var star = flash.AddComponent<MeshRenderer>();
        star.Mesh = Mesh.Sphere;
        star.CastShadows = false;
        star.Material = KitModels.Library.Material("muzzle_flash");
        flash.Transform.LocalScale = new Vector3(0.07f, 0.07f, 0.12f);
        // A cross of thin petals makes the flash read as a burst, not a ball.
        for (var i = 0; i < 2; i++)
        {
            var petal = engine.CreateObject("Petal " + i, flash.Transform);
            petal.Transform.LocalRotation = MathUtil.Euler(0f, 0f, 45f + 90f * i);
            petal.Transform.LocalScale = new Vector3(2.6f, 0.35f, 0.5f);
            var r = petal.AddComponent<MeshRenderer>();
            r.Mesh = Mesh.Sphere;
            r.CastShadows = false;
            r.Material = star.Material;
        }
        var light = flash.AddComponent<Light>();
        light.Kind = LightKind.Point;
        light.Color = new Color(1f, 0.75f, 0.35f);
        light.Intensity = 2.5f;
        light.Range = 6f;
        light.CastShadows = false;
        flash.SetActive(false);
        return flash;
    }
}
