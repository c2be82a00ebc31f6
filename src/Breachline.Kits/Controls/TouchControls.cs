using System.Numerics;
using Breachline.Engine;

namespace Breachline.Kits.Controls;

/// <summary>
/// Builds the on-screen controls panel: a walk stick, a look pad and the action buttons, each pressing the named
/// button the desktop bindings press. The panel is one object; hiding it hides (and lets go of) every control.
/// On a desktop the controls are not drawn until a touch point is seen (see <see cref="TouchControlsShow"/>); the
/// preference <see cref="ShowPreference"/> can keep them always shown or never.
/// </summary>
public static class TouchControls
{
    /// <summary>Preference key (int, a <see cref="TouchControlsShow"/>): when the on-screen controls are drawn.</summary>
    public const string ShowPreference = "TouchControls";

    /// <summary>The player's choice of when the controls are drawn; an unknown value reads as automatic.</summary>
    public static TouchControlsShow Show(GameEngine engine)
    {
        var v = engine.Prefs.GetInt(ShowPreference, (int)TouchControlsShow.Auto);
        return Enum.IsDefined((TouchControlsShow)v) ? (TouchControlsShow)v : TouchControlsShow.Auto;
    }

    /// <summary>Whether the controls are to be drawn now: always, never, or once this run has seen a touch.</summary>
    public static bool ShouldShow(GameEngine engine) => Show(engine) switch
    {
        TouchControlsShow.Always => true,
        TouchControlsShow.Never => false,
        _ => engine.Ui.TouchSeen,
    };

    /// <summary>The buttons of the stock panel: name pressed, label, anchor on the canvas, offset, size.</summary>
    public static readonly IReadOnlyList<(string Button, string Label, Vector2 Anchor, Vector2 Offset, float Size)> StockButtons =
    [
        ("Fire", "FIRE", new Vector2(1f, 1f), new Vector2(-150f, -170f), 120f),
        ("Zoom", "AIM", new Vector2(1f, 1f), new Vector2(-290f, -110f), 80f),
        ("Reload", "R", new Vector2(1f, 1f), new Vector2(-60f, -290f), 70f),
        ("Throw Grenade", "G", new Vector2(1f, 1f), new Vector2(-160f, -310f), 70f),
        ("Select Next Weapon", "NEXT", new Vector2(1f, 0f), new Vector2(-80f, 80f), 80f),
        ("Use Health", "+HP", new Vector2(0.5f, 1f), new Vector2(160f, -70f), 70f),
        ("Jump", "JUMP", new Vector2(1f, 1f), new Vector2(-50f, -60f), 70f),
        ("Crouch", "DUCK", new Vector2(1f, 1f), new Vector2(-380f, -60f), 70f),
        ("Sprint", "RUN", new Vector2(0f, 1f), new Vector2(300f, -90f), 70f),
    ];

    /// <summary>Builds the panel under <paramref name="canvas"/> (an object with a Canvas) and returns it, active.</summary>
    public static SceneObject Build(GameEngine engine, Transform canvas, string name = "control")
    {
        var panel = engine.CreateObject(name, canvas);
        panel.AddComponent<RectTransform>().Stretch();

        var look = engine.CreateObject("Look Pad", panel.Transform);
        look.AddComponent<RectTransform>().Place(new Vector2(1f, 0.5f), new Vector2(640f, 720f), Vector2.Zero);
        var lookImage = look.AddComponent<UiImage>();
        lookImage.Color = new Color(1f, 1f, 1f, 0f);
        look.AddComponent<TouchLookPad>();
        look.AddComponent<TouchOnlyWidget>();

        var stickBase = engine.CreateObject("Move Stick", panel.Transform);
        stickBase.AddComponent<RectTransform>().Place(new Vector2(0f, 1f), new Vector2(200f, 200f), new Vector2(60f, -60f));
        stickBase.AddComponent<UiImage>().Color = new Color(1f, 1f, 1f, 0.18f);
        var stick = stickBase.AddComponent<TouchStick>();
        var knob = engine.CreateObject("Knob", stickBase.Transform);
        var knobRect = knob.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), new Vector2(80f, 80f), Vector2.Zero, new Vector2(0.5f, 0.5f));
        var knobImage = knob.AddComponent<UiImage>();
        knobImage.Color = new Color(1f, 1f, 1f, 0.45f);
        knobImage.RaycastTarget = false;
        stick.Knob = knobRect;
        stickBase.AddComponent<TouchOnlyWidget>();

        for (var i = 0; i < StockButtons.Count; i++)
        {
            var b = StockButtons[i];
            AddButton(engine, panel.Transform, b.Button, b.Label, b.Anchor, b.Offset, b.Size);
        }
        return panel;
    }

    /// <summary>One round-ish button that holds <paramref name="button"/> while pressed.</summary>
    public static TouchButton AddButton(GameEngine engine, Transform panel, string button, string label, Vector2 anchor, Vector2 offset, float size)
    {
        var o = engine.CreateObject(button, panel);
        o.AddComponent<RectTransform>().Place(anchor, new Vector2(size, size), offset);
        o.AddComponent<UiImage>().Color = new Color(0.1f, 0.1f, 0.1f, 0.45f);
        var tb = o.AddComponent<TouchButton>();
        tb.Button = button;
        var text = engine.CreateObject("Label", o.Transform);
        text.AddComponent<RectTransform>().Stretch();
        var t = text.AddComponent<UiText>();
        t.Text = label;
        t.FontSize = size * 0.28f;
        t.Alignment = UiTextAlignment.MiddleCenter;
        t.Color = new Color(1f, 1f, 1f, 0.9f);
        o.AddComponent<TouchOnlyWidget>();
        return tb;
    }
}
