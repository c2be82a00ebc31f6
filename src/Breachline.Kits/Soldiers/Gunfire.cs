using System.Numerics;
using Breachline.Engine;
using Breachline.Kits.Art;
using Breachline.Kits.Combat;
using Breachline.Kits.FirstPerson;
using Breachline.Kits.Pooling;
using Breachline.Kits.Sound;

namespace Breachline.Kits.Soldiers;

/// <summary>
/// Line of sight and the shots of soldiers. Both are ray casts from the eyes, so walls block seeing and shooting
/// alike; a shot that is rolled to miss is sent past the target, never through it.
/// </summary>
public static class Gunfire
{
    /// <summary>
    /// True when the first solid thing on the ray from <paramref name="eye"/> towards the target's aim point (up to
    /// <paramref name="range"/>) is part of the target. The shooter's own hit bodies are passed through.
    /// </summary>
    public static bool CanSee(GameEngine engine, Vector3 eye, Transform self, ICombatant target, float range)
    {
        var to = target.AimPoint - eye;
        var distance = to.Length();
        if (distance > range) return false;
        if (distance < 1e-3f) return true;
        if (!Shots.RaycastIgnoring(engine, eye, to / distance, distance + 0.5f, self, out var hit)) return false;
        return Shots.IsPartOf(hit.Collider.Transform, target.Root);
    }

    /// <summary>
    /// One shot at <paramref name="target"/>: a hit roll with <paramref name="hitChance"/>; a hit aims at the chest,
    /// a miss passes 0.6 to 1.4 m to one side of it. Whatever the ray meets first is damaged (a wall just stops it), except a
    /// fighter of the shooter's own side. Returns where the shot ended, for the tracer.
    /// </summary>
    public static Vector3 Shoot(GameEngine engine, Transform self, Side side, Vector3 eye, ICombatant target, float hitChance,
        float damage, float range, out bool struckTarget)
    {
        struckTarget = false;
        var rng = engine.Rng;
        var aim = target.AimPoint;
        var to = aim - eye;
        var distance = MathF.Max(0.01f, to.Length());
        var forward = to / distance;
        var up = MathF.Abs(forward.Y) > 0.99f ? Vector3.UnitX : Vector3.UnitY;
        var right = Vector3.Normalize(Vector3.Cross(up, forward));
        var realUp = Vector3.Cross(forward, right);
        Vector3 point;
        if (rng.Value01() < hitChance)
        {
            point = aim + right * rng.Range(-0.12f, 0.12f) + realUp * rng.Range(-0.15f, 0.15f);
        }
        else
        {
            // Wide to either side and a little high: a miss must clear a standing body from feet to head.
            var wide = rng.Range(0.6f, 1.4f) * (rng.Value01() < 0.5f ? -1f : 1f);
            point = aim + right * wide + realUp * rng.Range(-0.1f, 0.7f);
        }
        var dir = Vector3.Normalize(point - eye);
        var end = eye + dir * range;
        if (Shots.RaycastIgnoring(engine, eye, dir, range, self, out var hit))
        {
            end = hit.Point;
            var victim = hit.Collider.Object.GetComponentInParent<ICombatant>();
            if (victim == null || victim.Side != side)
            {
                var info = new DamageInfo
                {
                    Amount = damage, Point = hit.Point, Direction = dir, Attacker = self, HitCollider = hit.Collider, Force = 1.5f,
                };
                if (Damageables.TryDamage(hit.Collider, info) && victim == target) struckTarget = true;
            }
            var pool = ObjectPool.Find(engine);
            // No puff in the player's own face: the damage arrow and the health say it was hit.
            if (pool != null && !hit.Collider.Transform.Root.Object.CompareTag("Player"))
            {
                var entry = Damageables.Of(hit.Collider) != null ? KitPoolEntries.ImpactFlesh
                    : hit.Collider.Object.Tag == "Metal" ? KitPoolEntries.ImpactMetal : KitPoolEntries.Impact;
                if (pool.HasEntry(entry))
                    pool.Spawn(entry, hit.Point + hit.Normal * 0.02f, MathUtil.LookRotation(hit.Normal, MathF.Abs(hit.Normal.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY));
                if (entry != KitPoolEntries.ImpactFlesh)
                {
                    BulletHoles.Find(engine)?.Place(hit.Point, hit.Normal, hit.Collider, entry == KitPoolEntries.ImpactMetal);
                    // A miss striking near the player is heard where it struck.
                    PointSounds.Find(engine)?.Impact(SurfaceMark.Of(hit.Collider) ?? Surface.Concrete, hit.Point, 0.5f);
                }
            }
        }
        return end;
    }

    /// <summary>A tracer from the muzzle to where the shot ended, from the scene's pool when it has one.</summary>
    public static void Tracer(GameEngine engine, Vector3 muzzle, Vector3 end)
    {
        var pool = ObjectPool.Find(engine);
        if (pool == null || !pool.HasEntry(KitPoolEntries.Tracer)) return;
        var tracer = pool.Spawn(KitPoolEntries.Tracer, muzzle, Quaternion.Identity);
        tracer?.GetComponent<Tracer>()?.Show(muzzle, end);
    }
}
