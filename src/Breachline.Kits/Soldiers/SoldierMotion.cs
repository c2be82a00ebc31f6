using System.Numerics;
using Breachline.Engine;
using Breachline.Kits.Combat;
using Breachline.Kits.Models;
using Breachline.Kits.Sound;
using Breachline.Kits.Tactical;

namespace Breachline.Kits.Soldiers;

/// <summary>
/// Drives a soldier's skeleton from what the soldier does: idle, walk and run (played at the pace the ground goes by,
/// so the planted foot stays put), crouch and crouched walk, the held gun low or raised to aim at the target, a kick at
/// every shot, a magazine change now and then, a grenade throw (the right hand leaves the gun for an overarm swing), a
/// flinch at each hit, the fall at death and the hang under a parachute.
/// The hands reach for the gun's grip and support by themselves (two-bone reach), so any stance holds the gun.
/// It keeps running when the soldier's thinking is switched off (a parachute drop, a still figure).
/// </summary>
public sealed class SoldierMotion : Behaviour
{
    private const float RunFrom = 2.6f, WalkFrom = 0.2f;
    private const int ShotsPerMagazine = 10;

    private SoldierAgent? _agent;
    private SkeletonAnimator? _anim;
    private ClipLibrary? _clips;
    private PoseClip _idle = null!, _walk = null!, _run = null!, _crouch = null!, _crouchWalk = null!, _hold = null!, _aim = null!,
        _reload = null!, _fire = null!, _flinch = null!, _death = null!, _parachute = null!, _throw = null!;
    private int _upper, _kick, _hit;
    private Transform? _shoulderL, _elbowL, _handL, _shoulderR, _elbowR, _handR, _chest, _grip, _support, _hips;

    // The carried gun's magazine: the support hand takes it out at "MagOut", to the belt pouch and back, and it goes
    // home at "MagIn" (the reload clip's events).
    private Transform? _magazine;
    private Vector3 _magazineRest;
    private Quaternion _magazineRestTurn;
    private static readonly Vector3 Pouch = new(-0.13f, 0.03f, 0.16f);
    private int _chestIndex;
    private float _reach, _supportReach, _pitch, _reloadLeft;
    private double _lastStep = double.NegativeInfinity;
    private int _shotsSinceReload;
    private bool _dead, _magazineOut, _shells;
    private Action<SoldierAgent, bool>? _onFired;
    private Action<KitSoldier, DamageInfo, bool>? _onKitHurt;
    private Action<TacticalHealth, DamageInfo>? _onTacticalHurt;
    private TacticalHealth? _health;

    /// <summary>Hanging under a parachute (the drop sets it, the landing clears it).</summary>
    public bool Descending { get; set; }

    /// <summary>A still pose in place of the moving ones (a figure on show, a kneeling hostage); null: the soldier's own.</summary>
    public PoseClip? Pose { get; set; }

    /// <summary>The clip the legs play now, and at what speed.</summary>
    public PoseClip? BaseClip => _anim?.CurrentClip(0);

    public float BaseSpeed { get; private set; }

    /// <summary>Times a walk or run clip put a foot down (the "Step" events).</summary>
    public int Steps { get; private set; }

    /// <summary>Steps heard (the others were out of earshot or over the cap on footsteps at once).</summary>
    public int StepsHeard { get; private set; }

    /// <summary>Loudness of a walking step; running is louder, a crouched walk quieter.</summary>
    public float StepVolume { get; set; } = 0.45f;

