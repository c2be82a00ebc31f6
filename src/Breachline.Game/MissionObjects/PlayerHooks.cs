using Breachline.Engine;
using Breachline.Game.State;
using Breachline.Kits.Combat;
using Breachline.Kits.FirstPerson;

namespace Breachline.Game.MissionObjects;

/// <summary>
/// The game's behaviour inside the player's kit components: the damage indicator and the near-death signal on
/// damage, the zoom tutorial step, the health-kit button of the input reader, and the sensitivity setting of the
/// look controller. Added to the player object by <see cref="CombatHooks.AttachPlayer"/>.
/// </summary>
public sealed class PlayerHooks : Behaviour
{
    /// <summary>Hit points at or below which every hit raises the near-death signal.</summary>
    public const float NearToDieHitPoints = 30f;

    public const string UseHealthButton = "Use Health";

    private IDamageIndicator? _indicator;

    public FpsPlayer? player;
    public FpsInput? input;
    public FpsLook? look;

    /// <summary>The health-kit button went down this frame (read by the mission controller and the tutorial).</summary>
    public bool healthKitUse;

    /// <summary>Subscribes to the kit's events; call once, before the kit components start.</summary>
    public void Attach(FpsPlayer? playerHealth, FpsInput? reader, FpsLook? lookController)
    {
        Detach();
        player = playerHealth;
        input = reader;
        look = lookController;
        if (player != null)
        {
            player.Damaging += OnDamaging;
            player.Damaged += OnDamaged;
            player.ZoomedIn += OnZoomedIn;
        }
        if (input != null) input.Reading += OnReading;
        if (look != null) look.Refreshing += OnLookRefreshing;
    }

    private void Detach()
    {
        if (player != null)
        {
            player.Damaging -= OnDamaging;
            player.Damaged -= OnDamaged;
            player.ZoomedIn -= OnZoomedIn;
        }
        if (input != null) input.Reading -= OnReading;
        if (look != null) look.Refreshing -= OnLookRefreshing;
    }

    public override void OnDestroy() => Detach();

    private void OnDamaging(FpsPlayer p, DamageInfo info)
    {
        // A mission scene without an indicator simply shows no arrow.
        Indicator()?.indicatorArrow(info.Attacker);
    }

    private IDamageIndicator? Indicator()
    {
        if (_indicator is Component c && Alive(c)) return _indicator;
        _indicator = Engine.FindObjectOfType<IDamageIndicator>();
        return _indicator;
    }

    private void OnDamaged(FpsPlayer p, DamageInfo info)
    {
        if (p.HitPoints <= NearToDieHitPoints) GlobalConstant.isNearToDie = true;
    }

    private void OnZoomedIn(FpsPlayer p)
    {
        if (GlobalConstant.tutorail) GlobalConstant.tutorailPannelIndex = 5;
        Log.Info("ZoomPress");
    }

    private void OnReading(FpsInput reader)
    {
        // On the touch path the latch of the mission controller is re-armed one frame after the press.
        if (reader.Control == Control.Mobile && healthKitUse) MissionSignals.healthUse = false;
        healthKitUse = reader.Buttons.GetButtonDown(UseHealthButton);
    }

    private void OnLookRefreshing(FpsLook l) => l.Sensitivity = GlobalConstant.senstivity;
}
