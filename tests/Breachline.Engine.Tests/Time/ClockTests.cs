/*
 * Checks how the engine clock turns frame lengths into game time, real time and fixed steps. The
 * Waiter behaviour records what it sees: fixed updates, a delayed call, and one wait on each
 * clock. Tests drive the engine frame by frame and compare those records with the clock's own
 * figures. They cover pausing by time scale, the cap on long frames, fixed steps owed under
 * various frame rates, and time since a scene load.
 */
using System.Collections;

namespace Breachline.Engine.Tests.Time;

public class ClockTests
{
    private sealed class Waiter : Behaviour
    {
        public bool ScaledDone, RealDone, Invoked;
        public int FixedSteps;
        /// <summary>
        /// Starts at -1, a value no valid step has, so reading 0.02 later proves that FixedUpdate
        /// ran.
        /// </summary>
        public float FixedDelta = -1;

        public override void Start()
        {
            // All three delays are 0.1 s and start in the same frame, so any difference between
            // them comes from the clock they follow.
            Invoke(nameof(Fire), 0.1f);
            StartRoutine(WaitScaled());
            StartRoutine(WaitReal());
        }

        public override void FixedUpdate()
        {
            FixedSteps++;
            // Inside a fixed update DeltaTime is the fixed step of 0.02, whatever the frame length
            // or time scale.
            FixedDelta = Engine.Clock.DeltaTime;
        }

        private void Fire() => Invoked = true;

        private IEnumerator WaitScaled()
        {
            yield return new WaitSeconds(0.1f);
            ScaledDone = true;
        }

        private IEnumerator WaitReal()
        {
            yield return new WaitRealSeconds(0.1f);
            RealDone = true;
        }
    }

    [Fact]
    public void AtTimeScaleZeroScaledTimeStandsStillWhileRealTimeGoesOn()
    {
        var engine = new GameEngine();
        var host = new HeadlessHost(engine, 0.02f);
        var w = engine.CreateObject("Waiter").AddComponent<Waiter>();
        host.Step(1); // Start: schedules everything at scaled time 0.02
        // Taken before the pause, so the later checks count just the steps made after it.
        var fixedBefore = w.FixedSteps;
        engine.Clock.TimeScale = 0f;

        host.Step(30);

        var clock = engine.Clock;
        Assert.Equal(0f, clock.DeltaTime);
        Assert.Equal(0.02f, clock.UnscaledDeltaTime);
        Assert.Equal(0.02f, clock.Time, 5);
        // One frame plus 30 paused frames of 0.02 s make 0.62 s of real time, while scaled time
        // stays at 0.02.
        Assert.Equal(0.62f, clock.RealtimeSinceStartup, 4);
        Assert.Equal(0.62f, clock.UnscaledTime, 4);
        Assert.Equal(31, clock.FrameCount);
        Assert.Equal(fixedBefore, w.FixedSteps);
        Assert.False(w.Invoked);
        Assert.False(w.ScaledDone);
        Assert.True(w.RealDone);

        engine.Clock.TimeScale = 1f;
        // Five more frames bring scaled time to 0.12, exactly the start at 0.02 plus the 0.1 s
        // delay. The paused time does not count towards it.
        host.Step(5);
        Assert.True(w.Invoked);
        Assert.True(w.ScaledDone);
        Assert.Equal(fixedBefore + 5, w.FixedSteps);
        Assert.Equal(0.02f, w.FixedDelta);
    }

    /// <summary>
    /// A frame counts for at most 0.1 s, which is five steps of 0.02. Infinite and negative frames
    /// count as zero.
    /// </summary>
    [Theory]
    [InlineData(0.05f, 0.05f, 2)]
    [InlineData(0.1f, 0.1f, 5)]
    [InlineData(0.5f, 0.1f, 5)]
    [InlineData(10f, 0.1f, 5)]
    [InlineData(float.PositiveInfinity, 0f, 0)]
    [InlineData(-1f, 0f, 0)]
    public void ALongFrameIsCappedForGameTimeButNotForRealTime(float frame, float counted, int fixedSteps)
    {
        var engine = new GameEngine();
        var w = engine.CreateObject("Waiter").AddComponent<Waiter>();
        // A zero-length frame runs Start without moving the clock, so Time below equals the tested
        // frame alone.
        engine.Step(0f); // start it
        var fixedBefore = w.FixedSteps;

        engine.Step(frame);

        Assert.Equal(counted, engine.Clock.UnscaledDeltaTime);
        Assert.Equal(counted, engine.Clock.DeltaTime);
        Assert.Equal(counted, engine.Clock.Time, 6);
        Assert.Equal(fixedSteps, w.FixedSteps - fixedBefore);
        // Real time takes the whole frame, so 10 s adds 10 s. Rows with an infinite or negative
        // frame are left out.
        if (float.IsFinite(frame) && frame > 0) Assert.Equal(frame, engine.Clock.RealtimeSinceStartup, 4);
    }

    /// <summary>
    /// Expected steps are frame × frames × scale / 0.02; 60 frames of 1/60 s at scale 0.5 give 0.5
    /// s, so 25 steps.
    /// </summary>
    [Theory]
    [InlineData(1f / 60f, 60, 1f, 50)]
    [InlineData(0.02f, 50, 1f, 50)]
    [InlineData(0.05f, 20, 1f, 50)]
    [InlineData(1f / 30f, 30, 1f, 50)]
    [InlineData(1f / 144f, 144, 1f, 50)]
    [InlineData(1f / 60f, 60, 0.5f, 25)]
    [InlineData(1f / 60f, 60, 2f, 100)]
    [InlineData(0.1f, 10, 1f, 50)]
    public void FixedStepsMatchTheScaledTimeOwed(float frame, int frames, float timeScale, int expectedSteps)
    {
        var engine = new GameEngine();
        var w = engine.CreateObject("Body").AddComponent<Waiter>();
        engine.Step(0f);
        engine.Clock.TimeScale = timeScale;
        var host = new HeadlessHost(engine, frame);

        host.Step(frames);

        // Compares the total without a starting count, so the zero-length frame must not have made
        // a fixed step.
        Assert.Equal(expectedSteps, w.FixedSteps);
        Assert.Equal(0.02f, w.FixedDelta);
    }

    [Fact]
    public void TimeScaleRejectsNegativeAndNonNumbers()
    {
        var clock = new GameEngine().Clock;
        // A negative scale becomes 0, which pauses, while NaN falls back to normal speed instead
        // of spreading through later time sums.
        clock.TimeScale = -2f;
        Assert.Equal(0f, clock.TimeScale);
        clock.TimeScale = float.NaN;
        Assert.Equal(1f, clock.TimeScale);
    }

    [Fact]
    public void TimeSinceSceneLoadCountsFromTheLastLoad()
    {
        var engine = new GameEngine();
        engine.Scenes.Register("A", _ => { });
        var host = new HeadlessHost(engine, 0.1f);
        host.Step(5);
        engine.Scenes.Load("A");
        // The load takes effect within this frame, which becomes the new zero. Time itself is not
        // reset and reads 0.6 s here, then 0.9 s after three more frames.
        host.Step(1);
        Assert.Equal(0f, engine.Clock.TimeSinceSceneLoad, 5);
        host.Step(3);
        Assert.Equal(0.3f, engine.Clock.TimeSinceSceneLoad, 4);
        Assert.Equal(0.9f, engine.Clock.Time, 4);
    }
}
