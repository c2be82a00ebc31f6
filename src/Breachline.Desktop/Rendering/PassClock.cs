using System.Diagnostics;

namespace Breachline.Desktop.Rendering;

/// <summary>
/// Where a frame's time goes, pass by pass, for the frame-time harness. Switched on by the environment variable
/// BREACHLINE_PASS_TIMES=1: each pass then waits for the rasteriser to finish it (glFinish), so a pass's figure is
/// its whole cost, processor and pixels. That waiting makes the frame itself a little slower, so the split is read
/// on its own run, not beside the ordinary figures. BREACHLINE_PASS_TIMES=cpu instead counts the main thread's
/// processor time per pass, without waiting: what each pass costs to send.
/// </summary>
internal static class PassClock
{
    public const int Step = 0, Prepare = 1, Shadows = 2, Opaque = 3, Sky = 4, Effects = 5, Blit = 6, Ui = 7, Present = 8, Count = 9;

    public static readonly string[] Names = ["step", "prepare", "shadows", "opaque", "sky", "transparent+fx", "blit", "ui", "present"];

    public static readonly bool On = Environment.GetEnvironmentVariable("BREACHLINE_PASS_TIMES") is "1" or "cpu";

    private static readonly bool Cpu = Environment.GetEnvironmentVariable("BREACHLINE_PASS_TIMES") == "cpu";

    private static double _mark;

    private static double Now => Cpu ? Hosting.ThreadCpu.Milliseconds() : Stopwatch.GetTimestamp() * 1000.0 / Stopwatch.Frequency;

    /// <summary>Milliseconds per pass of the frame now being drawn.</summary>
    public static readonly double[] Frame = new double[Count];

    public static void Begin()
    {
        if (!On) return;
        Array.Clear(Frame);
        _mark = Now;
    }

    /// <summary>Ends pass <paramref name="pass"/> (after the rasteriser has finished what was sent) and starts the next.</summary>
    public static void Lap(int pass, bool finish = true)
    {
        if (!On) return;
        if (finish && !Cpu)
        {
            Raylib_cs.Rlgl.DrawRenderBatchActive();
            NativeGl.Finish();
        }
        var now = Now;
        Frame[pass] += now - _mark;
        _mark = now;
    }
}
