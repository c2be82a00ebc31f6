using System.Text;

namespace Breachline.Engine;

public enum LogLevel { Info, Error }

public readonly record struct LogLine(LogLevel Level, string Text);

/// <summary>
/// The game's diagnostic log: plain lines at two levels. Lines go to the console (unless muted),
/// to the log file once a host opens one, and to every capture active on the calling flow.
/// </summary>
public static class Log
{
    private static readonly object Gate = new();
    private static StreamWriter? _file;
    private static readonly AsyncLocal<LogCapture?> CurrentCapture = new();

    /// <summary>When false, lines are not echoed to the console (tests, benchmarks).</summary>
    public static bool ConsoleEnabled { get; set; } = true;

    public static void Info(string text) => Write(LogLevel.Info, text);

    public static void Error(string text) => Write(LogLevel.Error, text);

    /// <summary>Opens (appending) the log file; later lines are written to it too.</summary>
    public static void OpenFile(string path)
    {
        lock (Gate)
        {
            _file?.Dispose();
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
                _file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read), new UTF8Encoding(false)) { AutoFlush = true };
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _file = null;
                Console.Error.WriteLine("Error: cannot open log file " + path + ": " + e.Message);
            }
        }
    }

    public static void CloseFile()
    {
        lock (Gate)
        {
            _file?.Dispose();
            _file = null;
        }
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

    private static void Write(LogLevel level, string text)
    {
        for (var c = CurrentCapture.Value; c != null; c = c.Outer) c.Add(new LogLine(level, text));
        var line = level == LogLevel.Error ? "Error: " + text : text;
        if (ConsoleEnabled)
        {
            if (level == LogLevel.Error) Console.Error.WriteLine(line); else Console.Out.WriteLine(line);
        }
        lock (Gate)
        {
            try { _file?.WriteLine(DateTime.Now.ToString("yyyy-MM-dd HH:mm:ss ") + line); }
            catch (IOException) { /* a full disk must not take the game down with it */ }
        }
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
