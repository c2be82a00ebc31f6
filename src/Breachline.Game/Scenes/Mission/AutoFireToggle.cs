using Breachline.Engine;
using Breachline.Game.MissionObjects;
using Breachline.Game.State;

namespace Breachline.Game.Scenes.Mission;

/// <summary>
/// The HUD's auto-fire button ("btnAutoShoot"): its label and colour show whether the gun fires by itself, and with
/// auto-fire off a hint comes up while the aim rests on an extinguisher target, since only auto-fire puts fires out.
/// Reads the process-wide flag each frame and touches the label only when it flips.
/// </summary>
public sealed class AutoFireToggle : Behaviour
{
    public const string OnLabel = "AUTO-FIRE ON";
    public const string OffLabel = "AUTO-FIRE OFF";

    public KeyActionButton? Key { get; set; }
    public UiImage? Background { get; set; }
    public Color OnColor { get; set; }
    public Color OffColor { get; set; }

    /// <summary>The label's colour on each background.</summary>
    public Color OnTextColor { get; set; }
    public Color OffTextColor { get; set; }

    /// <summary>Shown while aiming at an extinguisher target with auto-fire off.</summary>
    public SceneObject? Hint { get; set; }

    private WeaponHooks? _hooks;
    private bool _searched;
    private int _shown = -1;

    public override void OnEnable() => Show();

    public override void Update()
    {
        Show();
        if (Hint == null) return;
        if (!_searched)
        {
            _searched = true;
            _hooks = Engine.FindObjectOfType<WeaponHooks>();
        }
        var aiming = !GlobalConstant.isAutoFire && _hooks != null && Engine.Clock.FrameCount - _hooks.ExtinguisherAimFrame <= 1;
        if (Hint.ActiveSelf != aiming) Hint.SetActive(aiming);
    }

    private void Show()
    {
        var on = GlobalConstant.isAutoFire ? 1 : 0;
        if (on == _shown) return;
        _shown = on;
        if (Key != null)
        {
            Key.Label = on == 1 ? OnLabel : OffLabel;
            Key.Refresh();
        }
        if (Background != null) Background.Color = on == 1 ? OnColor : OffColor;
        if (Key?.Text is { } text) text.Color = on == 1 ? OnTextColor : OffTextColor;
    }
}
