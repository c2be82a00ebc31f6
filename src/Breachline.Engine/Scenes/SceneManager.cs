namespace Breachline.Engine.Scenes;

/// <summary>
/// The build list and the active scene. <see cref="Load(int)"/> switches at the end of the current frame, so the
/// calling handler runs to its end first; <see cref="LoadAsync(string)"/> loads over a few frames with progress.
/// </summary>
public sealed class SceneManager
{
    private readonly List<SceneEntry> _entries = new();
    private readonly GameEngine _engine;
    internal SceneEntry? PendingLoad;
    internal SceneLoadOperation? PendingAsync;

    /// <summary>Frames a background load takes before it switches in (loading screens get to show progress).</summary>
    public int AsyncLoadFrames { get; set; } = 6;

    internal SceneManager(GameEngine engine) { _engine = engine; }

    public IReadOnlyList<SceneEntry> BuildList => _entries;

    public int SceneCountInBuildSettings => _entries.Count;

    /// <summary>The active scene; before any load, an empty scene named "" with index -1.</summary>
    public Scene Active { get; internal set; } = new Scene("", -1);

    /// <summary>Adds a scene to the build list. Index is the next free index unless given.</summary>
    public SceneEntry Register(string name, Action<GameEngine> build, int? index = null)
    {
        var i = index ?? _entries.Count;
        if (FindByIndex(i) != null) throw new InvalidOperationException("Build index " + i + " is already taken.");
        if (FindByName(name) != null) throw new InvalidOperationException("A scene named '" + name + "' is already in the build list.");
        var e = new SceneEntry(i, name, build);
        _entries.Add(e);
        _entries.Sort(static (a, b) => a.Index.CompareTo(b.Index));
        return e;
    }

    /// <summary>Gives a scene a second name that loads the same builder.</summary>
    public void RegisterAlias(string alias, string existingName)
    {
        var e = FindByName(existingName) ?? throw new InvalidOperationException("No scene named '" + existingName + "'.");
        _aliases[alias] = e;
    }

    private readonly Dictionary<string, SceneEntry> _aliases = new(StringComparer.Ordinal);

    public SceneEntry? FindByIndex(int index)
    {
        for (var i = 0; i < _entries.Count; i++) if (_entries[i].Index == index) return _entries[i];
        return null;
    }

    public SceneEntry? FindByName(string name)
    {
        for (var i = 0; i < _entries.Count; i++) if (_entries[i].Name == name) return _entries[i];
        return _aliases.TryGetValue(name, out var a) ? a : null;
    }

    public bool Load(int buildIndex)
    {
        var e = FindByIndex(buildIndex);
        if (e == null)
        {
            Log.Error("Scene with build index " + buildIndex + " couldn't be loaded: it is not in the build list.");
            return false;
        }
        PendingLoad = e;
        return true;
    }

    public bool Load(string name)
    {
        var e = FindByName(name);
        if (e == null)
        {
            Log.Error("Scene '" + name + "' couldn't be loaded: it is not in the build list.");
            return false;
        }
        PendingLoad = e;
        return true;
    }

    public SceneLoadOperation? LoadAsync(string name)
    {
        var e = FindByName(name);
        if (e == null)
        {
            Log.Error("Scene '" + name + "' couldn't be loaded: it is not in the build list.");
            return null;
        }
        return StartAsync(e);
    }

    public SceneLoadOperation? LoadAsync(int buildIndex)
    {
        var e = FindByIndex(buildIndex);
        if (e == null)
        {
            Log.Error("Scene with build index " + buildIndex + " couldn't be loaded: it is not in the build list.");
            return null;
        }
        return StartAsync(e);
    }

    private SceneLoadOperation StartAsync(SceneEntry e)
    {
        var op = new SceneLoadOperation { Entry = e, TotalFrames = Math.Max(1, AsyncLoadFrames) };
        op.FramesLeft = op.TotalFrames;
        // A later request wins; the one it replaces finishes with it, so nobody waits on it forever.
        if (PendingAsync != null) op.Superseded.Add(PendingAsync);
        PendingAsync = op;
        return op;
    }

    /// <summary>
    /// Loads a scene now, outside the frame loop (hosts use it for the first scene). Called from inside a frame it
    /// acts as <see cref="Load(string)"/>: tearing the scene down under the running loop would pull objects out
    /// from under the hooks still to run.
    /// </summary>
    public bool LoadImmediately(string nameOrIndex)
    {
        var e = int.TryParse(nameOrIndex, out var i) ? FindByIndex(i) : FindByName(nameOrIndex);
        if (e == null)
        {
            Log.Error("Scene '" + nameOrIndex + "' couldn't be loaded: it is not in the build list.");
            return false;
        }
        if (_engine.InFrame) PendingLoad = e;
        else _engine.SwitchScene(e);
        return true;
    }

    /// <summary>Advances a background load; called at the start of each frame.</summary>
    internal void AdvanceAsync()
    {
        var op = PendingAsync;
        if (op == null) return;
        op.FramesLeft--;
        op.Progress = 0.9f * (op.TotalFrames - op.FramesLeft) / op.TotalFrames;
        if (op.FramesLeft > 0) return;
        PendingAsync = null;
        _engine.SwitchScene(op.Entry);
        op.Complete();
    }
}
