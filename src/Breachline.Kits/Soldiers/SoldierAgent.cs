using System.Numerics;
using Breachline.Engine;
using Breachline.Kits.Combat;
using Breachline.Kits.FirstPerson;
using Breachline.Kits.Sound;

namespace Breachline.Kits.Soldiers;

/// <summary>
/// What every soldier of the kits shares: the body parts, seeing (line of sight within a range and a field of view,
/// walls block it), walking with a navigation agent, the telegraphed attack (a pause with a red laser on the target,
/// then a short burst with a muzzle flash, then a pause), accuracy that falls with distance, and the death; the body's
/// poses are <see cref="SoldierMotion"/>'s. The kinds decide what to do (<see cref="Think"/>) and how hurt they are.
/// Nothing here allocates once the soldier is running.
/// </summary>
public abstract class SoldierAgent : Behaviour, ICombatant
{
    private enum AttackPhase { None, Aiming, Burst, Cooldown }

    private AttackPhase _phase;
    private float _phaseLeft;
    private float _thinkLeft;
    private float _flashLeft;
    private Vector3 _lastDestination = new(float.NaN);
    private float _repathLeft;
    private AudioClip? _report;
    // The other side's rifle: a lower, rougher report than any of the player's guns.
    private static readonly WeaponData EnemyRifle = WeaponData.AssaultRifle with { Name = "Enemy Rifle", Sound = new GunSound(0.16f, 120f, 0.85f, 0.7f) };
    private CombatRoster? _roster;

    public Side Side { get; set; } = Side.Enemy;

    // ---- senses and weapon ----
    public float SightRange { get; set; } = 40f;

    /// <summary>Whole angle of view in degrees; targets closer than <see cref="HearRange"/> are noticed from any side.</summary>
    public float FieldOfView { get; set; } = 150f;

    public float HearRange { get; set; } = 7f;

    /// <summary>Starts an attack from this distance or nearer.</summary>
    public float AttackRange { get; set; } = 32f;

    public Accuracy Accuracy { get; set; } = Accuracy.Default;

    public float Damage { get; set; } = 4f;

    /// <summary>The telegraph: seconds of aim with the laser on the target before a burst.</summary>
    public float AimTime { get; set; } = 0.75f;

    public int BurstRounds { get; set; } = 3;
    public float RoundInterval { get; set; } = 0.14f;
    public float CooldownMin { get; set; } = 0.9f;
    public float CooldownMax { get; set; } = 1.6f;

    /// <summary>Seconds between two looks around (target choice and line-of-sight checks).</summary>
    public float ThinkInterval { get; set; } = 0.2f;

    public float WalkSpeed { get; set; } = 1.7f;
    public float RunSpeed { get; set; } = 3.4f;
    public float TurnSpeed { get; set; } = 300f;

    // ---- body parts, set by the builder ----
    public Transform? Body { get; set; }
    public Transform? Head { get; set; }
    public Transform? Shoulders { get; set; }
    public Transform? LegL { get; set; }
    public Transform? LegR { get; set; }
    public Transform? Muzzle { get; set; }
    public SceneObject? Flash { get; set; }
    public SceneObject? Laser { get; set; }
    public NavAgent? Agent { get; set; }
    public AudioSource? GunAudio { get; set; }
    public AudioSource? Voice { get; set; }

    // ---- state ----
    public bool IsDead { get; private set; }
    public bool IsAlive => !IsDead && !IsDestroyed;

    /// <summary>Who this soldier is fighting, or null.</summary>
    public ICombatant? Target { get; protected set; }

    /// <summary>The target was in sight at the last look.</summary>
    public bool TargetVisible { get; private set; }

    public Vector3 LastSeenPosition { get; private set; }

    /// <summary>The laser is on: a burst follows unless sight is lost.</summary>
    public bool IsAiming => _phase == AttackPhase.Aiming;

    /// <summary>A burst is being fired (after the aim, before the pause).</summary>
    public bool IsBursting => _phase == AttackPhase.Burst;

    public int ShotsFired { get; private set; }

    private float _throwLeft, _throwLength;
    private Vector3 _throwAt;

    /// <summary>A grenade throw is under way: the gun is lowered, no aim starts.</summary>
    public bool IsThrowing => _throwLeft > 0f;