    /// <summary>Takes the body (and the gun in its hold, if any); <paramref name="agent"/> is null for a figure that only poses.</summary>
    public void Bind(SoldierAgent? agent, SkeletonAnimator animator, BuiltModel body, BuiltModel? gun)
    {
        _agent = agent;
        if (agent != null) agent.Motion = this;
        _anim = animator;
        _clips = KitModels.SoldierClips;
        _idle = _clips.Get("idle");
        _walk = _clips.Get("walk");
        _run = _clips.Get("run");
        _crouch = _clips.Get("crouch");
        _crouchWalk = _clips.Get("crouch_walk");
        _hold = _clips.Get("hold");
        _aim = _clips.Get("aim");
        _reload = _clips.Get("reload");
        _fire = _clips.Get("fire");
        _flinch = _clips.Get("flinch");
        _death = _clips.Get("death");
        _parachute = _clips.Get("parachute");
        _throw = _clips.Get("throw");
        _upper = animator.AddLayer("Upper", PoseBlend.Override, ["Spine"]);
        _kick = animator.AddLayer("Kick", PoseBlend.Additive);
        _hit = animator.AddLayer("Hit", PoseBlend.Additive);
        animator.Play(0, _idle, fade: 0f);
        if (gun != null) animator.Play(_upper, _hold, fade: 0f);
        else animator.SetWeight(_upper, 0f);
        animator.SetWeight(_kick, 0f);
        animator.SetWeight(_hit, 0f);
        animator.ClipEvent += OnClipEvent;
        _chest = body.Joint("Thorax");
        _chestIndex = animator.JointIndex("Thorax");
        _shoulderL = body.Joint("ShoulderL");
        _elbowL = body.Joint("ElbowL");
        _handL = body.Joint("HandL");
        _shoulderR = body.Joint("ShoulderR");
        _elbowR = body.Joint("ElbowR");
        _handR = body.Joint("HandR");
        _hips = body.Joint("Hips");
        _grip = gun?.FindJoint("Grip");
        _magazine = gun?.FindJoint("Magazine");
        // A pump gun has no magazine: its change feeds shells into the port one by one.
        if (_magazine == null && (_magazine = gun?.FindJoint("Shell")) != null) _shells = true;
        if (_magazine != null)
        {
            _magazineRest = _magazine.LocalPosition;
            _magazineRestTurn = _magazine.LocalRotation;
        }
        _support = gun?.FindJoint("Support");
        _reach = _supportReach = _grip != null ? 1f : 0f;
    }

    public override void Start()
    {
        if (_agent == null) return;
        _onFired = OnFired;
        _agent.Fired += _onFired;
        if (_agent is KitSoldier kit)
        {
            _onKitHurt = (_, _, _) => Flinch();
            kit.Damaged += _onKitHurt;
        }
        _health = GetComponent<TacticalHealth>();
        if (_health != null)
        {
            _onTacticalHurt = (_, _) => Flinch();
            _health.Damaged += _onTacticalHurt;
        }
    }

    public override void OnDestroy()
    {
        if (_agent != null && _onFired != null) _agent.Fired -= _onFired;
        if (_agent is KitSoldier kit && _onKitHurt != null) kit.Damaged -= _onKitHurt;
        if (_health != null && _onTacticalHurt != null) _health.Damaged -= _onTacticalHurt;
    }

    private void OnClipEvent(SkeletonAnimator a, int layer, string name)
    {
        if (name == "Step") Step(a);
        else if (layer == _upper && name == "MagOut" && _reloadLeft > 0f && !_shells) _magazineOut = _magazine != null;
        else if (layer == _upper && name == "MagIn" && !_shells) PutMagazineBack();
    }

    /// <summary>
    /// The magazine is out of the gun, in the support hand (between the reload's "MagOut" and "MagIn"); for a pump gun,
    /// a shell is in the hand on its way from the pouch to the port.
    /// </summary>
    public bool MagazineOut => _magazineOut;

    /// <summary>Seconds left of the magazine change under way (0: none).</summary>
    public float ReloadLeft => MathF.Max(0f, _reloadLeft);

    /// <summary>Starts a magazine change (the count of shots starts one by itself when the soldier is not aiming).</summary>
    public void Reload()
    {
        if (_anim == null || _grip == null || _dead) return;
        _shotsSinceReload = 0;
        _reloadLeft = _reload.Length;
        _anim.Play(_upper, _reload, fade: 0.15f, restart: true);
    }

    private void PutMagazineBack()
    {
        _magazineOut = false;
        if (_magazine == null) return;
        _magazine.LocalPosition = _magazineRest;
        _magazine.LocalRotation = _magazineRestTurn;
    }

    private void Step(SkeletonAnimator a)
    {
        Steps++;
        // A foot comes down at each cycle's start: a walk and run swapping back and forth would double it.
        var now = Engine.Clock.TimeAsDouble;
        if (now - _lastStep < 0.2) return;
        _lastStep = now;
        var clip = a.CurrentClip(0);
        var volume = clip == _run ? StepVolume * 1.35f : clip == _crouchWalk ? StepVolume * 0.5f : StepVolume;
        if (PointSounds.Find(Engine) is { } sounds && sounds.Footstep(Transform.Position, Transform, volume)) StepsHeard++;
    }

