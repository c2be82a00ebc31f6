using System.Numerics;
using Breachline.Engine;

namespace Breachline.Game.Hud;

/// <summary>
/// The damage arrow: a red chevron out from the crosshair on a holder at the screen's centre. The indicator turns the
/// holder, so the chevron swings round the crosshair towards whoever fired; it is bright at the hit and fades out
/// over the two seconds the indicator shows it.
/// </summary>
public sealed class DamageChevron : Behaviour
{
    public static readonly Color Red = new(1f, 0.16f, 0.1f, 0.95f);

    public IndicatorDamage? Indicator { get; set; }
    public UiImage? Image { get; set; }

    /// <summary>Seconds at full strength after a hit, then the fade to nothing by <see cref="FadeEnd"/>.</summary>
    public float Hold { get; set; } = 0.35f;
    public float FadeEnd { get; set; } = 2f;

    public override void LateUpdate()
    {
        if (Indicator == null || Image == null) return;
        var age = (float)(Engine.Clock.TimeAsDouble - Indicator.LastHitTime);
        var t = Math.Clamp((age - Hold) / MathF.Max(0.01f, FadeEnd - Hold), 0f, 1f);
        var a = 1f - t * t * (3f - 2f * t);
        var c = Red;
        Image.Color = new Color(c.R, c.G, c.B, c.A * a);
        // A hit lands with a small punch outwards that settles in a tenth of a second.
        var punch = MathF.Max(0f, 1f - age / 0.12f);
        Image.Object.Rect().AnchoredPosition = new Vector2(0f, -(Radius + 10f * punch));
    }

    /// <summary>Canvas units from the crosshair to the chevron's middle.</summary>
    public float Radius { get; set; } = 120f;

    /// <summary>
    /// Builds the holder "DamageIndicator" under <paramref name="parent"/>, hidden, with its chevron; give its rect to
    /// <see cref="IndicatorDamage.indicator"/> and then call <see cref="Connect"/>.
    /// </summary>
    public static DamageChevron Build(SceneObject parent, float radius = 120f)
    {
        var centre = new Vector2(0.5f, 0.5f);
        var holder = UiBuilder.Node(parent, "DamageIndicator");
        holder.Rect().Place(centre, new Vector2(10f, 10f), Vector2.Zero, centre);
        var img = UiBuilder.Image(holder, "Chevron", Red);
        img.Sprite = HudArt.ChevronUp;
        img.RaycastTarget = false;
        img.Object.Rect().Place(centre, new Vector2(84f, 42f), new Vector2(0f, -radius), centre);
        var chevron = holder.AddComponent<DamageChevron>();
        chevron.Image = img;
        chevron.Radius = radius;
        holder.SetActive(false);
        return chevron;
    }

    public void Connect(IndicatorDamage indicator)
    {
        Indicator = indicator;
        indicator.indicator = Object.Rect();
    }
}
