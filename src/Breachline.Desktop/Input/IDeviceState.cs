using System.Numerics;

namespace Breachline.Desktop.Input;

/// <summary>A key or button this frame: held now, went down since the last frame, came up since the last frame.</summary>
public readonly record struct ButtonSample(bool Down, bool Pressed, bool Released)
{
    public static readonly ButtonSample Up = default;
    public static readonly ButtonSample Held = new(true, false, false);
}

/// <summary>Raw pad axes as the window library reports them: sticks −1..1 with y down, triggers −1 (rest) .. 1.</summary>
public enum PadAxis { LeftX, LeftY, RightX, RightY, LeftTrigger, RightTrigger }

/// <summary>
/// What the devices say this frame, read once per frame by <see cref="DeviceFeed"/>. The window's version reads
/// Raylib; tests give their own.
/// </summary>
public interface IDeviceState
{
    bool Focused { get; }

    /// <summary>Keys by index, named with the engine's device-input names ("W", "Space", "Escape").</summary>
    int KeyCount { get; }

    string KeyName(int index);

    ButtonSample Key(int index);

    /// <summary>Mouse button 0 (left), 1 (right), 2 (middle).</summary>
    ButtonSample MouseButton(int button);

    /// <summary>The cursor in render pixels (origin top-left).</summary>
    Vector2 MousePosition { get; }

    bool MouseInWindow { get; }

    /// <summary>Mouse movement since the last frame in counts (raw, unaccelerated while the cursor is captured).</summary>
    Vector2 MouseDelta { get; }

    /// <summary>Wheel notches since the last frame, positive away from the player.</summary>
    float Wheel { get; }

    bool PadConnected { get; }

    /// <summary>Pad buttons by index, named with the engine's names ("Pad.A", "Pad.Start").</summary>
    int PadButtonCount { get; }

    string PadButtonName(int index);

    ButtonSample PadButton(int index);

    float PadAxisValue(PadAxis axis);

    int TouchCount { get; }

    int TouchId(int index);

    /// <summary>A touch point in render pixels.</summary>
    Vector2 TouchPosition(int index);
}
