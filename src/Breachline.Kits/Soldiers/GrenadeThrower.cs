using System.Numerics;
using Breachline.Engine;
using Breachline.Kits.FirstPerson;
using Breachline.Kits.Sound;

namespace Breachline.Kits.Soldiers;

/// <summary>
/// What a soldier's grenades are like and when he may throw one; a chance of 0 means he never does. <paramref name="Carried"/>
/// is how many he has (an enemy soldier never runs out; a partner carries a few).
/// </summary>
public readonly record struct GrenadeRules(
    float Chance, float Cooldown, float Damage, float Radius = 6f, float Fuse = 3f,
    float MinRange = 7f, float MaxRange = 24f, float HideSeconds = 2.5f, float Memory = 12f, float ClusterRadius = 4f, float StayRadius = 4f,
    int Carried = int.MaxValue)
{
    public static readonly GrenadeRules None = new(0f, 0f, 0f);
}

/// <summary>How the soldier sees his target at one decision.</summary>
/// <param name="Range">Flat metres to where the grenade would go.</param>
/// <param name="InSight">The target is in the soldier's sight now.</param>
/// <param name="Covered">In sight, but its lower body is behind something solid (a low wall, sandbags).</param>
/// <param name="UnseenSeconds">Seconds since the target was last in sight.</param>
/// <param name="StillThere">The target is still near where it was last seen (a soldier hears it moving about there).</param>
/// <param name="Clustered">Fighters of the target's side (the target too) within the cluster radius of it.</param>
/// <param name="CooldownLeft">Seconds before this soldier may throw again.</param>
/// <param name="SideBusy">A grenade of the soldier's side is in the air, or one was thrown a moment ago.</param>
public readonly record struct GrenadeSituation(
    float Range, bool InSight, bool Covered, float UnseenSeconds, bool StillThere, int Clustered, float CooldownLeft, bool SideBusy);

/// <summary>Why a grenade is thrown.</summary>
public enum GrenadeReason { None, Covered, Hidden, Clustered }

/// <summary>
/// A soldier's grenades. Once a second it looks for a reason to throw at its target: the target ducked behind cover
/// that stops bullets, it has been out of sight for a while and has not gone far from where it was last seen (the
/// grenade goes there: it is hiding, not running), or it stands bunched with its allies. With a reason, out of cooldown, in range and with no other grenade of its side in the
/// air, it throws with the rules' chance: it stops, turns, and lobs a grenade on an arc that clears what is between,
/// shouting as it goes. Nothing here allocates while the soldier runs.
/// </summary>
public sealed class GrenadeThrower : Behaviour
{
    /// <summary>Seconds between two looks for a reason to throw.</summary>
    public const float CheckInterval = 1f;

    /// <summary>Seconds from the start of the throw to the grenade leaving the hand, and of the whole movement.</summary>
    public const float ReleaseAt = 0.45f, ThrowSeconds = 0.75f;

    /// <summary>Seconds after one of a side's grenades before another of that side may follow.</summary>
    public const float SideGap = 4f;

    private SoldierAgent? _soldier;
    private float _checkLeft;
    private float _cooldownLeft;
    private float _unseen = float.PositiveInfinity;
    private float _releaseLeft = -1f;
    private Vector3 _velocity;
    private Vector3 _aim;
    private float _flight;

    /// <summary>Seconds a grenade lies on the ground at least before it goes off, whatever its arc: time to get away.</summary>
    public const float GroundSeconds = 1.6f;

    public GrenadeRules Rules { get; set; } = GrenadeRules.None;

    /// <summary>Extension point: a throw starts only while this says yes (null: always). The game holds it after a mission ends.</summary>
    public Func<GrenadeThrower, bool>? MayThrow { get; set; }

    public SoldierAgent? Soldier => _soldier;

    /// <summary>Grenades this soldier has thrown.</summary>
    public int Thrown { get; private set; }

    /// <summary>The reason of the last throw started.</summary>
    public GrenadeReason LastReason { get; private set; }

    /// <summary>Where the last throw was aimed.</summary>
    public Vector3 LastAim => _aim;

    /// <summary>Raised as a grenade leaves the hand.</summary>
    public event Action<GrenadeThrower, ThrownGrenade>? Threw;

    public override void Awake()
    {
        _soldier = GetComponent<SoldierAgent>();
        _checkLeft = Engine.Rng.Range(0f, CheckInterval);
    }