    private void OnFired(SoldierAgent a, bool struck)
    {
        if (_anim == null || _grip == null) return;
        _anim.SetWeight(_kick, 1f);
        _anim.Play(_kick, _fire, fade: 0f, restart: true);
        _shotsSinceReload++;
    }

    /// <summary>The hit jolt, over whatever the body is doing.</summary>
    public void Flinch()
    {
        if (_anim == null || _dead) return;
        _anim.SetWeight(_hit, 1f);
        _anim.Play(_hit, _flinch, fade: 0f, restart: true);
    }

    public override void Update()
    {
        var anim = _anim;
        if (anim == null) return;
        var dt = Engine.Clock.DeltaTime;
        if (dt <= 0f) return;
        var agent = _agent;
        if (agent != null && agent.IsDead)
        {
            if (!_dead)
            {
                _dead = true;
                anim.Play(0, _death, fade: 0.12f);
                anim.SetWeight(_upper, 0f, 0.12f);
                anim.SetWeight(_kick, 0f);
                anim.SetWeight(_hit, 0f, 0.1f);
                _reloadLeft = 0f;
                PutMagazineBack();
            }
            _reach = MathUtil.MoveTowards(_reach, 0f, dt * 8f);
            _supportReach = MathUtil.MoveTowards(_supportReach, 0f, dt * 8f);
            return;
        }
        if (Descending || Pose != null)
        {
            anim.Play(0, Descending ? _parachute : Pose!, fade: 0.3f);
            anim.SetWeight(_upper, 0f, 0.2f);
            _reach = MathUtil.MoveTowards(_reach, 0f, dt * 4f);
            _supportReach = MathUtil.MoveTowards(_supportReach, 0f, dt * 4f);
            BaseSpeed = 0f;
            return;
        }

        var nav = agent?.Agent;
        var speed = nav != null && nav.Enabled ? new Vector2(nav.Velocity.X, nav.Velocity.Z).Length() : 0f;
        var crouched = agent?.Crouched ?? false;
        PoseClip legs = crouched ? (speed > WalkFrom ? _crouchWalk : _crouch) : speed > RunFrom ? _run : speed > WalkFrom ? _walk : _idle;
        // Stride clips run at the ground's pace: one cycle for each stride walked.
        BaseSpeed = legs.Stride > 0f ? MathF.Max(0.3f, speed * legs.Length / legs.Stride) : 1f;
        anim.Play(0, legs, fade: 0.25f, speed: BaseSpeed);

        if (_grip == null) return;
        var aiming = agent != null && (agent.IsAiming || agent.IsBursting);
        if (_reloadLeft > 0f) _reloadLeft -= dt;
        else if (!aiming && _shotsSinceReload >= ShotsPerMagazine) Reload();
        if (_reloadLeft > 0f && aiming) _reloadLeft = 0f;
        var throwing = agent != null && agent.IsThrowing;
        // A throw cuts a magazine change short.
        if (throwing) _reloadLeft = 0f;
        if (_reloadLeft <= 0f && _magazineOut) PutMagazineBack();
        if (throwing) anim.Play(_upper, _throw, fade: 0.08f);
        else if (_reloadLeft <= 0f) anim.Play(_upper, aiming ? _aim : _hold, fade: 0.18f);
        anim.SetWeight(_upper, 1f, 0.2f);
        // Without a magazine to take out (a pump gun), the support hand leaves the gun for the pouch in the middle of
        // the change; with one, it carries the magazine there and back (LateUpdate).
        var t = _reloadLeft > 0f ? 1f - _reloadLeft / _reload.Length : 0f;
        var away = _magazine == null && t is > 0.2f and < 0.75f;
        _supportReach = MathUtil.MoveTowards(_supportReach, away ? 0f : 1f, dt * 5f);
        // The throwing hand lets go of the grip at once and takes it again after the swing.
        _reach = throwing ? MathUtil.MoveTowards(_reach, 0f, dt * 12f) : MathUtil.MoveTowards(_reach, 1f, dt * 5f);

        // The chest turns the raised gun up or down onto the target.
        var pitchTarget = 0f;
        if (aiming && agent!.Target != null && _chest != null)
        {
            var to = agent.Target.AimPoint - _chest.Position;
            var flat = new Vector2(to.X, to.Z).Length();
            pitchTarget = Math.Clamp(-MathF.Atan2(to.Y, MathF.Max(0.01f, flat)) * MathUtil.Rad2Deg, -50f, 50f);
        }
        _pitch = MathUtil.MoveTowards(_pitch, pitchTarget, dt * 160f);
        anim.SetExtraTurn(_chestIndex, MathUtil.Euler(_pitch, 0f, 0f));
    }

