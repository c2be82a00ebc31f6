namespace Breachline.Engine.Rendering;

/// <summary>
/// Base of everything drawn in the world. It is in the render world's lists while it is enabled on an
/// active object; <see cref="Visible"/> hides it without taking it out.
/// </summary>
public abstract class Renderer : Behaviour, IRenderListItem
{
    int IRenderListItem.RenderListSlot { get; set; } = -1;

    /// <summary>Drawn when true (and the renderer is enabled on an active object).</summary>
    public bool Visible { get; set; } = true;

    /// <summary>Throws a shadow from the sun where the quality level draws shadows.</summary>
    public bool CastShadows { get; set; } = true;

    /// <summary>What the host should draw now.</summary>
    public bool IsDrawn => IsActiveAndEnabled && Visible;

    private protected abstract void Register(RenderWorld world, bool add);

    internal override void EngineActivate() => Register(Engine.Render, true);

    internal override void EngineDeactivate() => Register(Engine.Render, false);

    internal override void EngineDestroy() => Register(Engine.Render, false);
}

/// <summary>Draws a mesh with a material at its object's transform.</summary>
public sealed class MeshRenderer : Renderer
{
    private Material? _material;

    /// <summary>A primitive (<c>Mesh.Box</c> and the others) or a custom mesh.</summary>
    public Mesh Mesh { get; set; } = Mesh.Box;

    private MeshLevel[]? _levels;

    /// <summary>
    /// This renderer's distance levels, nearest first (distances for the object at scale 1; they grow with its size).
    /// Null (the default) uses the mesh's own <see cref="Engine.Mesh.Levels"/>; an empty array keeps the full mesh at
    /// every distance.
    /// </summary>
    public MeshLevel[]? Levels
    {
        get => _levels;
        set => _levels = value == null ? null : MeshLevels.Validated(value, nameof(value));
    }

    /// <summary>Not drawn beyond this many metres from the camera (small props that vanish in the distance); infinity for the quality level's own limit.</summary>
    public float DrawDistance { get; set; } = float.PositiveInfinity;

    /// <summary>
    /// Never moves while the scene runs (walls, floors, props): the host may merge it with other static renderers of
    /// its material into one draw and keep its shadow in a cached map. Moving, hiding or re-colouring it anyway is
    /// noticed, and only its group is rebuilt.
    /// </summary>
    public bool Static { get; set; }

    /// <summary>The mesh to draw from <paramref name="distance"/> metres away.</summary>
    public Mesh MeshAt(float distance)
    {
        var levels = _levels ?? Mesh.Levels;
        if (levels.Length == 0) return Mesh;
        var s = Transform.LossyScale;
        var size = MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
        return MeshLevels.Pick(Mesh, levels, distance, size);
    }

    /// <summary>This renderer's own material (made on first use; give several renderers one instance to share it).</summary>
    public Material Material
    {
        get => _material ??= new Material();
        set => _material = value ?? throw new ArgumentNullException(nameof(value));
    }

    private protected override void Register(RenderWorld world, bool add)
    {
        if (add) world.MeshRenderers.Add(this); else world.MeshRenderers.Remove(this);
    }

    // A recycled renderer keeps its material object and gets back the colours it was built with (a laser faded out,
    // a flash tinted in play).
    internal override Component CopyAsBuilt()
    {
        var copy = (MeshRenderer)base.CopyAsBuilt();
        if (_material != null) copy._material = _material.Copy();
        return copy;
    }

    internal override void AddCopiedTypes(List<Type> types)
    {
        base.AddCopiedTypes(types);
        if (_material != null && !types.Contains(_material.GetType())) types.Add(_material.GetType());
    }

    internal override void RestoreAsBuilt(Component built)
    {
        var mine = _material;
        base.RestoreAsBuilt(built);
        var asBuilt = ((MeshRenderer)built)._material;
        if (asBuilt == null || mine == null) return;
        FieldCopier.Copy(asBuilt, mine);
        _material = mine;
    }
}
