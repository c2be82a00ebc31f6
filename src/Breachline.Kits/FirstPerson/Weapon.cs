using System.Numerics;
using Breachline.Engine;
using Breachline.Kits.Combat;
using Breachline.Kits.Sound;

namespace Breachline.Kits.FirstPerson;

/// <summary>
/// One weapon slot: its ammunition, firing (hitscan from the camera), reloading and, for the grenade slot, the
/// release of an off-hand throw. It lives on its view model, a child of the camera, which is active only while
/// the weapon is held; so only the held weapon updates.
/// </summary>
public sealed class Weapon : Behaviour
{
    private double _lastShot = double.NegativeInfinity;
    private float _reloadLeft;
    private bool _reloadQueued;
    private float _flashLeft;
    private float _recoil;
    private float _throwReturnLeft = -1f;
    private AudioClip? _report;
    private AudioClip? _reloadSound;

    public WeaponData Data { get; internal set; } = WeaponData.Unarmed;
    public WeaponSet Set { get; internal set; } = null!;

    /// <summary>Position in the set's slot list.</summary>
    public int Slot { get; internal set; }

    /// <summary>The player has this weapon (the next weapon button skips weapons not owned).</summary>
    public bool Owned { get; set; } = true;

    public int Magazine { get; set; }
    public int Reserve { get; set; }

    /// <summary>Rounds in the magazine and in reserve together.</summary>
    public int TotalAmmo => Magazine + Reserve;

    public bool IsReloading => _reloadLeft > 0f;

    /// <summary>Seconds of reload left.</summary>
    public float ReloadRemaining => _reloadLeft;

    /// <summary>The view-model part at the muzzle; tracers start here and the flash shows here.</summary>
    public Transform? Muzzle { get; set; }

    /// <summary>Shown for a few hundredths of a second after each shot.</summary>
    public SceneObject? MuzzleFlash { get; set; }

    /// <summary>Resting pose of the view model under the camera.</summary>
    public Vector3 RestPosition { get; set; } = new(0.16f, -0.16f, 0.42f);

    /// <summary>In each frame the weapon updates (time running, armed, player alive), after the kit's own input.</summary>
    public event Action<Weapon>? Aiming;

    /// <summary>Just before a reload starts: one the player asked for, or the one an empty magazine queued.</summary>
    public event Action<Weapon>? ReloadStarting;

    /// <summary>
    /// The reload that is starting (or last started) was asked for with the reload input, not queued by a shot at an
    /// empty magazine.
    /// </summary>
    public bool ReloadAsked { get; private set; }

    /// <summary>A shot left the barrel (after the ammunition was taken).</summary>
    public event Action<Weapon>? Fired;

    /// <summary>The grenade slot: the held throw button was let go and the grenade leaves the hand.</summary>
    public event Action<Weapon>? GrenadeReleased;

    /// <summary>Where the aim ray starts: the main camera.</summary>
    public Vector3 AimOrigin => Set.Camera != null ? Set.Camera.Transform.Position : Transform.Position;

    /// <summary>Where the weapon looks: the camera's forward.</summary>
    public Vector3 AimDirection => Set.Camera != null ? Set.Camera.Transform.Forward : Transform.Forward;

    /// <summary>Fills the magazine and the reserve.</summary>
    public void Refill()
    {
        Magazine = Data.MagazineSize;
        Reserve = Data.ReserveMax;
    }

    public override void OnEnable()
    {
        _flashLeft = 0f;
        if (MuzzleFlash != null) MuzzleFlash.SetActive(false);
    }

    public override void OnDisable()
    {
        // Putting a gun away mid-reload cancels the reload; the rounds stay where they were, and the hands stop
        // working the gun, so its sound stops too.
        if (IsReloading && _reloadSound != null) Set?.Audio?.Stop(_reloadSound);
        _reloadLeft = 0f;
        _reloadQueued = false;
    }

    public override void Update()
    {
        var clock = Engine.Clock;
        if (_flashLeft > 0f)
        {
            _flashLeft -= clock.DeltaTime;
            if (_flashLeft <= 0f && MuzzleFlash != null) MuzzleFlash.SetActive(false);
        }
        if (_throwReturnLeft >= 0f)
        {
            _throwReturnLeft -= clock.DeltaTime;
            if (_throwReturnLeft < 0f) Set.FinishOffHandThrow();
        }
        if (IsReloading)
        {
            _reloadLeft -= clock.DeltaTime;
            if (_reloadLeft <= 0f) FinishReload();
        }
        var player = Set.Player;
        if (clock.TimeScale <= 0f || Data.Kind == WeaponKind.Unarmed || (player != null && player.HitPoints <= 0f)) return;
        var input = Set.Input;
        input?.Poll();

        if (Data.Kind == WeaponKind.Gun && input != null)
        {
            if (Data.Automatic ? input.FireHeld : input.FireDown) Fire();
            if ((input.ReloadDown || _reloadQueued) && CanStartReload(input.FireHeld))
            {
                _reloadQueued = false;
                ReloadAsked = input.ReloadDown;
                ReloadStarting?.Invoke(this);
                _reloadLeft = Math.Max(0.01f, Data.ReloadTime);
                _reloadSound ??= GunSounds.Reload(Data);
                Set.Audio?.PlayOneShot(_reloadSound, 0.8f);
            }
        }

        Aiming?.Invoke(this);

        if (Data.Kind == WeaponKind.Grenade && Set.GrenadePulled && Set.HeldSlot == Slot && !Set.IsSwitching
            && !(input?.GrenadeHeld ?? false))
        {
            Set.GrenadePulled = false;
            GrenadeReleased?.Invoke(this);
            Throw();
        }
    }