    public override void LateUpdate()
    {
        // After the animator has posed the body this frame: the hands go to the gun, the laser leaves its muzzle.
        if (Engine.Clock.DeltaTime <= 0f) return;
        if (_agent != null && _agent.IsActiveAndEnabled) _agent.RefreshLaser();
        if (_grip == null) return;
        var right = Transform.Right;
        var up = Transform.Up;
        if (_reach > 0f) Reach(_shoulderR!, _elbowR!, _handR!, _grip.Position, right * 0.8f - up * 0.6f, _reach);
        if (_agent != null && _agent.IsThrowing && _shoulderR != null) Swing(_agent.ThrowProgress, right, up);
        if (_support != null && _reach > 0f && _supportReach > 0f)
            Reach(_shoulderL!, _elbowL!, _handL!, SupportTarget(), -right * 0.5f - up * 0.85f, _reach * _supportReach);
        if (_shells && _reloadLeft > 0f)
        {
            var inHand = ShellInHand(_reload.Length - _reloadLeft);
            if (_magazineOut && !inHand) PutMagazineBack();
            _magazineOut = inHand;
        }
        if (_magazineOut) _magazine!.Position = _handL!.Position;
    }

    /// <summary>
    /// The overarm throw on the right arm: back and up behind the shoulder while winding up, over the top and forward
    /// at the release (<see cref="GrenadeThrower.ReleaseAt"/> of the movement), then down in the follow-through.
    /// </summary>
    private void Swing(float progress, Vector3 right, Vector3 up)
    {
        var fwd = Transform.Forward;
        var s = _shoulderR!.Position;
        var release = GrenadeThrower.ReleaseAt / GrenadeThrower.ThrowSeconds;
        Vector3 hand;
        if (progress < release)
        {
            var k = Smooth01(progress / release);
            hand = s + Vector3.Lerp(right * 0.15f + fwd * 0.2f, right * 0.2f - fwd * 0.3f + up * 0.3f, k);
        }
        else
        {
            var k = Smooth01((progress - release) / (1f - release));
            hand = s + Vector3.Lerp(right * 0.1f + fwd * 0.45f + up * 0.35f, right * 0.05f + fwd * 0.35f - up * 0.3f, k);
        }
        // Weight in and out at the ends of the movement, so the arm does not snap.
        var w = MathF.Min(1f, MathF.Min(progress, 1f - progress) * 8f);
        Reach(_shoulderR, _elbowR!, _handR!, hand, right * 0.6f - up * 0.8f, w);
    }

