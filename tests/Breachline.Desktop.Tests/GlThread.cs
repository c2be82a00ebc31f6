using System.Collections.Concurrent;
using System.Runtime.ExceptionServices;
using System.Runtime.InteropServices;

namespace Breachline.Desktop.Tests;

/// <summary>
/// The one thread of the test host that talks to the window library and GL. A thread that has made a GL context
/// current keeps the driver's per-thread state, and its clean-up runs when that thread ends. xunit runs tests on
/// thread-pool threads, which end whenever the pool shrinks (often, when other test assemblies load the machine):
/// by then the window may be closed and the GL library unloaded, the clean-up jumps into unmapped code, and the
/// test host dies of a segmentation fault mid-run, taking every test still in progress or to come with it. This
/// thread lives as long as the process, and the GL library stays loaded, so a closed window unloads nothing.
/// </summary>
internal static class GlThread
{
    private static readonly BlockingCollection<(Action Body, TaskCompletionSource Done)> Work = new();

    static GlThread()
    {
        // Held for the life of the process: closing a window would otherwise unload it (and the driver it loaded).
        NativeLibrary.TryLoad("libGL.so.1", out _);
        new Thread(Loop) { IsBackground = true, Name = "GL" }.Start();
    }

    /// <summary>Runs <paramref name="body"/> on the GL thread and waits; its exception (an assertion) comes back as it was.</summary>
    public static void Run(Action body)
    {
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        Work.Add((body, done));
        try { done.Task.Wait(); }
        catch (AggregateException e) when (e.InnerExceptions.Count == 1) { ExceptionDispatchInfo.Capture(e.InnerException!).Throw(); }
    }

    private static void Loop()
    {
        foreach (var (body, done) in Work.GetConsumingEnumerable())
        {
            try
            {
                body();
                done.SetResult();
            }
            catch (Exception e) { done.SetException(e); }
        }
    }
}
