namespace Breachline.Engine.Core;

/// <summary>
/// Makes copies of one template and takes back those that are destroyed, so that a later copy reuses their objects
/// instead of building new ones (a wave's reinforcements). A reused copy is put back into the state its build left
/// it in, field by field, and joins the engine's lists at their end and wakes in tree order, so it starts, updates,
/// collides and draws random numbers exactly as a new copy would. A component that owns more than its fields (the
/// contents of a list it filled, an object it made) puts that back in <see cref="Component.OnRecycled"/>.
/// <para>
/// A destroyed copy is taken back only when its whole tree went with it; one whose objects were moved out of it, or
/// whose build made objects outside its tree, is simply let go. Whoever keeps a reference to a copy must drop it once
/// the copy reads as destroyed, as with any destroyed object: the same objects may come back as a new copy.
/// </para>
/// </summary>
public sealed class TemplateRecycler
{
    private readonly GameEngine _engine;
    private readonly Stack<RecycledTree> _idle = new();
    private bool _unfit;

    public Template Template { get; }

    /// <summary>Destroyed copies ready to be used again.</summary>
    public int Idle => _idle.Count;

    /// <summary>Copies built from the template.</summary>
    public int Built { get; private set; }

    /// <summary>Copies made from a destroyed one.</summary>
    public int Reused { get; private set; }

    public TemplateRecycler(GameEngine engine, Template template)
    {
        _engine = engine ?? throw new ArgumentNullException(nameof(engine));
        Template = template ?? throw new ArgumentNullException(nameof(template));
    }

    /// <summary>A copy of the template under <paramref name="parent"/>, keeping the template's local pose, like <see cref="GameEngine.Instantiate(Template, Transform)"/>.</summary>
    public SceneObject Instantiate(Transform parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        return Make(parent, null);
    }

    /// <summary>A copy of the template placed at <paramref name="position"/>, like <see cref="GameEngine.Instantiate(Template, System.Numerics.Vector3, System.Numerics.Quaternion, Transform?)"/>.</summary>
    public SceneObject Instantiate(System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform? parent = null) => Make(parent, (position, rotation));

    private SceneObject Make(Transform? parent, (System.Numerics.Vector3, System.Numerics.Quaternion)? pose)
    {
        if (_idle.Count > 0)
        {
            Reused++;
            return _engine.Revive(_idle.Pop(), parent, pose);
        }
        Built++;
        if (_unfit) return pose is var (p, r) ? _engine.Instantiate(Template, p, r, parent) : _engine.Instantiate(Template, parent!);
        var root = _engine.InstantiateRecycled(this, parent, pose, out var fit);
        if (!fit)
        {
            _unfit = true;
            Log.Error("Template '" + Template.Name + "' builds objects outside its own tree; its copies are not reused.");
        }
        return root;
    }

    /// <summary>
    /// Builds copies until <paramref name="count"/> are ready and keeps them asleep, out of the scene, so that the
    /// first copies handed out are reused ones too (a wave builds its head count while the mission loads, not while
    /// it is played). They never wake: nothing sees them until <see cref="Instantiate"/> hands them out.
    /// </summary>
    public void Prewarm(int count)
    {
        while (_idle.Count < count && !_unfit)
        {
            var tree = _engine.BuildAsleep(this);
            if (tree == null)
            {
                _unfit = true;
                Log.Error("Template '" + Template.Name + "' builds objects outside its own tree; its copies are not reused.");
                return;
            }
            Built++;
            _idle.Push(tree);
        }
    }

    internal void Take(RecycledTree tree) => _idle.Push(tree);

    /// <summary>Forgets the destroyed copies (the scene they belonged to is gone).</summary>
    public void Clear() => _idle.Clear();
}

/// <summary>A copy made by a <see cref="TemplateRecycler"/>: its objects and components and the state its build left them in.</summary>
internal sealed class RecycledTree
{
    public readonly TemplateRecycler Owner;
    public readonly SceneObject Root;

