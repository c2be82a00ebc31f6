using System.Numerics;
using Breachline.Engine;
using Breachline.Game.Frontend;
using Breachline.Game.Ui;
using Breachline.Kits.Localisation;

namespace Breachline.Game.Hud;

/// <summary>
/// The words of a spoken line at the bottom of the screen while it is heard, in the interface language, when the
/// player keeps captions on. Timed in real time, so a paused game's caption still goes.
/// </summary>
public sealed class CaptionBar : Behaviour
{
    /// <summary>How long a caption stays after its line has been spoken.</summary>
    public const float Linger = 0.8f;

    public SceneObject? box;
    public UiText? text;

    private float _hideAt;

    /// <summary>Shows <paramref name="englishLine"/> (translated) for <paramref name="seconds"/> and a moment more.</summary>
    public void Show(string englishLine, float seconds)
    {
        if (box == null || text == null || !Captions.On(Engine)) return;
        text.Text = Localiser.For(Engine).Translate(englishLine);
        _hideAt = Engine.Clock.UnscaledTime + MathF.Max(0f, seconds) + Linger;
        box.SetActive(true);
    }

    /// <summary>Takes the caption down at once (its line was cut short).</summary>
    public void Hide() => box?.SetActive(false);

    public override void Update()
    {
        if (box != null && box.ActiveSelf && Engine.Clock.UnscaledTime >= _hideAt) box.SetActive(false);
    }

    /// <summary>A caption strip low in the middle of <paramref name="canvas"/>, hidden until a line is spoken.</summary>
    public static CaptionBar Build(SceneObject canvas)
    {
        var chip = UiKit.Chip(canvas, "captionBar", Anchor.Bottom, new Vector2(760f, 64f), new Vector2(0f, -96f), new Color(0f, 0f, 0f, 0.72f));
        var text = UiKit.Label(chip.Object, "captionText", "", UiStyle.Body.Sized(22f), left: 16f, right: 16f);
        var bar = canvas.AddComponent<CaptionBar>();
        bar.box = chip.Object;
        bar.text = text;
        chip.Object.SetActive(false);
        return bar;
    }
}
