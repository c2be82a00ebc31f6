namespace Breachline.Engine.Input;

/// <summary>Bindings are grouped by when they matter; two names on one device input conflict only within one context.</summary>
public enum InputContext { Gameplay, Menu }

/// <summary>
/// One device input feeding one name.
/// <list type="bullet">
/// <item>A key or button onto a button name: the name is held while the key is.</item>
/// <item>A key onto an axis (<see cref="IsAxis"/>): the axis reads <see cref="Scale"/> while the key is held
/// (W gives Vertical +1, S gives −1).</item>
/// <item>A stick or trigger onto an axis: its value past the dead zone, times <see cref="Scale"/>.</item>
/// <item>A stick or trigger onto a button: held while the value, signed by <see cref="Scale"/>, is at least 0.5.</item>
/// <item>Mouse motion ("MouseX", "MouseY") or the wheel ("MouseWheel") onto an axis: counts × <see cref="Scale"/> for that frame.</item>
/// </list>
/// </summary>
public sealed record InputBinding
{
    public InputBinding(string device, string name, bool isAxis = false, float scale = 1f, InputContext context = InputContext.Gameplay)
    {
        Device = device;
        Name = name;
        IsAxis = isAxis;
        Scale = scale;
        Context = context;
    }

    /// <summary>Device input, one of <see cref="DeviceInputs"/>' names ("W", "Mouse0", "Pad.A", "Pad.LeftX", "MouseX").</summary>
    public string Device { get; init; }

    /// <summary>The button or axis name it feeds ("Jump", "Horizontal").</summary>
    public string Name { get; init; }

    public bool IsAxis { get; init; }

    public float Scale { get; init; } = 1f;

    /// <summary>Flips an axis (or the direction a stick must be pushed to hold a button).</summary>
    public bool Invert { get; init; }

    /// <summary>Stick dead zone 0..1; null uses the table's <see cref="InputSettings.GamepadDeadZone"/>.</summary>
    public float? DeadZone { get; init; }

    public InputContext Context { get; init; } = InputContext.Gameplay;
}

/// <summary>Two different names on one device input in one context.</summary>
public readonly record struct InputConflict(string Device, InputContext Context, string FirstName, string SecondName);

/// <summary>Player settings stored with the bindings.</summary>
public sealed class InputSettings
{
    /// <summary>Multiplies mouse motion.</summary>
    public float MouseSensitivity { get; set; } = 1f;

    /// <summary>Moving the mouse up looks down.</summary>
    public bool InvertMouseY { get; set; }

    /// <summary>Default stick dead zone, 0..1.</summary>
    public float GamepadDeadZone { get; set; } = 0.2f;

    /// <summary>Multiplies gamepad look ("Look X"/"Look Y").</summary>
    public float GamepadLookSensitivity { get; set; } = 1f;

    /// <summary>Gamepad look goes up when the stick is pulled down.</summary>
    public bool InvertGamepadY { get; set; }

    public InputSettings Clone() => (InputSettings)MemberwiseClone();
}

/// <summary>
/// Our own host-independent names of device inputs; the desktop host maps its keys onto them.
/// Keys: letters "A".."Z", digits "0".."9", "F1".."F12", and the names below.
/// Gamepad sticks read right and up as positive; triggers read 0..1.
/// </summary>
public static class DeviceInputs
{
    public const string Space = "Space";
    public const string Enter = "Enter";
    public const string KeypadEnter = "KeypadEnter";
    public const string Escape = "Escape";
    public const string Tab = "Tab";
    public const string Backspace = "Backspace";
    public const string LeftShift = "LeftShift";
    public const string RightShift = "RightShift";
    public const string LeftControl = "LeftControl";
    public const string RightControl = "RightControl";
    public const string LeftAlt = "LeftAlt";
    public const string RightAlt = "RightAlt";
    public const string Up = "Up";
    public const string Down = "Down";
    public const string Left = "Left";
    public const string Right = "Right";

    public const string Mouse0 = "Mouse0";
    public const string Mouse1 = "Mouse1";
    public const string Mouse2 = "Mouse2";
    public const string MouseX = "MouseX";
    public const string MouseY = "MouseY";
    public const string MouseWheel = "MouseWheel";
    /// <summary>One wheel notch away from / towards the player, as a tap (for button bindings).</summary>
    public const string MouseWheelUp = "MouseWheelUp";
    public const string MouseWheelDown = "MouseWheelDown";

    public const string PadA = "Pad.A";
    public const string PadB = "Pad.B";
    public const string PadX = "Pad.X";
    public const string PadY = "Pad.Y";
    public const string PadLB = "Pad.LB";
    public const string PadRB = "Pad.RB";
    public const string PadBack = "Pad.Back";
    public const string PadStart = "Pad.Start";
    public const string PadLeftStick = "Pad.LeftStick";
    public const string PadRightStick = "Pad.RightStick";
    public const string PadDpadUp = "Pad.DpadUp";
    public const string PadDpadDown = "Pad.DpadDown";
    public const string PadDpadLeft = "Pad.DpadLeft";
    public const string PadDpadRight = "Pad.DpadRight";
    public const string PadLeftX = "Pad.LeftX";
    public const string PadLeftY = "Pad.LeftY";
    public const string PadRightX = "Pad.RightX";
    public const string PadRightY = "Pad.RightY";
    public const string PadLeftTrigger = "Pad.LeftTrigger";
    public const string PadRightTrigger = "Pad.RightTrigger";

    /// <summary>The input source a device input belongs to: "pad", "mouse" or "keyboard".</summary>
    public static string SourceOf(string device)
        => device.StartsWith("Pad.", StringComparison.Ordinal) ? InputDevices.PadSource
        : device.StartsWith("Mouse", StringComparison.Ordinal) ? InputDevices.MouseSource
        : InputDevices.KeyboardSource;

    /// <summary>Sticks and triggers: inputs with a value rather than pressed or not.</summary>
    public static bool IsAnalog(string device)
        => device is PadLeftX or PadLeftY or PadRightX or PadRightY or PadLeftTrigger or PadRightTrigger;

    /// <summary>Mouse motion and the wheel: deltas per frame.</summary>
    public static bool IsMotion(string device) => device is MouseX or MouseY or MouseWheel;
}