    /// <summary>
    /// The kit's reload rule: not already reloading, rounds in reserve, a gun, a magazine not full, the fire interval
    /// passed since the last shot and fire not held.
    /// </summary>
    public bool CanStartReload(bool fireHeld) =>
        !IsReloading && Reserve >= 1 && Data.Kind == WeaponKind.Gun && Magazine < Data.MagazineSize
        && Engine.Clock.TimeAsDouble - _lastShot >= Data.FireInterval && !fireHeld && !Set.IsSwitching;

    private void FinishReload()
    {
        _reloadLeft = 0f;
        var take = Math.Min(Data.MagazineSize - Magazine, Reserve);
        if (take <= 0) return;
        Magazine += take;
        Reserve -= take;
    }

    /// <summary>
    /// The fire routine: one shot if the kit's rules allow it (a gun, owned, not reloading or switching, the fire
    /// interval passed, a round in the magazine, a living player). An empty magazine clicks and asks for a reload.
    /// True if it fired.
    /// </summary>
    public bool Fire()
    {
        if (Data.Kind != WeaponKind.Gun || !Owned || IsReloading || Set.IsSwitching || !IsActiveAndEnabled) return false;
        if (Set.Player is { IsDead: true }) return false;
        var now = Engine.Clock.TimeAsDouble;
        if (now - _lastShot < Data.FireInterval - 1e-6) return false;
        _lastShot = now;
        if (Magazine < 1)
        {
            Set.Audio?.PlayOneShot(KitSounds.DryClick, 0.6f);
            if (Reserve > 0) _reloadQueued = true;
            return false;
        }
        Magazine--;
        var origin = AimOrigin;
        var forward = AimDirection;
        var zoomed = Set.Player?.IsZoomed ?? false;
        var spread = zoomed ? Data.ZoomSpread : Data.Spread;
        var muzzle = Muzzle != null ? Muzzle.Position : origin;
        Set.BeginShot();
        for (var p = 0; p < Math.Max(1, Data.Pellets); p++)
        {
            var dir = Scatter(forward, spread);
            Shots.Fire(Engine, Set, origin, dir, muzzle, Data);
        }
        Set.EndShot();
        _recoil = 1f;
        _flashLeft = 0.05f;
        if (MuzzleFlash != null) MuzzleFlash.SetActive(true);
        Set.Look?.Kick(Data.Kick * (zoomed ? 0.5f : 1f), Engine.Rng.Range(-0.25f, 0.25f) * Data.Kick);
        _report ??= GunSounds.Report(Data);
        Set.Audio?.PlayOneShot(_report, 1f);
        Fired?.Invoke(this);
        return true;
    }

    private Vector3 Scatter(Vector3 forward, float degrees)
    {
        if (degrees <= 0f) return forward;
        // A random point in a disc of the cone's radius at unit distance: spread stays inside the cone.
        var disc = Engine.Rng.InsideUnitCircle() * MathF.Tan(degrees * MathUtil.Deg2Rad);
        var up = MathF.Abs(forward.Y) > 0.99f ? Vector3.UnitX : Vector3.UnitY;
        var right = Vector3.Normalize(Vector3.Cross(up, forward));
        var realUp = Vector3.Cross(forward, right);
        return Vector3.Normalize(forward + right * disc.X + realUp * disc.Y);
    }

    private void Throw()
    {
        if (TotalAmmo < 1) { _throwReturnLeft = 0.05f; return; }
        if (Magazine > 0) Magazine--; else Reserve--;
        if (Magazine < Data.MagazineSize && Reserve > 0) { Reserve--; Magazine++; }
        var cam = Set.Camera != null ? Set.Camera.Transform : Transform;
        var start = cam.Position + cam.Forward * 0.6f + cam.Right * 0.15f - cam.Up * 0.1f;
        var velocity = cam.Forward * Data.ThrowSpeed + Vector3.UnitY * (Data.ThrowSpeed * 0.25f);
        ThrownGrenade.Launch(Engine, Set, Data, start, velocity);
        _throwReturnLeft = 0.35f;
    }

    /// <summary>How far the gun has come up to the eye: 0 at the hip, 1 with its sights on the eye's line.</summary>
    public float AimBlend => _aim;

    /// <summary>Seconds to bring the sights to the eye, and to lower them again.</summary>
    public float AimTime { get; set; } = 0.14f;

    private float _aim;

    public override void LateUpdate()
    {
        var dt = Engine.Clock.DeltaTime;
        _recoil = MathF.Max(0f, _recoil - dt * 12f);
        var aimed = (Set.Player?.IsZoomed ?? false) && Data.Kind == WeaponKind.Gun && !IsReloading;
        _aim = MathUtil.MoveTowards(_aim, aimed ? 1f : 0f, dt / MathF.Max(0.01f, AimTime));
        var lowered = Set.SwitchLowered01;
        var reloadDip = 0f;
        if (IsReloading && Data.ReloadTime > 0f)
        {
            var t = 1f - _reloadLeft / Data.ReloadTime;
            reloadDip = MathF.Sin(Math.Clamp(t, 0f, 1f) * MathF.PI);
        }
        // Eased so the gun settles on the sights instead of sliding at one speed.
        var a = _aim * _aim * (3f - 2f * _aim);
        var rest = Vector3.Lerp(RestPosition, Data.SightOffset, a);
        // Aimed, the kick pushes straight back along the sight line and hardly tips the muzzle.
        var kickTilt = 5f * _recoil * (1f - 0.7f * a);
        var pos = rest + new Vector3(0f, -0.3f * lowered - 0.1f * reloadDip, -0.05f * _recoil);
        Transform.LocalPosition = pos;
        Transform.LocalRotation = MathUtil.Euler(30f * lowered + 20f * reloadDip - kickTilt, 0f, 25f * reloadDip);
    }
}
