/*
 * Checks the animated body of a soldier by reading the world and local positions of its named
 * joints while time is stepped. The tests cover walking, where the planted foot must not slide,
 * the poses for a hit, a parachute descent and death, and the two kinds of reload. Most of them
 * disable the soldier component and drive SoldierMotion directly, which goes on animating without
 * it. The reload tests depend on elapsed time, so their steps must stay in order.
 */
using System.Numerics;
using Breachline.Engine;
using Breachline.Kits.Combat;
using Breachline.Kits.Soldiers;

namespace Breachline.Kits.Tests.Soldiers;

public class SoldierMotionTests
{
    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);

    /// <summary>
    /// Finds a joint by object name among the soldier's children. First throws if there is no such
    /// name, so a renamed joint fails here and not in a later assertion.
    /// </summary>
    private static Transform Joint(SoldierAgent s, string name) =>
        s.Object.GetComponentsInChildren<Transform>().First(t => t.Object.Name == name);

    [Fact]
    public void A_walking_soldier_plays_its_stride_at_the_ground_s_pace_so_the_planted_foot_stays_put()
    {
        var f = new SoldierFixture();
        var partner = f.Soldier(new Vector3(16f, 0f, 16f), Side.Ally);
        partner.FollowPlayer = true;
        var motion = partner.GetComponent<SoldierMotion>()!;
        var foot = Joint(partner, "FootL");
        // Lets the partner get into its walk before sampling starts.
        f.Host.StepSeconds(1.5f);
        var samples = new List<(Vector3 Foot, Vector3 Root)>();
        for (var i = 0; i < 120; i++)
        {
            f.Host.Step(1);
            samples.Add((foot.Position, partner.Transform.Position));
        }
        var clip = motion.BaseClip!;
        Assert.True(clip.Stride > 0f, "moving, but playing " + clip.Name);
        // Mean ground distance per frame: the straight line from the first to the last position
        // over 119 intervals between 120 samples.
        var bodySpeed = Flat(samples[^1].Root - samples[0].Root).Length() / (samples.Count - 1);
        Assert.True(bodySpeed > 0.01f, "the partner did not walk");
        // The lowest height the foot reaches serves as ground level. A frame counts as planted
        // only when the foot is within 15 mm of it both now and one frame earlier, so lifting and
        // landing are left out.
        var low = samples.Min(s => s.Foot.Y);
        var planted = new List<float>();
        for (var i = 1; i < samples.Count; i++)
            if (samples[i].Foot.Y < low + 0.015f && samples[i - 1].Foot.Y < low + 0.015f)
                planted.Add(Flat(samples[i].Foot - samples[i - 1].Foot).Length());
        Assert.True(planted.Count >= 10, "the foot was down for " + planted.Count + " frames");
        // A sliding foot would move with the body; a planted one hardly moves at all.
        Assert.True(planted.Average() < 0.35f * bodySpeed, "planted foot moves " + planted.Average() + " a frame, the body " + bodySpeed);
        Assert.True(motion.Steps >= 2);
    }

    [Fact]
    public void A_hit_jolts_the_body_death_lays_it_down_and_a_parachute_lifts_the_arms()
    {
        var f = new SoldierFixture();
        var s = f.Soldier(new Vector3(0f, 0f, 30f));
        s.Enabled = false;
        var motion = s.GetComponent<SoldierMotion>()!;
        var head = Joint(s, "Head");
        var hand = Joint(s, "HandL");
        f.Host.StepSeconds(0.5f);
        // The pose at rest, kept to measure the jolt against.
        var still = head.Rotation;

        s.Enabled = true;
        s.ApplyDamage(new DamageInfo(10f));
        f.Host.Step(5);
        // The absolute value is needed because a quaternion and its negative are the same
        // rotation. Below 0.995 the head has turned by more than about 11.5 degrees.
        Assert.True(Quaternion.Dot(still, head.Rotation) is var d && MathF.Abs(d) < 0.995f, "the head did not jolt");

        motion.Descending = true;
        f.Host.StepSeconds(1f);
        Assert.True(hand.Position.Y > head.Position.Y, "hands at " + hand.Position.Y + ", head at " + head.Position.Y);
        motion.Descending = false;

        s.ApplyDamage(new DamageInfo(500f));
        f.Host.StepSeconds(1.5f);
        Assert.True(head.Position.Y < 0.5f, "the head is still " + head.Position.Y + " m up");
    }
    [Fact]
    public void A_magazine_change_takes_the_magazine_out_to_the_pouch_and_puts_it_back()
    {
        var f = new SoldierFixture();
        var s = f.Soldier(new Vector3(0f, 0f, 30f));
        s.Enabled = false;
        var motion = s.GetComponent<SoldierMotion>()!;
        var magazine = Joint(s, "Magazine");
        var hand = Joint(s, "HandL");
        var hips = Joint(s, "Hips");
        var rest = magazine.LocalPosition;
        f.Host.StepSeconds(0.5f);
        // From here the times add up: at 0.35 s the hand is at the magazine, which is still in the
        // gun; at 0.85 s both are at the belt; at 1.35 s the magazine is back.
        motion.Reload();
        f.Host.StepSeconds(0.35f);
        Assert.False(motion.MagazineOut, "out before the hand reached it");
        Assert.True(Vector3.Distance(hand.Position, magazine.Position) < 0.06f, "the hand is " + Vector3.Distance(hand.Position, magazine.Position) + " m from the magazine");
        f.Host.StepSeconds(0.5f);
        Assert.True(motion.MagazineOut);
        // The local position is compared, so movement of the gun itself does not count as the
        // magazine leaving it.
        Assert.True(Vector3.Distance(magazine.LocalPosition, rest) > 0.15f, "the magazine stayed in the gun");
        // Far tighter than the 6 cm allowed while reaching, since the magazine must now move with
        // the hand.
        Assert.True(Vector3.Distance(hand.Position, magazine.Position) < 0.002f, "the magazine is not in the hand");
        Assert.True(Vector3.Distance(magazine.Position, hips.Position) < 0.3f, "the magazine is " + Vector3.Distance(magazine.Position, hips.Position) + " m from the belt");
        f.Host.StepSeconds(0.5f);
        Assert.False(motion.MagazineOut);
        // Exact equality: the magazine is put back at its rest position, with no drift left over
        // from the trip.
        Assert.Equal(rest, magazine.LocalPosition);

        // A death in the middle of a change puts the magazine home at once (the gun falls with it in).
        motion.Reload();
        // 0.7 s falls inside the part of the change when the magazine is out, which the next
        // assertion confirms before the soldier is killed.
        f.Host.StepSeconds(0.7f);
        Assert.True(motion.MagazineOut);
        s.ApplyDamage(new DamageInfo(500f));
        f.Host.Step(2);
        Assert.False(motion.MagazineOut);
        Assert.Equal(rest, magazine.LocalPosition);
    }
    [Fact]
    public void A_pump_gun_s_change_carries_shells_from_the_pouch_into_the_port()
    {
        var f = new SoldierFixture();
        var s = Breachline.Kits.Tactical.TacticalSoldier.Create(f.Engine, new Vector3(0f, 0f, 30f), 180f, "Veteran", look: SoldierLook.Veteran);
        s.Enabled = false;
        // The navigation agent is switched off as well, apart from the soldier component.
        if (s.Agent != null) s.Agent.Enabled = false;
        var motion = s.GetComponent<SoldierMotion>()!;
        var shell = Joint(s, "Shell");
        var hand = Joint(s, "HandL");
        var rest = shell.LocalPosition;
        f.Host.StepSeconds(0.5f);
        motion.Reload();
        var trips = 0;
        var wasOut = false;
        var farthest = 0f;
        for (var i = 0; i < 120; i++)
        {
            f.Host.Step(1);
            if (motion.MagazineOut)
            {
                Assert.True(Vector3.Distance(hand.Position, shell.Position) < 0.002f, "the shell is not in the hand");
                farthest = MathF.Max(farthest, Vector3.Distance(shell.LocalPosition, rest));
            }
            else Assert.Equal(rest, shell.LocalPosition);
            // A trip counts when MagazineOut goes from true to false, that is when a shell reaches
            // the port. One still in the hand after the last frame would not count.
            if (wasOut && !motion.MagazineOut) trips++;
            wasOut = motion.MagazineOut;
        }
        Assert.Equal(3, trips);
        Assert.True(farthest > 0.15f, "the shells came from " + farthest + " m away");
    }
}
