namespace Breachline.Engine.Scenes;

/// <summary>A loaded scene: a name, its build index (-1 for the kept-across-loads scene) and its root objects.</summary>
public sealed class Scene
{
    internal readonly List<SceneObject> Roots = new();

    public string Name { get; }
    public int BuildIndex { get; }

    internal Scene(string name, int buildIndex)
    {
        Name = name;
        BuildIndex = buildIndex;
    }

    public IReadOnlyList<SceneObject> RootObjects => Roots;

    public override string ToString() => Name + " (" + BuildIndex + ")";
}

/// <summary>One entry of the build list: what a scene is called and the code that assembles it.</summary>
public sealed record SceneEntry(int Index, string Name, Action<GameEngine> Build);

/// <summary>Progress of a background scene load; the scene switches in when <see cref="IsDone"/> turns true.</summary>
public sealed class SceneLoadOperation : System.Collections.IEnumerator
{
    internal int FramesLeft;
    internal int TotalFrames;
    internal SceneEntry Entry = null!;
    internal readonly List<SceneLoadOperation> Superseded = new();

    /// <summary>0 to 0.9 while loading, 1 once the scene is active.</summary>
    public float Progress { get; internal set; }

    public bool IsDone { get; internal set; }

    public event Action<SceneLoadOperation>? Completed;

    internal void Complete()
    {
        for (var i = 0; i < Superseded.Count; i++) Superseded[i].Complete();
        Superseded.Clear();
        Progress = 1f;
        IsDone = true;
        // A loading screen's handler must not take the frame down with it.
        try { Completed?.Invoke(this); }
        catch (Exception e) { Log.Error("A handler of the load of scene '" + Entry.Name + "' threw " + e.GetType().Name + ": " + e.Message); }
    }

    object? System.Collections.IEnumerator.Current => null;

    bool System.Collections.IEnumerator.MoveNext() => !IsDone;

    void System.Collections.IEnumerator.Reset() { }
}
