namespace Breachline.Engine.Core;

/// <summary>An object of a scene: a name, a tag, an active flag, a transform and components.</summary>
public sealed class SceneObject
{
    private readonly List<Component> _components = new(4);
    private bool _activeSelf = true;

    public GameEngine Engine { get; }
    public string Name { get; set; }

    /// <summary>Compared as an exact string.</summary>
    public string Tag { get; set; } = "Untagged";

    public int Layer { get; set; }
    public Transform Transform { get; }

    /// <summary>The scene that owns this object (the kept scene for objects kept across loads).</summary>
    public Scene Scene { get; internal set; }

    public bool IsDestroyed { get; internal set; }
    public bool IsDestroyQueued { get; internal set; }

    /// <summary>True once Awake has run for the object's behaviours (the object has been active at least once).</summary>
    internal bool Awoken;
    internal bool ActiveInHierarchyCache;
    internal int CreationIndex;
    internal bool PendingWake;

    /// <summary>The recycled copy this object belongs to, if a <see cref="TemplateRecycler"/> made it.</summary>
    internal RecycledTree? Tree;

    internal SceneObject(GameEngine engine, string name, Scene scene)
    {
        Engine = engine;
        Name = name;
        Scene = scene;
        Transform = new Transform(this);
        _components.Add(Transform);
    }

    public IReadOnlyList<Component> Components => _components;

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy => ActiveInHierarchyCache && !IsDestroyed;

    public bool CompareTag(string tag) => Tag == tag;

    public static bool Alive(SceneObject? o) => o is not null && !o.IsDestroyed;

    /// <summary>Shows or hides the object; OnEnable/OnDisable run down the hierarchy at once.</summary>
    public void SetActive(bool value)
    {
        if (_activeSelf == value || IsDestroyed) return;
        _activeSelf = value;
        Engine.RefreshHierarchy(this);
    }

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        AddComponentInstance(c);
        return c;
    }

    /// <summary>Attaches a component made elsewhere (a builder with constructor arguments).</summary>
    public T AddComponent<T>(T component) where T : Component
    {
        AddComponentInstance(component);
        return component;
    }

    private void AddComponentInstance(Component c)
    {
        if (IsDestroyed) throw new InvalidOperationException("Cannot add a component to the destroyed object " + Name + ".");
        c.Attach(this);
        _components.Add(c);
        Engine.OnComponentAdded(this, c);
    }

    internal void RemoveComponentInstance(Component c) => _components.Remove(c);

    /// <summary>Back as its build left it (a recycled copy): the engine then lists and wakes it as a new object.</summary>
    internal void Revive(string name, string tag, int layer, bool activeSelf, Component[] components)
    {
        Name = name;
        Tag = tag;
        Layer = layer;
        _activeSelf = activeSelf;
        _components.Clear();
        _components.AddRange(components);
        IsDestroyed = false;
        IsDestroyQueued = false;
        Awoken = false;
    }

    public T? GetComponent<T>() where T : class
    {
        var list = _components;
        for (var i = 0; i < list.Count; i++)
            if (list[i] is T t && !list[i].IsDestroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        var list = _components;
        for (var i = 0; i < list.Count; i++)
            if (list[i] is T t && !list[i].IsDestroyed) results.Add(t);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var c = t.Object.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var c = GetComponent<T>();
        if (c != null) return c;
        var children = Transform.ChildList;
        for (var i = 0; i < children.Count; i++)
        {
            var found = children[i].Object.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>This object's and its descendants' components of type T, depth first.</summary>
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var results = new List<T>();
        GetComponentsInChildren(results, includeInactive);
        return results;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        GetComponents(results);
        var children = Transform.ChildList;
        for (var i = 0; i < children.Count; i++) children[i].Object.GetComponentsInChildren(results, includeInactive);
    }

    public override string ToString() => Name;
}
