/*
 * Checks two pieces of squad wiring: SquadMemberSetter handing members to their captain, and the
 * AIPartnerWallSeenController zone that makes a partner follow the player. The setter test fills
 * its fields while waking is suspended and reads the captain's followers after it resumes. The
 * zone tests share the Zone helper and let a soldier or the player enter the same box.
 */
using System.Numerics;
using Breachline.Engine;
using Breachline.Game.MissionObjects;
using Breachline.Kits.Soldiers;
using Breachline.Kits.Tactical;

namespace Breachline.Game.Tests.MissionObjects;

public class SquadWiringTests : GameTest
{
    [Fact]
    public void The_squad_setter_gives_the_captain_its_members_when_the_scene_wakes()
    {
        var w = new SoldierWorld();
        // Waking is held back so that captain and squadMembers are assigned before the setter acts
        // on them.
        w.Engine.SuspendWake();
        var leader = TacticalSoldier.CreateSquad(w.Engine, new Vector3(30f, 0f, 30f), 0f, 1);
        var a = TacticalSoldier.Create(w.Engine, new Vector3(25f, 0f, 30f), 0f, follower: true).Follower!;
        var b = TacticalSoldier.Create(w.Engine, new Vector3(35f, 0f, 30f), 0f, follower: true).Follower!;
        var setter = w.Engine.CreateObject("Squad Wiring").AddComponent<SquadMemberSetter>();
        setter.captain = leader;
        setter.squadMembers = [a, b];
        w.Engine.ResumeWake();
        Assert.Equal([a, b], leader.Followers);
    }

    /// <summary>
    /// The box is centred on (10, 1, 10) and spans 8 to 12 in x and z, and 0 to 2 in height.
    /// </summary>
    private static SceneObject Zone(SoldierWorld w)
    {
        var zone = w.Engine.CreateObject("Join Zone", new Vector3(10f, 1f, 10f));
        var box = zone.AddComponent<BoxCollider>();
        box.Size = new Vector3(4f, 2f, 4f);
        box.IsTrigger = true;
        zone.AddComponent<AIPartnerWallSeenController>();
        return zone;
    }

    [Theory]
    [InlineData(Side.Ally, true)]
    [InlineData(Side.Enemy, false)]
    public void A_partner_walking_into_the_follow_zone_starts_following_an_enemy_does_not(Side side, bool follows)
    {
        var w = new SoldierWorld();
        Zone(w);
        var s = KitSoldier.Create(w.Engine, new Vector3(10f, 0f, 4f), 90f, side);
        // The soldier starts at z = 4, outside the zone, and its only patrol point is the zone's
        // centre, so its patrol takes it in.
        s.PatrolPoints.Add(new Vector3(10f, 0f, 10f));
        var nearest = float.MaxValue;
        for (var i = 0; i < 480; i++)
        {
            w.Host.Step();
            nearest = MathF.Min(nearest, Vector3.Distance(s.Transform.Position, new Vector3(10f, 0f, 10f)));
        }
        // This guards the enemy row: without it, FollowPlayer could be false merely because the
        // soldier never got there.
        Assert.True(nearest < 2.5f, "came within " + nearest);
        Assert.Equal(follows, s.FollowPlayer);
    }

    [Fact]
    public void The_player_walking_into_the_follow_zone_switches_no_partner_on()
    {
        var w = new SoldierWorld();
        Zone(w);
        var partner = KitSoldier.Create(w.Engine, new Vector3(-20f, 0f, -20f), 0f, Side.Ally);
        w.Player.AddComponent<RigidBody>().IsKinematic = true;
        w.Host.Step();
        // The partner stands far off at (-20, 0, -20), so only the player's entry could switch it
        // on.
        w.Player.Transform.Position = new Vector3(10f, 0f, 10f);
        w.Host.StepSeconds(1f);
        Assert.False(partner.FollowPlayer);
    }
}
