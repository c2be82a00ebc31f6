/*
 * Starts a session, hooks its frame callbacks to a windowless host, then steps both in lockstep
 * until the frame limit or a quit request ends the loop.
 */
using Breachline.Desktop.Cli;
using Breachline.Engine;
using Breachline.Game;

namespace Breachline.Desktop.Hosting;

/// <summary>The <c>--headless</c> run: no window, fixed 1/60 s steps as fast as they go, the same session as the window.</summary>
public static class HeadlessRun
{
    public static int Run(BootOptions o, HostParts parts, TextWriter stateOut, TextWriter errors)
    {
        var (session, code, error) = GameSession.Start(o, stateOut, errors, parts.WriteState, DesktopHost.RegisterHostScenes);
        if (session == null)
        {
            errors.WriteLine("breachline: " + error);
            return code;
        }
        using (session)
        {
            var host = new HeadlessHost(session.Engine);
            host.BeforeFrame += session.BeforeFrame;
            host.AfterFrame += session.AfterFrame;
            // With null Frames there is no limit, so only QuitRequested ends the loop normally.
            while (o.Frames == null || host.Frame < o.Frames)
            {
                var seconds = session.StepSeconds(host.Frame, host.FrameTime);
                // The session must get the same step length as the host, and before it steps.
                session.BeforeStep(seconds);
                host.StepOne(seconds);
                // Tested after the step, so the frame that asks to quit still completes.
                if (session.QuitRequested) break;
            }
        }
        return CommandLine.ExitOk;
    }
}
