using System.Globalization;

namespace Breachline.Engine.Files;

/// <summary>
/// One file of the data folder that the game both reads and writes (bindings, display settings, caches). It
/// keeps the rules every such file follows, whatever reads it:
/// <list type="bullet">
/// <item>A damaged file (over its cap, not UTF-8, or refused by its parser through <see cref="Reject"/>) is
/// kept aside as <c>NAME.corrupt-&lt;UTC time&gt;</c> before anything can be written over it.</item>
/// <item>A file that cannot be read (a folder or pipe in its place, no permission) is never overwritten
/// during the run, nor is a damaged one that could not be kept aside.</item>
/// <item>Each failure is logged once: the same problem read again, or a write failing again, is not repeated;
/// a write that works again says so.</item>
/// </list>
/// There is one instance per path in a process (<see cref="For"/>), so every reader and writer of a file shares
/// what is known about it. Main thread only.
/// </summary>
public sealed class DataFile
{
    public const string CorruptMarker = ".corrupt-";

    private static readonly Dictionary<string, DataFile> Known = new(StringComparer.Ordinal);
    private static readonly object KnownGate = new();

    private string? _lastReadProblem;
    private bool _writeFailing;
    private bool _tempChecked;

    private DataFile(string path, DataFileKind kind, string what)
    {
        Path = path;
        Kind = kind;
        What = what;
    }

    /// <summary>The file at <paramref name="path"/>; <paramref name="what"/> names it in log lines ("Input bindings").</summary>
    public static DataFile For(string path, DataFileKind kind, string what)
    {
        var full = System.IO.Path.GetFullPath(path);
        lock (KnownGate)
        {
            if (!Known.TryGetValue(full, out var file)) Known[full] = file = new DataFile(full, kind, what);
            return file;
        }
    }

    public string Path { get; }

    public DataFileKind Kind { get; }

    public string What { get; }

    /// <summary>False while the file must not be overwritten (it could not be read, or a damaged one could not be kept aside).</summary>
    public bool Writable { get; private set; } = true;

    /// <summary>Where the last damaged copy was kept, if one was.</summary>
    public string? KeptAs { get; private set; }

    /// <summary>
    /// Reads the file as text. Missing: null, silently. Damaged: kept aside, one error line, null. Unreadable:
    /// one error line, the file is left alone for the rest of the run, null. <paramref name="fallback"/> says what
    /// the game does instead ("using the default bindings").
    /// </summary>
    public string? ReadText(string fallback)
    {
        RemoveLeftoverTemp();
        var read = DataFileReader.ReadText(Path, Kind);
        switch (read.State)
        {
            case DataFileState.Ok:
                Writable = true;
                _lastReadProblem = null;
                return read.Text;
            case DataFileState.Missing:
                Writable = true;
                _lastReadProblem = null;
                return null;
            case DataFileState.Damaged:
                Reject(read.Problem!, fallback);
                return null;
            default:
                Writable = false;
                Report(read.Problem!, fallback + "; the file is left as it is");
                return null;
        }
    }

    /// <summary>The text read was not what this file must hold: keeps it aside (or, failing that, off-limits) and logs once.</summary>
    public void Reject(string problem, string fallback)
    {
        if (!DataFileReader.Exists(Path))
        {
            Report(problem, fallback);
            return;
        }
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmssfff'Z'", CultureInfo.InvariantCulture);
        var aside = Path + CorruptMarker + stamp;
        var candidate = aside;
        try
        {
            for (int n = 1; DataFileReader.Exists(candidate); n++) candidate = aside + "-" + n;
            File.Move(Path, candidate, overwrite: false);
            KeptAs = candidate;
            Writable = true;
            Report(problem, "kept it as " + System.IO.Path.GetFileName(candidate) + ", " + fallback);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Writable = false;
            Report(problem, "it could not be kept aside (" + e.Message + "), " + fallback + " and the file is left as it is");
        }
    }

    /// <summary>Writes the file atomically. False when it is off-limits (already said) or the write failed (said once until one works).</summary>
    public bool Write(ReadOnlySpan<byte> data)
    {
        if (!Writable) return false;
        if (!AtomicFile.TryWrite(Path, data, out var error))
        {
            if (!_writeFailing) Log.Error(What + ": cannot write " + Path + " (" + error + "); the old file stays as it was");
            _writeFailing = true;
            return false;
        }
        if (_writeFailing) Log.Info(What + ": " + Path + " written again");
        _writeFailing = false;
        return true;
    }

    private void Report(string problem, string consequence)
    {
        var line = What + ": " + Path + " " + problem + "; " + consequence + ".";
        if (line == _lastReadProblem) return;
        _lastReadProblem = line;
        Log.Error(line);
    }

    private void RemoveLeftoverTemp()
    {
        if (_tempChecked) return;
        _tempChecked = true;
        // A temporary file left by a crash mid-write is never more than a draft.
        var temp = AtomicFile.TempPathOf(Path);
        try
        {
            if (File.Exists(temp)) File.Delete(temp);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // It is overwritten by the next write anyway.
        }
    }

    /// <summary>Test-only: forget what is known about every file.</summary>
    internal static void ForgetAll()
    {
        lock (KnownGate) Known.Clear();
    }
}