    /// <summary>How far the throw has gone, 0 to 1 (0 when not throwing).</summary>
    public float ThrowProgress => _throwLeft > 0f && _throwLength > 0f ? 1f - _throwLeft / _throwLength : 0f;

    /// <summary>
    /// Starts a throw at <paramref name="at"/> lasting <paramref name="seconds"/>: the soldier stops and turns to it, a
    /// running aim is dropped and none starts meanwhile.
    /// </summary>
    public void BeginThrow(Vector3 at, float seconds)
    {
        if (IsDead || !(seconds > 0f)) return;
        _throwLeft = _throwLength = seconds;
        _throwAt = at;
        StopMoving();
        if (_phase == AttackPhase.Aiming) _phase = AttackPhase.None;
    }

    /// <summary>Lowered behind cover; the aim point drops with it.</summary>
    public bool Crouched { get; set; }

    /// <summary>Seconds left of a raised alert (after being shot at): targets are noticed from any side.</summary>
    public float AlertLeft { get; protected set; }

    public Transform Root => Transform;

    public Vector3 Eye => Head != null && !IsDead ? Head.Position : Transform.Position + new Vector3(0f, SoldierBody.EyeHeight, 0f);

    public Vector3 AimPoint => Transform.Position + new Vector3(0f, Crouched ? 0.85f : 1.25f, 0f);

    /// <summary>After each shot left the barrel, with whether it struck the target.</summary>
    public event Action<SoldierAgent, bool>? Fired;

    /// <summary>Once, when the soldier dies, before it falls.</summary>
    public event Action<SoldierAgent>? Died;

    private static int _reportAhead;

    public override void Awake()
    {
        // The rifle's report is made on a worker thread while the soldiers wait for their first burst.
        if (Interlocked.Exchange(ref _reportAhead, 1) == 0) GunSounds.MakeAhead([EnemyRifle]);
        _roster = CombatRoster.For(Engine);
        _roster.EnsurePlayer();
        // Spread the looks of many soldiers over different frames.
        _thinkLeft = Engine.Rng.Range(0f, ThinkInterval);
    }

    public override void OnEnable() => (_roster ?? CombatRoster.For(Engine)).Add(this);

    public override void OnDisable() => (_roster ?? CombatRoster.For(Engine)).Remove(this);

    public override void Update()
    {
        var dt = Engine.Clock.DeltaTime;
        if (dt <= 0f) return;
        UpdateFlash(dt);
        if (IsDead) return;
        if (AlertLeft > 0f) AlertLeft -= dt;
        if (_throwLeft > 0f) _throwLeft -= dt;
        _repathLeft -= dt;
        _thinkLeft -= dt;
        if (_thinkLeft <= 0f)
        {
            _thinkLeft += ThinkInterval;
            if (_thinkLeft <= 0f) _thinkLeft = ThinkInterval;
            Look();
            Think();
        }
        if (IsThrowing) FaceTowards(_throwAt, dt);
        else Act(dt);
        UpdateAttack(dt);
    }

    /// <summary>Chooses what to do after each look; runs every <see cref="ThinkInterval"/>.</summary>
    protected abstract void Think();

    /// <summary>Every frame: movement and facing for the current decision.</summary>
    protected virtual void Act(float dt) { }

    /// <summary>Whether a shot may leave the barrel now (the game holds fire after a mission ends).</summary>
    protected virtual bool MayFire() => true;

    /// <summary>The aim finished: fire a burst at <paramref name="target"/>. Kinds that fire from a routine override it.</summary>
    protected virtual void BeginBurst(ICombatant target) => StartInlineBurst();

    /// <summary>True while a burst started by <see cref="BeginBurst"/> is still firing.</summary>
    protected virtual bool BurstRunning => _burstLeft > 0;

    private int _burstLeft;
    private float _roundLeft;

    // ------------------------------------------------------------------ seeing

