using Breachline.Engine;

namespace Breachline.Kits.Controls;

/// <summary>
/// An on-screen button that holds a named input button while pressed (by a finger or the mouse), beside whatever
/// the keyboard and pad bindings hold. Hiding the button lets go of it, so a hidden panel never leaves fire held.
/// </summary>
public sealed class TouchButton : Behaviour
{
    private string _source = "";

    /// <summary>The named button it presses ("Fire", "Use Health", ...).</summary>
    public string Button { get; set; } = "";

    /// <summary>Each press toggles the hold instead of following the finger (a crouch or sprint switch).</summary>
    public bool Toggle { get; set; }

    public bool IsHeld { get; private set; }

    public override void Awake() => _source = "touch:" + Object.Name + "#" + GetHashCode();

    public override void OnPointerDown(PointerEvent e)
    {
        if (e.Button != 0 || Button.Length == 0) return;
        Set(Toggle ? !IsHeld : true);
    }

    public override void OnPointerUp(PointerEvent e)
    {
        if (e.Button != 0 || Toggle) return;
        Set(false);
    }

    public override void OnDisable() => Set(false);

    private void Set(bool held)
    {
        if (held == IsHeld || Button.Length == 0) return;
        IsHeld = held;
        Engine.Input.SetButton(Button, held, _source);
    }
}
