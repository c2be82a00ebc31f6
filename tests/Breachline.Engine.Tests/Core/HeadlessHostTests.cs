/*
 * Checks how HeadlessHost drives an engine: when Run stops, and how stepping advances the clocks
 * and calls the frame hooks.
 */
namespace Breachline.Engine.Tests.Core;

public class HeadlessHostTests
{
    [Fact]
    public void RunEndsAfterTheFrameInWhichTheGameAskedToQuit()
    {
        var engine = new GameEngine();
        var host = new HeadlessHost(engine);
        var quitter = engine.CreateObject("Menu").AddComponent<Probe>();
        // Quitting in the seventh update lets that frame finish, so it still counts: Run returns
        // 7, well below its limit of 1000.
        quitter.OnUpdateDo = p => { if (p.Updates == 7) p.Engine.App.Quit(); };

        var frames = host.Run(maxFrames: 1000);

        Assert.Equal(7, frames);
        Assert.True(engine.App.QuitRequested);
        Assert.Equal(7, quitter.Updates);
        Assert.Equal(7, engine.Clock.FrameCount);

        // Once quit, stepping does nothing more.
        host.Step(10);
        Assert.Equal(0, host.Run());
        Assert.Equal(7, quitter.Updates);
    }

    [Fact]
    public void TheHostStepsItsFrameTimeOnBothClocksAndRunsItsFrameHooks()
    {
        var host = new HeadlessHost(frameTime: 0.05f);
        var before = new List<int>();
        var after = new List<int>();
        host.BeforeFrame += before.Add;
        host.AfterFrame += after.Add;

        host.StepSeconds(1f);

        Assert.Equal(20, host.Frame);
        // One second at 0.05 s a frame is 20 frames, and the hooks receive zero-based frame
        // numbers, 0 to 19.
        Assert.Equal(Enumerable.Range(0, 20), before);
        Assert.Equal(before, after);
        Assert.Equal(1f, host.Engine.Clock.Time, 4);
        Assert.Equal(1f, host.Engine.Clock.RealtimeSinceStartup, 4);
        Assert.Equal(0.05f, host.Engine.Clock.DeltaTime);
    }
}