    private void Look()
    {
        var current = Target;
        if (current != null && !current.IsAlive) current = null;
        var eye = Eye;
        if (current != null && Gunfire.CanSee(Engine, eye, Transform, current, SightRange))
        {
            TargetVisible = true;
            LastSeenPosition = current.Root.Position;
            Target = current;
            return;
        }
        var found = FindVisibleHostile(eye);
        if (found != null)
        {
            Target = found;
            TargetVisible = true;
            LastSeenPosition = found.Root.Position;
            return;
        }
        // Keep chasing the last one where it was last seen.
        Target = current;
        TargetVisible = false;
    }

    private ICombatant? FindVisibleHostile(Vector3 eye)
    {
        var roster = _roster!;
        var pos = Transform.Position;
        var forward = Transform.Forward;
        var cosHalf = MathF.Cos(FieldOfView * 0.5f * MathUtil.Deg2Rad);
        ICombatant? best = null;
        var bestDist = float.MaxValue;
        for (var i = 0; i < roster.Count; i++)
        {
            var c = roster[i];
            if (c.Side == Side || !c.IsAlive || ReferenceEquals(c, this)) continue;
            var to = c.Root.Position - pos;
            to.Y = 0f;
            var d = to.Length();
            if (d > SightRange || d >= bestDist) continue;
            if (d > HearRange && AlertLeft <= 0f && d > 1e-3f && Vector3.Dot(to / d, new Vector3(forward.X, 0f, forward.Z)) < cosHalf) continue;
            if (!Gunfire.CanSee(Engine, eye, Transform, c, SightRange)) continue;
            best = c;
            bestDist = d;
        }
        return best;
    }

    /// <summary>Distance on the ground to the target, or infinity without one.</summary>
    protected float TargetDistance => Target == null ? float.PositiveInfinity : Flat(Target.Root.Position - Transform.Position).Length();

    // ------------------------------------------------------------------ moving

    /// <summary>Walks (or runs) to <paramref name="destination"/>, planning again only when it moved or now and then.</summary>
    protected void MoveTo(Vector3 destination, bool run)
    {
        if (Agent == null) return;
        Agent.Speed = run ? RunSpeed : WalkSpeed;
        var moved = float.IsNaN(_lastDestination.X) || Vector3.DistanceSquared(destination, _lastDestination) > 0.6f;
        if (moved || (_repathLeft <= 0f && !Agent.HasPath))
        {
            _lastDestination = destination;
            _repathLeft = 0.8f;
            Agent.SetDestination(destination);
        }
        Agent.IsStopped = false;
        Agent.UpdateRotation = true;
    }

    protected void StopMoving()
    {
        if (Agent == null) return;
        if (Agent.HasPath) Agent.ResetPath();
        _lastDestination = new Vector3(float.NaN);
    }

    protected bool Arrived => Agent == null || !Agent.HasPath;

    /// <summary>Turns the body towards a point on the ground at <see cref="TurnSpeed"/>; true once facing it.</summary>
    protected bool FaceTowards(Vector3 point, float dt)
    {
        var to = Flat(point - Transform.Position);
        if (to.LengthSquared() < 1e-6f) return true;
        if (Agent != null) Agent.UpdateRotation = false;
        var target = MathUtil.LookRotation(Vector3.Normalize(to), Vector3.UnitY);
        var current = Transform.Rotation;
        var dot = MathF.Min(1f, MathF.Abs(Quaternion.Dot(current, target)));
        var angle = 2f * MathF.Acos(dot) * MathUtil.Rad2Deg;
        var max = TurnSpeed * dt;
        Transform.Rotation = angle <= max || angle < 0.01f ? target : Quaternion.Slerp(current, target, max / angle);
        return angle <= 8f;
    }

    // ------------------------------------------------------------------ attacking

    /// <summary>
    /// Runs the attack on the current target while the soldier wants to shoot: aim (laser) only with the target in
    /// sight, then the burst, then a pause. Call every frame with <paramref name="engage"/>; false drops the aim.
    /// </summary>
    protected void Engage(bool engage, float dt)
    {
        if (!engage || Target == null)
        {
            if (_phase == AttackPhase.Aiming) _phase = AttackPhase.None;
            return;
        }
        var faced = FaceTowards(Target.Root.Position, dt);
        if (_phase == AttackPhase.None && TargetVisible && faced && !IsThrowing)
        {
            _phase = AttackPhase.Aiming;
            _phaseLeft = AimTime;
            OnAimStarted();
        }
    }

