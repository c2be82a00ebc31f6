/*
 * Checks how routines started on a behaviour are resumed, nested, stopped and logged. Setup builds
 * an engine, an object named Squad with a Runner, and a headless host; a test starts one of
 * Runner's iterators, advances frames with host.Step and compares the Steps list. Entries carry
 * the frame count at which they were written, so one comparison covers order and timing. Starting
 * a routine runs it up to its first yield, which is why entries stamped 0 exist before a Step. The
 * last test uses PhaseProbe instead, to find where in a frame routines resume.
 */
using System.Collections;

namespace Breachline.Engine.Tests.Time;

public class RoutineTests
{
    private sealed class Runner : Behaviour
    {
        public readonly List<string> Steps = new();

        private void Mark(string what) => Steps.Add(what + "@" + Engine.Clock.FrameCount);

        /// <summary>
        /// Needs n resumptions to finish: Frames(3) marks f0 while it is being started, f1 and f2
        /// on the next two frames, and end on the third.
        /// </summary>
        public IEnumerator Frames(int n)
        {
            for (var i = 0; i < n; i++)
            {
                Mark("f" + i);
                yield return null;
            }
            Mark("end");
        }

        public IEnumerator Wait(object wait)
        {
            Mark("before");
            yield return wait;
            Mark("after");
        }

        public IEnumerator Outer()
        {
            Mark("outer");
            yield return Inner();
            Mark("outer again");
            var other = StartRoutine(Frames(3));
            yield return other;
            Mark("outer done");
        }

        private IEnumerator Inner()
        {
            Mark("inner");
            yield return null;
            Mark("inner 2");
            yield return new WaitSeconds(0.1f);
            Mark("inner end");
        }

        /// <summary>
        /// Started through the string "Forever", so a rename here must be repeated in that test or
        /// the lookup fails.
        /// </summary>
        private IEnumerator Forever()
        {
            while (true)
            {
                Mark("tick");
                yield return null;
            }
        }

        /// <summary>
        /// Yields once before throwing, so the exception arises while a frame is stepped and not
        /// inside StartRoutine.
        /// </summary>
        public IEnumerator Throwing()
        {
            Mark("t");
            yield return null;
            throw new InvalidOperationException("routine broke");
        }
    }

    private static (GameEngine, HeadlessHost, Runner) Setup(float frame = 0.05f)
    {
        var engine = new GameEngine();
        var r = engine.CreateObject("Squad").AddComponent<Runner>();
        return (engine, new HeadlessHost(engine, frame), r);
    }

    [Fact]
    public void YieldNullResumesOncePerFrameAndAStartRunsAtOnceToTheFirstYield()
    {
        var (_, host, r) = Setup();
        var routine = r.StartRoutine(r.Frames(3));
        Assert.Equal(["f0@0"], r.Steps);

        host.Step(5);

        Assert.Equal(["f0@0", "f1@1", "f2@2", "end@3"], r.Steps);
        Assert.True(routine.IsDone);
    }

    /// <summary>
    /// A scaled wait of 0.2 s gains 0.05 s times the time scale per frame: at 0.5 that is 0.025 s,
    /// hence 8 frames, and at 2 it is 0.1 s, hence 2. Real waits ignore the scale and take 4. The
    /// -1 stands for never, since a scale of 0 adds nothing.
    /// </summary>
    [Theory]
    // kind, time scale, frames of 0.05 s until it resumes
    [InlineData("scaled", 1f, 4)]
    [InlineData("scaled", 0.5f, 8)]
    [InlineData("scaled", 2f, 2)]
    [InlineData("real", 1f, 4)]
    [InlineData("real", 0.5f, 4)]
    [InlineData("real", 0f, 4)]
    [InlineData("scaled", 0f, -1)]
    public void WaitsCountScaledOrRealTime(string kind, float timeScale, int framesUntilResumed)
    {
        var (engine, host, r) = Setup();
        engine.Clock.TimeScale = timeScale;
        r.StartRoutine(r.Wait(kind == "scaled" ? new WaitSeconds(0.2f) : new WaitRealSeconds(0.2f)));

        // Twenty frames are one second of host time, five times the wait, so a routine still
        // waiting afterwards counts as never resumed.
        for (var frame = 1; frame <= 20; frame++)
        {
            host.Step(1);
            if (r.Steps.Count == 2) break;
        }

        Assert.Equal(framesUntilResumed < 0 ? ["before@0"] : ["before@0", "after@" + framesUntilResumed], r.Steps);
    }

    [Fact]
    public void NestedRoutinesRunInsideTheirParentAndAYieldedRoutineIsWaitedFor()
    {
        var (_, host, r) = Setup(0.05f);
        var outer = r.StartRoutine(r.Outer());

        host.Step(12);

        // The 0.1 s wait begun in frame 1 takes two frames, so Inner ends in frame 3 and Outer
        // goes on in that same frame. Likewise "outer done" shares frame 6 with the end of Frames.
        Assert.Equal(
        [
            "outer@0", "inner@0", "inner 2@1", "inner end@3", "outer again@3",
            "f0@3", "f1@4", "f2@5", "end@6", "outer done@6",
        ], r.Steps);
        Assert.True(outer.IsDone);
    }