    public override void Start()
    {
        // Nobody opens with a grenade: the first one waits a part of the cooldown.
        _cooldownLeft = Rules.Cooldown * Engine.Rng.Range(0.3f, 0.7f);
    }

    /// <summary>The reason to throw in <paramref name="s"/> under <paramref name="r"/>, or None when there is none or it may not.</summary>
    public static GrenadeReason Reason(in GrenadeSituation s, in GrenadeRules r)
    {
        if (!(r.Chance > 0f) || s.CooldownLeft > 0f || s.SideBusy) return GrenadeReason.None;
        if (!(s.Range >= r.MinRange) || s.Range > r.MaxRange) return GrenadeReason.None;
        if (s.InSight && s.Covered) return GrenadeReason.Covered;
        if (!s.InSight && s.StillThere && s.UnseenSeconds >= r.HideSeconds && s.UnseenSeconds <= r.Memory) return GrenadeReason.Hidden;
        if (s.Clustered >= 2 && (s.InSight || s.UnseenSeconds <= r.Memory)) return GrenadeReason.Clustered;
        return GrenadeReason.None;
    }

    /// <summary>Whether to throw now: a reason, and <paramref name="roll"/> (0..1) under the chance.</summary>
    public static bool Decide(in GrenadeSituation s, in GrenadeRules r, float roll, out GrenadeReason reason)
    {
        reason = Reason(s, r);
        return reason != GrenadeReason.None && roll < r.Chance;
    }

    public override void Update()
    {
        var dt = Engine.Clock.DeltaTime;
        var soldier = _soldier;
        if (dt <= 0f || soldier == null) return;
        if (soldier.IsDead) { _releaseLeft = -1f; return; }
        if (_releaseLeft >= 0f)
        {
            _releaseLeft -= dt;
            if (_releaseLeft < 0f) Release(soldier);
            return;
        }
        if (_cooldownLeft > 0f) _cooldownLeft -= dt;
        _unseen = soldier.Target != null && soldier.TargetVisible ? 0f : _unseen + dt;
        _checkLeft -= dt;
        if (_checkLeft > 0f) return;
        _checkLeft += CheckInterval;
        if (!(Rules.Chance > 0f) || _cooldownLeft > 0f || Thrown >= Rules.Carried || soldier.IsBursting || soldier.IsThrowing) return;
        var target = soldier.Target;
        if (target == null || !target.IsAlive) return;
        if (MayThrow != null && !MayThrow(this)) return;
        var situation = Look(soldier, target, out var at);
        if (!Decide(situation, Rules, Engine.Rng.Value01(), out var reason)) return;
        if (!Aim(soldier, at, out _velocity, out _aim, out _flight))
        {
            // No clear arc from here: look again in a little while.
            _cooldownLeft = 2f;
            return;
        }
        LastReason = reason;
        LiveGrenades.For(Engine).ThrowStarting(soldier.Side, Engine.Clock.TimeAsDouble);
        _cooldownLeft = Rules.Cooldown;
        _releaseLeft = ReleaseAt;
        soldier.BeginThrow(_aim, ThrowSeconds);
    }

    private GrenadeSituation Look(SoldierAgent soldier, ICombatant target, out Vector3 at)
    {
        var inSight = soldier.TargetVisible;
        at = inSight ? target.Root.Position : soldier.LastSeenPosition;
        var from = soldier.Transform.Position;
        var range = new Vector2(at.X - from.X, at.Z - from.Z).Length();
        var covered = inSight && LowerBodyHidden(soldier, target);
        var roster = CombatRoster.For(Engine);
        var near = 0;
        var r2 = Rules.ClusterRadius * Rules.ClusterRadius;
        var centre = target.Root.Position;
        for (var i = 0; i < roster.Count; i++)
        {
            var c = roster[i];
            if (c.Side != target.Side || !c.IsAlive) continue;
            if (Vector3.DistanceSquared(c.Root.Position, centre) <= r2) near++;
        }
        var live = LiveGrenades.For(Engine);
        var busy = live.CountOf(soldier.Side) > 0 || Engine.Clock.TimeAsDouble - live.LastThrow(soldier.Side) < SideGap;
        var stay = Rules.StayRadius;
        var still = Vector3.DistanceSquared(centre, soldier.LastSeenPosition) <= stay * stay;
        return new GrenadeSituation(range, inSight, covered, _unseen, still, near, _cooldownLeft, busy);
    }

