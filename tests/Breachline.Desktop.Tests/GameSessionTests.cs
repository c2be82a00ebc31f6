/*
 * Runs a headless session from an input script written to disk and checks, frame by frame, what
 * reaches the engine. The session's two hooks are wired around the host's frames, a probe samples
 * the input after each one, and the loop ends when the script asks to quit or at 20 frames.
 * Scratch files live in a temporary folder that Dispose removes.
 */
using Breachline.Desktop;
using Breachline.Desktop.Hosting;
using Breachline.Desktop.Showcase;
using Breachline.Engine;
using Breachline.Game;
using Breachline.Game.State;

namespace Breachline.Desktop.Tests;

public sealed class GameSessionTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("breachline-session-").FullName;

    public void Dispose()
    {
        Log.CloseFile();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Fact]
    public void Script_commands_reach_the_engine_on_their_frames()
    {
        var script = Path.Combine(_dir, "s.txt");
        // The fifth line is the second command of frame 4 and names a button that does not exist,
        // so it must be reported without stopping the run.
        File.WriteAllText(script, "1 press Fire\n2 axis Horizontal 0.5\n3 release Fire\n4 click btnFire\n4 click nothing here\n6 quit\n");
        var output = new StringWriter();
        var errors = new StringWriter();
        var (session, code, error) = GameSession.Start(
            new BootOptions { DataDir = _dir, InputFile = script, Scene = GameSession.ShowcaseScene, Headless = true },
            output, errors, GameStateJson.WriteState, DesktopHost.RegisterHostScenes);
        Assert.True(session != null, error);
        Assert.Equal(0, code);
        using (session)
        {
            var host = new HeadlessHost(session.Engine);
            host.BeforeFrame += session.BeforeFrame;
            host.AfterFrame += session.AfterFrame;
            var seen = new List<(bool Fire, float Horizontal, bool Burning)>();
            var control = session.Engine.FindObjectOfType<ShowcaseControl>()!;
            // Subscribed after the session's own handler, so each sample is taken once that
            // handler has run for the frame.
            host.AfterFrame += _ => seen.Add((session.Engine.Input.GetButton("Fire"), session.Engine.Input.GetAxis("Horizontal"), control.Burning));
            while (!session.QuitRequested && host.Frame < 20) host.StepOne(host.FrameTime);

            Assert.Equal(7, seen.Count);
            // Sample n belongs to frame n, counted from 0: the press on frame 1 holds through
            // frame 2 and ends with the release on frame 3.
            Assert.Equal([false, true, true, false, false, false, false], seen.Select(s => s.Fire));
            Assert.Equal([0f, 0f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f], seen.Select(s => s.Horizontal));
            Assert.Equal([true, true, true, true, false, false, false], seen.Select(s => s.Burning));
            Assert.Equal("script line 5: frame 4: no active button named 'nothing here'", errors.ToString().Trim());
        }
    }
}
