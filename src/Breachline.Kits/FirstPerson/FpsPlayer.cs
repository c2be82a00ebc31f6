using Breachline.Engine;
using Breachline.Kits.Combat;

namespace Breachline.Kits.FirstPerson;

/// <summary>
/// The player's health component: hit points with a maximum, damage (with the attacker and a melee flag), healing,
/// the zoomed aim (the main camera's field of view) and two health displays, a bar and a number.
/// </summary>
public sealed class FpsPlayer : Behaviour, IDamageable
{
    private int _shownHitPoints = int.MinValue;
    private bool _deadHandled;

    public float MaxHitPoints { get; set; } = 100f;

    /// <summary>Below 1 the player is dead.</summary>
    public float HitPoints { get; set; } = 100f;

    /// <summary>Damage is reported (events, indicator) but takes nothing off.</summary>
    public bool Invulnerable { get; set; }

    public bool IsDead => HitPoints < 1f;

    bool IDamageable.IsDown => IsDead;
    bool IDamageable.IsFighter => true;

    public FpsInput? Input { get; set; }
    public Camera? Camera { get; set; }
    public WeaponSet? Weapons { get; set; }

    /// <summary>The health bar: its maximum is the maximum hit points, its value the rounded hit points.</summary>
    public UiSlider? HealthBar { get; set; }

    /// <summary>The health number.</summary>
    public UiText? HealthText { get; set; }

    /// <summary>Field of view when not zoomed.</summary>
    public float NormalFov { get; set; } = 65f;

    /// <summary>Field of view while zoomed when the held weapon has none of its own.</summary>
    public float DefaultZoomFov { get; set; } = 45f;

    /// <summary>Degrees of field of view per second the camera moves towards its target.</summary>
    public float FovSpeed { get; set; } = 240f;

    /// <summary>Zoom while the button is held (desktop); otherwise each press toggles (touch).</summary>
    public bool HoldToZoom { get; set; } = true;

    public bool IsZoomed { get; private set; }

    /// <summary>Before any damage is taken off a living player (hit points 1 or more on entry).</summary>
    public event Action<FpsPlayer, DamageInfo>? Damaging;

    /// <summary>After the damage has been taken off (or not, when invulnerable).</summary>
    public event Action<FpsPlayer, DamageInfo>? Damaged;

    /// <summary>Once, when the hit points first fall below 1.</summary>
    public event Action<FpsPlayer>? Died;

    /// <summary>Each time the aim switches into zoomed mode.</summary>
    public event Action<FpsPlayer>? ZoomedIn;

    public event Action<FpsPlayer>? ZoomedOut;

    /// <summary>After a heal took effect, with the amount asked for.</summary>
    public event Action<FpsPlayer, float>? Healed;

    public override void Start()
    {
        if (HealthBar != null)
        {
            HealthBar.Min = 0f;
            HealthBar.Max = MaxHitPoints;
        }
        RefreshDisplays();
        if (Camera != null) Camera.FieldOfView = NormalFov;
    }

    public void ApplyDamage(DamageInfo info) => Damage(info);

    /// <summary>The kit's damage operation: amount, who did it (may be null) and whether it was a melee strike.</summary>
    public void ApplyDamage(float damage, Transform? attacker, bool melee) =>
        Damage(new DamageInfo(damage, attacker) { IsMelee = melee });

    private void Damage(DamageInfo info)
    {
        // A dead player takes no more hits: nothing is reported and nothing changes.
        if (IsDead) return;
        Damaging?.Invoke(this, info);
        if (!Invulnerable && info.Amount > 0f && float.IsFinite(info.Amount))
        {
            HitPoints -= info.Amount;
            RefreshDisplays();
        }
        Damaged?.Invoke(this, info);
        if (IsDead && !_deadHandled)
        {
            _deadHandled = true;
            if (IsZoomed) SetZoom(false);
            if (Input != null) Input.InputEnabled = false;
            Died?.Invoke(this);
        }
    }

    /// <summary>
    /// Adds <paramref name="amount"/> up to the maximum and refreshes the displays; does nothing while dead.
    /// <paramref name="hungerOrThirst"/> marks a survival-stat refill, which is silent (no heal event).
    /// </summary>
    public void Heal(float amount, bool hungerOrThirst)
    {
        if (IsDead || !(amount > 0f) || !float.IsFinite(amount)) return;
        HitPoints = MathF.Min(HitPoints + amount, MaxHitPoints);
        RefreshDisplays();
        if (!hungerOrThirst) Healed?.Invoke(this, amount);
    }

    /// <summary>
    /// Shows the rounded hit points on the bar and the number (never below 0: the killing blow may overshoot, the
    /// player should not read "-5"); the text is rebuilt only when it changes.
    /// </summary>
    public void RefreshDisplays()
    {
        var rounded = Math.Max(0, (int)MathF.Round(HitPoints, MidpointRounding.AwayFromZero));
        if (HealthBar != null) HealthBar.Value = rounded;
        if (HealthText != null && rounded != _shownHitPoints) HealthText.Text = rounded.ToString(System.Globalization.CultureInfo.InvariantCulture);
        _shownHitPoints = rounded;
    }

    public void ZoomIn() => SetZoom(true);

    public void ZoomOut() => SetZoom(false);

    private void SetZoom(bool on)
    {
        if (on == IsZoomed) return;
        if (on && IsDead) return;
        IsZoomed = on;
        if (on) ZoomedIn?.Invoke(this); else ZoomedOut?.Invoke(this);
    }

    public override void Update()
    {
        var clock = Engine.Clock;
        if (Input != null && clock.TimeScale > 0f && !IsDead)
        {
            Input.Poll();
            var canZoom = Weapons?.Held is { Data.Kind: WeaponKind.Gun } && Weapons.IsSwitching == false;
            if (HoldToZoom)
            {
                if (Input.ZoomHeld && canZoom) ZoomIn();
                else if (!Input.ZoomHeld || !canZoom) ZoomOut();
            }
            else
            {
                if (Input.ZoomDown && canZoom) SetZoom(!IsZoomed);
                else if (!canZoom) ZoomOut();
            }
        }
        if (Camera != null)
        {
            var target = IsZoomed ? (Weapons?.Held?.Data.ZoomFov ?? DefaultZoomFov) : NormalFov;
            Camera.FieldOfView = MathUtil.MoveTowards(Camera.FieldOfView, target, FovSpeed * clock.UnscaledDeltaTime);
        }
    }
}