    [Fact]
    public void ARoutineStartsByNameAndAMissingNameLogsOneError()
    {
        using var cap = Log.Capture();
        var (_, host, r) = Setup();

        Assert.NotNull(r.StartRoutine("Forever"));
        Assert.Null(r.StartRoutine("Nowhere"));
        Assert.Null(r.StartRoutine("Frames")); // needs an argument
        host.Step(2);

        Assert.Equal(["tick@0", "tick@1", "tick@2"], r.Steps);
        Assert.Equal(2, cap.Errors.Count());
        Assert.Contains(cap.Errors, e => e.Contains("'Nowhere'") && e.Contains("Squad"));
    }

    [Fact]
    public void StopAllRoutinesStopsThemAllAndStopRoutineJustOne()
    {
        var (engine, host, r) = Setup();
        var a = r.StartRoutine(r.Frames(100));
        var b = r.StartRoutine(r.Frames(100));
        host.Step(2);

        r.StopRoutine(a);
        host.Step(1);
        Assert.True(a.IsDone);
        Assert.False(b.IsDone);
        Assert.Equal(1, engine.Routines.RunningCount);

        r.StopAllRoutines();
        var before = r.Steps.Count;
        host.Step(3);
        Assert.True(b.IsDone);
        Assert.Equal(before, r.Steps.Count);
        Assert.Equal(0, engine.Routines.RunningCount);
    }

    [Theory]
    [InlineData("object deactivated")]
    [InlineData("parent deactivated")]
    [InlineData("object destroyed")]
    [InlineData("parent destroyed")]
    [InlineData("behaviour destroyed")]
    public void RoutinesStopWhenTheirObjectIsDeactivatedOrDestroyedAndStayStopped(string how)
    {
        var (engine, host, r) = Setup();
        var parent = engine.CreateObject("Platoon");
        // Attached before the routine starts, so that deactivating or destroying Platoon reaches
        // the runner below it.
        r.Transform.SetParent(parent.Transform);
        var routine = r.StartRoutine(r.Frames(100));
        // Leaves three entries, f0 to f2; a fourth in the count read below can come only from the
        // step after the switch.
        host.Step(2);

        // "behaviour destroyed" is handled by the default branch, so a misspelt or new case text
        // would land there too.
        switch (how)
        {
            case "object deactivated": r.Object.SetActive(false); break;
            case "parent deactivated": parent.SetActive(false); break;
            case "object destroyed": engine.Destroy(r.Object); break;
            case "parent destroyed": engine.Destroy(parent); break;
            default: engine.Destroy(r); break;
        }
        host.Step(1);
        var steps = r.Steps.Count;
        // Reactivation must not revive a stopped routine; steps was read beforehand, so a later
        // mark would show up as a difference.
        r.Object.SetActive(true);
        parent.SetActive(true);
        host.Step(3);

        Assert.True(routine.IsDone);
        // Deactivation stops it at once; a destroy at the end of the frame, after that frame's step.
        Assert.Equal(how.EndsWith("deactivated") ? 3 : 4, steps);
        Assert.Equal(steps, r.Steps.Count);
    }

    [Fact]
    public void ARoutineCannotStartOnAnInactiveObject()
    {
        using var cap = Log.Capture();
        var (_, host, r) = Setup();
        r.Object.SetActive(false);

        // The refused start still returns a routine object, one that reports done, whereas a
        // failed start by name returns null. The empty Steps list shows that not even the part
        // before the first yield ran.
        var routine = r.StartRoutine(r.Frames(3));
        host.Step(3);

        Assert.True(routine.IsDone);
        Assert.Empty(r.Steps);
        Assert.Contains(cap.Errors, e => e.Contains("Squad"));
    }

    [Fact]
    public void AnExceptionInARoutineIsLoggedAndEndsOnlyThatRoutine()
    {
        using var cap = Log.Capture();
        var (_, host, r) = Setup();
        var broken = r.StartRoutine(r.Throwing());
        var fine = r.StartRoutine(r.Frames(3));

        host.Step(4);

        Assert.True(broken.IsDone);
        Assert.Contains("end@3", r.Steps);
        var error = Assert.Single(cap.Errors);
        Assert.Contains("Squad", error);
        Assert.Contains("routine broke", error);
        Assert.True(fine.IsDone);
    }

    private sealed class PhaseProbe : Behaviour
    {
        public readonly List<string> Order = new();

        public override void Start()
        {
            StartRoutine(Loop());
            InvokeRepeating(nameof(Call), 0f, 0.001f);
        }

        public override void Update() => Order.Add("Update");

        public override void LateUpdate() => Order.Add("LateUpdate");

        private void Call() => Order.Add("call");

        private IEnumerator Loop()
        {
            while (true)
            {
                // Yields before recording, so starting the loop adds no entry of its own.
                yield return null;
                Order.Add("routine");
            }
        }
    }

    [Fact]
    public void RoutinesResumeAfterUpdateAndTheDelayedCallsAndBeforeLateUpdate()
    {
        var engine = new GameEngine();
        var p = engine.CreateObject("Probe").AddComponent<PhaseProbe>();
        // Frame of exactly one call: the rate is one frame long.
        var host = new HeadlessHost(engine, 0.001f);
        // One frame runs first and its entries are thrown away, so the list compared below holds
        // two complete frames of a probe that Start has already set up.
        host.Step(1);
        p.Order.Clear();

        host.Step(2);

        Assert.Equal(["Update", "call", "routine", "LateUpdate", "Update", "call", "routine", "LateUpdate"], p.Order);
    }
}
