using System.Text;

namespace Breachline.Engine.Services;

/// <summary>
/// Whole-file access inside the app's private data folder. Names are relative to the folder
/// ("SelfCrossPromo_0.png", "cache/a.json"); a name that could leave it (rooted, a drive or stream
/// colon, "." or ".." segments, empty segments) is refused with one error line. Writes are atomic:
/// a crash leaves the old file or the new one, never a torn one.
/// </summary>
public sealed class PrivateFiles
{
    public PrivateFiles(string root)
    {
        if (string.IsNullOrWhiteSpace(root)) throw new ArgumentException("a data folder is required", nameof(root));
        Root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));
    }

    /// <summary>The folder's absolute path.</summary>
    public string Root { get; }

    /// <summary>The absolute path of <paramref name="name"/>, or null (and one error line) when the name is refused.</summary>
    public string? PathOf(string name) => Resolve(name, out var path) ? path : null;

    public bool Exists(string name) => Resolve(name, out var path) && File.Exists(path);

    /// <summary>The file's bytes; null when it does not exist, the name is refused or reading fails (logged).</summary>
    public byte[]? ReadAllBytes(string name, DataFileKind? kind = null)
    {
        if (!Resolve(name, out var path)) return null;
        var read = DataFileReader.ReadBytes(path, kind ?? DataFileKind.Private);
        if (read.State is DataFileState.Damaged or DataFileState.Unreadable) Log.Error("Cannot read " + path + ": it " + read.Problem);
        return read.Bytes;
    }

    /// <summary>The file as UTF-8 text; null as for <see cref="ReadAllBytes"/>, and for text that is not UTF-8 (logged).</summary>
    public string? ReadAllText(string name, DataFileKind? kind = null)
    {
        if (!Resolve(name, out var path)) return null;
        var read = DataFileReader.ReadText(path, kind ?? DataFileKind.Private);
        if (read.State is DataFileState.Damaged or DataFileState.Unreadable) Log.Error("Cannot read " + path + ": it " + read.Problem);
        return read.Text;
    }

    /// <summary>Replaces the file atomically, creating folders as needed. False (logged) on a refused name or a failed write; the old file then stays.</summary>
    public bool WriteAllBytes(string name, ReadOnlySpan<byte> data)
    {
        if (!Resolve(name, out var path)) return false;
        if (AtomicFile.TryWrite(path, data, out var error)) return true;
        Log.Error("Cannot write " + path + ": " + error);
        return false;
    }

    public bool WriteAllText(string name, string text) => WriteAllBytes(name, new UTF8Encoding(false).GetBytes(text));

    /// <summary>Deletes the file; true when it is gone afterwards (also when it never existed).</summary>
    public bool Delete(string name)
    {
        if (!Resolve(name, out var path)) return false;
        try
        {
            File.Delete(path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Cannot delete " + path + ": " + e.Message);
            return false;
        }
    }

    /// <summary>True when <paramref name="name"/> names a file inside the folder.</summary>
    public static bool IsSafeName(string? name)
    {
        if (string.IsNullOrEmpty(name) || name.Length > 1024) return false;
        if (Path.IsPathRooted(name) || name.Contains(':')) return false;
        foreach (var c in name)
            if (char.IsControl(c)) return false;
        foreach (var segment in name.Split('/', '\\'))
        {
            if (segment.Length == 0 || segment == "." || segment == "..") return false;
            // Windows drops trailing dots and spaces, so "..." or ".. " could still mean the parent.
            if (segment.EndsWith(' ') || segment.EndsWith('.')) return false;
        }
        return true;
    }

    private bool Resolve(string name, out string path)
    {
        path = "";
        if (IsSafeName(name))
        {
            var full = Path.GetFullPath(Path.Combine(Root, name));
            // Second line of defence: whatever the name, the result must lie under the folder.
            if (full.StartsWith(Root + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            {
                path = full;
                return true;
            }
        }
        Log.Error("Refused file name outside the data folder: " + (name ?? "(null)"));
        return false;
    }

}
