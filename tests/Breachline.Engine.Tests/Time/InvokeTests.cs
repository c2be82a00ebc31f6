/*
 * Checks calls that a behaviour schedules by method name: single, repeating, cancelled, failing
 * and orphaned ones. Most tests get an engine, a host with a fixed frame length and a Caller from
 * Setup, schedule something, step the host and read the counters on the caller. SelfCanceller
 * covers calls that cancel or schedule others while they run. Delays follow scaled time, so
 * expected counts come from frame length times frame count. Tests that expect errors capture the
 * log before they schedule anything.
 */
using Breachline.Engine.Tests.Core;
namespace Breachline.Engine.Tests.Time;

public class InvokeTests
{
    /// <summary>
    /// Runs no frame itself, so delays scheduled straight afterwards count from time zero.
    /// </summary>
    private static (GameEngine, HeadlessHost, Caller) Setup(float frame)
    {
        var engine = new GameEngine();
        var caller = engine.CreateObject("Sentry").AddComponent<Caller>();
        return (engine, new HeadlessHost(engine, frame), caller);
    }

    [Fact]
    public void InvokeCallsOnceWhenItsScaledDelayIsUp()
    {
        var (_, host, c) = Setup(0.05f);
        c.Invoke("Ping", 0.25f);
        Assert.True(c.IsInvoking("Ping"));

        // Four frames reach 0.20 s, short of the 0.25 s delay; the fifth reaches it exactly.
        host.Step(4);
        Assert.Equal(0, c.Pings);
        host.Step(1);
        Assert.Equal(1, c.Pings);
        Assert.False(c.IsInvoking("Ping"));
        // Twenty more frames show that a single call does not repeat.
        host.Step(20);
        Assert.Equal(1, c.Pings);
        Assert.Equal([5], c.PingFrames);
    }

    /// <summary>
    /// Counts include the call at the first delay. In 1 s, a first delay of 0.5 and a rate of 0.25
    /// give calls at 0.5, 0.75 and 1.0. A first delay of 0 with a rate of 0.1 gives 11, from 0 to
    /// 1.0. With 59 frames of 1/60 s the 1 s delay is not yet up, so there are none.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.25f, 1f / 60f, 60, 3)]
    [InlineData(0f, 0.1f, 0.05f, 20, 11)]
    [InlineData(1f, 1f, 1f / 60f, 59, 0)]
    [InlineData(0.2f, 0.2f, 1f / 60f, 600, 50)]
    [InlineData(0.5f, 1f / 60f, 1f / 60f, 90, 61)]
    // Catch-up: one long frame owes ten calls and makes them all.
    [InlineData(0.01f, 0.01f, 0.1f, 1, 10)]
    // Longer than the cap: only 0.1 s counts.
    [InlineData(0.01f, 0.01f, 3f, 1, 10)]
    public void InvokeRepeatingCallsAfterTheFirstDelayThenEveryRate(float first, float rate, float frame, int frames, int expected)
    {
        var (_, host, c) = Setup(frame);
        c.InvokeRepeating("Ping", first, rate);

        host.Step(frames);

        Assert.Equal(expected, c.Pings);
        Assert.True(c.IsInvoking("Ping"));
    }

    [Fact]
    public void RepeatingCallsCatchUpWithinTheFrameThatOwesThem()
    {
        var (_, host, c) = Setup(1f / 60f);
        c.InvokeRepeating("Ping", 0.02f, 0.02f);
        host.Step(6); // 0.1 s: calls at 0.02 .. 0.1
        Assert.Equal(5, c.Pings);

        // One frame of 0.1 s owes the calls at 0.12, 0.14, 0.16, 0.18 and 0.2. All five run in
        // frame 7, hence the five sevens below.
        host.StepOne(0.1f);
        Assert.Equal(10, c.Pings);
        Assert.Equal([2, 3, 4, 5, 6, 7, 7, 7, 7, 7], c.PingFrames);
    }

    /// <summary>
    /// Columns are the name to cancel, then the pings and pongs expected in the ten frames after
    /// it. Null uses the overload without a name, which cancels both.
    /// </summary>
    [Theory]
    [InlineData(null, 0, 0)]
    [InlineData("Ping", 0, 10)]
    [InlineData("Pong", 10, 0)]
    public void CancelInvokeStopsAllCallsOrOnlyTheNamedOnes(string? cancelled, int pingsAfter, int pongsAfter)
    {
        var (_, host, c) = Setup(0.1f);
        c.InvokeRepeating("Ping", 0.1f, 0.1f);
        c.InvokeRepeating(nameof(Caller.Pong), 0.1f, 0.1f);
        host.Step(5);
        Assert.Equal(5, c.Pings);
        Assert.True(c.IsInvoking());

        if (cancelled == null) c.CancelInvoke(); else c.CancelInvoke(cancelled);
        host.Step(10);

        Assert.Equal(5 + pingsAfter, c.Pings);
        Assert.Equal(5 + pongsAfter, c.Pongs);
        Assert.Equal(pingsAfter > 0, c.IsInvoking("Ping"));
        Assert.Equal(pongsAfter > 0, c.IsInvoking("Pong"));
        // Something is still scheduled unless everything was cancelled, since cancelling one name
        // leaves the other.
        Assert.Equal(cancelled != null, c.IsInvoking());
    }

    [Fact]
    public void ACallCancelledFromInsideAnotherCallOfTheSameFrameDoesNotRun()
    {
        var engine = new GameEngine();
        var c = engine.CreateObject("Sentry").AddComponent<SelfCanceller>();
        // Both calls fall due at 0.1 s, so they are owed in the same frame. First runs first and
        // cancels Second, which must then be skipped even though its time has come.
        c.Invoke(nameof(SelfCanceller.First), 0.1f);
        c.Invoke(nameof(SelfCanceller.Second), 0.1f);

        // Runs beyond the first frame, so a Second that was merely postponed would be caught.
        new HeadlessHost(engine, 0.1f).Step(3);

        Assert.Equal(1, c.Firsts);
        Assert.Equal(0, c.Seconds);
    }