    /// <summary>The laser went on for a new aim (the kit soldier may shout a taunt here).</summary>
    protected virtual void OnAimStarted() { }

    private void UpdateAttack(float dt)
    {
        switch (_phase)
        {
            case AttackPhase.Aiming:
                if (Target == null || !Target.IsAlive || !TargetVisible) { _phase = AttackPhase.None; break; }
                _phaseLeft -= dt;
                if (_phaseLeft <= 0f)
                {
                    _phase = AttackPhase.Burst;
                    BeginBurst(Target);
                }
                break;
            case AttackPhase.Burst:
                if (_burstLeft > 0) RunInlineBurst(dt);
                if (!BurstRunning)
                {
                    _phase = AttackPhase.Cooldown;
                    _phaseLeft = Engine.Rng.Range(CooldownMin, CooldownMax);
                }
                break;
            case AttackPhase.Cooldown:
                _phaseLeft -= dt;
                if (_phaseLeft <= 0f) _phase = AttackPhase.None;
                break;
        }
    }

    /// <summary>Starts the burst fired from the frame update (<see cref="BurstRounds"/> rounds).</summary>
    protected void StartInlineBurst()
    {
        _burstLeft = Math.Max(1, BurstRounds);
        _roundLeft = 0f;
    }

    private void RunInlineBurst(float dt)
    {
        _roundLeft -= dt;
        if (_roundLeft > 0f) return;
        _roundLeft += RoundInterval;
        _burstLeft--;
        var target = Target;
        if (target == null || !target.IsAlive || !TargetVisible || !MayFire()) { _burstLeft = 0; return; }
        Shoot(target, 1f);
    }

    /// <summary>One round at <paramref name="target"/> with the hit chance of its distance times <paramref name="accuracyScale"/>.</summary>
    public bool Shoot(ICombatant target, float accuracyScale)
    {
        if (IsDead) return false;
        var eye = Eye;
        var distance = Vector3.Distance(eye, target.AimPoint);
        var chance = Accuracy.HitChance(distance) * accuracyScale;
        var end = Gunfire.Shoot(Engine, Transform, Side, eye, target, chance, Damage, SightRange + 20f, out var struck);
        var muzzle = Muzzle != null ? Muzzle.Position : eye;
        Gunfire.Tracer(Engine, muzzle, end);
        ShotsFired++;
        _flashLeft = 0.06f;
        if (Flash != null) Flash.SetActive(true);
        if (GunAudio != null)
        {
            _report ??= GunSounds.Report(EnemyRifle);
            GunAudio.PlayOneShot(_report, 0.8f);
        }
        Fired?.Invoke(this, struck);
        return true;
    }

    private void UpdateFlash(float dt)
    {
        if (_flashLeft <= 0f) return;
        _flashLeft -= dt;
        if (_flashLeft <= 0f && Flash != null) Flash.SetActive(false);
    }

