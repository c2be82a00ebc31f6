using System.Numerics;
using Breachline.Engine;
using Breachline.Kits.Art;
using Breachline.Kits.Combat;
using Breachline.Kits.Pooling;
using Breachline.Kits.Soldiers;
using Breachline.Kits.Sound;

namespace Breachline.Kits.FirstPerson;

/// <summary>Hitscan: the ray of one pellet, the damage it does, and the tracer and impact it leaves.</summary>
public static class Shots
{
    /// <summary>
    /// Nearest hit along a ray that is not part of <paramref name="self"/> (the shooter's own capsule and hit boxes
    /// surround the camera the ray starts from). Triggers are passed through too. After a skip the hit's Distance
    /// counts from where the last cast started; measure from <paramref name="origin"/> to the hit's Point instead.
    /// </summary>
    public static bool RaycastIgnoring(GameEngine engine, Vector3 origin, Vector3 direction, float maxDistance, Transform? self, out RaycastHit hit)
    {
        var travelled = 0f;
        for (var tries = 0; tries < 4; tries++)
        {
            if (!engine.Physics.Raycast(origin, direction, maxDistance - travelled, out hit)) return false;
            if (hit.Collider.IsTrigger || (self != null && IsPartOf(hit.Collider.Transform, self)))
            {
                // Step just past what we hit and look again.
                var step = hit.Distance + 0.01f;
                origin += direction * step;
                travelled += step;
                if (travelled >= maxDistance) return false;
                continue;
            }
            return true;
        }
        hit = default;
        return false;
    }

    public static bool IsPartOf(Transform t, Transform root)
    {
        for (var p = t; p != null; p = p.Parent)
            if (p == root) return true;
        return false;
    }

    /// <summary>
    /// The bullet's strike on what it hit, by surface, heard from where it struck. One per frame: a shotgun's pellets
    /// land together and would otherwise stack into one loud clip.
    /// </summary>
    private static void PlayImpact(GameEngine engine, WeaponSet set, in RaycastHit hit, Vector3 origin)
    {
        if (engine.Clock.FrameCount == set.ImpactSoundFrame) return;
        set.ImpactSoundFrame = engine.Clock.FrameCount;
        var surface = SurfaceMark.Of(hit.Collider) ?? Surface.Concrete;
        if (PointSounds.Find(engine) is { } sounds)
        {
            sounds.Impact(surface, hit.Point);
            return;
        }
        // A scene without the world's sound set: on the gun, quieter the farther the strike.
        var volume = 0.55f * Math.Clamp(1f - Vector3.Distance(origin, hit.Point) / 60f, 0.15f, 1f);
        set.Audio?.PlayOneShot(WorldSounds.Impact(surface), volume);
    }

    /// <summary>One pellet from <paramref name="origin"/> along <paramref name="direction"/>: damage, push, tracer, impact.</summary>
    public static void Fire(GameEngine engine, WeaponSet set, Vector3 origin, Vector3 direction, Vector3 muzzle, WeaponData data)
    {
        var shooter = set.Owner;
        var end = origin + direction * data.Range;
        if (RaycastIgnoring(engine, origin, direction, data.Range, shooter, out var hit))
        {
            end = hit.Point;
            var info = new DamageInfo
            {
                Amount = data.Damage, Point = hit.Point, Direction = direction, Attacker = shooter,
                HitCollider = hit.Collider, Force = data.Force, FromPlayer = true,
            };
            var target = Damageables.Of(hit.Collider);
            if (target != null)
            {
                var wasDown = target.IsDown;
                target.ApplyDamage(info);
                set.ReportHit(new ShotHit
                {
                    Target = target, Collider = hit.Collider, Point = hit.Point, Damage = data.Damage,
                    IsHead = hit.Collider.Object.GetComponent<HitBox>() is { IsHead: true },
                    IsFighter = target.IsFighter, WasDown = wasDown, Killed = !wasDown && target.IsDown,
                });
            }
            hit.RigidBody?.AddForceAtPosition(direction * data.Force, hit.Point);
            if (target == null) PlayImpact(engine, set, hit, origin);
            var pool = ObjectPool.Find(engine);
            if (pool != null)
            {
                var entry = target != null ? KitPoolEntries.ImpactFlesh : hit.Collider.Object.Tag == "Metal" ? KitPoolEntries.ImpactMetal : KitPoolEntries.Impact;
                if (pool.HasEntry(entry)) pool.Spawn(entry, hit.Point + hit.Normal * 0.02f, MathUtil.LookRotation(hit.Normal, MathF.Abs(hit.Normal.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY));
            }
            if (target == null) BulletHoles.Find(engine)?.Place(hit.Point, hit.Normal, hit.Collider, hit.Collider.Object.Tag == "Metal");
        }
        var tracerPool = ObjectPool.Find(engine);
        if (tracerPool != null && tracerPool.HasEntry(KitPoolEntries.Tracer))
        {
            var tracer = tracerPool.Spawn(KitPoolEntries.Tracer, muzzle, Quaternion.Identity);
            tracer?.GetComponent<Tracer>()?.Show(muzzle, end);
        }
    }
}
