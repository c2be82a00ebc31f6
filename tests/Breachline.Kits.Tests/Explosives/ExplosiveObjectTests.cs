/*
 * Tests explosives that go off when their hit points run out, and the pooled explosion effect.
 * Damage lowers the hit points; reaching zero starts a delay, and only when it has passed does the
 * blast hurt its surroundings and the object hide its mesh and disable its collider. Since a blast
 * damages other barrels the same way, one can set off the next. The tests therefore step simulated
 * time between dealing damage and checking the outcome.
 */
using System.Numerics;
using Breachline.Engine;
using Breachline.Kits.Combat;
using Breachline.Kits.Explosives;
using Breachline.Kits.Pooling;
using Breachline.Kits.Tests.FirstPerson;

namespace Breachline.Kits.Tests.Explosives;

public class ExplosiveObjectTests
{
    private static ExplosiveObject Barrel(GameEngine e, Vector3 at, float hp = 50f)
    {
        var o = e.CreateObject("Barrel");
        o.Transform.Position = at;
        o.AddComponent<BoxCollider>().Size = new Vector3(0.6f, 1f, 0.6f);
        o.AddComponent<MeshRenderer>();
        var x = o.AddComponent<ExplosiveObject>();
        x.HitPoints = hp;
        x.BlastRadius = 4f;
        x.BlastDamage = 100f;
        return x;
    }

    [Fact]
    public void It_detonates_once_after_its_delay_when_the_hit_points_run_out()
    {
        var host = new HeadlessHost();
        var e = host.Engine;
        var barrel = Barrel(e, Vector3.Zero);
        var victim = e.CreateObject("Victim");
        victim.Transform.Position = new Vector3(2f, 0f, 0f);
        victim.AddComponent<BoxCollider>();
        var rec = victim.AddComponent<DamageRecorder>();
        var detonations = 0;
        barrel.Detonating += _ => detonations++;

        barrel.Damage(30f);
        host.StepSeconds(1f);
        Assert.Equal(0, detonations);
        Assert.Equal(20f, barrel.HitPoints);

        // The first hit takes 20 points to -5 and starts the delay. The second lands while it is
        // running and must not start another detonation.
        barrel.Damage(25f);
        barrel.Damage(25f);
        Assert.Equal(0, detonations);
        // The extra 0.05 s carries the run past the delay despite frame-sized steps. The hit that
        // follows strikes a barrel that has already gone off and must change nothing.
        host.StepSeconds(barrel.DetonationDelay + 0.05f);
        barrel.Damage(100f);
        host.StepSeconds(1f);

        Assert.Equal(1, detonations);
        Assert.True(barrel.HasDetonated);
        Assert.Single(rec.Hits);
        Assert.False(barrel.GetComponent<MeshRenderer>()!.Visible);
        Assert.False(barrel.GetComponent<BoxCollider>()!.Enabled);
    }

    [Fact]
    public void A_blast_sets_off_a_neighbouring_barrel_but_not_one_out_of_reach()
    {
        var host = new HeadlessHost();
        var e = host.Engine;
        var first = Barrel(e, Vector3.Zero);
        var near = Barrel(e, new Vector3(2f, 0f, 0f));
        var far = Barrel(e, new Vector3(20f, 0f, 0f));

        // 60 damage exceeds the 50 hit points, so the first barrel goes. The second, 2 m away, is
        // inside the 4 m blast radius, while the third at 20 m is far outside it.
        first.ApplyDamage(new DamageInfo(60f));
        host.StepSeconds(1f);

        Assert.True(first.HasDetonated);
        Assert.True(near.HasDetonated);
        Assert.False(far.HasDetonated);
    }

    [Fact]
    public void The_stock_explosion_entry_hurts_what_is_near_each_time_it_is_spawned()
    {
        var host = new HeadlessHost();
        var e = host.Engine;
        var pool = e.CreateObject("Pool").AddComponent<ObjectPool>();
        pool.Register(KitPoolEntries.Explosion, Explosion.Template(radius: 3f, damage: 40f, lifeTime: 1f), prewarm: 1);
        var victim = e.CreateObject("Victim");
        victim.Transform.Position = new Vector3(5f, 0f, 0f);
        victim.AddComponent<BoxCollider>();
        var rec = victim.AddComponent<DamageRecorder>();

        pool.Spawn(KitPoolEntries.Explosion, new Vector3(4f, 0f, 0f), Quaternion.Identity);
        // Waiting longer than the 1 s lifetime lets the explosion return to the pool, so the next
        // spawn reuses it and the made count stays at 1.
        host.StepSeconds(1.2f);
        pool.Spawn(KitPoolEntries.Explosion, new Vector3(-20f, 0f, 0f), Quaternion.Identity);
        host.StepSeconds(1.2f);
        pool.Spawn(KitPoolEntries.Explosion, new Vector3(5f, 0f, 1.5f), Quaternion.Identity);

        // No step follows the last spawn, so its damage has to be dealt during Spawn. The spawns
        // lie 1 m, 25 m and 1.5 m from the victim with a radius of 3 m, giving two hits.
        Assert.Equal(2, rec.Hits.Count);
        Assert.Equal(1, pool.MadeCount(KitPoolEntries.Explosion));
    }
}
