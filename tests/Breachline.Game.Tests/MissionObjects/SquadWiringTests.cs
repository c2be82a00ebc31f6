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

    [Theory]
    [InlineData("NPC", true)]
    [InlineData("Enemy", false)]
    [InlineData("Player", false)]
    public void Only_a_partner_walking_into_the_follow_zone_starts_following(string tag, bool follows)
    {
        var w = new SoldierWorld();
        var zone = w.Engine.CreateObject("Join Zone", new Vector3(10f, 1f, 10f));
        zone.AddComponent<BoxCollider>().Size = new Vector3(4f, 2f, 4f);
        zone.GetComponent<BoxCollider>()!.IsTrigger = true;
        zone.AddComponent<AIPartnerWallSeenController>();
        var s = w.Soldier(new Vector3(10f, 0f, 4f), Side.Ally);
        s.Object.Tag = tag;
        s.PatrolPoints.Add(new Vector3(10f, 0f, 10f));
        w.Host.StepSeconds(8f);
        Assert.Equal(follows, s.FollowPlayer);
    }
}
