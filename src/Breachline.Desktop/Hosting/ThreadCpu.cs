using System.Runtime.InteropServices;

namespace Breachline.Desktop.Hosting;

/// <summary>CPU time the calling thread has used, for the frame-time harness (0 where the system cannot tell).</summary>
internal static partial class ThreadCpu
{
    private const int ClockThreadCpuTime = 3;

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [LibraryImport("libc", EntryPoint = "clock_gettime")]
    private static partial int ClockGetTime(int clock, out TimeSpec time);

    private static bool _unavailable = !OperatingSystem.IsLinux();

    /// <summary>Milliseconds of CPU this thread has used so far.</summary>
    public static double Milliseconds()
    {
        if (_unavailable) return 0;
        try
        {
            if (ClockGetTime(ClockThreadCpuTime, out var t) == 0) return t.Seconds * 1000.0 + t.Nanoseconds / 1e6;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
        }
        _unavailable = true;
        return 0;
    }
}
