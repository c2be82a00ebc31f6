/*
 * Tests the life of pooled instances: made asleep, woken by Spawn, put back by Despawn or by their
 * own timer, and reused. MakePool registers one entry, 18, whose template builds an object with a
 * WakeCounter and a PooledObject. The counter shows how often an instance woke and where it stood
 * at that moment, while MadeCount and IdleCount show whether the pool grew or got its instances
 * back.
 */
using System.Numerics;
using Breachline.Engine;
using Breachline.Kits.Pooling;

namespace Breachline.Kits.Tests.Pooling;

public class ObjectPoolTests
{
    /// <summary>Counts wake-ups of a pooled effect, the way an explosion would play on enable.</summary>
    private sealed class WakeCounter : Behaviour
    {
        public int Enables;
        public Vector3 PositionAtEnable;
        /// <summary>
        /// The position is stored inside OnEnable, so a pool that woke the object first and moved
        /// it afterwards would record the old place.
        /// </summary>
        public override void OnEnable() { Enables++; PositionAtEnable = Transform.Position; }
    }

    /// <summary>
    /// A lifeTime above zero makes instances return by themselves. Tests that leave it at 0 hand
    /// them back with Despawn.
    /// </summary>
    private static (HeadlessHost Host, ObjectPool Pool) MakePool(int prewarm, float lifeTime = 0f)
    {
        var host = new HeadlessHost();
        var pool = host.Engine.CreateObject("Pool").AddComponent<ObjectPool>();
        pool.Register(18, new Template("Boom", e =>
        {
            var o = e.CreateObject("Boom");
            o.AddComponent<WakeCounter>();
            o.AddComponent<PooledObject>().LifeTime = lifeTime;
            return o;
        }), prewarm);
        return (host, pool);
    }

    [Fact]
    public void Prewarmed_instances_sleep_until_spawned_and_are_reused_after_despawn()
    {
        var (host, pool) = MakePool(prewarm: 2);
        Assert.Equal(2, pool.IdleCount(18));
        // Sleeping instances are found only with includeInactive. Their zero counts prove that
        // prewarming did not play the effect.
        Assert.All(host.Engine.FindObjectsOfType<WakeCounter>(includeInactive: true), w => Assert.Equal(0, w.Enables));

        var first = pool.Spawn(18, new Vector3(1, 2, 3), Quaternion.Identity)!;
        Assert.True(first.ActiveInHierarchy);
        // A spawned instance has no parent, so it does not move or hide with the pool's object.
        Assert.Null(first.Transform.Parent);
        var counter = first.GetComponent<WakeCounter>()!;
        Assert.Equal(1, counter.Enables);
        Assert.Equal(new Vector3(1, 2, 3), counter.PositionAtEnable);

        pool.Despawn(first);
        Assert.False(first.ActiveInHierarchy);
        var again = pool.Spawn(18, new Vector3(5, 0, 0), Quaternion.Identity)!;
        var other = pool.Spawn(18, Vector3.Zero, Quaternion.Identity)!;

        Assert.Same(first, again);
        Assert.NotSame(first, other);
        // Two wake-ups on one counter: reuse must run OnEnable again, or a recycled effect would
        // not replay.
        Assert.Equal(2, counter.Enables);
        Assert.Equal(new Vector3(5, 0, 0), counter.PositionAtEnable);
        // Three spawns were served by the two prewarmed instances, so nothing new was made.
        Assert.Equal(2, pool.MadeCount(18));
    }

    [Fact]
    public void A_busy_entry_grows_and_a_timed_instance_returns_by_itself()
    {
        var (host, pool) = MakePool(prewarm: 1, lifeTime: 0.5f);
        var a = pool.Spawn(18, Vector3.Zero, Quaternion.Identity)!;
        // The only prewarmed instance is still out, so the pool has to make a second one instead
        // of returning null or taking the first back.
        var b = pool.Spawn(18, Vector3.Zero, Quaternion.Identity)!;
        Assert.NotSame(a, b);
        Assert.Equal(2, pool.MadeCount(18));

        host.StepSeconds(0.4f);
        Assert.True(a.ActiveInHierarchy);
        // 0.4 + 0.2 = 0.6 s, just past the 0.5 s life, so both instances have gone back by now.
        host.StepSeconds(0.2f);
        Assert.False(a.ActiveInHierarchy);
        Assert.False(b.ActiveInHierarchy);
        Assert.Equal(2, pool.IdleCount(18));
    }

    [Fact]
    public void An_unknown_entry_logs_once_and_spawns_nothing()
    {
        var (_, pool) = MakePool(prewarm: 0);
        using var cap = Log.Capture();
        Assert.Null(pool.Spawn(7, Vector3.Zero, Quaternion.Identity));
        Assert.Single(cap.Errors);
    }

    [Fact]
    public void Despawning_twice_does_not_hand_the_same_instance_out_twice()
    {
        var (_, pool) = MakePool(prewarm: 0);
        var a = pool.Spawn(18, Vector3.Zero, Quaternion.Identity)!;
        pool.Despawn(a);
        // If the second call put the instance on the idle list again, the next two spawns would
        // share one object.
        pool.Despawn(a);
        var x = pool.Spawn(18, Vector3.Zero, Quaternion.Identity)!;
        var y = pool.Spawn(18, Vector3.Zero, Quaternion.Identity)!;
        Assert.NotSame(x, y);
    }
}
