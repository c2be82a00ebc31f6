using Breachline.Engine;

namespace Breachline.Desktop.Input;

/// <summary>
/// Keeps the player's bindings table in the data folder: at start <c>bindings.json</c> is read (the default table is
/// written there when there is none, so it can be found and edited) and becomes the engine's live table,
/// <c>engine.Input.Bindings</c>. Any change of the live table through its own methods (rebind, reset,
/// <c>NotifySettingsChanged</c> after editing its settings), or a new table put in its place, is saved at the next
/// <see cref="Update"/>. A file that cannot be read is left as it is at start (the engine logs it and uses the defaults).
/// </summary>
public sealed class BindingsKeeper : IDisposable
{
    private GameEngine? _engine;
    private InputBindings? _watched;
    private bool _dirty;

    public string? Folder { get; private set; }

    public GameEngine? Engine => _engine;

    /// <summary>Loads the table from <paramref name="engine"/>'s data folder and makes it the live one.</summary>
    public void Attach(GameEngine engine)
    {
        _engine = engine;
        Folder = engine.App.DataPath;
        var existed = File.Exists(Path.Combine(Folder, InputBindings.FileName));
        var table = InputBindings.Load(Folder);
        engine.Input.Bindings = table;
        Watch(table);
        _dirty = !existed;
    }

    /// <summary>Once per frame: follows a replaced table and saves a changed one. True when it wrote the file.</summary>
    public bool Update()
    {
        if (_engine == null) return false;
        if (_engine.Input.Bindings != _watched)
        {
            Watch(_engine.Input.Bindings);
            _dirty = true;
        }
        return _dirty && SaveNow();
    }

    /// <summary>Writes the live table now.</summary>
    public bool SaveNow()
    {
        _dirty = false;
        return _watched != null && Folder != null && _watched.Save(Folder);
    }

    /// <summary>Reads the file again and makes it the live table (a hand edit, or throwing away unsaved changes).</summary>
    public void Reload()
    {
        if (_engine == null || Folder == null) return;
        var table = InputBindings.Load(Folder);
        _engine.Input.Bindings = table;
        Watch(table);
        _dirty = false;
    }

    private void Watch(InputBindings table)
    {
        if (_watched != null) _watched.Changed -= OnChanged;
        _watched = table;
        table.Changed += OnChanged;
    }

    private void OnChanged() => _dirty = true;

    public void Dispose()
    {
        if (_dirty) SaveNow();
        if (_watched != null) _watched.Changed -= OnChanged;
        _watched = null;
    }
}
