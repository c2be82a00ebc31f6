namespace Breachline.Engine.Core;

/// <summary>A part of a <see cref="SceneObject"/>. Plain components have no hooks; see <see cref="Behaviour"/>.</summary>
public abstract class Component
{
    private SceneObject? _object;

    /// <summary>The object this component is attached to.</summary>
    public SceneObject Object => _object ?? throw new InvalidOperationException("Component is not attached to an object.");

    public Transform Transform => Object.Transform;

    public GameEngine Engine => Object.Engine;

    /// <summary>True once this component (or its object) has been removed at the end of a frame.</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>True from the moment Destroy was asked for, before the end-of-frame removal.</summary>
    public bool IsDestroyQueued { get; internal set; }

    public string Name => Object.Name;

    public string Tag => Object.Tag;

    public bool CompareTag(string tag) => Object.Tag == tag;

    internal void Attach(SceneObject owner) => _object = owner;

    internal bool IsAttached => _object != null;

    /// <summary>Whether <see cref="EngineActivate"/> is in force, so the engine never switches a component on twice.</summary>
    internal bool EngineActivated;

    /// <summary>False for null and for anything destroyed: the "does it still exist" test.</summary>
    public static bool Alive(Component? c) => c is not null && !c.IsDestroyed;

    public static bool Alive(SceneObject? o) => o is not null && !o.IsDestroyed;

    public T? GetComponent<T>() where T : class => Object.GetComponent<T>();

    public T AddComponent<T>() where T : Component, new() => Object.AddComponent<T>();

    public T? GetComponentInParent<T>() where T : class => Object.GetComponentInParent<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => Object.GetComponentInChildren<T>(includeInactive);

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class => Object.GetComponentsInChildren<T>(includeInactive);

    public void Destroy(SceneObject target, float delaySeconds = 0f) => Engine.Destroy(target, delaySeconds);

    public void Destroy(Component target) => Engine.Destroy(target);

    public SceneObject Instantiate(Template template, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform? parent = null)
        => Engine.Instantiate(template, position, rotation, parent);

    /// <summary>A copy of <paramref name="template"/> under <paramref name="parent"/>, keeping the template's local pose.</summary>
    public SceneObject Instantiate(Template template, Transform parent) => Engine.Instantiate(template, parent);

    /// <summary>Called by the engine when the owning object becomes active in the hierarchy and this component is enabled (plain components: when attached to an active object).</summary>
    internal virtual void EngineActivate() { }

    internal virtual void EngineDeactivate() { }

    internal virtual void EngineDestroy() { }

    /// <summary>A copy of this component's fields as they stand (taken when a recycled tree has just been built).</summary>
    internal virtual Component CopyAsBuilt() => (Component)MemberwiseClone();

    /// <summary>The types whose fields <see cref="RestoreAsBuilt"/> copies: this one's, and those of the parts it copies into.</summary>
    internal virtual void AddCopiedTypes(List<Type> types)
    {
        if (!types.Contains(GetType())) types.Add(GetType());
    }

    /// <summary>Puts every field back as it is in <paramref name="built"/>, the copy taken when the tree was built.</summary>
    internal virtual void RestoreAsBuilt(Component built) => FieldCopier.Copy(built, this);

    /// <summary>
    /// Called on each component of a recycled tree once every field of the tree is back as its build left it, before
    /// the tree wakes as a new copy: put back here what a field copy cannot, the contents of lists, arrays and other
    /// objects this component owns and changed while it was in play (a field still refers to the same list).
    /// </summary>
    public virtual void OnRecycled() { }

    public override string ToString() => GetType().Name + " on " + (_object?.Name ?? "(detached)");
}