    /// <summary>
    /// Sends the soldier after <paramref name="target"/> where it is now, as if it had been spotted there: a soldier
    /// with no target in sight goes to that spot and looks from there. One fighting what it sees keeps fighting.
    /// </summary>
    public void HuntFor(ICombatant target)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (IsDead || !target.IsAlive || target.Side == Side) return;
        AlertLeft = 6f;
        if (Target != null && TargetVisible && Target.IsAlive) return;
        Target = target;
        LastSeenPosition = target.Root.Position;
    }

    /// <summary>Turns towards the attacker and stays alert for a while, so a soldier shot from behind answers.</summary>
    protected void AlertTo(DamageInfo info)
    {
        AlertLeft = 6f;
        var attacker = _roster?.Owning(info.Attacker);
        if (attacker != null && attacker.Side != Side && attacker.IsAlive)
        {
            if (Target == null || !TargetVisible) Target = attacker;
            LastSeenPosition = attacker.Root.Position;
        }
        else if (info.Attacker != null && !info.Attacker.IsDestroyed) LastSeenPosition = info.Attacker.Position;
    }

    // ------------------------------------------------------------------ dying

    /// <summary>Stops everything and tips the body over; <paramref name="keepHitBodies"/> leaves the hit bodies shootable.</summary>
    protected void Die(bool keepHitBodies)
    {
        if (IsDead) return;
        IsDead = true;
        _phase = AttackPhase.None;
        _throwLeft = 0f;
        _burstLeft = 0;
        Target = null;
        if (Laser != null) Laser.SetActive(false);
        if (Agent != null)
        {
            Agent.ResetPath();
            Agent.Enabled = false;
        }
        Died?.Invoke(this);
        if (!keepHitBodies && Body != null)
        {
            foreach (var c in Body.Object.GetComponentsInChildren<Collider>()) c.Enabled = false;
        }
    }

    // ------------------------------------------------------------------ poses

    /// <summary>The motion posing this soldier's body; it places the laser once the body is posed.</summary>
    internal SoldierMotion? Motion { get; set; }

    // The body's poses (walk, crouch, aim, fall) are the soldier motion's; here only the laser follows the aim.
    public override void LateUpdate()
    {
        if (Engine.Clock.DeltaTime <= 0f || Motion != null) return;
        RefreshLaser();
    }

    /// <summary>Puts the laser on the line from the muzzle to the target (off unless aiming).</summary>
    internal void RefreshLaser() => UpdateLaser(!IsDead && _phase == AttackPhase.Aiming);

    /// <summary>Width of the aiming beam in metres: a thread at any range, not a bar when it reaches the player.</summary>
    public const float LaserWidth = 0.008f;

    /// <summary>How far short of the target's aim point the beam stops: about the body's surface, so it is not drawn
    /// inside the target (or, on the player, inside the view).</summary>
    public const float LaserStopShort = 0.3f;

    /// <summary>The beam keeps this far from the main camera.</summary>
    public const float LaserEyeClearance = 2f;

    /// <summary>Seconds for the beam to come up when the soldier starts aiming, and to die away after.</summary>
    public const float LaserFadeSeconds = 0.25f;

    private float _laserAlpha;
    private Material? _laserMaterial;

    /// <summary>How strongly the beam shows now, 0 to 1.</summary>
    public float LaserStrength => _laserAlpha;

    private void UpdateLaser(bool on)
    {
        if (Laser == null) return;
        _laserAlpha = MathUtil.MoveTowards(_laserAlpha, on && Target != null ? 1f : 0f, Engine.Clock.DeltaTime / LaserFadeSeconds);
        var show = _laserAlpha > 0.01f;
        if (Laser.ActiveSelf != show) Laser.SetActive(show);
        if (!show || Target == null || Muzzle == null) return;
        _laserMaterial ??= Laser.GetComponent<MeshRenderer>()?.Material;
        if (_laserMaterial != null)
        {
            var c = _laserMaterial.Color;
            _laserMaterial.Color = new Color(c.R, c.G, c.B, 0.85f * _laserAlpha);
        }
        // An oriented box between two points: from the muzzle along the aim to the target.
        var from = Muzzle.Position;
        var to = Target.AimPoint - from;
        var full = to.Length();
        if (full < 0.05f) return;
        var dir = to / full;
        var len = MathF.Max(0.05f, full - LaserStopShort);
        // Aimed at the player, the beam stops short of the eye: a line up to the view, not a bar across it.
        if (Engine.Render.MainCamera is { } cam)
        {
            var eye = cam.Transform.Position;
            var along = Vector3.Dot(eye - from, dir);
            var miss2 = (eye - (from + dir * along)).LengthSquared();
            const float clear2 = LaserEyeClearance * LaserEyeClearance;
            if (miss2 < clear2) len = MathF.Min(len, MathF.Max(0.05f, along - MathF.Sqrt(clear2 - miss2)));
        }
        var t = Laser.Transform;
        t.Position = from + dir * (len * 0.5f);
        t.Rotation = MathUtil.LookRotation(dir, MathF.Abs(dir.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY);
        // Sizes are in the box's own turned space; a (uniformly) scaled soldier must not thicken or lengthen the beam.
        var parentScale = t.Parent?.LossyScale ?? Vector3.One;
        t.LocalScale = new Vector3(LaserWidth / parentScale.X, LaserWidth / parentScale.Y, len / parentScale.Z);
    }

    protected static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);
}
