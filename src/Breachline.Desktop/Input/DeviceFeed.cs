using System.Numerics;
using Breachline.Engine;

namespace Breachline.Desktop.Input;

/// <summary>
/// Turns one frame of device state into the engine's device inputs and pointer events:
/// <list type="bullet">
/// <item>keys, mouse buttons and pad buttons go to <see cref="InputDevices.SetKey"/> under the engine's names, so the
/// bindings table turns them into named buttons and axes; a press and release between two frames still counts;</item>
/// <item>pad sticks go in right and up positive, triggers 0..1 (a trigger reads 0 until it has been seen at rest,
/// because some pads report an untouched trigger as half pulled); the bindings' dead zone is applied by the engine;</item>
/// <item>mouse motion feeds the look axes only while the mouse is captured, as raw counts, never scaled by frame time;
/// the frame the capture starts is skipped (the cursor jumps to the middle then);</item>
/// <item>with the cursor free, the mouse is pointer 0 of the UI and the wheel scrolls the list under it; a mouse
/// button pressed over a UI widget goes to the UI only (a click on a button does not also fire), and so does the
/// wheel over UI; touch points are pointers of their own;</item>
/// <item>losing the window's focus lets go of everything.</item>
/// </list>
/// </summary>
public sealed class DeviceFeed
{
    /// <summary>Pointer id of touch point 0; touch point n is this plus n.</summary>
    public const int TouchPointerBase = 100;

    private const int MaxTouches = 10;

    private static readonly string[] MouseNames = [DeviceInputs.Mouse0, DeviceInputs.Mouse1, DeviceInputs.Mouse2];

    private static readonly (PadAxis Axis, string Name, float Sign)[] Sticks =
    [
        (PadAxis.LeftX, DeviceInputs.PadLeftX, 1f), (PadAxis.LeftY, DeviceInputs.PadLeftY, -1f),
        (PadAxis.RightX, DeviceInputs.PadRightX, 1f), (PadAxis.RightY, DeviceInputs.PadRightY, -1f),
    ];

    private readonly bool[] _mouseToDevices = new bool[3];
    private readonly bool[] _triggerArmed = new bool[2];
    private readonly int[] _touchIds = new int[MaxTouches];
    private readonly bool[] _touchSeen = new bool[MaxTouches];
    private int _touchCount;
    private bool _focused = true;
    private bool _wasCaptured;
    private bool _pointerLive;
    private bool _padWasConnected;
    private Vector2 _lastPointer = new(float.NaN);

    /// <summary>Feeds one frame. <paramref name="captured"/>: the window holds the mouse right now.</summary>
    public void Poll(GameEngine engine, IDeviceState d, bool captured)
    {
        var devices = engine.Input.Devices;
        var ui = engine.Ui;
        if (!d.Focused)
        {
            if (_focused) LoseFocus(engine);
            return;
        }
        if (!_focused)
        {
            _focused = true;
            engine.App.SetFocus(true);
            // Coming back: the first delta may hold the whole trip the cursor made elsewhere.
            _wasCaptured = false;
        }

        for (var i = 0; i < d.KeyCount; i++) Apply(devices, d.KeyName(i), d.Key(i));

        // Mouse buttons: where each press goes is decided when it goes down.
        var pos = d.MousePosition;
        var overUiKnown = false;
        var overUi = false;
        for (var b = 0; b < MouseNames.Length; b++)
        {
            var s = d.MouseButton(b);
            if (s.Pressed)
            {
                // A click over the menus reaches no device binding, yet it is a person at the controls.
                engine.Input.NoteActivity(press: true);
                if (!overUiKnown) { overUi = !captured && d.MouseInWindow && ui.IsOverUi(pos); overUiKnown = true; }
                _mouseToDevices[b] = !overUi;
            }
            if (_mouseToDevices[b]) Apply(devices, MouseNames[b], s);
            else devices.SetKey(MouseNames[b], false);
        }

        if (captured)
        {
            if (_pointerLive)
            {
                ui.EndPointer(0);
                _pointerLive = false;
            }
            var delta = d.MouseDelta;
            if (_wasCaptured && (delta.X != 0f || delta.Y != 0f)) devices.AddMouseMotion(delta.X, delta.Y);
        }
        else
        {
            if (d.MouseInWindow && pos != _lastPointer) engine.Input.NoteActivity(press: false);
            FeedPointer(ui, d, pos);
        }
        _lastPointer = pos;
        _wasCaptured = captured;

        var wheel = d.Wheel;
        if (wheel != 0f && float.IsFinite(wheel))
        {
            if (captured) devices.AddMouseWheel(wheel);
            else
            {
                ui.AddScroll(wheel);
                if (!overUiKnown) { overUi = d.MouseInWindow && ui.IsOverUi(pos); overUiKnown = true; }
                if (!overUi) devices.AddMouseWheel(wheel);
            }
        }

        FeedPad(devices, d);
        FeedTouches(ui, d);
    }

