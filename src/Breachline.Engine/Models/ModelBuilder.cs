using System.Numerics;

namespace Breachline.Engine.Models;

/// <summary>How one build of a model differs from the data: material swaps for this copy, shadows, colliders.</summary>
public sealed class ModelBuildOptions
{
    /// <summary>Material name → the material this copy uses instead (a team's uniform, a gun's finish).</summary>
    public IReadOnlyDictionary<string, Material>? Materials { get; init; }

    /// <summary>False: no part of this copy throws a shadow (view models, glowing bits).</summary>
    public bool CastShadows { get; init; } = true;

    /// <summary>False: parts marked solid get no collider (a display copy on a stand).</summary>
    public bool Colliders { get; init; } = true;

    /// <summary>Parts above this detail level are not built at all (a gun carried by a soldier needs no trigger); null: all.</summary>
    public int? MaxDetail { get; init; }

    /// <summary>
    /// Metres of draw distance per metre of a part's largest size (0: no limit): small parts stop being drawn where
    /// they would be a few pixels, and parts under <see cref="ShadowMinSize"/> throw no shadow.
    /// </summary>
    public float DrawDistancePerSize { get; init; }

    public float ShadowMinSize { get; init; }

    /// <summary>
    /// Round parts thinner than this (metres across: a forearm, a barrel) start at their shape's first coarser mesh, so
    /// a limb seen up close is not drawn with as many sides as a head (0: every part starts at the finest mesh).
    /// </summary>
    public float CoarseRoundBelow { get; init; }

    /// <summary>The root object's name; null: the model's name.</summary>
    public string? RootName { get; init; }

    /// <summary>The copy never moves (a prop): its renderers are static, so the host may merge them.</summary>
    public bool Static { get; init; }

    /// <summary>
    /// False: a model with a far form is built in its near form only and never switches (a gun in hand or on the
    /// store's stand is always seen close).
    /// </summary>
    public bool FarForm { get; init; } = true;

    public static readonly ModelBuildOptions Default = new();
}

/// <summary>A built copy of a model: its root object, its joints by name and its drawn parts.</summary>
public sealed class BuiltModel
{
    private readonly Dictionary<string, Transform> _joints;

    internal BuiltModel(SceneObject root, Dictionary<string, Transform> joints, List<MeshRenderer> renderers)
    {
        Root = root;
        _joints = joints;
        Renderers = renderers;
    }

    public SceneObject Root { get; }
    public IReadOnlyList<MeshRenderer> Renderers { get; }
    public IReadOnlyDictionary<string, Transform> Joints => _joints;

    /// <summary>The joint's object; a missing one is a programming error naming it.</summary>
    public Transform Joint(string name) =>
        _joints.TryGetValue(name, out var t) ? t : throw new KeyNotFoundException("Model '" + Root.Name + "' has no joint '" + name + "'.");

    public Transform? FindJoint(string name) => _joints.GetValueOrDefault(name);
}

/// <summary>
/// Builds a model definition into objects: a root named after the model, a nested object per joint at its rest
/// pose, and an object per part with a mesh renderer (and a collider for solid parts) under its joint. Parts above
/// the current quality level stay built but hidden, and show when the level rises (<see cref="ModelDetail"/>).
/// </summary>
public static class ModelBuilder
{
    public static BuiltModel Build(GameEngine engine, ModelLibrary library, string model, Transform? parent, ModelBuildOptions? options = null) =>
        Build(engine, library, library.Get(model), parent, options);

