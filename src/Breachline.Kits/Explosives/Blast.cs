using System.Numerics;
using Breachline.Engine;
using Breachline.Kits.Combat;
using Breachline.Kits.Soldiers;

namespace Breachline.Kits.Explosives;

/// <summary>
/// Area damage and push of an explosion. Everything hurtable within the radius takes damage falling off linearly
/// with distance, once however many colliders it has; a wall between the centre and the target shields it (a ray
/// check); loose bodies in sight are pushed away from the centre. A blast may spare one side's fighters (a soldier's
/// grenade does not hurt the soldier's friends).
/// </summary>
public static class Blast
{
    [ThreadStatic] private static List<Collider>? _colliders;
    [ThreadStatic] private static List<IDamageable>? _hit;
    [ThreadStatic] private static List<RigidBody>? _pushed;

    /// <summary>Applies a blast; returns how many damageable things took damage. Fighters of <paramref name="spare"/> are not hurt.</summary>
    public static int Apply(GameEngine engine, Vector3 center, float radius, float damage, float force,
        Transform? attacker = null, bool fromPlayer = false, SceneObject? ignore = null, Side? spare = null)
    {
        if (!(radius > 0f)) return 0;
        var colliders = _colliders ??= new List<Collider>(64);
        var hit = _hit ??= new List<IDamageable>(16);
        var pushed = _pushed ??= new List<RigidBody>(16);
        colliders.Clear();
        hit.Clear();
        pushed.Clear();
        engine.Physics.OverlapSphere(center, radius, colliders);
        var count = 0;
        for (var i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (!Component.Alive(c) || c.IsTrigger) continue;
            if (ignore != null && IsUnder(c.Transform, ignore.Transform)) continue;
            var target = Damageables.Of(c);
            var body = c.AttachedRigidBody;
            var wantsDamage = target != null && damage > 0f && !Contains(hit, target) && !Spared(c, spare);
            var wantsPush = body != null && force > 0f && !body.IsKinematic && !pushed.Contains(body);
            if (!wantsDamage && !wantsPush) continue;
            var point = c.ClosestPoint(center);
            var distance = Vector3.Distance(center, point);
            if (distance > radius) continue;
            if (!InSight(engine, center, c, point, distance)) continue;
            if (wantsDamage)
            {
                hit.Add(target!);
                var amount = damage * (1f - distance / radius);
                if (amount > 0f)
                {
                    var dir = point - center;
                    target!.ApplyDamage(new DamageInfo
                    {
                        Amount = amount, Point = point, Direction = dir.LengthSquared() > 1e-8f ? Vector3.Normalize(dir) : Vector3.UnitY,
                        Attacker = attacker, HitCollider = c, Force = force, FromPlayer = fromPlayer, IsExplosion = true,
                    });
                    count++;
                }
            }
            if (wantsPush)
            {
                pushed.Add(body!);
                body!.AddExplosionForce(force, center, radius, 0f, ForceMode.Impulse);
            }
        }
        colliders.Clear();
        hit.Clear();
        pushed.Clear();
        return count;
    }

    private static bool Contains(List<IDamageable> list, IDamageable d)
    {
        for (var i = 0; i < list.Count; i++)
            if (ReferenceEquals(list[i], d)) return true;
        return false;
    }

    private static bool Spared(Collider c, Side? spare) =>
        spare is { } side && c.Object.GetComponentInParent<ICombatant>() is { } fighter && fighter.Side == side;

    private static bool IsUnder(Transform t, Transform root)
    {
        for (var p = t; p != null; p = p.Parent)
            if (p == root) return true;
        return false;
    }

    /// <summary>Nothing solid between the centre and the target other than the target itself.</summary>
    private static bool InSight(GameEngine engine, Vector3 center, Collider target, Vector3 point, float distance)
    {
        if (distance < 1e-3f) return true;
        var dir = (point - center) / distance;
        var from = center;
        var left = distance;
        for (var tries = 0; tries < 6; tries++)
        {
            if (!engine.Physics.Raycast(from, dir, left, out var hit)) return true;
            if (hit.Collider == target || SameOwner(hit.Collider, target)) return true;
            if (!hit.Collider.IsTrigger && hit.RigidBody is not { IsKinematic: false })
                return hit.Distance >= left - 0.05f;
            // Triggers and loose bodies (crates, other victims) do not shield.
            var step = hit.Distance + 0.01f;
            from += dir * step;
            left -= step;
            if (left <= 0f) return true;
        }
        return true;
    }

    private static bool SameOwner(Collider a, Collider b)
    {
        var da = Damageables.Of(a);
        return da != null && ReferenceEquals(da, Damageables.Of(b));
    }
}
