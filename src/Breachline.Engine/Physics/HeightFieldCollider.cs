using System.Numerics;

namespace Breachline.Engine.Physics;

/// <summary>
/// Ground shaped by a <see cref="HeightField"/>, solid from <see cref="Depth"/> below its lowest sample up to the
/// surface. It follows its object's position (not its rotation or scale). Walkers stand on it, bodies rest on it,
/// rays hit it and the navigation grid takes its floor from it. <see cref="CollideHalfExtent"/> keeps the solid part
/// to the play area when the field drawn reaches far beyond it.
/// </summary>
public sealed class HeightFieldCollider : Collider
{
    private HeightField? _field;
    private float _depth = 2f;
    private Vector2? _halfExtent;
    private int _fieldVersion;

    public HeightField? Field
    {
        get => _field;
        set { _field = value; _fieldVersion = value?.Version ?? 0; MarkShapeDirty(); }
    }

    /// <summary>Thickness of the solid below the lowest sample (metres).</summary>
    public float Depth
    {
        get => _depth;
        set { _depth = MathF.Max(0.05f, value); MarkShapeDirty(); }
    }

    /// <summary>Half the width (x) and depth (z) of the solid part around the field's centre; null: the whole field.</summary>
    public Vector2? CollideHalfExtent
    {
        get => _halfExtent;
        set { _halfExtent = value; MarkShapeDirty(); }
    }

    /// <summary>Call after changing the field's heights so contacts and queries see them.</summary>
    public void Refresh()
    {
        _fieldVersion = _field?.Version ?? 0;
        MarkShapeDirty();
    }

    /// <summary>World height of the ground at world (x, z), or null without a field.</summary>
    public float? GroundHeight(float x, float z)
    {
        if (_field == null) return null;
        var p = Transform.Position;
        return _field.HeightAt(x - p.X, z - p.Z) + p.Y;
    }

    internal override WorldShape BuildShape(Transform t)
    {
        // Without a field the collider is a thin slab at the object's height, so it still has a place in the world.
        var field = _field ?? Flat;
        return WorldShape.Ground(field, t.Position, _depth, _halfExtent);
    }

    private static readonly HeightField Flat = new(2, 2, 1f, new Vector2(-0.5f));
}
