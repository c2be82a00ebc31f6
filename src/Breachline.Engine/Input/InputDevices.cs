namespace Breachline.Engine.Input;

/// <summary>
/// The host's device feed. The host reports keys, mouse buttons, mouse motion, the wheel and the gamepad in our own
/// device-input names (<see cref="DeviceInputs"/>); the current <see cref="InputSystem.Bindings"/> turn them into
/// named buttons and axes, held under the sources "keyboard", "mouse" and "pad" so that releasing a key never
/// releases what an on-screen button or a script holds. Every binding applies whatever its context; the context only
/// matters for conflicts. Changing the table re-applies what is held at once.
/// </summary>
public sealed class InputDevices
{
    public const string KeyboardSource = "keyboard";
    public const string MouseSource = "mouse";
    public const string PadSource = "pad";

    /// <summary>Value at which a stick or trigger holds a button bound to it.</summary>
    public const float AnalogPressThreshold = 0.5f;

    // How far a stick or trigger must move before it reads as a person at the pad, not drift.
    private const float ActivityTilt = 0.3f;

    private readonly InputSystem _input;
    private readonly Dictionary<string, float> _state = new(StringComparer.Ordinal);
    // Keys and buttons that went down since the last frame began, and those latched for this frame: a tap pressed and
    // let go between two frames leaves no value behind, yet it was pressed.
    private HashSet<string> _wentDownSince = new(StringComparer.Ordinal);
    private HashSet<string> _wentDown = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<InputBinding>> _byDevice = new(StringComparer.Ordinal);
    private readonly Dictionary<(string Name, string Source), List<InputBinding>> _byTarget = new();
    private bool _indexed;

    internal InputDevices(InputSystem input) { _input = input; }

    private InputSettings Settings => _input.Bindings.Settings;

    /// <summary>A key, mouse button or gamepad button went down or up.</summary>
    public void SetKey(string device, bool down) => SetValue(device, down ? 1f : 0f);

    /// <summary>A stick (−1..1, right and up positive) or trigger (0..1) moved.</summary>
    public void SetAxis(string device, float value) => SetValue(device, float.IsFinite(value) ? Math.Clamp(value, -1f, 1f) : 0f);

    /// <summary>Mouse motion in pixels since the last call, screen directions (y down).</summary>
    public void AddMouseMotion(float dx, float dy)
    {
        EnsureIndex();
        var sens = Settings.MouseSensitivity;
        if (dx != 0f && _byDevice.TryGetValue(DeviceInputs.MouseX, out var xs))
            foreach (var b in xs) if (b.IsAxis) _input.AddAxisDelta(b.Name, dx * b.Scale * sens * (b.Invert ? -1f : 1f));
        if (dy != 0f && _byDevice.TryGetValue(DeviceInputs.MouseY, out var ys))
        {
            // Screen y grows downwards; the axis reads moving the mouse away from the player as positive.
            var flip = Settings.InvertMouseY ? 1f : -1f;
            foreach (var b in ys) if (b.IsAxis) _input.AddAxisDelta(b.Name, dy * flip * b.Scale * sens * (b.Invert ? -1f : 1f));
        }
    }

    /// <summary>Wheel notches since the last call, positive away from the player.</summary>
    public void AddMouseWheel(float notches)
    {
        if (!float.IsFinite(notches) || notches == 0f) return;
        EnsureIndex();
        if (_byDevice.TryGetValue(DeviceInputs.MouseWheel, out var list))
            foreach (var b in list) if (b.IsAxis) _input.AddAxisDelta(b.Name, notches * b.Scale * (b.Invert ? -1f : 1f));
        var tapDevice = notches > 0f ? DeviceInputs.MouseWheelUp : DeviceInputs.MouseWheelDown;
        if (_byDevice.TryGetValue(tapDevice, out var taps))
            foreach (var b in taps) if (!b.IsAxis) _input.TapButton(b.Name, MouseSource);
    }

    /// <summary>Lets go of every key, button and stick (the window lost focus, the pad was unplugged).</summary>
    public void ReleaseAll()
    {
        _state.Clear();
        _input.ReleaseSource(KeyboardSource);
        _input.ReleaseSource(MouseSource);
        _input.ReleaseSource(PadSource);
    }

    /// <summary>The source ("keyboard", "mouse", "pad") of the last key or button that went down, or of a stick pushed
    /// past half way; null before any. Prompts show the pad's buttons while the player uses the pad.</summary>
    public string? LastSource { get; private set; }

    /// <summary>The last value fed for a device input (1 for a held key).</summary>
    public float GetValue(string device) => _state.TryGetValue(device, out var v) ? v : 0f;

