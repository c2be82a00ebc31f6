using System.Numerics;
using Breachline.Engine;
using Breachline.Kits.Combat;
using Breachline.Kits.FirstPerson;
using Breachline.Kits.Soldiers;

namespace Breachline.Kits.Tests.Soldiers;

public class GrenadeThrowerTests
{
    private static readonly GrenadeRules Carrying = new(Chance: 0.3f, Cooldown: 15f, Damage: 150f);

    [Theory]
    // chance, range, in sight, covered, unseen s, still there, clustered, cooldown left, side busy -> reason
    [InlineData(0f, 14f, true, true, 0f, true, 1, 0f, false, GrenadeReason.None)] // a tier without grenades never throws
    [InlineData(0.3f, 14f, true, true, 0f, true, 1, 0f, false, GrenadeReason.Covered)] // ducked behind a low wall
    [InlineData(0.3f, 14f, true, true, 0f, true, 1, 3f, false, GrenadeReason.None)] // still cooling down
    [InlineData(0.3f, 14f, true, true, 0f, true, 1, 0f, true, GrenadeReason.None)] // a friend's grenade is in the air
    [InlineData(0.3f, 5f, true, true, 0f, true, 1, 0f, false, GrenadeReason.None)] // too near: it would land on himself
    [InlineData(0.3f, 30f, true, true, 0f, true, 1, 0f, false, GrenadeReason.None)] // out of throwing range
    [InlineData(0.3f, 14f, true, false, 0f, true, 1, 0f, false, GrenadeReason.None)] // in the open: he shoots instead
    [InlineData(0.3f, 14f, false, false, 1f, true, 1, 0f, false, GrenadeReason.None)] // only just lost from sight
    [InlineData(0.3f, 14f, false, false, 4f, true, 1, 0f, false, GrenadeReason.Hidden)] // out of sight for a while
    [InlineData(0.3f, 14f, false, false, 30f, true, 1, 0f, false, GrenadeReason.None)] // long gone: no idea where
    [InlineData(0.3f, 14f, false, false, 4f, false, 1, 0f, false, GrenadeReason.None)] // ran on from where he was seen
    [InlineData(0.3f, 14f, true, false, 0f, true, 2, 0f, false, GrenadeReason.Clustered)] // bunched with the partner
    [InlineData(0.3f, 14f, false, false, 30f, true, 2, 0f, false, GrenadeReason.None)] // bunched, but long out of sight
    public void The_throw_decision_needs_grenades_a_reason_range_and_a_free_hand(float chance, float range, bool inSight, bool covered,
        float unseen, bool stillThere, int clustered, float cooldown, bool busy, GrenadeReason expected)
    {
        var rules = Carrying with { Chance = chance };
        var s = new GrenadeSituation(range, inSight, covered, unseen, stillThere, clustered, cooldown, busy);
        Assert.Equal(expected, GrenadeThrower.Reason(s, rules));
        // With a reason the roll decides, against the chance.
        Assert.Equal(expected != GrenadeReason.None, GrenadeThrower.Decide(s, rules, chance * 0.9f, out _));
        Assert.False(GrenadeThrower.Decide(s, rules, chance + 0.01f, out _));
    }

    /// <summary>A soldier with grenades 14 m from the player, who crouches behind a 1 m wall 1.5 m in front of it.</summary>
    private static (SoldierFixture F, KitSoldier Thrower, GrenadeThrower Grenades) BehindLowWall(int seed)
    {
        var f = new SoldierFixture(seed);
        f.Box("Low wall", new Vector3(0f, 0.5f, 1.5f), new Vector3(5f, 1f, 0.3f));
        var soldier = f.Soldier(new Vector3(0f, 0f, 14f));
        var g = soldier.Object.AddComponent<GrenadeThrower>();
        g.Rules = new GrenadeRules(Chance: 1f, Cooldown: 30f, Damage: 150f);
        return (f, soldier, g);
    }