    private void FeedPointer(UiSystem ui, IDeviceState d, Vector2 pos)
    {
        var left = d.MouseButton(0);
        if (!d.MouseInWindow && !left.Down)
        {
            if (_pointerLive)
            {
                ui.EndPointer(0);
                _pointerLive = false;
            }
            return;
        }
        if (left.Pressed && !left.Down)
        {
            // Clicked and let go between two frames.
            ui.SetPointer(pos, true, 0);
            ui.SetPointer(pos, false, 0);
        }
        else if (left.Released && left.Down)
        {
            ui.SetPointer(pos, false, 0);
            ui.SetPointer(pos, true, 0);
        }
        else ui.SetPointer(pos, left.Down, 0);
        _pointerLive = true;
    }

    private void FeedPad(InputDevices devices, IDeviceState d)
    {
        if (!d.PadConnected)
        {
            if (_padWasConnected) ReleasePad(devices, d);
            _padWasConnected = false;
            return;
        }
        _padWasConnected = true;
        for (var i = 0; i < d.PadButtonCount; i++) Apply(devices, d.PadButtonName(i), d.PadButton(i));
        for (var i = 0; i < Sticks.Length; i++)
        {
            var (axis, name, sign) = Sticks[i];
            devices.SetAxis(name, Clean(d.PadAxisValue(axis)) * sign);
        }
        devices.SetAxis(DeviceInputs.PadLeftTrigger, Trigger(0, d.PadAxisValue(PadAxis.LeftTrigger)));
        devices.SetAxis(DeviceInputs.PadRightTrigger, Trigger(1, d.PadAxisValue(PadAxis.RightTrigger)));
    }

    /// <summary>A trigger's −1..1 as 0..1, and 0 until the trigger has been seen resting.</summary>
    private float Trigger(int which, float raw)
    {
        raw = Clean(raw);
        if (raw <= -0.9f) _triggerArmed[which] = true;
        return _triggerArmed[which] ? Math.Clamp((raw + 1f) * 0.5f, 0f, 1f) : 0f;
    }

    private static float Clean(float v) => float.IsFinite(v) ? Math.Clamp(v, -1f, 1f) : 0f;

    private void ReleasePad(InputDevices devices, IDeviceState d)
    {
        for (var i = 0; i < d.PadButtonCount; i++) devices.SetKey(d.PadButtonName(i), false);
        for (var i = 0; i < Sticks.Length; i++) devices.SetAxis(Sticks[i].Name, 0f);
        devices.SetAxis(DeviceInputs.PadLeftTrigger, 0f);
        devices.SetAxis(DeviceInputs.PadRightTrigger, 0f);
        _triggerArmed[0] = _triggerArmed[1] = false;
    }

    private void FeedTouches(UiSystem ui, IDeviceState d)
    {
        for (var k = 0; k < _touchCount; k++) _touchSeen[k] = false;
        var n = Math.Min(d.TouchCount, MaxTouches);
        var mouse = d.MouseButton(0);
        for (var i = 0; i < n; i++)
        {
            var p = d.TouchPosition(i);
            // The window library reports a held left button as touch point 0 too; that one is the mouse.
            if (n == 1 && mouse.Down && Vector2.DistanceSquared(p, d.MousePosition) < 4f) continue;
            var id = d.TouchId(i);
            var slot = -1;
            for (var k = 0; k < _touchCount; k++) if (_touchIds[k] == id) { slot = k; break; }
            if (slot < 0 && _touchCount < MaxTouches)
            {
                slot = _touchCount++;
                _touchIds[slot] = id;
            }
            if (slot < 0) continue;
            _touchSeen[slot] = true;
            ui.SetPointer(p, true, TouchPointerBase + id);
        }
        // A finger lifted: release it where it was (a tap on a button clicks it), then forget it.
        for (var k = _touchCount - 1; k >= 0; k--)
        {
            if (_touchSeen[k]) continue;
            ui.EndPointer(TouchPointerBase + _touchIds[k]);
            _touchCount--;
            _touchIds[k] = _touchIds[_touchCount];
            _touchSeen[k] = _touchSeen[_touchCount];
        }
    }

    private static void Apply(InputDevices devices, string name, ButtonSample s)
    {
        if (s.Down)
        {
            // Let go and pressed again between two frames: both edges count.
            if (s.Released && s.Pressed) devices.SetKey(name, false);
            devices.SetKey(name, true);
        }
        else if (s.Pressed)
        {
            devices.SetKey(name, true);
            devices.SetKey(name, false);
        }
        else devices.SetKey(name, false);
    }

    private void LoseFocus(GameEngine engine)
    {
        _focused = false;
        engine.App.SetFocus(false);
        _wasCaptured = false;
        engine.Input.Devices.ReleaseAll();
        for (var b = 0; b < _mouseToDevices.Length; b++) _mouseToDevices[b] = false;
        _triggerArmed[0] = _triggerArmed[1] = false;
        _padWasConnected = false;
        if (_pointerLive)
        {
            engine.Ui.EndPointer(0);
            _pointerLive = false;
        }
        for (var k = 0; k < _touchCount; k++) engine.Ui.EndPointer(TouchPointerBase + _touchIds[k]);
        _touchCount = 0;
    }
}
