using Breachline.Engine;
using Breachline.Kits.FirstPerson;

namespace Breachline.Game.Hud;

/// <summary>
/// The low-health warning's look: a red glow that darkens the screen's edges and corners and leaves the middle clear,
/// pulsing like a heartbeat, deeper and quicker the closer the player is to death. The warning watcher shows and
/// hides the panel that carries it.
/// </summary>
public sealed class LowHealthVignette : Behaviour
{
    public static readonly Color Red = new(0.72f, 0.02f, 0.02f, 1f);

    public UiImage? Image { get; set; }
    public FpsPlayer? Player { get; set; }

    /// <summary>Hit points at which the glow is faintest; it deepens towards 0.</summary>
    public float From { get; set; } = WarnigController.WarningHitPoints;

    private float _phase;

    public override void OnEnable() => _phase = 0f;

    public override void LateUpdate()
    {
        if (Image == null) return;
        var hp = Player != null ? Math.Clamp(Player.HitPoints, 0f, From) : From;
        var danger = 1f - hp / MathF.Max(1f, From);
        // One beat a second when the warning starts, nearly two near death; a sharp rise and a slow fall.
        _phase += Engine.Clock.UnscaledDeltaTime * (1f + 0.8f * danger);
        var beat = _phase - MathF.Floor(_phase);
        var pulse = beat < 0.15f ? beat / 0.15f : MathF.Exp(-(beat - 0.15f) * 4f);
        var alpha = 0.45f + 0.35f * danger + 0.2f * pulse;
        Image.Color = new Color(Red.R, Red.G, Red.B, Math.Clamp(alpha, 0f, 1f));
    }

    /// <summary>Dresses the warning panel <paramref name="panel"/> (stretched over the canvas) with the glow.</summary>
    public static LowHealthVignette Dress(SceneObject panel, FpsPlayer? player)
    {
        var img = UiBuilder.Image(panel, "Vignette", Red);
        img.Sprite = HudArt.Vignette16x9;
        img.RaycastTarget = false;
        img.Object.Rect().Stretch();
        var v = panel.AddComponent<LowHealthVignette>();
        v.Image = img;
        v.Player = player;
        return v;
    }
}