    [Fact]
    public void A_soldier_lobs_a_grenade_over_the_wall_the_player_hides_behind_and_its_blast_hurts_by_distance()
    {
        var (f, soldier, thrower) = BehindLowWall(seed: 11);
        ThrownGrenade? grenade = null;
        var launchHeight = 0f;
        thrower.Threw += (_, g) =>
        {
            grenade = g;
            launchHeight = g.Transform.Position.Y;
        };
        Assert.True(f.Host.RunUntil(() => grenade != null, 60 * 20), "no grenade thrown");
        Assert.Equal(GrenadeReason.Covered, thrower.LastReason);
        Assert.Equal(Side.Enemy, grenade!.ThrownBy);
        Assert.Contains(grenade, Live(f.Engine));

        var top = float.MinValue;
        var blastAt = Vector3.Zero;
        grenade.Exploding += g => blastAt = g.Transform.Position;
        Assert.True(f.Host.RunUntil(() =>
        {
            if (grenade.IsLive) top = MathF.Max(top, grenade.Transform.Position.Y);
            return !grenade.IsLive;
        }, 60 * 10), "the grenade never went off");

        // It went up before it came down, over the wall, and ended up on the player's side of it.
        Assert.True(top > launchHeight + 0.5f, "top " + top + ", thrown from " + launchHeight);
        Assert.True(blastAt.Z < 1.5f, "blast at " + blastAt);
        Assert.True(new Vector2(blastAt.X, blastAt.Z).Length() < 4f, "blast " + blastAt + " is far from the player");
        Assert.DoesNotContain(grenade, Live(f.Engine));

        var hit = Assert.Single(f.Player.Hits, h => h.IsExplosion);
        Assert.Same(soldier.Transform, hit.Attacker);
        Assert.False(hit.FromPlayer);
        var expected = 150f * (1f - Vector3.Distance(blastAt, hit.Point) / grenade.Radius);
        Assert.Equal(expected, hit.Amount, 2);
        Assert.Equal(1, thrower.Thrown);
    }

    [Fact]
    public void A_soldiers_grenade_spares_his_own_side_and_hurts_the_player_and_an_ally()
    {
        var f = new SoldierFixture(seed: 4);
        var thrower = f.Soldier(new Vector3(0f, 0f, 14f));
        var friend = f.Soldier(new Vector3(1.5f, 0f, 0f));
        var partner = f.Soldier(new Vector3(-1.5f, 0f, 0f), Side.Ally);
        // Nobody shoots in this test: only the blast counts.
        thrower.Enabled = friend.Enabled = partner.Enabled = false;
        var g = ThrownGrenade.Launch(f.Engine, thrower.Transform, Side.Enemy, new Vector3(0f, 0.3f, 0.5f), Vector3.Zero, fuse: 0.2f, radius: 6f, damage: 150f);
        Assert.NotNull(g);
        f.Host.StepSeconds(0.5f);

        Assert.Equal(friend.MaxHitPoints, friend.HitPoints);
        Assert.True(partner.HitPoints < partner.MaxHitPoints, "the partner was not hurt");
        Assert.Single(f.Player.Hits, h => h.IsExplosion);
    }

    [Fact]
    public void Without_grenades_or_once_told_to_hold_a_soldier_never_throws()
    {
        var (f, _, thrower) = BehindLowWall(seed: 11);
        thrower.MayThrow = _ => false;
        f.Host.StepSeconds(20f);
        Assert.Equal(0, thrower.Thrown);

        var (f2, _, thrower2) = BehindLowWall(seed: 11);
        thrower2.Rules = GrenadeRules.None;
        f2.Host.StepSeconds(20f);
        Assert.Equal(0, thrower2.Thrown);
        Assert.Equal(0, LiveGrenades.For(f2.Engine).Throws(Side.Enemy));
    }

    private static List<ThrownGrenade> Live(GameEngine e)
    {
        var live = LiveGrenades.For(e);
        var list = new List<ThrownGrenade>();
        for (var i = 0; i < live.Count; i++) list.Add(live[i]);
        return list;
    }
}
