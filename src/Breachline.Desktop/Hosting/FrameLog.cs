using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Breachline.Desktop.Hosting;

/// <summary>One-off work a frame can do that makes it slower than its neighbours.</summary>
internal enum FrameEvent
{
    BatchRebuild,
    GroupRebuild,
    StaticShadow,
    MeshUpload,
    TextureUpload,
    TextLayout,
    FontBake,
    UiTexture,
    SoundLoad,
    TargetResize,
    SceneOpening,
    Count,
}

/// <summary>
/// What the slow frames did, for finding hitches. Switched on by the environment variable BREACHLINE_FRAME_LOG=1:
/// every frame then records its wall and main-thread processor time, both split by phase (step, world, UI,
/// present, sound), garbage collections, methods compiled on the main thread and the time that took, bytes
/// allocated, objects made or destroyed, and the count and time of each one-off job above with a word on what it
/// worked on. The bench prints the worst frames at its end; an ordinary run logs each frame over 33 ms as it
/// happens. Off, each call costs a field read.
/// </summary>
internal static class FrameLog
{
    public static readonly bool On = Environment.GetEnvironmentVariable("BREACHLINE_FRAME_LOG") is "1";

    public const int Step = 0, World = 1, Ui = 2, Present = 3, Sound = 4, Phases = 5;
    private const int Events = (int)FrameEvent.Count;
    private static readonly string[] PhaseNames = ["step", "world", "ui", "present", "sound"];
    private static readonly string[] EventNames =
    [
        "batch rebuilds", "group rebuilds", "static shadow", "mesh uploads", "texture uploads", "text layouts", "font bakes",
        "ui textures", "sound loads", "target resize", "scene opening",
    ];

    private sealed class Record
    {
        public int Frame;
        public double Wall, Cpu;
        public readonly double[] PhaseCpu = new double[Phases];
        public readonly double[] PhaseWall = new double[Phases];
        public int Gc0, Gc1, Gc2;
        public long Jit;
        public double JitMs;
        public long Bytes;
        public int Objects;
        public readonly int[] Counts = new int[Events];
        public readonly double[] Times = new double[Events];
        public readonly double[] Passes = new double[Rendering.PassClock.Count];
        public string? Details;
        public DateTime Began;
        public int FixedSteps;
        public long BeganTicks;

        public void Clear()
        {
            Array.Clear(PhaseCpu);
            Array.Clear(PhaseWall);
            Array.Clear(Counts);
            Array.Clear(Times);
            Details = null;
        }
    }

    // The frame under way, and those kept for the bench.
    private static readonly Record Current = new();
    private static Record[] _kept = [];
    private static int _keptCount;
    private static bool _keep;
    private static readonly StringBuilder FrameDetails = new();
    private static double _cpuMark, _cpu0, _wallMark;
    private static int _gc0, _gc1, _gc2, _objects;
    private static long _jit, _bytes;
    private static TimeSpan _jitTime;
    private static JitNames? _jitNames;

    /// <summary>Keep every frame's record from now on (the bench reads them at its end) rather than logging the slow ones.</summary>
    public static void Keep(int capacity)
    {
        if (!On) return;
        _keep = true;
        _jitNames ??= JitNames.StartIfAsked();
        _kept = new Record[Math.Max(16, capacity)];
        for (var i = 0; i < _kept.Length; i++) _kept[i] = new Record();
        _keptCount = 0;
    }

