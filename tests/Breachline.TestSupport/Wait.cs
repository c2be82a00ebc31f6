using System.Diagnostics;

namespace Breachline.TestSupport;

/// <summary>Waiting on something outside the engine (a process, a file, a socket) with a bound, never a bare sleep.</summary>
public static class Wait
{
    /// <summary>Checks <paramref name="done"/> until it holds or <paramref name="bound"/> passes; true when it held.</summary>
    public static bool Until(Func<bool> done, TimeSpan bound)
    {
        var clock = Stopwatch.StartNew();
        using var tick = new ManualResetEventSlim();
        while (!done())
        {
            if (clock.Elapsed >= bound) return false;
            tick.Wait(5);
        }
        return true;
    }
}
