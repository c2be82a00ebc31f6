using System.Numerics;
using Breachline.Engine;
using Breachline.Kits.Combat;
using Breachline.Kits.FirstPerson;

namespace Breachline.Kits.Soldiers;

/// <summary>
/// The simple soldier: patrols its points (or wanders near home), chases what it has seen with its navigation agent,
/// and attacks within range, shouting a taunt now and then. Hit bodies take the damage (a head hit counts more); at
/// 0 hit points it falls. With <see cref="FollowPlayer"/> on it walks with the player and fights beside it (the squad
/// partner is such a soldier on the allied side).
/// </summary>
public sealed class KitSoldier : SoldierAgent, IDamageable
{
    bool IDamageable.IsDown => IsDead;
    bool IDamageable.IsFighter => true;

    private int _patrolIndex;
    private float _waitLeft;
    private Vector3 _home;
    private Transform? _player;

    public float MaxHitPoints { get; set; } = 100f;
    public float HitPoints { get; set; } = 100f;

    /// <summary>Walk between these points in turn; empty: wander near where the soldier started.</summary>
    public List<Vector3> PatrolPoints { get; } = new();

    public float WanderRadius { get; set; } = 6f;

    /// <summary>Follow the player and fight beside it (the squad partner's switch).</summary>
    public bool FollowPlayer { get; set; }

    /// <summary>Runs out of the blast of the other side's live grenades before doing anything else (the partner does).</summary>
    public bool RunsFromGrenades { get; set; }

    /// <summary>Running from a grenade now.</summary>
    public bool IsEscapingGrenade => _fleeing != null;

    private ThrownGrenade? _fleeing;
    private Vector3 _escapeSpot;

    /// <summary>How far behind the player a follower keeps.</summary>
    public float FollowDistance { get; set; } = 3f;

    /// <summary>Chance that a new aim starts with a taunt.</summary>
    public float TauntChance { get; set; } = 0.35f;

    public AudioClip[]? TauntClips { get; set; }

    /// <summary>Extension point: a shot of the attack leaves the barrel only while this says yes (null: always).</summary>
    public Func<KitSoldier, bool>? CanAttack { get; set; }

    /// <summary>Extension point: the attack shouts taunts only while this says yes (null: always).</summary>
    public Func<KitSoldier, bool>? CanTaunt { get; set; }

    /// <summary>After every hit has been taken off, before the death (if it killed): the hit and whether it was a backstab.</summary>
    public event Action<KitSoldier, DamageInfo, bool>? Damaged;

    public override void Start()
    {
        _home = Transform.Position;
        TauntClips ??= SoldierVoice.Taunts;
    }

    public void ApplyDamage(DamageInfo info)
    {
        if (IsDead || !(info.Amount > 0f) || !float.IsFinite(info.Amount)) return;
        HitPoints -= info.Amount * HitBox.MultiplierOf(info.HitCollider);
        var backstab = info.IsMelee && info.Direction != Vector3.Zero && Vector3.Dot(Flat(info.Direction), Flat(Transform.Forward)) > 0.5f;
        Damaged?.Invoke(this, info, backstab);
        if (HitPoints <= 0f) Die(keepHitBodies: false);
        else AlertTo(info);
    }

    protected override bool MayFire() => CanAttack == null || CanAttack(this);

    protected override void OnAimStarted()
    {
        if (Voice == null || TauntClips == null || TauntClips.Length == 0) return;
        if (CanTaunt != null && !CanTaunt(this)) return;
        if (Voice.IsPlaying || Engine.Rng.Value01() >= TauntChance) return;
        Voice.Clip = TauntClips[Engine.Rng.Range(0, TauntClips.Length)];
        Voice.Play();
    }

    protected override void Think() { }

    /// <summary>The nearest a follower lets the player come: any closer and it steps back out of the player's view.</summary>
    public float PersonalSpace { get; set; } = 1.6f;

    protected override void Act(float dt)
    {
        // A live grenade of the other side within reach comes first: out of its blast, at a run, no aim meanwhile.
        if (RunsFromGrenades && EscapeSpot() is { } escape)
        {
            Engage(false, dt);
            MoveTo(escape, run: true);
            return;
        }
        // A follower never stands in the player's face (or inside the camera): when the player walks into it, it
        // steps back first, whatever else it is doing.
        if (FollowPlayer && PlayerTransform() is { } near && StepAside(near)) return;
        var target = Target;
        if (target != null && target.IsAlive)
        {
            var d = TargetDistance;
            if (TargetVisible && d <= AttackRange)
            {
                StopMoving();
                Engage(true, dt);
                return;
            }
            Engage(false, dt);
            // Out of range or out of sight: go where it was last seen; a follower does not stray far from the player.
            var player = FollowPlayer ? PlayerTransform() : null;
            if (player != null && Flat(LastSeenPosition - player.Position).Length() > AttackRange) { Follow(player); return; }
            MoveTo(LastSeenPosition, run: true);
            if (Arrived && !TargetVisible && Flat(LastSeenPosition - Transform.Position).Length() < 1.5f) Target = null;
            return;
        }
        Target = null;
        Engage(false, dt);
        if (FollowPlayer)
        {
            var player = PlayerTransform();
            if (player != null) { Follow(player); return; }
        }
        Patrol(dt);
    }

