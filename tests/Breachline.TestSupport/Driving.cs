using Breachline.Engine;

namespace Breachline.TestSupport;

/// <summary>What a player does to a headless engine, one frame at a time: click a button, tap an input, watch a panel.</summary>
public static class Driving
{
    /// <summary>Presses the active button of that name as a player would, then lets a frame run.</summary>
    public static void Click(this HeadlessHost host, string name)
    {
        Assert.True(host.Engine.Ui.ClickButton(name), "no active button named " + name);
        host.Step();
    }

    /// <summary>Holds a named input for one frame, then lets go for one.</summary>
    public static void Tap(this HeadlessHost host, string input)
    {
        host.Engine.Input.SetButton(input, true);
        host.Step();
        host.Engine.Input.SetButton(input, false);
        host.Step();
    }

    /// <summary>True when the object is active in the hierarchy (shown).</summary>
    public static bool Shown(this SceneObject? o) => o != null && o.ActiveInHierarchy;

    /// <summary>True when an active object of that name is shown.</summary>
    public static bool Shown(this GameEngine engine, string name) => engine.FindByName(name)?.ActiveInHierarchy ?? false;

    /// <summary>
    /// Steps frames until <paramref name="done"/> holds, at most <paramref name="maxFrames"/>; fails naming
    /// <paramref name="what"/> when it never does. Returns the frames stepped.
    /// </summary>
    public static int StepUntil(this HeadlessHost host, Func<bool> done, int maxFrames, string what)
    {
        for (var n = 0; n < maxFrames; n++)
        {
            if (done()) return n;
            host.Step();
        }
        Assert.True(done(), what + ": not reached in " + maxFrames + " frames");
        return maxFrames;
    }

    /// <summary>
    /// Steps frames while <paramref name="busy"/> holds (work outside the engine: a download, a process), giving it
    /// real time between frames, for at most <paramref name="bound"/>; fails naming <paramref name="what"/>.
    /// </summary>
    public static void StepWhile(this HeadlessHost host, Func<bool> busy, TimeSpan bound, string what)
    {
        var settled = Wait.Until(() =>
        {
            if (!busy()) return true;
            host.Step();
            return false;
        }, bound);
        Assert.True(settled, what + ": still busy after " + bound.TotalSeconds + " s");
    }
}
