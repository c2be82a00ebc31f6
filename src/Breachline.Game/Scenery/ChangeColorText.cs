using Breachline.Engine;

namespace Breachline.Game.Scenery;

/// <summary>Shows a text in black while the pointer is over this object and in grey once it leaves.</summary>
public sealed class ChangeColorText : Behaviour
{
    public static readonly Color Hovered = new(0f, 0f, 0f, 1f);
    public static readonly Color Left = new(0.5f, 0.5f, 0.5f, 1f);

    public UiText? t;

    private bool _over;

    public override void OnPointerEnter(PointerEvent e) => _over = true;

    public override void OnPointerExit(PointerEvent e)
    {
        _over = false;
        if (t != null) t.Color = Left;
    }

    public override void Update()
    {
        if (_over && t != null) t.Color = Hovered;
    }

    // The pointer cannot leave an object that is switched off, so forget it was over.
    public override void OnDisable() => _over = false;
}