    public static BuiltModel Build(GameEngine engine, ModelLibrary library, ModelDefinition model, Transform? parent, ModelBuildOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(library);
        ArgumentNullException.ThrowIfNull(model);
        options ??= ModelBuildOptions.Default;
        var root = engine.CreateObject(options.RootName ?? model.Name, parent);
        var joints = new Dictionary<string, Transform>(StringComparer.Ordinal);
        foreach (var j in model.Joints)
        {
            var holder = j.Parent != null ? joints[j.Parent] : root.Transform;
            var o = engine.CreateObject(j.Name, holder);
            o.Transform.LocalPosition = j.Offset;
            o.Transform.LocalRotation = MathUtil.Euler(j.Rotation);
            joints[j.Name] = o.Transform;
        }
        var renderers = new List<MeshRenderer>(model.Parts.Count);
        List<MeshRenderer>? detailed = null;
        List<int>? levels = null;
        List<ModelLod>? lods = null;
        var farFrom = options.FarForm ? model.FarFrom : 0f;
        foreach (var p in model.Parts)
        {
            if (options.MaxDetail is { } most && p.Detail > most) continue;
            if (farFrom <= 0f && p.Lod == ModelLod.Far) continue;
            var holder = p.Joint != null ? joints[p.Joint] : root.Transform;
            var o = engine.CreateObject(p.Name, holder);
            o.Transform.LocalPosition = p.Offset;
            o.Transform.LocalRotation = MathUtil.Euler(p.Rotation);
            o.Transform.LocalScale = Scale(p.Shape, p.Size);
            var r = o.AddComponent<MeshRenderer>();
            r.Mesh = MeshOf(p.Shape);
            if (options.CoarseRoundBelow > 0f && p.Shape != ModelShape.Box && p.Shape != ModelShape.Wedge && Girth(p) < options.CoarseRoundBelow)
                Coarsen(r);
            r.Material = options.Materials != null && options.Materials.TryGetValue(p.Material, out var swap) ? swap : library.Material(p.Material);
            var largest = MathF.Max(p.Size.X, MathF.Max(p.Size.Y, p.Size.Z));
            r.CastShadows = p.CastShadows && options.CastShadows && !r.Material.Unlit && largest >= options.ShadowMinSize;
            r.Static = options.Static;
            if (options.DrawDistancePerSize > 0f) r.DrawDistance = options.DrawDistancePerSize * largest;
            if (p.Solid && options.Colliders) AddCollider(o, p.Shape);
            renderers.Add(r);
            if (p.Detail > 0 || (p.Lod != ModelLod.Always && farFrom > 0f))
            {
                (detailed ??= new List<MeshRenderer>()).Add(r);
                (levels ??= new List<int>()).Add(p.Detail);
                (lods ??= new List<ModelLod>()).Add(farFrom > 0f ? p.Lod : ModelLod.Always);
            }
        }
        if (detailed != null)
        {
            var detail = root.AddComponent<ModelDetail>();
            detail.Set(detailed, levels!, lods!);
            if (farFrom > 0f) root.AddComponent<ModelDistanceSwitch>().Bind(detail, farFrom);
        }
        return new BuiltModel(root, joints, renderers);
    }

    // Across the part: a cylinder or capsule's diameter, a sphere's largest size.
    private static float Girth(ModelPart p) =>
        p.Shape == ModelShape.Sphere ? MathF.Max(p.Size.X, MathF.Max(p.Size.Y, p.Size.Z)) : MathF.Max(p.Size.X, p.Size.Z);

    // One array of the remaining levels per primitive, shared by every coarsened part.
    private static readonly Dictionary<Mesh, MeshLevel[]> CoarseLevels = new();
    private static readonly object CoarseLock = new();

    private static void Coarsen(MeshRenderer r)
    {
        var levels = r.Mesh.Levels;
        if (levels.Length == 0) return;
        MeshLevel[]? rest;
        lock (CoarseLock)
        {
            if (!CoarseLevels.TryGetValue(r.Mesh, out rest))
            {
                rest = levels[1..];
                CoarseLevels[r.Mesh] = rest;
            }
        }
        r.Mesh = levels[0].Mesh;
        r.Levels = rest;
    }

    /// <summary>The unit primitive of a shape.</summary>
    public static Mesh MeshOf(ModelShape shape) => shape switch
    {
        ModelShape.Box => Mesh.Box,
        ModelShape.Cylinder => Mesh.Cylinder,
        ModelShape.Sphere => Mesh.Sphere,
        ModelShape.Capsule => Mesh.Capsule,
        _ => Mesh.Wedge,
    };

    /// <summary>The scale that makes the unit primitive the part's size (cylinders and capsules are 2 long).</summary>
    public static Vector3 Scale(ModelShape shape, Vector3 size) =>
        shape is ModelShape.Cylinder or ModelShape.Capsule ? new Vector3(size.X, size.Y * 0.5f, size.Z) : size;

