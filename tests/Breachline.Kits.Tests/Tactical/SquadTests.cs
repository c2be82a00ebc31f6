/*
 * Runs squads of tactical soldiers in a simulated engine and checks the orders a leader hands out
 * and where the bodies end up. Each test builds its own fixture and creates a squad, getting back
 * the leader, whose Followers are then inspected. Simulated time has to pass before sight, orders
 * or movement can be asserted; the test of SetFollowers needs none, since the result is read
 * straight after the call.
 */
using System.Numerics;
using Breachline.Kits.Tactical;
using Breachline.Kits.Tests.Soldiers;

namespace Breachline.Kits.Tests.Tactical;

public class SquadTests
{
    [Fact]
    public void A_leader_that_sees_the_player_sends_two_to_flank_and_one_to_suppress()
    {
        var f = new SoldierFixture();
        var leader = TacticalSoldier.CreateSquad(f.Engine, new Vector3(0f, 0f, 14f), 180f, 3);
        f.Host.StepSeconds(2.5f);
        var orders = leader.Followers.Select(x => (x.Order, x.FlankSide)).ToList();
        // Compared in follower order, so this pins who gets which task as well as the counts:
        // first to side -1, second to side 1, third suppressing.
        Assert.Equal([(SquadOrder.Flank, -1), (SquadOrder.Flank, 1), (SquadOrder.Suppress, 1)], orders);
        Assert.All(leader.Followers, x => Assert.NotNull(x.OrderTarget));
    }

    [Fact]
    public void Flankers_end_up_on_either_side_of_the_player()
    {
        var f = new SoldierFixture();
        var leader = TacticalSoldier.CreateSquad(f.Engine, new Vector3(0f, 0f, 16f), 180f, 2);
        foreach (var x in leader.Followers) x.GetComponent<TacticalSoldier>()!.Accuracy = new(0f, 0f, 1f, 2f);
        leader.Soldier!.Accuracy = new(0f, 0f, 1f, 2f);
        f.Host.StepSeconds(8f);
        // Sorted, so it does not matter which follower took which side: -4 and 5 pass, -4 and 2
        // fail.
        var xs = leader.Followers.Select(x => x.Transform.Position.X).OrderBy(v => v).ToList();
        Assert.True(xs[0] < -3f && xs[1] > 3f, string.Join(", ", xs));
    }

    [Fact]
    public void A_hurt_leader_orders_suppressing_fire_and_takes_cover()
    {
        var f = new SoldierFixture();
        f.Box("Crate", new Vector3(3f, 0.75f, 12f), new Vector3(1.5f, 1.5f, 1.5f));
        var leader = TacticalSoldier.CreateSquad(f.Engine, new Vector3(0f, 0f, 14f), 180f, 2);
        f.Host.StepSeconds(0.5f);
        leader.Soldier!.Health!.DodgeChance = 0f;
        leader.Soldier.Health.Shields = 0f;
        leader.Soldier.Health.Health = 40f;
        // Called directly, so the orders asserted next answer the values just set without waiting
        // for a frame.
        leader.IssueOrders();
        Assert.All(leader.Followers, x => Assert.Equal(SquadOrder.Suppress, x.Order));
        Assert.Equal(SquadOrder.TakeCover, leader.Soldier.CurrentOrder);
        f.Host.StepSeconds(2.5f);
        // Behind the crate: the player's chest no longer sees the leader's chest.
        var from = new Vector3(0f, 1.3f, 0f);
        var to = leader.Transform.Position + new Vector3(0f, 0.8f, 0f);
        Assert.True(f.Engine.Physics.Raycast(from, to - from, Vector3.Distance(from, to), out var hit));
        // The ray would also report a hit on the leader's own body, so only the crate's name
        // proves he is covered.
        Assert.True(hit.Collider.Object.Name == "Crate", hit.Collider.Object.Name + " of " + hit.Collider.Transform.Root.Object.Name + " at " + leader.Transform.Position);
    }

    [Fact]
    public void Setting_the_followers_replaces_the_list_and_frees_those_left_out()
    {
        var f = new SoldierFixture();
        var leader = TacticalSoldier.CreateSquad(f.Engine, new Vector3(30f, 0f, 30f), 0f, 2);
        // Copied before the call, so the released followers can still be checked once the list has
        // changed.
        var old = leader.Followers.ToList();
        var other = TacticalSoldier.Create(f.Engine, new Vector3(35f, 0f, 30f), 0f, follower: true).Follower!;
        // The null and the repeated entry must both be dropped, leaving one follower.
        leader.SetFollowers([other, null, other]);
        Assert.Equal([other], leader.Followers);
        Assert.Same(leader, other.Leader);
        Assert.All(old, x => Assert.Null(x.Leader));
    }
}
