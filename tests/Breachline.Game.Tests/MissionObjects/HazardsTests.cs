/*
 * Checks three kinds of mission hazard, namely timed random explosions, a parachuting soldier and
 * a helicopter drop zone, and also a trigger chain with its logging probe. The tests share the
 * HazardsWorld scene, whose floor is tagged "scene", and give components their references while
 * waking is suspended. Time-based tests step the host by seconds, while trigger tests move a
 * kinematic body in and out of a box. Results are read from the scene objects, from a
 * BlastRecorder's list or from captured log lines.
 */
using System.Numerics;
using Breachline.Engine;
using Breachline.Game.MissionObjects;
using Breachline.Game.State;
using Breachline.Kits.Combat;
using Breachline.Kits.Pooling;
using Breachline.Kits.Soldiers;

namespace Breachline.Game.Tests.MissionObjects;

/// <summary>Stands in for the pool's explosion: notes where and how each one woke.</summary>
internal sealed class BlastRecorder : Behaviour
{
    /// <summary>
    /// Null until the template sets it after AddComponent returns; an enable before that is skipped
    /// and not recorded.
    /// </summary>
    public List<(Vector3 At, Quaternion Rotation, float Time)>? Sink;

    /// <summary>
    /// Position and rotation are read at the moment of enabling, so the pool has to place an
    /// explosion before switching it on for the record to be right. Using OnEnable also catches a
    /// pooled object that is used again.
    /// </summary>
    public override void OnEnable() => Sink?.Add((Transform.Position, Transform.Rotation, Engine.Clock.Time));
}

public class HazardsTests : GameTest
{
    // ------------------------------------------------------------------ random explosions

