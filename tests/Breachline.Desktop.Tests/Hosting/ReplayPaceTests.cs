using Breachline.Desktop.Hosting;

namespace Breachline.Desktop.Tests.Hosting;

public sealed class ReplayPaceTests
{
    // Steps taken in each of `frames` drawn frames of `wall` seconds, over recorded steps of `step` seconds.
    private static List<int> Run(ReplayPace pace, int frames, float wall, float step)
    {
        var taken = new List<int>();
        for (var f = 0; f < frames; f++)
        {
            pace.BeginFrame(wall);
            var n = 0;
            while (pace.TakeStep(step)) n++;
            taken.Add(n);
        }
        return taken;
    }

    [Theory]
    // A display at the recording's rate steps one frame per drawn frame, never none then two.
    [InlineData(1f / 60f, 1f / 60f, 0, 1, 1)]
    // A display twice as fast shows each recorded frame twice; half as fast, two recorded frames per drawn one.
    [InlineData(1f / 120f, 1f / 60f, 0, 0, 1)]
    [InlineData(1f / 30f, 1f / 60f, 0, 2, 2)]
    // Faster replays step more of the same frames: 2x, 4x and 8x at 60 Hz.
    [InlineData(1f / 60f, 1f / 60f, 1, 2, 2)]
    [InlineData(1f / 60f, 1f / 60f, 2, 4, 4)]
    [InlineData(1f / 60f, 1f / 60f, 3, 8, 8)]
    // A window run recorded at 144 Hz watched on a 60 Hz display keeps real time: 2.4 recorded frames per drawn one.
    [InlineData(1f / 60f, 1f / 144f, 0, 2, 3)]
    public void Recorded_time_follows_wall_time_at_the_chosen_speed(float wall, float step, int faster, int least, int most)
    {
        var pace = new ReplayPace();
        for (var i = 0; i < faster; i++) pace.Apply(ReplayCommand.Faster);
        var taken = Run(pace, 600, wall, step);
        Assert.All(taken.Skip(1), n => Assert.InRange(n, least, most));
        // Over ten seconds of wall time, the recorded time played is the wall time times the speed, within a step.
        Assert.Equal(600 * wall * pace.Speed, taken.Sum() * step, step * 1.01f);
    }

    [Fact]
    public void Paused_steps_nothing_but_single_frames_and_resumes_without_catching_up()
    {
        var pace = new ReplayPace();
        Run(pace, 10, 1f / 60f, 1f / 60f);
        pace.Apply(ReplayCommand.Pause);
        Assert.Equal(0, Run(pace, 120, 1f / 60f, 1f / 60f).Sum());

        pace.Apply(ReplayCommand.Step);
        pace.Apply(ReplayCommand.Step);
        Assert.Equal([2, 0, 0], Run(pace, 3, 1f / 60f, 1f / 60f));

        // Two seconds paused are not owed: play goes on at one frame per frame.
        pace.Apply(ReplayCommand.Pause);
        Assert.Equal([1, 1, 1], Run(pace, 3, 1f / 60f, 1f / 60f));

        // Stepping from play pauses first, on the frame already shown.
        pace.Apply(ReplayCommand.Step);
        Assert.True(pace.Paused);
        Assert.Equal(0, Run(pace, 5, 1f / 60f, 1f / 60f).Sum());
    }

    [Fact]
    public void Speed_stays_within_its_steps_a_stall_is_not_caught_up_and_an_ended_replay_steps_nothing()
    {
        var pace = new ReplayPace();
        for (var i = 0; i < 6; i++) pace.Apply(ReplayCommand.Faster);
        Assert.Equal(8, pace.Speed);
        for (var i = 0; i < 6; i++) pace.Apply(ReplayCommand.Slower);
        Assert.Equal(1, pace.Speed);

        // A two-second stall counts as a quarter of a second; at 8x a slow machine is held to the step cap.
        Assert.Equal([15], Run(pace, 1, 2f, 1f / 60f));
        for (var i = 0; i < 3; i++) pace.Apply(ReplayCommand.Faster);
        Assert.Equal([ReplayPace.MaxStepsPerFrame, ReplayPace.MaxStepsPerFrame], Run(pace, 2, 0.2f, 1f / 60f));
        Assert.Equal([8], Run(pace, 1, 1f / 60f, 1f / 60f));

        pace.End();
        Assert.Equal(0, Run(pace, 10, 1f / 60f, 1f / 60f).Sum());
        pace.Apply(ReplayCommand.Pause);
        pace.Apply(ReplayCommand.Step);
        Assert.Equal(0, Run(pace, 1, 1f / 60f, 1f / 60f).Sum());
    }
}