    /// <summary>Starts a frame's record; <paramref name="objects"/> is the engine's object count.</summary>
    public static void Begin(int objects)
    {
        if (!On) return;
        Current.Clear();
        Current.Began = DateTime.UtcNow;
        Current.BeganTicks = Stopwatch.GetTimestamp();
        FrameDetails.Clear();
        _gc0 = GC.CollectionCount(0);
        _gc1 = GC.CollectionCount(1);
        _gc2 = GC.CollectionCount(2);
        _jit = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true);
        _jitTime = System.Runtime.JitInfo.GetCompilationTime(currentThread: true);
        _bytes = GC.GetAllocatedBytesForCurrentThread();
        _objects = objects;
        _cpu0 = _cpuMark = ThreadCpu.Milliseconds();
        _wallMark = WallMs;
    }

    /// <summary>Ends phase <paramref name="phase"/> of the frame under way and starts the next.</summary>
    public static void Lap(int phase)
    {
        if (!On) return;
        var cpu = ThreadCpu.Milliseconds();
        var wall = WallMs;
        Current.PhaseCpu[phase] += cpu - _cpuMark;
        Current.PhaseWall[phase] += wall - _wallMark;
        _cpuMark = cpu;
        _wallMark = wall;
    }

    /// <summary>Counts one job of kind <paramref name="e"/> in the frame under way.</summary>
    public static void Note(FrameEvent e)
    {
        if (On) Current.Counts[(int)e]++;
    }

    /// <summary>A mark to hand to <see cref="Done"/> when a timed job ends (0 when off).</summary>
    public static long Start() => On ? Stopwatch.GetTimestamp() : 0;

    /// <summary>Counts one job of kind <paramref name="e"/> that began at <paramref name="start"/>, with its wall time.</summary>
    public static void Done(FrameEvent e, long start)
    {
        if (!On) return;
        Current.Counts[(int)e]++;
        Current.Times[(int)e] += Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    }

    /// <summary>A behaviour's call (or the physics step) that took long, from the engine's timer.</summary>
    public static void SlowCall(string what, double ms, long bytes) =>
        Detail(what + " " + ms.ToString("F1", CultureInfo.InvariantCulture) + " ms" + (bytes > 0 ? " " + bytes + " B" : ""));

    /// <summary>The fixed steps the frame's engine step ran (more than one after a slow frame).</summary>
    public static void FixedSteps(int steps)
    {
        if (On) Current.FixedSteps = steps;
    }

    /// <summary>While set, jobs are counted but not named (a scene opening uploads hundreds; it names itself).</summary>
    public static bool Summarising { get; set; }

    /// <summary>Names what a one-off job worked on (the first few per frame are kept); callers check <see cref="On"/> first.</summary>
    public static void Detail(string what)
    {
        if (!On || Summarising || FrameDetails.Length > 1000) return;
        FrameDetails.Append(FrameDetails.Length > 0 ? "; " : "").Append(what);
    }

    /// <summary>Closes the frame's record: <paramref name="wallMs"/> is the frame's own wall time.</summary>
    public static void End(int frame, double wallMs, int objects)
    {
        if (!On) return;
        var r = Current;
        r.Frame = frame;
        r.Wall = wallMs;
        r.Cpu = ThreadCpu.Milliseconds() - _cpu0;
        r.Gc0 = GC.CollectionCount(0) - _gc0;
        r.Gc1 = GC.CollectionCount(1) - _gc1;
        r.Gc2 = GC.CollectionCount(2) - _gc2;
        r.Jit = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true) - _jit;
        r.JitMs = (System.Runtime.JitInfo.GetCompilationTime(currentThread: true) - _jitTime).TotalMilliseconds;
        r.Bytes = GC.GetAllocatedBytesForCurrentThread() - _bytes;
        r.Objects = objects - _objects;
        r.Details = FrameDetails.Length > 0 ? FrameDetails.ToString() : null;
        if (Rendering.PassClock.On) Rendering.PassClock.Frame.CopyTo(r.Passes, 0);
        if (!_keep)
        {
            if (wallMs > 33.0) Breachline.Engine.Services.Log.Info("Slow frame: " + Describe(r));
            return;
        }
        if (_keptCount == _kept.Length) return;
        var k = _kept[_keptCount++];
        k.Frame = r.Frame;
        k.Wall = r.Wall;
        k.Cpu = r.Cpu;
        r.PhaseCpu.CopyTo(k.PhaseCpu, 0);
        r.PhaseWall.CopyTo(k.PhaseWall, 0);
        (k.Gc0, k.Gc1, k.Gc2, k.Jit, k.JitMs, k.Bytes, k.Objects) = (r.Gc0, r.Gc1, r.Gc2, r.Jit, r.JitMs, r.Bytes, r.Objects);
        r.Counts.CopyTo(k.Counts, 0);
        r.Times.CopyTo(k.Times, 0);
        r.Passes.CopyTo(k.Passes, 0);
        k.Details = r.Details;
        k.Began = r.Began;
        k.FixedSteps = r.FixedSteps;
        k.BeganTicks = r.BeganTicks;
    }

    private static double WallMs => Stopwatch.GetTimestamp() * 1000.0 / Stopwatch.Frequency;

    /// <summary>
    /// The first <paramref name="opening"/> frames kept since <see cref="Keep"/> (the scene opening), then the
    /// <paramref name="worst"/> slowest of the rest, slowest first, half as many with the most main-thread time, and
    /// the totals over the rest.
    /// </summary>
    public static string Worst(int opening, int worst)
    {
        opening = Math.Min(opening, _keptCount);
        var sb = new StringBuilder("opening frames:").AppendLine();
        for (var i = 0; i < opening; i++) sb.Append("  ").AppendLine(Describe(_kept[i]));
        var kept = _kept[opening.._keptCount];
        if (_jitNames != null && kept.Length > 0)
        {
            // Give the runtime's late reports a moment, then name every method compiled in the measured frames.
            Thread.Sleep(1500);
            sb.AppendLine("compiled on the main thread in the measured frames:");
            foreach (var name in _jitNames.Since(kept[0].Began)) sb.Append("  ").AppendLine(name);
        }
        sb.AppendLine("worst frames:");
        foreach (var r in kept.OrderByDescending(r => r.Wall).Take(worst)) sb.Append("  ").AppendLine(Describe(r));
        // On a busy machine the wall clock mostly shows the others' load; the main thread's own time shows the one-offs.
        sb.AppendLine("most main-thread time:");
        foreach (var r in kept.OrderByDescending(r => r.Cpu).Take(worst / 2)) sb.Append("  ").AppendLine(Describe(r));
        // The game's own one-offs (first shot, first footstep, AI bursts) land in the engine step.
        sb.AppendLine("most engine-step time:");
        foreach (var r in kept.OrderByDescending(r => r.PhaseCpu[Step]).Take(worst / 2)) sb.Append("  ").AppendLine(Describe(r));
        // The breach's cost: each redraw of the cached sun shadow, with its neighbours' times for scale.
        var redraws = kept.Where(r => r.Counts[(int)FrameEvent.StaticShadow] > 0).Take(12).ToArray();
        if (redraws.Length > 0)
        {
            sb.AppendLine("static shadow redraws:");
            foreach (var r in redraws) sb.Append("  ").AppendLine(Describe(r));
        }
        sb.Append("  all ").Append(kept.Length).Append(" frames: ").Append(kept.Sum(r => r.Jit)).Append(" methods compiled, ")
            .Append(kept.Sum(r => r.Gc0)).Append(" collections");
        for (var e = 0; e < Events; e++)
        {
            var n = kept.Sum(r => r.Counts[e]);
            if (n > 0) sb.Append(", ").Append(n).Append(' ').Append(EventNames[e]);
        }
        return sb.ToString();
    }

    private static string Describe(Record r)
    {
        var c = CultureInfo.InvariantCulture;
        var sb = new StringBuilder();
        sb.Append(c, $"frame {r.Frame}: {r.Wall:F1} ms, cpu {r.Cpu:F1} (cpu/wall:");
        for (var p = 0; p < Phases; p++) sb.Append(c, $" {PhaseNames[p]} {r.PhaseCpu[p]:F1}/{r.PhaseWall[p]:F1}");
        sb.Append(')');
        if (Rendering.PassClock.On)
        {
            sb.Append(" (passes:");
            for (var p = 0; p < r.Passes.Length; p++) sb.Append(c, $" {Rendering.PassClock.Names[p]} {r.Passes[p]:F1}");
            sb.Append(')');
        }
        if (r.FixedSteps > 1) sb.Append(c, $", {r.FixedSteps} fixed steps");
        if (r.Gc0 + r.Gc1 + r.Gc2 > 0) sb.Append(c, $", gc {r.Gc0}/{r.Gc1}/{r.Gc2}");
        if (r.Jit > 0) sb.Append(c, $", jit {r.Jit} methods {r.JitMs:F1} ms");
        if (r.Bytes > 0) sb.Append(c, $", {r.Bytes} B");
        if (r.Objects != 0) sb.Append(c, $", objects {r.Objects:+0;-0}");
        for (var e = 0; e < Events; e++)
        {
            if (r.Counts[e] == 0) continue;
            sb.Append(c, $", {r.Counts[e]} {EventNames[e]}");
            if (r.Times[e] > 0) sb.Append(c, $" {r.Times[e]:F1} ms");
        }
        if (r.Details != null) sb.Append(" [").Append(r.Details).Append(']');
        if (_jitNames != null) sb.Append(c, $" (began at {r.BeganTicks * 1e9 / Stopwatch.Frequency:F0} ns)");
        if (r.Jit > 0 && _jitNames?.Between(r.Began, r.Began.AddMilliseconds(r.Wall)) is { } names) sb.Append(" {jit: ").Append(names).Append('}');
        return sb.ToString();
    }
}