    private Vector3? EscapeSpot()
    {
        var g = GrenadeEscape.Threat(Engine, Side, Transform.Position);
        if (g == null) { _fleeing = null; return null; }
        if (!ReferenceEquals(g, _fleeing) || !GrenadeEscape.StillClear(_escapeSpot, g))
        {
            _fleeing = g;
            _escapeSpot = GrenadeEscape.Spot(Engine, Transform.Position, Transform.Forward, g.Transform.Position, g.Radius + GrenadeEscape.Clearance);
        }
        return _escapeSpot;
    }

    private bool StepAside(Transform player)
    {
        var away = Flat(Transform.Position - player.Position);
        var d = away.Length();
        if (d >= PersonalSpace) return false;
        // Straight back from the player, or behind it when the two stand on one spot.
        Vector3 dir;
        if (d > 1e-3f) dir = away / d;
        else
        {
            var behind = -Flat(player.Forward);
            dir = behind.LengthSquared() > 1e-6f ? Vector3.Normalize(behind) : Vector3.UnitZ;
        }
        MoveTo(player.Position + dir * FollowDistance, run: true);
        return true;
    }

    private void Follow(Transform player)
    {
        var to = Flat(player.Position - Transform.Position);
        var d = to.Length();
        if (d <= FollowDistance) { StopMoving(); return; }
        var spot = player.Position - (d > 1e-3f ? to / d : Vector3.Zero) * (FollowDistance * 0.8f);
        MoveTo(spot, run: d > FollowDistance * 3f);
    }

    private void Patrol(float dt)
    {
        if (!Arrived) return;
        if (_waitLeft > 0f) { _waitLeft -= dt; return; }
        Vector3 next;
        if (PatrolPoints.Count > 0)
        {
            _patrolIndex = (_patrolIndex + 1) % PatrolPoints.Count;
            next = PatrolPoints[_patrolIndex];
        }
        else
        {
            var r = Engine.Rng.InsideUnitCircle() * WanderRadius;
            next = _home + new Vector3(r.X, 0f, r.Y);
        }
        _waitLeft = Engine.Rng.Range(1f, 3f);
        MoveTo(next, run: false);
    }

    private Transform? PlayerTransform()
    {
        if (_player != null && !_player.IsDestroyed && _player.Object.ActiveInHierarchy) return _player;
        _player = Engine.FindWithTag("Player")?.Transform;
        return _player;
    }

    /// <summary>
    /// Makes a kit soldier at <paramref name="position"/> facing <paramref name="yawDegrees"/>: tagged "Enemy" on the
    /// enemy side, "NPC" on the allied side (a partner), with its body, voice and navigation agent.
    /// </summary>
    public static KitSoldier Create(GameEngine engine, Vector3 position, float yawDegrees = 0f, Side side = Side.Enemy,
        string? name = null, Transform? parent = null)
    {
        var root = engine.CreateObject(name ?? (side == Side.Enemy ? "Soldier" : "Partner"), parent);
        root.Tag = side == Side.Enemy ? "Enemy" : "NPC";
        root.Transform.Position = position;
        root.Transform.Rotation = MathUtil.Euler(0f, yawDegrees, 0f);
        // A kinematic body: its hit bodies move with it and are not mistaken for static walls.
        root.AddComponent<RigidBody>().IsKinematic = true;
        var agent = root.AddComponent<NavAgent>();
        var soldier = root.AddComponent<KitSoldier>();
        soldier.Side = side;
        soldier.Agent = agent;
        agent.Speed = soldier.WalkSpeed;
        agent.AngularSpeed = 360f;
        soldier.GunAudio = root.AddComponent<AudioSource>();
        soldier.GunAudio.SpatialBlend = 1f;
        soldier.Voice = root.AddComponent<AudioSource>();
        soldier.Voice.SpatialBlend = 1f;
        SoldierBody.Build(engine, soldier, side == Side.Enemy ? SoldierLook.Enemy : SoldierLook.Ally);
        return soldier;
    }
}
