using System.Text;

namespace Breachline.Engine.Services;

public enum LogLevel { Info, Error }

public readonly record struct LogLine(LogLevel Level, string Text);

/// <summary>
/// The game's diagnostic log: plain lines at two levels. Every line goes to the log file once a host opens one
/// and to every capture active on the calling flow. The console (standard error) gets the error lines and the
/// few notices a player must see; info lines only with <see cref="Verbose"/>. A log file that cannot be written
/// (a full disk) is said once on the console and then left alone: logging never takes the game down.
/// </summary>
public static class Log
{
    private static readonly object Gate = new();
    private static StreamWriter? _file;
    private static readonly AsyncLocal<LogCapture?> CurrentCapture = new();

    /// <summary>When false, no line is echoed to the console (tests, benchmarks).</summary>
    public static bool ConsoleEnabled { get; set; } = true;

    /// <summary>When true, info lines are echoed to the console too (<c>--verbose</c>).</summary>
    public static bool Verbose { get; set; }

    /// <summary>Where console lines go; standard error unless a host says otherwise.</summary>
    public static TextWriter? ConsoleWriter { get; set; }

    private static string? _filePath;

    public static void Info(string text) => Write(LogLevel.Info, text, notice: false);

    /// <summary>An info line the player sees on the console even when not verbose ("No audio device: ...").</summary>
    public static void Notice(string text) => Write(LogLevel.Info, text, notice: true);

    public static void Error(string text) => Write(LogLevel.Error, text, notice: false);

    /// <summary>Opens (appending) the log file; later lines are written to it too.</summary>
    public static void OpenFile(string path)
    {
        lock (Gate)
        {
            DropFile();
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
                _file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read), new UTF8Encoding(false)) { AutoFlush = true };
                _filePath = path;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
            {
                _file = null;
                ToConsole("Error: cannot open log file " + path + ": " + e.Message + "; log lines go to the console only");
            }
        }
    }

    public static void CloseFile()
    {
        lock (Gate) DropFile();
    }

    // Disposing flushes what a failed write left buffered; on a full disk that throws again, and must not at exit.
    private static void DropFile()
    {
        var f = _file;
        _file = null;
        if (f == null) return;
        try { f.Dispose(); }
        catch (Exception e) when (e is IOException or ObjectDisposedException or NotSupportedException) { }
    }

    /// <summary>
    /// Starts recording the lines logged on this execution flow (and flows started from it)
    /// until the capture is disposed. Parallel tests each see only their own lines.
    /// </summary>
    public static LogCapture Capture()
    {
        var capture = new LogCapture(CurrentCapture.Value);
        CurrentCapture.Value = capture;
        return capture;
    }

    internal static void EndCapture(LogCapture capture)
    {
        if (CurrentCapture.Value == capture) CurrentCapture.Value = capture.Outer;
    }

    private static void Write(LogLevel level, string text, bool notice)
    {
        for (var c = CurrentCapture.Value; c != null; c = c.Outer) c.Add(new LogLine(level, text));
        var line = level == LogLevel.Error ? "Error: " + text : text;
        if (ConsoleEnabled && (level == LogLevel.Error || notice || Verbose)) ToConsole(line);
        lock (Gate)
        {
            if (_file == null) return;
            try { _file.WriteLine(DateTime.Now.ToString("yyyy-MM-dd HH:mm:ss ") + line); }
            catch (Exception e) when (e is IOException or ObjectDisposedException or NotSupportedException)
            {
                // A full disk must not take the game down with it: say so once and stop writing the file.
                DropFile();
                ToConsole("Error: cannot write the log file " + _filePath + " (" + e.Message + "); log lines go to the console only from now on");
            }
        }
    }

    private static void ToConsole(string line)
    {
        try { (ConsoleWriter ?? Console.Error).WriteLine(line); }
        catch (Exception e) when (e is IOException or ObjectDisposedException) { /* nowhere left to say it */ }
    }
}

public sealed class LogCapture : IDisposable
{
    private readonly List<LogLine> _lines = new();
    internal LogCapture? Outer { get; }

    internal LogCapture(LogCapture? outer) { Outer = outer; }

    public IReadOnlyList<LogLine> Lines { get { lock (_lines) return _lines.ToArray(); } }

    public IEnumerable<string> Errors => Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text);

    public IEnumerable<string> Infos => Lines.Where(l => l.Level == LogLevel.Info).Select(l => l.Text);

    internal void Add(LogLine line) { lock (_lines) _lines.Add(line); }

    public void Clear() { lock (_lines) _lines.Clear(); }

    public void Dispose() => Log.EndCapture(this);
}