    /// <summary>The ray to the target's hips meets the world first: it is crouched behind something.</summary>
    private bool LowerBodyHidden(SoldierAgent soldier, ICombatant target)
    {
        var eye = soldier.Eye;
        var hips = target.Root.Position + new Vector3(0f, 0.55f, 0f);
        var to = hips - eye;
        var len = to.Length();
        if (len < 1f) return false;
        if (!Shots.RaycastIgnoring(Engine, eye, to / len, len, soldier.Transform, out var hit)) return false;
        return hit.Distance < len - 0.6f && !Shots.IsPartOf(hit.Collider.Transform, target.Root);
    }

    /// <summary>Where the grenade leaves the hand: up and to the right of the soldier, a little in front.</summary>
    private static Vector3 Hand(SoldierAgent soldier, Vector3 towards)
    {
        var pos = soldier.Transform.Position;
        var fwd = new Vector3(towards.X - pos.X, 0f, towards.Z - pos.Z);
        fwd = fwd.LengthSquared() > 1e-4f ? Vector3.Normalize(fwd) : Vector3.UnitZ;
        var right = new Vector3(fwd.Z, 0f, -fwd.X);
        return pos + new Vector3(0f, 1.85f, 0f) + fwd * 0.35f + right * 0.2f;
    }

    /// <summary>
    /// A lob onto <paramref name="target"/> (scattered by a metre or two, more with range) whose arc meets nothing on
    /// the way: a flat, a middle and a high arc are tried in turn.
    /// </summary>
    private bool Aim(SoldierAgent soldier, Vector3 target, out Vector3 velocity, out Vector3 landing, out float flight)
    {
        var from = soldier.Transform.Position;
        var range = new Vector2(target.X - from.X, target.Z - from.Z).Length();
        var scatter = Engine.Rng.InsideUnitCircle() * (0.6f + 0.05f * range);
        landing = target + new Vector3(scatter.X, 0.1f, scatter.Y);
        var hand = Hand(soldier, landing);
        var g = Engine.Physics.Gravity.Y;
        for (var k = 0; k < 3; k++)
        {
            flight = (k switch { 0 => 0.75f, 1 => 1.05f, _ => 1.4f }) + range * (k == 2 ? 0.045f : 0.03f);
            velocity = Velocity(hand, landing, flight, g);
            if (ArcClear(soldier, hand, velocity, flight, g)) return true;
        }
        velocity = Vector3.Zero;
        flight = 0f;
        return false;
    }

    /// <summary>The launch velocity that reaches <paramref name="to"/> from <paramref name="from"/> in <paramref name="flight"/> seconds.</summary>
    public static Vector3 Velocity(Vector3 from, Vector3 to, float flight, float gravityY)
    {
        var d = to - from;
        return new Vector3(d.X / flight, (d.Y - 0.5f * gravityY * flight * flight) / flight, d.Z / flight);
    }

    private bool ArcClear(SoldierAgent soldier, Vector3 start, Vector3 v, float flight, float g)
    {
        const int steps = 10;
        var prev = start;
        // The last part of the arc comes down onto the landing point; what it meets there is the ground near the target.
        for (var i = 1; i <= steps - 1; i++)
        {
            var t = flight * i / steps;
            var p = start + v * t + new Vector3(0f, 0.5f * g * t * t, 0f);
            var seg = p - prev;
            var len = seg.Length();
            if (len > 1e-4f && Shots.RaycastIgnoring(Engine, prev, seg / len, len, soldier.Transform, out var hit) && !IsFighter(hit.Collider))
                return false;
            prev = p;
        }
        return true;
    }

    private static bool IsFighter(Collider c) => c.Object.GetComponentInParent<ICombatant>() != null;

    private void Release(SoldierAgent soldier)
    {
        var hand = Hand(soldier, _aim);
        var g = ThrownGrenade.Launch(Engine, soldier.Transform, soldier.Side, hand, _velocity,
            MathF.Max(Rules.Fuse, _flight + GroundSeconds), Rules.Radius, Rules.Damage);
        if (g == null) return;
        Thrown++;
        if (soldier.GunAudio != null) soldier.GunAudio.PlayOneShot(SoldierVoice.GrenadeCall, 0.9f);
        Threw?.Invoke(this, g);
    }
}
