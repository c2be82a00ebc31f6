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

    [Theory]
    // whose grenade, does the partner run from grenades -> it gets away (unhurt), or stays where it was
    [InlineData(Side.Enemy, true, true)]
    [InlineData(Side.Enemy, false, false)]
    [InlineData(Side.Ally, true, false)] // its own side's grenade spares it: nothing to run from
    public void A_partner_runs_clear_of_an_enemy_grenade_and_ignores_its_own_sides(Side thrownBy, bool runs, bool escapes)
    {
        var f = new SoldierFixture(seed: 8, playerAt: new Vector3(-40f, 0f, -40f));
        var home = new Vector3(10f, 0f, 0f);
        var partner = f.Soldier(home, Side.Ally);
        partner.RunsFromGrenades = runs;
        // It holds its post: a patrol of one point.
        partner.PatrolPoints.Add(home);
        var bang = home + new Vector3(1f, 0.3f, 0.5f);
        var g = ThrownGrenade.Launch(f.Engine, f.Player.Transform, thrownBy, bang, Vector3.Zero, fuse: 3f, radius: 6f, damage: 150f);
        Assert.NotNull(g);
        var escaping = false;
        var at = Vector3.Zero;
        g!.Exploding += _ => at = partner.Transform.Position;
        Assert.True(f.Host.RunUntil(() =>
        {
            escaping |= partner.IsEscapingGrenade;
            return !g.IsLive;
        }, 60 * 5), "the grenade never went off");

        var away = new Vector2(at.X - bang.X, at.Z - bang.Z).Length();
        Assert.Equal(escapes, escaping);
        if (escapes)
        {
            Assert.True(away > g.Radius, "only " + away + " m from the blast");
            Assert.Equal(partner.MaxHitPoints, partner.HitPoints);
            f.Host.StepSeconds(0.5f);
            Assert.False(partner.IsEscapingGrenade);
        }
        else Assert.True(away < 2.5f, "moved " + away + " m off");
        // An enemy grenade it stood by hurt it; its own side's did not.
        Assert.Equal(thrownBy == Side.Enemy && !escapes, partner.HitPoints < partner.MaxHitPoints);
    }

    [Fact]
    public void A_partner_lobs_its_few_grenades_at_an_enemy_behind_cover_sparing_the_player_and_itself()
    {
        var f = new SoldierFixture(seed: 6, playerAt: new Vector3(-2.5f, 0f, 0f));
        f.Box("Low wall", new Vector3(0f, 0.5f, 12.5f), new Vector3(5f, 1f, 0.3f));
        var partner = f.Soldier(Vector3.Zero, Side.Ally);
        partner.Transform.Rotation = MathUtil.Euler(0f, 0f, 0f);
        partner.PatrolPoints.Add(Vector3.Zero);
        var enemy = f.Soldier(new Vector3(0f, 0f, 14f));
        enemy.MaxHitPoints = enemy.HitPoints = 2000f;
        enemy.PatrolPoints.Add(enemy.Transform.Position);
        var blasts = 0;
        partner.Damaged += (_, info, _) => { if (info.IsExplosion) blasts++; };
        var thrower = partner.Object.AddComponent<GrenadeThrower>();
        thrower.Rules = new GrenadeRules(Chance: 1f, Cooldown: 4f, Damage: 200f, Carried: 2);
        var launched = new List<ThrownGrenade>();
        thrower.Threw += (_, g) => launched.Add(g);
        f.Host.StepSeconds(40f);

        // Two grenades, no more: it carries two, though it had reason and time for more.
        Assert.Equal(2, thrower.Thrown);
        Assert.Equal(2, LiveGrenades.For(f.Engine).Throws(Side.Ally));
        Assert.All(launched, g => Assert.Equal(Side.Ally, g.ThrownBy));
        Assert.All(launched, g => Assert.False(g.FromPlayer));
        Assert.True(enemy.HitPoints < 2000f - 100f, "the enemy behind the wall kept " + enemy.HitPoints);
        Assert.DoesNotContain(f.Player.Hits, h => h.IsExplosion);
        Assert.Equal(0, blasts);
    }

    private static List<ThrownGrenade> Live(GameEngine e)
    {
        var live = LiveGrenades.For(e);
        var list = new List<ThrownGrenade>();
        for (var i = 0; i < live.Count; i++) list.Add(live[i]);
        return list;
    }
}