    private static (HazardsWorld World, RandomExplosion Shelling, List<(Vector3 At, Quaternion Rotation, float Time)> Blasts) Shelling(params Vector3[] points)
    {
        var w = new HazardsWorld();
        var blasts = new List<(Vector3, Quaternion, float)>();
        var pool = w.Engine.CreateObject("Pool").AddComponent<ObjectPool>();
        pool.Register(KitPoolEntries.Explosion, new Template("Boom", e =>
        {
            var o = e.CreateObject("Boom");
            o.AddComponent<BlastRecorder>().Sink = blasts;
            // A blast is over after 1 second, well before the next one is due 3 seconds later.
            o.AddComponent<PooledObject>().LifeTime = 1f;
            return o;
        }), 2);
        // RandomExplosion must not wake before its spawn points are set, and the points themselves
        // are created in the same suspended stretch.
        w.Engine.SuspendWake();
        var shelling = w.Engine.CreateObject("Shelling").AddComponent<RandomExplosion>();
        shelling.minPo = points.Select((p, i) =>
        {
            var t = w.Engine.CreateObject("Mine Point " + i, p).Transform;
            // The points are turned on purpose: an explosion that copied its point's rotation
            // would fail the check for an upright one.
            t.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f);
            return t;
        }).ToArray();
        w.Engine.ResumeWake();
        return (w, shelling, blasts);
    }

    [Fact]
    public void Explosions_go_off_2_seconds_after_start_and_then_every_3_seconds_upright_at_a_spawn_point()
    {
        Vector3[] points = [new(-8f, 0f, 4f), new(0f, 0f, 12f), new(9f, 0f, 6f)];
        var (w, _, blasts) = Shelling(points);
        // The tenth run falls at 2 + 9 * 3 = 29 seconds and the eleventh at 32, so 30.1 gives
        // exactly ten.
        w.Host.StepSeconds(30.1f);

        // Rounding to a tenth hides the small offset between the due time and the frame that
        // serves it.
        var times = blasts.Select(b => MathF.Round(b.Time, 1)).ToArray();
        Assert.Equal([2f, 5f, 8f, 11f, 14f, 17f, 20f, 23f, 26f, 29f], times);
        Assert.All(blasts, b => Assert.Contains(b.At, points));
        Assert.All(blasts, b => Assert.Equal(Quaternion.Identity, b.Rotation));
        // Seeded draws over ten blasts: more than one point is used.
        Assert.True(blasts.Select(b => b.At).Distinct().Count() > 1);
    }

    [Fact]
    public void With_a_single_spawn_point_every_explosion_goes_off_there()
    {
        var point = new Vector3(3f, 0f, 7f);
        var (w, _, blasts) = Shelling(point);
        w.Host.StepSeconds(12f);
        // Runs fall at 2, 5, 8 and 11 seconds; the next, at 14, is past the end.
        Assert.Equal(4, blasts.Count);
        Assert.All(blasts, b => Assert.Equal(point, b.At));
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void Nothing_goes_off_once_the_mission_is_over_yet_the_schedule_keeps_running(bool gameOver, bool success)
    {
        var (w, shelling, blasts) = Shelling(new Vector3(0f, 0f, 5f));
        w.Host.StepSeconds(2.1f);
        Assert.Single(blasts);
        GlobalConstant.isGameOver = gameOver;
        GlobalConstant.isSuccess = success;
        // This carries the clock to 14.1, past the runs due at 5, 8, 11 and 14, and none of them
        // may add a blast.
        w.Host.StepSeconds(12f);
        Assert.Single(blasts);
        Assert.True(shelling.IsInvoking(nameof(RandomExplosion.GenMins)));

        // Only the flags hold it back: with them down the very next run spawns again.
        GlobalConstant.isGameOver = GlobalConstant.isSuccess = false;
        // The clock reaches 17.1, which takes in the run due at 17. It comes on the old rhythm,
        // not 2 seconds after the flags drop.
        w.Host.StepSeconds(3f);
        Assert.Equal(2, blasts.Count);
    }

    [Fact]
    public void The_stock_explosion_hurts_what_stands_at_the_spawn_point()
    {
        var w = new HazardsWorld();
        var pool = w.Engine.CreateObject("Pool").AddComponent<ObjectPool>();
        Breachline.Kits.FirstPerson.KitPool.InstallStock(pool);
        var soldier = KitSoldier.Create(w.Engine, new Vector3(0f, 0f, 6f));
        w.Engine.SuspendWake();
        var shelling = w.Engine.CreateObject("Shelling").AddComponent<RandomExplosion>();
        shelling.minPo = [w.Engine.CreateObject("Mine Point", new Vector3(0.5f, 0f, 6f)).Transform];
        w.Engine.ResumeWake();

        // The first explosion is due at 2 seconds, so the soldier is checked unhurt at 1.9 and
        // hurt at 2.2. The spawn point is half a unit from where he stands.
        w.Host.StepSeconds(1.9f);
        Assert.Equal(soldier.MaxHitPoints, soldier.HitPoints);
        w.Host.StepSeconds(0.3f);
        Assert.True(soldier.HitPoints < soldier.MaxHitPoints);
    }

    // ------------------------------------------------------------------ parachuting enemy

    private sealed record Drop(SceneObject Falling, ParachuteController Chute, KitSoldier Soldier, SceneObject Canopy);

    /// <summary>
    /// Builds a falling body that carries a canopy and a soldier as children, all wired to the
    /// controller before anything wakes. The soldier and his agent are switched off once awake, so
    /// a test that later finds them enabled knows that the landing did it.
    /// </summary>
    private static Drop Parachutist(HazardsWorld w, Vector3 at)
    {
        w.Engine.SuspendWake();
        var falling = w.Engine.CreateObject("Parachute Drop", at);
        var body = falling.AddComponent<RigidBody>();
        body.Drag = 2f;
        body.FreezeRotation = true;
        var box = falling.AddComponent<BoxCollider>();
        // As a trigger the box reports what it touches without being stopped by it, which is why
        // the drop can pass through an awning.
        box.IsTrigger = true;
        box.Size = new Vector3(0.8f, 0.3f, 0.8f);
        box.Center = new Vector3(0f, 0.15f, 0f);
        var canopy = w.Engine.CreateObject("Canopy", at + new Vector3(0f, 3f, 0f), falling.Transform);
        var soldier = KitSoldier.Create(w.Engine, at, parent: falling.Transform);
        var chute = falling.AddComponent<ParachuteController>();
        chute.agent = soldier.Agent;
        chute.ai = soldier;
        chute.collider = box;
        chute.parachute = canopy;
        chute.Enemy = soldier.Transform;
        w.Engine.ResumeWake();
        soldier.Agent!.Enabled = false;
        soldier.Enabled = false;
        return new Drop(falling, chute, soldier, canopy);
    }

    [Fact]
    public void A_parachutist_lands_on_the_scene_and_walks_on_as_a_kit_soldier()
    {
        using var cap = Log.Capture();
        var w = new HazardsWorld();
        var d = Parachutist(w, new Vector3(0f, 12f, 10f));

        w.Host.StepSeconds(1f);
        Assert.False(d.Chute.HasLanded);
        Assert.True(d.Falling.Transform.Position.Y < 12f);
        Assert.False(d.Soldier.Enabled);

        Assert.True(w.Host.RunUntil(() => d.Chute.HasLanded, 1200));
        // One more step gives the removal of the drop and its canopy time to take effect before
        // they are checked.
        w.Host.Step();

        Assert.False(SceneObject.Alive(d.Falling));
        Assert.False(SceneObject.Alive(d.Canopy));
        Assert.True(SceneObject.Alive(d.Soldier.Object));
        // The soldier has to be detached from the falling object, or he would be removed along
        // with it.
        Assert.Null(d.Soldier.Transform.Parent);
        Assert.True(d.Soldier.Enabled);
        Assert.True(d.Soldier.Agent!.Enabled);
        // The floor's top is at height 0, its box being 1 high and centred at -0.5.
        Assert.InRange(d.Soldier.Transform.Position.Y, -0.3f, 0.3f);
        Assert.Contains("isCollison", cap.Infos);
    }

    [Fact]
    public void Anything_but_the_scene_only_writes_the_log_line()
    {
        using var cap = Log.Capture();
        var w = new HazardsWorld();
        var d = Parachutist(w, new Vector3(0f, 12f, 10f));
        // A roof of something else across the way down: the drop passes through it.
        var roof = w.Solid("Awning", new Vector3(0f, 6f, 10f), new Vector3(4f, 0.2f, 4f), "Metal");
        // The log line comes with any contact, so the height check shows that this one was the
        // awning at 6 and not the floor.
        Assert.True(w.Host.RunUntil(() => cap.Infos.Contains("isCollison"), 600));
        Assert.True(d.Falling.Transform.Position.Y > 5f);
        w.Host.Step(3);

        Assert.False(d.Chute.HasLanded);
        Assert.True(SceneObject.Alive(d.Canopy));
        Assert.Same(d.Falling.Transform, d.Soldier.Transform.Parent);
        Assert.False(d.Soldier.Enabled);
        Assert.True(SceneObject.Alive(roof));

        // The earlier contact must not use up the landing: the same drop still lands once it
        // reaches the floor.
        Assert.True(w.Host.RunUntil(() => d.Chute.HasLanded, 1200));
    }

    [Fact]
    public void A_parachutist_shot_dead_on_the_way_down_lands_as_a_body()
    {
        var w = new HazardsWorld();
        var d = Parachutist(w, new Vector3(0f, 12f, 10f));
        w.Host.StepSeconds(0.5f);
        d.Soldier.ApplyDamage(new DamageInfo { Amount = 1000f });
        Assert.True(d.Soldier.IsDead);

        Assert.True(w.Host.RunUntil(() => d.Chute.HasLanded, 1200));
        w.Host.Step();
        Assert.False(SceneObject.Alive(d.Falling));
        Assert.Null(d.Soldier.Transform.Parent);
        // A dead soldier is freed from the drop like a living one, but his agent must stay off so
        // that the body does not walk away.
        Assert.False(d.Soldier.Agent!.Enabled);
    }

    // ------------------------------------------------------------------ helicopter drop zone

    [Fact]
    public void A_drop_zone_fills_each_entry_up_to_its_limit_of_the_shared_count_pass_by_pass()
    {
        var w = new HazardsWorld();
        var crates = w.Engine.CreateObject("Crate Spot", new Vector3(-3f, 0f, 20f));
        // Turned so that the identity check at the end proves that only the spot's position is
        // used.
        crates.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f);
        var troops = w.Engine.CreateObject("Troop Spot", new Vector3(3f, 0f, 20f));
        var zone = w.Trigger<HeliGenObj>("Drop Zone", new Vector3(0f, 15f, 20f), new Vector3(6f, 4f, 6f), z => z.ObjectActive =
        [
            new HeliGenObj.Obj { genObject = Named("Crate"), genposition = crates.Transform, numOfObject = 2 },
            new HeliGenObj.Obj { genObject = Named("Trooper"), genposition = troops.Transform, numOfObject = 5 },
        ]);
        var heli = w.Mover("heli", "Helicopter");

        var perPass = new List<(int Crates, int Troopers, int Count)>();
        for (var pass = 0; pass < 5; pass++)
        {
            w.Pass(heli, new Vector3(0f, 15f, 20f));
            perPass.Add((w.Existing("Crate"), w.Existing("Trooper"), zone.genObjectCount));
        }

        // An entry drops one object per pass while the shared count is below its own limit. Pass
        // one drops a crate (0 < 2) and a trooper (1 < 5), making 2. From then on the crate entry
        // is blocked by 2 < 2, so only one crate ever appears, and troopers go on until the count
        // is 5.
        Assert.Equal([(1, 1, 2), (1, 2, 3), (1, 3, 4), (1, 4, 5), (1, 4, 5)], perPass);
        var crate = w.Engine.FindByName("Crate")!;
        Assert.Equal(crates.Transform.Position, crate.Transform.Position);
        Assert.Equal(Quaternion.Identity, crate.Transform.Rotation);
    }

    [Theory]
    [InlineData("Player")]
    [InlineData("Enemy")]
    [InlineData("Untagged")]
    public void Only_a_helicopter_sets_a_drop_zone_off(string tag)
    {
        var w = new HazardsWorld();
        var spot = w.Engine.CreateObject("Spot", new Vector3(0f, 0f, 20f));
        var zone = w.Trigger<HeliGenObj>("Drop Zone", new Vector3(0f, 1f, 20f), new Vector3(6f, 4f, 6f), z => z.ObjectActive =
            [new HeliGenObj.Obj { genObject = Named("Trooper"), genposition = spot.Transform, numOfObject = 3 }]);
        // The mover goes right through the zone, so its tag is the only reason for nothing to
        // drop.
        w.Pass(w.Mover(tag), new Vector3(0f, 1f, 20f));
        Assert.Equal(0, zone.genObjectCount);
        Assert.Equal(0, w.Existing("Trooper"));
    }

    [Fact]
    public void An_entry_without_a_template_drops_nothing_and_leaves_the_count_to_the_others()
    {
        var w = new HazardsWorld();
        var spot = w.Engine.CreateObject("Spot", new Vector3(0f, 0f, 20f));
        var zone = w.Trigger<HeliGenObj>("Drop Zone", new Vector3(0f, 15f, 20f), new Vector3(6f, 4f, 6f), z => z.ObjectActive =
        [
            new HeliGenObj.Obj { genObject = null, genposition = spot.Transform, numOfObject = 1 },
            new HeliGenObj.Obj { genObject = Named("Trooper"), genposition = spot.Transform, numOfObject = 1 },
        ]);
        w.Pass(w.Mover("heli"), new Vector3(0f, 15f, 20f));
        // Had the empty entry raised the shared count to 1, the trooper's limit of 1 would already
        // be reached and nothing would drop.
        Assert.Equal(1, zone.genObjectCount);
        Assert.Equal(1, w.Existing("Trooper"));
    }

    /// <summary>
    /// Makes a bare object with the given name, which is what HazardsWorld.Existing counts by.
    /// </summary>
    private static Template Named(string name) => new(name, e => e.CreateObject(name));

    // ------------------------------------------------------------------ trigger chain and probe

    [Fact]
    public void Walking_into_a_chain_link_switches_the_next_trigger_on()
    {
        using var cap = Log.Capture();
        var w = new HazardsWorld();
        var next = w.Trigger<TriggerObject>("Ledge Trigger", new Vector3(0f, 1f, 10f), new Vector3(2f, 2f, 2f));
        var nextBox = next.GetComponent<BoxCollider>()!;
        // The next link starts with its collider off, so the first visit to it below must leave no
        // log line.
        nextBox.Enabled = false;
        w.Trigger<EdgeClimbTriggerActivate>("Approach", new Vector3(0f, 1f, 4f), new Vector3(2f, 2f, 2f), c => c.triggerToActivate = nextBox);
        var walker = w.Mover("Untagged");

        w.Put(walker, new Vector3(0f, 1f, 10f));
        Assert.DoesNotContain("Triiger called ", cap.Infos);

        w.Put(walker, new Vector3(0f, 1f, 4f));
        Assert.True(nextBox.Enabled);
        // The second visit to the same place now logs exactly once. The text is compared as the
        // component writes it, including the trailing space.
        w.Put(walker, new Vector3(0f, 1f, 10f));
        Assert.Single(cap.Infos, l => l == "Triiger called ");
    }

    [Fact]
    public void The_probe_logs_a_collision_with_it()
    {
        using var cap = Log.Capture();
        var w = new HazardsWorld();
        w.Engine.SuspendWake();
        // Solid makes an ordinary collider and not a trigger, so the probe must report through its
        // collision line only.
        var probe = w.Solid("Probe", new Vector3(0f, 0.5f, 0f), new Vector3(2f, 1f, 2f));
        probe.AddComponent<TriggerObject>();
        w.Engine.ResumeWake();
        var ball = w.Solid("Ball", new Vector3(0f, 3f, 0f), new Vector3(0.5f, 0.5f, 0.5f));
        // The body makes the ball fall. Its underside starts at 2.75 and the probe's top is at 1,
        // a drop that fits within the 1.5 seconds.
        ball.AddComponent<RigidBody>();

        w.Host.StepSeconds(1.5f);
        Assert.Contains("Collision called ", cap.Infos);
        Assert.DoesNotContain("Triiger called ", cap.Infos);
    }
}
