/*
 * Stands in for the disk behind IPrefsFileSystem, so tests can check the order of file operations
 * and stop at a chosen one. Each operation logs itself in Ops before it can fail, so a failed
 * attempt shows up there too. Setting Fail breaks that kind of operation on each call until it is
 * changed.
 */
using System.Text;

namespace Breachline.Engine.Tests.Prefs;

/// <summary>
/// Files in memory under one folder. Records every operation that changes or reads them, by file
/// name, and can make one kind of operation fail the way a full disk or a locked file would.
/// </summary>
internal sealed class FakePrefsFileSystem : IPrefsFileSystem
{
    /// <summary>
    /// Keyed by full path and compared by ordinal, so names that differ in case are different files
    /// on any platform.
    /// </summary>
    private readonly Dictionary<string, byte[]> _files = new(StringComparer.Ordinal);

    public FakePrefsFileSystem(string dir = "/data/breachline") { Dir = Path.GetFullPath(dir); }

    public string Dir { get; }

    public List<string> Ops { get; } = new();

    /// <summary>"write", "fsync", "rename", "fsync-dir", "read", "move-aside" or null.</summary>
    public string? Fail { get; set; }

    /// <summary>How much of the file a failing write gets down before the disk runs out.</summary>
    public int BytesBeforeDiskFull { get; set; } = 10;

    public string PathOf(string name) => Path.Combine(Dir, name);

    /// <summary>
    /// Hands out the stored array itself, not a copy as ReadAll does, and leaves no trace in Ops.
    /// </summary>
    public byte[]? Bytes(string name) => _files.TryGetValue(PathOf(name), out var b) ? b : null;

    public string? Text(string name) => Bytes(name) is { } b ? Encoding.UTF8.GetString(b) : null;

    /// <summary>
    /// Bypasses Ops and Fail, so a test can lay out files without disturbing what it measures.
    /// </summary>
    public void Put(string name, string text) => _files[PathOf(name)] = Encoding.UTF8.GetBytes(text);

    public IEnumerable<string> Names => _files.Keys.Select(p => Path.GetFileName(p)).Order(StringComparer.Ordinal);

    public bool Exists(string path) => _files.ContainsKey(path);

    public byte[] ReadAll(string path)
    {
        Ops.Add("read " + Path.GetFileName(path));
        if (Fail == "read") throw new IOException("Input/output error");
        return _files.TryGetValue(path, out var b) ? b.ToArray() : throw new FileNotFoundException(path);
    }

    public void CreateDirectory(string path) => Ops.Add("mkdir");

    public void WriteFile(string path, ReadOnlySpan<byte> data)
    {
        Ops.Add("write " + Path.GetFileName(path));
        if (Fail == "write")
        {
            // The old content is already gone when this throws. With the default of 10, a 30-byte
            // write leaves its first 10 bytes; a 4-byte one is stored whole but still throws.
            _files[path] = data[..Math.Min(BytesBeforeDiskFull, data.Length)].ToArray();
            throw new IOException("No space left on device");
        }
        _files[path] = data.ToArray();
    }

    public void FlushFile(string path)
    {
        Ops.Add("fsync " + Path.GetFileName(path));
        if (!_files.ContainsKey(path)) throw new FileNotFoundException(path);
        if (Fail == "fsync") throw new IOException("Input/output error");
    }

    public void Rename(string from, string to)
    {
        Ops.Add("rename " + Path.GetFileName(from) + " -> " + Path.GetFileName(to));
        if (Fail == "rename") throw new IOException("Access denied");
        // Replaces an existing target, unlike MoveAside, which refuses one.
        _files[to] = _files[from];
        _files.Remove(from);
    }

    public void FlushDirectory(string path)
    {
        Ops.Add("fsync-dir");
        // Compared as text, so the caller must pass the folder just as Dir spells it.
        if (path != Dir) throw new DirectoryNotFoundException(path);
        if (Fail == "fsync-dir") throw new IOException("Input/output error");
    }

    public void Delete(string path)
    {
        Ops.Add("delete " + Path.GetFileName(path));
        // Deleting a file that isn't there does nothing, and Fail has no setting for this
        // operation.
        _files.Remove(path);
    }

    public void MoveAside(string path, string newPath)
    {
        Ops.Add("move-aside " + Path.GetFileName(path));
        if (Fail == "move-aside") throw new UnauthorizedAccessException("Access denied");
        if (_files.ContainsKey(newPath)) throw new IOException("exists: " + newPath);
        _files[newPath] = _files[path];
        _files.Remove(path);
    }
}
