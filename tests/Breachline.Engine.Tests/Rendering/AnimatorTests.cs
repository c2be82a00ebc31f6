/*
 * Checks that an Animator plays clips over time, calls methods named by clip events, moves between
 * states and poses transforms. Fixture puts the animator on an object beside a Receiver, and Step
 * advances the engine by frames of 0.1 s, so frame counts in the tests translate directly into
 * clip time. Events land in the Receiver's Calls list with their frame number. Parameters set
 * between steps take effect when the next frame runs.
 */
using System.Numerics;
using Breachline.Engine;

namespace Breachline.Engine.Tests.Rendering;

public class AnimatorTests
{
    /// <summary>
    /// Target for clip events, which find these methods by name, so renaming one breaks the clips
    /// that mention it. Boom throws to show what a failing receiver does to the animator.
    /// </summary>
    private sealed class Receiver : Behaviour
    {
        public readonly List<(string Name, int Frame)> Calls = new();
        public void Splash() => Calls.Add(("Splash", Engine.Clock.FrameCount));
        public void Land() => Calls.Add(("Land", Engine.Clock.FrameCount));
        public void Boom() => throw new InvalidOperationException("boom");
    }

    /// <summary>
    /// The clip added first is the state the animator starts in, so the order of the arguments
    /// matters.
    /// </summary>
    private static (HeadlessHost Host, Animator Anim, Receiver Rx) Fixture(params AnimationClip[] clips)
    {
        var host = new HeadlessHost(frameTime: 0.1f);
        var obj = host.Engine.CreateObject("coin splash");
        var rx = obj.AddComponent<Receiver>();
        var anim = obj.AddComponent<Animator>();
        foreach (var c in clips) anim.AddClip(c);
        return (host, anim, rx);
    }

    [Fact]
    public void An_event_calls_the_named_method_once_in_the_frame_its_time_is_reached()
    {
        var (host, _, rx) = Fixture(new AnimationClip("splash", 1f).AddEvent(0.35f, "Splash").AddEvent(1f, "Land"));
        // Three frames reach 0.3 s, short of 0.35; the fourth reaches 0.4 and fires. Land at 1 s
        // falls in frame 10, and the clip does not loop, so 14 more frames add nothing.
        host.Step(3);
        Assert.Empty(rx.Calls);
        host.Step(1);
        Assert.Equal([("Splash", 4)], rx.Calls);
        host.Step(20);
        Assert.Equal([("Splash", 4), ("Land", 10)], rx.Calls);
    }

    [Fact]
    public void A_looping_clip_fires_its_events_every_cycle_including_those_at_zero()
    {
        var (host, _, rx) = Fixture(new AnimationClip("spin", 0.5f, loop: true).AddEvent(0f, "Splash"));
        // 19 frames are 1.9 s, in which cycles begin at 0, 0.5, 1.0 and 1.5 s. A twentieth frame
        // would reach the next start at 2.0.
        host.Step(19);
        Assert.Equal(4, rx.Calls.Count);
    }

    [Fact]
    public void A_bool_parameter_takes_the_transition_and_the_new_clip_poses_the_transform()
    {
        var idle = new AnimationClip("Idle", 1f, loop: true);
        var drop = new AnimationClip("Drop").AddPositionKey(0f, Vector3.Zero).AddPositionKey(1f, new Vector3(0, -2, 0)).AddEvent(0f, "Land");
        var (host, anim, rx) = Fixture(idle, drop);
        anim.AddTransition("Idle", "Drop").WhenBool("IsDrop", true);
        anim.AddTransition("Drop", "Idle").WhenBool("IsDrop", false).AtEnd();
        host.Step(3);
        Assert.Equal("Idle", anim.CurrentState);
        anim.SetBool("IsDrop", true);
        // One frame both takes the transition and starts the new clip, so the event at time zero
        // fires in that same frame.
        host.Step(1);
        Assert.Equal("Drop", anim.CurrentState);
        Assert.Single(rx.Calls);
        // With the transition frame this makes five frames, or 0.5 s: halfway from 0 to -2.
        host.Step(4);
        Assert.Equal(-1f, anim.Transform.LocalPosition.Y, 3);
        anim.SetBool("IsDrop", false);
        // The condition already holds, but AtEnd keeps the state until the clip has run its full
        // second.
        host.Step(5);
        Assert.Equal("Drop", anim.CurrentState);
        host.Step(2);
        Assert.Equal("Idle", anim.CurrentState);
    }

    [Fact]
    public void A_trigger_is_used_up_by_the_transition_it_fires()
    {
        var (host, anim, _) = Fixture(new AnimationClip("A", 1f, true), new AnimationClip("B", 1f, true));
        // With no source state named, this transition can be taken from A, and would be taken
        // again if the trigger stayed set.
        anim.AddTransition(null, "B").WhenTrigger("go");
        anim.AddTransition("B", "A").WhenBool("back", true);
        anim.SetTrigger("go");
        host.Step(1);
        Assert.Equal("B", anim.CurrentState);
        anim.SetBool("back", true);
        host.Step(1);
        Assert.Equal("A", anim.CurrentState);
        // Cleared so that a leftover trigger would leave the animator in B, where the last check
        // would catch it, instead of being sent straight back to A.
        anim.SetBool("back", false);
        host.Step(3);
        Assert.Equal("A", anim.CurrentState);
    }

    [Fact]
    public void Events_run_in_scaled_time_unless_the_animator_is_unscaled()
    {
        var clip = new AnimationClip("c", 1f).AddEvent(0.5f, "Splash");
        var (host, anim, rx) = Fixture(clip);
        host.Engine.Clock.TimeScale = 0f;
        host.Step(10);
        Assert.Empty(rx.Calls);
        anim.UnscaledTime = true;
        // Six unscaled frames are 0.6 s, enough to pass the event at 0.5 although the time scale
        // is still 0.
        host.Step(6);
        Assert.Single(rx.Calls);
    }

    [Fact]
    public void An_event_without_a_receiver_logs_once_and_a_throwing_receiver_is_contained()
    {
        using var cap = Log.Capture();
        var (host, _, rx) = Fixture(new AnimationClip("c", 0.3f, loop: true).AddEvent(0.1f, "Nobody").AddEvent(0.2f, "Boom").AddEvent(0.25f, "Land"));
        // One second covers three full cycles of 0.3 s. The missing method comes up in each but is
        // logged once, and Land, which follows Boom in the cycle, must still be called three
        // times.
        host.Step(10);
        Assert.Single(cap.Errors, e => e.Contains("Nobody") && e.Contains("coin splash"));
        Assert.Contains(cap.Errors, e => e.Contains("boom"));
        Assert.True(rx.Calls.Count >= 3);
    }

    [Fact]
    public void Keys_on_a_child_path_animate_the_child()
    {
        var clip = new AnimationClip("wave").AddRotationKey(0f, Vector3.Zero, "Arm").AddRotationKey(1f, new Vector3(0, 90, 0), "Arm");
        var (host, anim, _) = Fixture(clip);
        // The child is created after the clip was added, so its path has to be looked up later
        // than AddClip. After 1.5 s the pose of the last key, 90 degrees about Y, must still hold.
        var arm = host.Engine.CreateObject("Arm", anim.Transform);
        host.Step(15);
        Assert.True(Vector3.Distance(arm.Transform.Forward, Vector3.UnitX) < 1e-3f);
    }
}