    // In creation order, as the build made them.
    public readonly SceneObject[] Objects;
    public readonly string[] Names;
    public readonly string[] Tags;
    public readonly int[] Layers;
    public readonly bool[] ActiveSelf;
    public readonly bool[] ActiveInHierarchy;
    public readonly Component[][] ComponentsOf;
    public readonly Transform[][] ChildrenOf;

    // Every component of the tree, with a copy of each as built.
    public readonly Component[] Components;
    public readonly Component[] Built;

    // The behaviours in the order they were added (their start order), and the colliders in the order they were made.
    public readonly Behaviour[] Behaviours;
    public readonly Physics.Collider[] Colliders;

    public bool Waiting;

    private RecycledTree(TemplateRecycler owner, SceneObject root, List<SceneObject> objects)
    {
        Owner = owner;
        Root = root;
        objects.Sort(static (a, b) => a.CreationIndex.CompareTo(b.CreationIndex));
        Objects = objects.ToArray();
        var n = Objects.Length;
        Names = new string[n];
        Tags = new string[n];
        Layers = new int[n];
        ActiveSelf = new bool[n];
        ActiveInHierarchy = new bool[n];
        ComponentsOf = new Component[n][];
        ChildrenOf = new Transform[n][];
        var components = new List<Component>();
        for (var i = 0; i < n; i++)
        {
            var o = Objects[i];
            o.Tree = this;
            Names[i] = o.Name;
            Tags[i] = o.Tag;
            Layers[i] = o.Layer;
            ActiveSelf[i] = o.ActiveSelf;
            ActiveInHierarchy[i] = o.ActiveInHierarchyCache;
            ComponentsOf[i] = [.. o.Components];
            ChildrenOf[i] = [.. o.Transform.ChildList];
            components.AddRange(o.Components);
        }
        Components = components.ToArray();
        Built = new Component[Components.Length];
        for (var i = 0; i < Components.Length; i++) Built[i] = Components[i].CopyAsBuilt();
        // The copiers the first reuse needs are compiled now, off the main thread, not in the frame of that reuse.
        var copied = new List<Type>();
        foreach (var c in Components) c.AddCopiedTypes(copied);
        FieldCopier.MakeAhead(copied);
        var behaviours = new List<Behaviour>();
        var colliders = new List<Physics.Collider>();
        foreach (var c in Components)
        {
            if (c is Behaviour b) behaviours.Add(b);
            if (c is Physics.Collider col) colliders.Add(col);
        }
        behaviours.Sort(static (a, b) => a.StartOrder.CompareTo(b.StartOrder));
        colliders.Sort(static (a, b) => a.Id.CompareTo(b.Id));
        Behaviours = behaviours.ToArray();
        Colliders = colliders.ToArray();
    }

    /// <summary>The tree under <paramref name="root"/> as just built, or null when the build made objects or behaviours outside it.</summary>
    public static RecycledTree? Capture(TemplateRecycler owner, SceneObject root, int objectsMade, int behavioursMade)
    {
        var objects = new List<SceneObject>();
        Collect(root, objects);
        var behaviours = 0;
        foreach (var o in objects)
            foreach (var c in o.Components)
                if (c is Behaviour) behaviours++;
        if (objects.Count != objectsMade || behaviours != behavioursMade) return null;
        return new RecycledTree(owner, root, objects);
    }

    private static void Collect(SceneObject o, List<SceneObject> into)
    {
        into.Add(o);
        var children = o.Transform.ChildList;
        for (var i = 0; i < children.Count; i++) Collect(children[i].Object, into);
    }

    /// <summary>Every object of the tree is destroyed and nothing of it waits to start: it can be used again.</summary>
    public bool WhollyDestroyed()
    {
        foreach (var o in Objects)
            if (!o.IsDestroyed) return false;
        foreach (var b in Behaviours)
            if (b.StartQueued) return false;
        return true;
    }
}
