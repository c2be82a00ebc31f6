using Breachline.Engine;

namespace Breachline.Game.Scenes.Mission;

/// <summary>A button that reports its press and its release (the hold-to-arm charge button), by the pointer or by a
/// key (<see cref="KeyActionButton"/>).</summary>
public sealed class HoldButton : Behaviour
{
    public Action? Pressed { get; set; }
    public Action? Released { get; set; }

    public bool IsHeld { get; private set; }

    public override void OnPointerDown(PointerEvent e)
    {
        if (e.Button != 0 || IsHeld) return;
        IsHeld = true;
        Pressed?.Invoke();
    }

    public override void OnPointerUp(PointerEvent e)
    {
        if (e.Button != 0) return;
        Let();
    }

    /// <summary>The button's key went down: the same as a press on it.</summary>
    public void KeyDown()
    {
        if (IsHeld) return;
        IsHeld = true;
        Pressed?.Invoke();
    }

    /// <summary>The button's key came up.</summary>
    public void KeyUp() => Let();

    // Hidden while held (the arming finished): the hold ends with it.
    public override void OnDisable() => Let();

    private void Let()
    {
        if (!IsHeld) return;
        IsHeld = false;
        Released?.Invoke();
    }
}