    /// <summary>The key or button went down in the feed before this frame, even if it was let go again before it.</summary>
    public bool WentDown(string device) => _wentDown.Contains(device);

    /// <summary>Latches what went down since the last frame; called when a frame begins.</summary>
    internal void BeginFrame()
    {
        (_wentDown, _wentDownSince) = (_wentDownSince, _wentDown);
        _wentDownSince.Clear();
    }

    private void SetValue(string device, float value)
    {
        ArgumentNullException.ThrowIfNull(device);
        // A key fed up again while up (the host feeds every key every frame) changes nothing.
        var old = _state.TryGetValue(device, out var held) ? held : 0f;
        if (old == value) return;
        if (value == 0f) _state.Remove(device); else _state[device] = value;
        if (MathF.Abs(value) >= AnalogPressThreshold && MathF.Abs(old) < AnalogPressThreshold) LastSource = DeviceInputs.SourceOf(device);
        // Any key or button a person presses counts, bound or not; a stick or trigger pushed clear of its drift
        // counts as motion.
        if (!DeviceInputs.IsAnalog(device))
        {
            if (value != 0f && old == 0f)
            {
                _input.NoteActivity(press: true);
                _wentDownSince.Add(device);
            }
        }
        else if (MathF.Abs(value) >= ActivityTilt) _input.NoteActivity(press: false);
        EnsureIndex();
        if (!_byDevice.TryGetValue(device, out var list)) return;
        var source = DeviceInputs.SourceOf(device);
        foreach (var b in list) Recompute(b.Name, b.IsAxis, source);
    }

    private void Recompute(string name, bool isAxis, string source)
    {
        if (!_byTarget.TryGetValue((name, source), out var feeders)) return;
        var held = false;
        var keys = 0f;
        var analog = 0f;
        foreach (var b in feeders)
        {
            if (b.IsAxis != isAxis || DeviceInputs.IsMotion(b.Device)) continue;
            var raw = GetValue(b.Device);
            if (raw == 0f) continue;
            if (DeviceInputs.IsAnalog(b.Device))
            {
                var v = ApplyDeadZone(raw, b.DeadZone ?? Settings.GamepadDeadZone) * (b.Invert ? -1f : 1f);
                if (isAxis) analog += v * b.Scale * LookFactor(b.Name);
                else if (v * MathF.Sign(b.Scale) >= AnalogPressThreshold) held = true;
            }
            else
            {
                if (isAxis) keys += b.Scale * (b.Invert ? -1f : 1f);
                else held = true;
            }
        }
        if (isAxis) _input.SetAxis(name, Math.Clamp(keys, -1f, 1f) + analog, source);
        else _input.SetButton(name, held, source);
    }

    private float LookFactor(string name)
    {
        if (name == StandardInputs.LookX) return Settings.GamepadLookSensitivity;
        if (name == StandardInputs.LookY) return Settings.GamepadLookSensitivity * (Settings.InvertGamepadY ? -1f : 1f);
        return 1f;
    }

    /// <summary>Zero inside the dead zone, then rescaled so the edge of the zone reads 0 and full tilt reads 1.</summary>
    internal static float ApplyDeadZone(float v, float deadZone)
    {
        var a = MathF.Abs(v);
        if (a <= deadZone) return 0f;
        return MathF.Sign(v) * Math.Min(1f, (a - deadZone) / (1f - deadZone));
    }

    private void EnsureIndex()
    {
        if (_indexed) return;
        _indexed = true;
        _byDevice.Clear();
        _byTarget.Clear();
        foreach (var b in _input.Bindings.All)
        {
            if (!_byDevice.TryGetValue(b.Device, out var d)) _byDevice[b.Device] = d = new List<InputBinding>();
            d.Add(b);
            var key = (b.Name, DeviceInputs.SourceOf(b.Device));
            if (!_byTarget.TryGetValue(key, out var t)) _byTarget[key] = t = new List<InputBinding>();
            t.Add(b);
        }
    }

    /// <summary>The table changed: drop what the devices held under the old one and re-apply what is held now.</summary>
    internal void OnBindingsChanged()
    {
        _indexed = false;
        _input.ReleaseSource(KeyboardSource);
        _input.ReleaseSource(MouseSource);
        _input.ReleaseSource(PadSource);
        EnsureIndex();
        foreach (var (device, _) in _state)
        {
            if (!_byDevice.TryGetValue(device, out var list)) continue;
            var source = DeviceInputs.SourceOf(device);
            foreach (var b in list) Recompute(b.Name, b.IsAxis, source);
        }
    }
}
