using System.Collections.Concurrent;
using System.Diagnostics.Tracing;
using System.Runtime.InteropServices;

namespace Breachline.Desktop.Hosting;

/// <summary>
/// Names the methods the JIT compiles on the main thread, for the frame log (BREACHLINE_FRAME_LOG=1 with
/// BREACHLINE_JIT_NAMES=1): which first-use code lands inside which frames. The runtime reports them a little late
/// and on its own thread, so each name carries the time it was compiled and the log matches it to a frame.
/// </summary>
internal sealed partial class JitNames : EventListener
{
    private const EventKeywords JitKeyword = (EventKeywords)0x10;
    private readonly ConcurrentQueue<(DateTime At, string Name)> _names = new();
    private readonly long _mainThread;

    private JitNames(long mainThread) => _mainThread = mainThread;

    public static JitNames? StartIfAsked() =>
        OperatingSystem.IsLinux() && Environment.GetEnvironmentVariable("BREACHLINE_JIT_NAMES") is "1" ? new JitNames(GetTid()) : null;

    [LibraryImport("libc", EntryPoint = "gettid")]
    private static partial int GetTid();

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, JitKeyword);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        // MethodJittingStarted: namespace (the type) and name.
        if (e.EventId != 145 || e.OSThreadId != _mainThread || e.Payload is not { Count: >= 6 } p) return;
        _names.Enqueue((e.TimeStamp.ToUniversalTime(), p[4] + "::" + p[5]));
    }

    /// <summary>The names compiled from <paramref name="from"/> to <paramref name="to"/> (UTC), joined.</summary>
    public string? Between(DateTime from, DateTime to)
    {
        List<string>? found = null;
        foreach (var (at, name) in _names)
            if (at >= from && at < to) (found ??= []).Add(name);
        return found == null ? null : string.Join(", ", found);
    }

    /// <summary>Every name compiled since <paramref name="from"/>, a line each.</summary>
    public IEnumerable<string> Since(DateTime from)
    {
        foreach (var (at, name) in _names)
            if (at >= from) yield return name;
    }
}
