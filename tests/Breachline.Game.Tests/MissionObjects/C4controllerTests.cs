/*
 * Checks how planted C4 charges react to two shared statics, the countdown in
 * GlobalConstant.C4DestroyTime and the detonation signal in GlobalConstant.C4Exlosion. A test
 * builds a Charges scene, writes those statics, steps the headless host and then reads the audio
 * source, the explosives or the camera. The order matters, because a charge only answers a new
 * value during a step. The scene has already run one step with the countdown at 15 when its
 * constructor returns.
 */
using System.Numerics;
using Breachline.Engine;
using Breachline.Game.MissionObjects;
using Breachline.Game.State;
using Breachline.Kits.Explosives;

namespace Breachline.Game.Tests.MissionObjects;

public class C4controllerTests : GameTest
{
    private static readonly AudioClip Tick = new("tick", new float[4800], 1, 48000);
    private static readonly AudioClip Last = new("last", new float[4800], 1, 48000);

    private sealed class Charges
    {
        public readonly HeadlessHost Host = new(new GameEngine(new EngineOptions { Seed = 5 }));
        public readonly Transform Camera;
        public readonly C4controller[] Planted;

        public Charges(int count, float shake = 0.5f)
        {
            var e = Host.Engine;
            var player = e.CreateObject("Player");
            player.Tag = "Player";
            var eyes = e.CreateObject("Eyes", player.Transform);
            var cam = e.CreateObject("Main Camera", eyes.Transform);
            // The full name is needed because plain Camera in an expression would bind to this
            // class's Transform field, not to the engine type.
            cam.Tag = Breachline.Engine.Rendering.Camera.MainCameraTag;
            cam.AddComponent<Camera>();
            cam.Transform.LocalPosition = new Vector3(0f, 0.1f, 0f);
            Camera = cam.Transform;
            Planted = Enumerable.Range(0, count).Select(i =>
            {
                var o = e.CreateObject("C4 " + i);
                o.Transform.Position = new Vector3(30f * (i + 1), 0f, 0f);
                o.AddComponent<ExplosiveObject>().DetonationDelay = 0f;
                var source = o.AddComponent<AudioSource>();
                source.Clip = Tick;
                var c = o.AddComponent<C4controller>();
                c.source = source;
                c.clip2 = Last;
                c.shakeDuration = shake;
                // ToArray below runs the lazy Select once and at this point; without it the
                // charges would not exist before the first step, and each enumeration would build
                // new ones.
                return c;
            }).ToArray();
            // Set before the first step, so the charges begin well above the 6-second mark that
            // swaps the clip.
            GlobalConstant.C4DestroyTime = 15f;
            Host.Step();
        }
    }

    [Fact]
    public void It_finds_the_player_and_its_explosive_at_start()
    {
        var c = new Charges(1);
        Assert.Equal("Player", c.Planted[0].player?.Name);
        Assert.Same(c.Planted[0].GetComponent<ExplosiveObject>(), c.Planted[0].ExplosiveObjectComponent);
    }

    [Fact]
    public void The_last_seconds_clip_starts_once_at_6_seconds_and_the_charge_goes_quiet_at_1()
    {
        var c = new Charges(1);
        var source = c.Planted[0].source!;
        GlobalConstant.C4DestroyTime = 6.2f;
        c.Host.Step();
        Assert.Equal(Tick, source.Clip);
        GlobalConstant.C4DestroyTime = 6f;
        c.Host.Step();
        Assert.Equal((Last, true), (source.Clip, source.IsPlaying));
        // Putting Tick back and crossing the mark again, from 12 down to 3, would show Last if the
        // swap could happen twice.
        source.Clip = Tick;
        GlobalConstant.C4DestroyTime = 12f;
        c.Host.Step();
        GlobalConstant.C4DestroyTime = 3f;
        c.Host.Step();
        Assert.Equal(Tick, source.Clip);   // not started a second time
        Assert.True(source.Volume > 0f);
        GlobalConstant.C4DestroyTime = 1f;
        c.Host.Step();
        Assert.Equal(0f, source.Volume);
    }

    [Fact]
    public void One_signal_detonates_one_of_two_charges_and_the_next_signal_the_other()
    {
        var c = new Charges(2);
        GlobalConstant.C4DestroyTime = 0f;
        GlobalConstant.C4Exlosion = true;
        // The charge that answers lowers the flag, so the other finds no signal even on the second
        // step.
        c.Host.Step(2);
        Assert.False(GlobalConstant.C4Exlosion);
        var blown = c.Planted.Count(p => p.GetComponent<ExplosiveObject>()!.HasDetonated);
        Assert.Equal(1, blown);

        GlobalConstant.C4Exlosion = true;
        c.Host.Step(2);
        Assert.All(c.Planted, p => Assert.True(p.GetComponent<ExplosiveObject>()!.HasDetonated));
    }

    [Fact]
    public void The_blast_jolts_the_camera_for_its_duration_then_puts_it_back()
    {
        var c = new Charges(1, shake: 0.3f);
        var home = c.Camera.LocalPosition;
        GlobalConstant.C4DestroyTime = 0f;
        GlobalConstant.C4Exlosion = true;
        c.Host.Step();
        var offsets = new List<float>();
        // Samples are taken before each step, so the first one shows the offset left by the frame
        // that received the signal.
        for (var i = 0; i < 10; i++)
        {
            offsets.Add(Vector3.Distance(home, c.Camera.LocalPosition));
            c.Host.Step();
        }
        Assert.True(offsets.Count(d => d > 1e-4f) >= 5, "the camera moves over several frames");
        Assert.All(offsets, d => Assert.True(d <= c.Planted[0].shakeAmount + 1e-4f));
        // Together with the ten frames above, this outlasts the 0.3 second shake. The exact
        // comparison that follows would catch any offset left behind.
        c.Host.StepSeconds(0.5f);
        Assert.Equal(home, c.Camera.LocalPosition);
    }
}