    private static float Smooth01(float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    /// <summary>
    /// Where the support hand goes: the gun's support, or during a magazine change along support → magazine well →
    /// belt pouch → magazine well → support, on the reload clip's clock (its "MagOut" and "MagIn" fall at the well).
    /// </summary>
    private Vector3 SupportTarget()
    {
        var support = _support!.Position;
        if (_magazine == null || _reloadLeft <= 0f) return support;
        var s = _reload.Length - _reloadLeft;
        var well = _magazine.Parent != null ? _magazine.Parent.TransformPoint(_magazineRest) : _magazineRest;
        var pouch = _hips!.TransformPoint(Pouch);
        if (_shells) return ShellTarget(s, support, well, pouch);
        if (s < 0.3f) return Vector3.Lerp(support, well, Ease(s / 0.3f));
        if (s < 0.45f) return well;
        if (s < 0.8f) return Vector3.Lerp(well, pouch, Ease((s - 0.45f) / 0.35f));
        if (s < 0.95f) return pouch;
        if (s < 1.17f) return Vector3.Lerp(pouch, well, Ease((s - 0.95f) / 0.22f));
        if (s < 1.2f) return well;
        return Vector3.Lerp(well, support, Ease(MathF.Min(1f, (s - 1.2f) / 0.3f)));
    }

    private static float Ease(float t) => t * t * (3f - 2f * t);

    // A pump gun's change: three trips pouch → port → pouch, each taking a shell up and pushing it in at the port.
    private const float ShellsFrom = 0.25f, ShellTrip = 0.45f, ShellUp = 0.2f, ShellHome = 0.22f;
    private const int ShellTrips = 3;

    private static bool ShellInHand(float s)
    {
        if (s < ShellsFrom) return false;
        var k = (int)((s - ShellsFrom) / ShellTrip);
        return k < ShellTrips && s - ShellsFrom - k * ShellTrip < ShellHome;
    }

    private static Vector3 ShellTarget(float s, Vector3 support, Vector3 port, Vector3 pouch)
    {
        if (s < ShellsFrom) return Vector3.Lerp(support, pouch, Ease(s / ShellsFrom));
        var k = (int)((s - ShellsFrom) / ShellTrip);
        var c = s - ShellsFrom - k * ShellTrip;
        if (k >= ShellTrips - 1 && c >= ShellHome || k >= ShellTrips)
        {
            var back = s - ShellsFrom - (ShellTrips - 1) * ShellTrip - ShellHome;
            return Vector3.Lerp(port, support, Ease(Math.Clamp(back / 0.25f, 0f, 1f)));
        }
        if (c < ShellUp) return Vector3.Lerp(pouch, port, Ease(c / ShellUp));
        if (c < ShellHome + 0.03f) return port;
        return Vector3.Lerp(port, pouch, Ease(Math.Min(1f, (c - ShellHome - 0.03f) / (ShellTrip - ShellHome - 0.03f))));
    }

    /// <summary>
    /// Two-bone reach: turns the upper arm and forearm so the hand lands on <paramref name="target"/>, the elbow bent
    /// towards <paramref name="pole"/>, by <paramref name="weight"/> from the animated pose.
    /// </summary>
    internal static void Reach(Transform shoulder, Transform elbow, Transform hand, Vector3 target, Vector3 pole, float weight)
    {
        var s = shoulder.Position;
        var upper = Vector3.Distance(s, elbow.Position);
        var lower = Vector3.Distance(elbow.Position, hand.Position);
        var toTarget = target - s;
        var d = toTarget.Length();
        if (d < 1e-4f || upper < 1e-4f || lower < 1e-4f) return;
        var dir = toTarget / d;
        d = Math.Clamp(d, MathF.Abs(upper - lower) + 1e-3f, upper + lower - 1e-3f);
        var cos = Math.Clamp((upper * upper + d * d - lower * lower) / (2f * upper * d), -1f, 1f);
        var sin = MathF.Sqrt(1f - cos * cos);
        var bend = pole - dir * Vector3.Dot(pole, dir);
        bend = bend.LengthSquared() > 1e-8f ? Vector3.Normalize(bend) : Vector3.Normalize(Vector3.Cross(dir, Vector3.UnitX) + new Vector3(0f, -1e-3f, 0f));
        var elbowAt = s + dir * (upper * cos) + bend * (upper * sin);
        Aim(shoulder, elbow.Position - s, elbowAt - s, weight);
        Aim(elbow, hand.Position - elbow.Position, target - elbow.Position, weight);
    }

    private static void Aim(Transform joint, Vector3 from, Vector3 to, float weight)
    {
        if (from.LengthSquared() < 1e-10f || to.LengthSquared() < 1e-10f) return;
        var turn = FromTo(Vector3.Normalize(from), Vector3.Normalize(to));
        if (weight < 1f) turn = Quaternion.Slerp(Quaternion.Identity, turn, weight);
        joint.Rotation = Quaternion.Normalize(turn * joint.Rotation);
    }

    private static Quaternion FromTo(Vector3 a, Vector3 b)
    {
        var dot = Math.Clamp(Vector3.Dot(a, b), -1f, 1f);
        if (dot > 0.99999f) return Quaternion.Identity;
        var axis = Vector3.Cross(a, b);
        if (axis.LengthSquared() < 1e-10f)
        {
            axis = Vector3.Cross(a, MathF.Abs(a.X) < 0.9f ? Vector3.UnitX : Vector3.UnitY);
        }
        return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.Acos(dot));
    }
}