    private static void AddCollider(SceneObject o, ModelShape shape)
    {
        switch (shape)
        {
            case ModelShape.Sphere: o.AddComponent<SphereCollider>().Radius = 0.5f; break;
            case ModelShape.Capsule:
                var c = o.AddComponent<CapsuleCollider>();
                c.Radius = 0.5f;
                c.Height = 2f;
                break;
            case ModelShape.Cylinder: o.AddComponent<BoxCollider>().Size = new Vector3(1f, 2f, 1f); break;
            default: o.AddComponent<BoxCollider>().Size = Vector3.One; break;
        }
    }
}

/// <summary>
/// Shows a model's fine parts only at the quality levels that pay for them, following changes of the level, and either
/// its near or its far form (<see cref="Far"/>, set by <see cref="ModelDistanceSwitch"/>).
/// </summary>
public sealed class ModelDetail : Behaviour
{
    private List<MeshRenderer> _renderers = new();
    private List<int> _levels = new();
    private List<ModelLod> _lods = new();
    private bool _far;

    /// <summary>Where this detail switch stands in the app's list of quality watchers (-1: not in it).</summary>
    internal int WatchSlot = -1;

    internal void Set(List<MeshRenderer> renderers, List<int> levels, List<ModelLod> lods)
    {
        _renderers = renderers;
        _levels = levels;
        _lods = lods;
        Apply(Engine.App.QualityLevel);
    }

    /// <summary>The far form is drawn (its "far" parts in place of its "near" ones).</summary>
    public bool Far
    {
        get => _far;
        set
        {
            if (_far == value) return;
            _far = value;
            Apply(Engine.App.QualityLevel);
        }
    }

    public override void OnEnable()
    {
        Engine.App.WatchQuality(this);
        Apply(Engine.App.QualityLevel);
    }

    public override void OnDisable() => Engine.App.UnwatchQuality(this);

    internal void OnQualityChanged(int quality) => Apply(quality);

    private void Apply(int quality)
    {
        for (var i = 0; i < _renderers.Count; i++)
        {
            var lod = _lods[i];
            if (!_renderers[i].IsDestroyed) _renderers[i].Visible = _levels[i] <= quality && (lod == ModelLod.Always || (lod == ModelLod.Far) == _far);
        }
    }
}

/// <summary>
/// Puts a model in its far form while the main camera is far from it: beyond its far distance at the top quality
/// level, sooner at the lower ones (they keep the cheap form for more of the view). The distance is measured as it
/// looks: a zoomed camera (a scope) brings the switch out as far as it magnifies. A little give either side of the
/// distance keeps a model standing at it from flickering between the forms.
/// </summary>
public sealed class ModelDistanceSwitch : Behaviour
{
    /// <summary>The share of the far distance used at quality levels 0, 1 and 2.</summary>
    private static readonly float[] QualityShare = [0.55f, 0.8f, 1f];

    private const float NormalHalfFovTan = 0.637f; // tan(65° / 2): the player's field of view unzoomed.
    private const float Give = 0.06f;

    private ModelDetail? _detail;

    /// <summary>Metres at the top quality level and the normal field of view.</summary>
    public float FarFrom { get; set; }

    internal void Bind(ModelDetail detail, float farFrom)
    {
        _detail = detail;
        FarFrom = farFrom;
    }

    /// <summary>Where the switch falls for this quality level and field of view (degrees, vertical).</summary>
    public static float SwitchDistance(float farFrom, int quality, float fieldOfView)
    {
        var share = QualityShare[Math.Clamp(quality, 0, QualityShare.Length - 1)];
        var zoom = NormalHalfFovTan / MathF.Max(0.01f, MathF.Tan(Math.Clamp(fieldOfView, 1f, 170f) * 0.5f * MathUtil.Deg2Rad));
        return farFrom * share * MathF.Max(1f, zoom);
    }

    public override void LateUpdate()
    {
        var detail = _detail;
        var cam = Engine.Render.MainCamera;
        if (detail == null || cam == null) return;
        var at = SwitchDistance(FarFrom, Engine.App.QualityLevel, cam.FieldOfView) * (detail.Far ? 1f - Give : 1f + Give);
        detail.Far = Vector3.DistanceSquared(cam.Transform.Position, Transform.Position) > at * at;
    }
}