    private sealed class SelfCanceller : Behaviour
    {
        public int Firsts, Seconds, Loops;

        public void First() { Firsts++; CancelInvoke(nameof(Second)); }

        public void Second() => Seconds++;

        /// <summary>
        /// Schedules itself again with zero delay. If new calls could run in the frame that made
        /// them, this would not end; five frames must give exactly five calls.
        /// </summary>
        public void Again() { Loops++; Invoke(nameof(Again), 0f); }
    }

    [Fact]
    public void ACallThatSchedulesItselfWithNoDelayRunsOncePerFrameNotForever()
    {
        var engine = new GameEngine();
        var c = engine.CreateObject("Sentry").AddComponent<SelfCanceller>();
        c.Invoke(nameof(SelfCanceller.Again), 0f);

        new HeadlessHost(engine).Step(5);

        Assert.Equal(5, c.Loops);
    }

    [Theory]
    [InlineData("NoSuchMethod")]
    [InlineData("TakesArgument")]
    [InlineData("Counter")]
    [InlineData("")]
    public void ANameThatIsNotAParameterlessMethodLogsOneErrorAndNothingElse(string name)
    {
        using var cap = Log.Capture();
        var (_, host, c) = Setup(0.1f);

        // Without an error this would fall due in each of the five frames, so the single logged
        // error also shows that a bad name is not retried.
        c.InvokeRepeating(name, 0.1f, 0.1f);
        host.Step(5);

        var error = Assert.Single(cap.Errors);
        Assert.Contains("'" + name + "'", error);
        Assert.Contains("Sentry", error);
        Assert.False(c.IsInvoking(name));
        Assert.Equal(0, c.Pings);
    }

    /// <summary>
    /// A zero rate would owe endless calls in one frame. NaN needs its own row because it fails
    /// every ordinary comparison, and infinity is refused although it is positive.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void ARepeatingCallNeedsAPositiveRate(float rate)
    {
        using var cap = Log.Capture();
        var (_, host, c) = Setup(0.1f);

        c.InvokeRepeating("Ping", 0.1f, rate);
        host.Step(5);

        Assert.Single(cap.Errors);
        Assert.Equal(0, c.Pings);
        Assert.False(c.IsInvoking());
    }

    [Theory]
    [InlineData("object")]
    [InlineData("component")]
    public void CallsOfADestroyedBehaviourDoNotRun(string what)
    {
        var (engine, host, c) = Setup(0.1f);
        c.InvokeRepeating("Ping", 0.1f, 0.1f);
        // Due in the fifth frame, after the destroy, so it must not run at all.
        c.Invoke("Pong", 0.5f);
        host.Step(2);
        Assert.Equal(2, c.Pings);

        // Destroying the object takes its components with it; destroying the component leaves the
        // object. Pending calls must end in both cases.
        if (what == "object") engine.Destroy(c.Object); else engine.Destroy(c);
        host.Step(10);

        // The frame the destroy lands in still ran (calls at 0.3); nothing after.
        Assert.Equal(3, c.Pings);
        Assert.Equal(0, c.Pongs);
        Assert.False(c.IsInvoking());
        // Shows that the entries were removed from the engine's queue, not just skipped when due.
        Assert.Equal(0, engine.Invokes.PendingCount);
    }

    [Theory]
    [InlineData("object inactive")]
    [InlineData("parent inactive")]
    [InlineData("behaviour disabled")]
    public void DelayedCallsGoOnWhileTheBehaviourIsOff(string how)
    {
        var (engine, host, c) = Setup(0.1f);
        // The parent is set in all three cases, so they differ just in what the switch turns off.
        var parent = engine.CreateObject("Post");
        c.Transform.SetParent(parent.Transform);
        c.InvokeRepeating("Ping", 0.1f, 0.1f);

        switch (how)
        {
            case "object inactive": c.Object.SetActive(false); break;
            case "parent inactive": parent.SetActive(false); break;
            default: c.Enabled = false; break;
        }
        host.Step(5);

        Assert.Equal(5, c.Pings);
        Assert.True(c.IsInvoking("Ping"));
    }

    [Fact]
    public void AnExceptionInACallIsLoggedNamingTheObjectAndTheCallsGoOn()
    {
        using var cap = Log.Capture();
        var (_, host, c) = Setup(0.1f);
        // Scheduled before Ping and due at the same times, so an exception that broke off the
        // frame's calls would cost pings.
        c.InvokeRepeating("Boom", 0.1f, 0.1f);
        c.InvokeRepeating("Ping", 0.1f, 0.1f);

        host.Step(3);

        Assert.Equal(3, c.Booms);
        Assert.Equal(3, c.Pings);
        // Contains is case-sensitive, so the method name "Boom" and the lower-case "boom" are
        // separate demands on the same message.
        Assert.Equal(3, cap.Errors.Count(e => e.Contains("Sentry") && e.Contains("Boom") && e.Contains("boom")));
    }

    [Fact]
    public void InvokingARoutineMethodByNameStartsTheRoutine()
    {
        var (_, host, c) = Setup(0.1f);
        c.Invoke("Counting", 0.1f);

        // Frame 1 reaches the 0.1 s delay, and the routine takes its first step in that same
        // frame.
        host.Step(4);

        // Started in frame 1, then resumed in each of the next three.
        Assert.Equal(4, c.RoutineSteps);
    }
}
