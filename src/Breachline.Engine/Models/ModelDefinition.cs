using System.Numerics;

namespace Breachline.Engine.Models;

/// <summary>The solid a model part is drawn as; each is the unit primitive scaled to the part's size.</summary>
public enum ModelShape { Box, Cylinder, Sphere, Capsule, Wedge }

/// <summary>
/// At which distances a part is drawn, for a model with a far form (<see cref="ModelDefinition.FarFrom"/>): always, only
/// nearer than the model's far distance (the fine parts), or only beyond it (the few merged boxes that stand in for them).
/// </summary>
public enum ModelLod { Always, Near, Far }

/// <summary>
/// A named surface of a model library: colour, glow, shine, an optional registered texture and, for netting and wire,
/// the texture alpha below which the surface has holes (0: none).
/// </summary>
public sealed record ModelMaterial(string Name, Color Color, Color Emission, float Specular, bool Unlit, string? TextureKey, Vector2 TextureScale, float AlphaCutoff = 0f)
{
    /// <summary>A fresh engine material with these values (the library shares one per name).</summary>
    public Material ToMaterial() => new(Color, Emission)
    {
        Name = Name, Specular = Specular, Unlit = Unlit, TextureKey = TextureKey, TextureScale = TextureScale,
        AlphaCutoff = AlphaCutoff,
    };
}

/// <summary>
/// A pivot of a model: other joints and parts hang from it and turn with it. Its offset and rotation (Euler degrees)
/// are its rest pose in its parent joint's space (the model's root when <see cref="Parent"/> is null). A joint with
/// no parts is an anchor: a muzzle, a sight, a hand where a gun goes.
/// </summary>
public sealed record ModelJoint(string Name, string? Parent, Vector3 Offset, Vector3 Rotation);

/// <summary>
/// One solid of a model: a shape of a size (metres: box edges; cylinder and capsule diameter across x and z, length
/// along y; sphere diameters), placed by offset and rotation in its joint's space, drawn in a library material.
/// Parts whose <see cref="Detail"/> is above the quality level are left out (0: always built).
/// <see cref="Solid"/> gives the part a collider of its shape. <see cref="Lod"/> says at which distances it is drawn.
/// </summary>
public sealed record ModelPart(
    string Name, ModelShape Shape, Vector3 Size, Vector3 Offset, Vector3 Rotation, string Material, string? Joint,
    int Detail, bool CastShadows, bool Solid, ModelLod Lod = ModelLod.Always);

/// <summary>
/// A model as data: joints and parts, fully resolved (a model that extends another already holds its base's
/// joints and parts, with its material swaps applied).
/// </summary>
public sealed class ModelDefinition
{
    public string Name { get; }
    public IReadOnlyList<ModelJoint> Joints { get; }
    public IReadOnlyList<ModelPart> Parts { get; }

    /// <summary>The file the model was read from, for messages.</summary>
    public string File { get; }

    /// <summary>
    /// Metres from the camera (at the top quality level; lower levels switch sooner) beyond which the model is drawn in
    /// its far form: its "far" parts in place of its "near" ones. 0: no far form.
    /// </summary>
    public float FarFrom { get; }

    internal ModelDefinition(string name, IReadOnlyList<ModelJoint> joints, IReadOnlyList<ModelPart> parts, string file, float farFrom = 0f)
    {
        Name = name;
        Joints = joints;
        Parts = parts;
        File = file;
        FarFrom = farFrom;
    }

    public ModelJoint? FindJoint(string name)
    {
        for (var i = 0; i < Joints.Count; i++)
            if (Joints[i].Name == name) return Joints[i];
        return null;
    }

    /// <summary>The box round every part at rest, in the model's root space (each part's own box, turned).</summary>
    public (Vector3 Min, Vector3 Max) Bounds()
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var p in Parts)
        {
            var m = PartMatrix(p);
            var h = p.Size * 0.5f;
            for (var c = 0; c < 8; c++)
            {
                var corner = new Vector3((c & 1) == 0 ? -h.X : h.X, (c & 2) == 0 ? -h.Y : h.Y, (c & 4) == 0 ? -h.Z : h.Z);
                var w = Vector3.Transform(corner, m);
                min = Vector3.Min(min, w);
                max = Vector3.Max(max, w);
            }
        }
        return Parts.Count == 0 ? (Vector3.Zero, Vector3.Zero) : (min, max);
    }

    /// <summary>Where a part's unit box (±0.5, scaled by its size) sits at rest in the model's root space.</summary>
    public Matrix4x4 PartMatrix(ModelPart p)
    {
        var m = Matrix4x4.CreateFromQuaternion(MathUtil.Euler(p.Rotation)) * Matrix4x4.CreateTranslation(p.Offset);
        return p.Joint != null ? m * JointMatrix(p.Joint) : m;
    }

    private Matrix4x4 JointMatrix(string name)
    {
        var m = Matrix4x4.Identity;
        for (var cur = FindJoint(name); cur != null; cur = cur.Parent == null ? null : FindJoint(cur.Parent))
            m *= Matrix4x4.CreateFromQuaternion(MathUtil.Euler(cur.Rotation)) * Matrix4x4.CreateTranslation(cur.Offset);
        return m;
    }

    /// <summary>A joint's rest position in the model's root space (its chain of parents applied).</summary>
    public Vector3 JointPosition(string name)
    {
        if (FindJoint(name) == null) throw new ArgumentException("Model '" + Name + "' has no joint '" + name + "'.", nameof(name));
        return Vector3.Transform(Vector3.Zero, JointMatrix(name));
    }
}
