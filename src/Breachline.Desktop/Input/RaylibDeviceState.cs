using System.Numerics;
using Breachline.Engine;
using Raylib_cs;

namespace Breachline.Desktop.Input;

/// <summary>
/// The window's keyboard, mouse, first pad and touch points through Raylib, read once per frame. Raylib samples key
/// and button state once a frame, which loses a press let go before the next frame; so key presses also come from
/// its queue of pressed keys, and mouse buttons from the X server's raw button events where there is an X server
/// (<see cref="XRawButtons"/>). A pad button is sampled by the pad poll: a press held for one poll counts.
/// </summary>
internal sealed class RaylibDeviceState : IDeviceState, IDisposable
{
    private const int MaxPads = 4;

    private static readonly (KeyboardKey Key, string Name)[] Keys = BuildKeys();

    // The standard pad layout: face buttons by position (A at the bottom), shoulders, the two middle buttons, the sticks' clicks, the d-pad.
    private static readonly (GamepadButton Button, string Name)[] PadButtons =
    [
        (GamepadButton.RightFaceDown, DeviceInputs.PadA), (GamepadButton.RightFaceRight, DeviceInputs.PadB),
        (GamepadButton.RightFaceLeft, DeviceInputs.PadX), (GamepadButton.RightFaceUp, DeviceInputs.PadY),
        (GamepadButton.LeftTrigger1, DeviceInputs.PadLB), (GamepadButton.RightTrigger1, DeviceInputs.PadRB),
        (GamepadButton.MiddleLeft, DeviceInputs.PadBack), (GamepadButton.MiddleRight, DeviceInputs.PadStart),
        (GamepadButton.LeftThumb, DeviceInputs.PadLeftStick), (GamepadButton.RightThumb, DeviceInputs.PadRightStick),
        (GamepadButton.LeftFaceUp, DeviceInputs.PadDpadUp), (GamepadButton.LeftFaceDown, DeviceInputs.PadDpadDown),
        (GamepadButton.LeftFaceLeft, DeviceInputs.PadDpadLeft), (GamepadButton.LeftFaceRight, DeviceInputs.PadDpadRight),
    ];

    /// <summary>The engine's name of each pad button the window reads, in reading order.</summary>
    internal static IReadOnlyList<string> PadButtonNames { get; } = Array.ConvertAll(PadButtons, b => b.Name);

    private static readonly GamepadAxis[] Axes =
        [GamepadAxis.LeftX, GamepadAxis.LeftY, GamepadAxis.RightX, GamepadAxis.RightY, GamepadAxis.LeftTrigger, GamepadAxis.RightTrigger];

    private static readonly Raylib_cs.MouseButton[] MouseButtons = [Raylib_cs.MouseButton.Left, Raylib_cs.MouseButton.Right, Raylib_cs.MouseButton.Middle];

    private static readonly int[] KeyIndex = BuildKeyIndex();

    private readonly ButtonSample[] _keys = new ButtonSample[Keys.Length];
    private readonly XRawButtons? _raw = XRawButtons.Open();
    private readonly ButtonSample[] _mouse = new ButtonSample[3];
    private readonly ButtonSample[] _pad = new ButtonSample[PadButtons.Length];
    private readonly float[] _axes = new float[Axes.Length];
    private Vector2 _toRender = Vector2.One;
    private int _padIndex = -1;
    private bool _inWindow, _lastOnScreen;

    private static bool Inside(Vector2 p, int w, int h) => p.X >= 0f && p.Y >= 0f && p.X < w && p.Y < h;

    private static (KeyboardKey, string)[] BuildKeys()
    {
        var list = new List<(KeyboardKey, string)>();
        for (var c = 'A'; c <= 'Z'; c++) list.Add(((KeyboardKey)c, c.ToString()));
        for (var c = '0'; c <= '9'; c++) list.Add(((KeyboardKey)c, c.ToString()));
        for (var f = 0; f < 12; f++) list.Add((KeyboardKey.F1 + f, "F" + (f + 1)));
        list.AddRange(
        [
            (KeyboardKey.Space, DeviceInputs.Space), (KeyboardKey.Enter, DeviceInputs.Enter), (KeyboardKey.KpEnter, DeviceInputs.KeypadEnter),
            (KeyboardKey.Escape, DeviceInputs.Escape), (KeyboardKey.Tab, DeviceInputs.Tab), (KeyboardKey.Backspace, DeviceInputs.Backspace),
            (KeyboardKey.LeftShift, DeviceInputs.LeftShift), (KeyboardKey.RightShift, DeviceInputs.RightShift),
            (KeyboardKey.LeftControl, DeviceInputs.LeftControl), (KeyboardKey.RightControl, DeviceInputs.RightControl),
            (KeyboardKey.LeftAlt, DeviceInputs.LeftAlt), (KeyboardKey.RightAlt, DeviceInputs.RightAlt),
            (KeyboardKey.Up, DeviceInputs.Up), (KeyboardKey.Down, DeviceInputs.Down),
            (KeyboardKey.Left, DeviceInputs.Left), (KeyboardKey.Right, DeviceInputs.Right),
        ]);
        return list.ToArray();
    }

    // Raylib key code → index in Keys, or −1.
    private static int[] BuildKeyIndex()
    {
        var index = new int[512];
        Array.Fill(index, -1);
        for (var i = 0; i < Keys.Length; i++) index[(int)Keys[i].Key] = i;
        return index;
    }

    /// <summary>Mouse buttons come from the X server's raw events (quick clicks are never lost).</summary>
    public bool HearsRawButtons => _raw != null;

    /// <summary>Reads this frame's state; <paramref name="renderWidth"/> × <paramref name="renderHeight"/> is the framebuffer.</summary>
    public void Refresh(int renderWidth, int renderHeight)
    {
        Focused = Raylib.IsWindowFocused();
        for (var i = 0; i < Keys.Length; i++)
        {
            var k = Keys[i].Key;
            _keys[i] = new ButtonSample(Raylib.IsKeyDown(k), Raylib.IsKeyPressed(k), Raylib.IsKeyReleased(k));
        }
        // A key pressed and let go since the last frame reads up, never pressed; the queue still holds its press.
        for (var k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
        {
            if (k < 0 || k >= KeyIndex.Length || KeyIndex[k] < 0) continue;
            var i = KeyIndex[k];
            // Up now: pressed and let go. Down now but not newly: let go and pressed again. Either way both edges happened.
            if (!_keys[i].Pressed) _keys[i] = _keys[i] with { Pressed = true, Released = true };
        }
        // The mouse comes in window coordinates; the UI works in framebuffer pixels (they differ on high-DPI screens).
        var sw = Math.Max(1, Raylib.GetScreenWidth());
        var sh = Math.Max(1, Raylib.GetScreenHeight());
        _toRender = new Vector2(renderWidth / (float)sw, renderHeight / (float)sh);
        MousePosition = Raylib.GetMousePosition() * _toRender;
        MouseDelta = Raylib.GetMouseDelta();
        // The window library's on-screen flag follows enter and leave events only, and misses the cursor being let go
        // inside the window after a capture; motion over the window is only reported while the cursor is on it.
        var onScreen = Raylib.IsCursorOnScreen();
        if (onScreen != _lastOnScreen) _inWindow = _lastOnScreen = onScreen;
        else if (!_inWindow && MouseDelta != Vector2.Zero && Inside(MousePosition, renderWidth, renderHeight)) _inWindow = true;
        MouseInWindow = _inWindow;

        if (_raw != null)
        {
            _raw.Drain();
            // With the cursor free, a press outside the window (its frame, another window) is not the game's.
            var ours = Raylib.IsCursorHidden() || MouseInWindow;
            for (var i = 0; i < MouseButtons.Length; i++)
            {
                var pressed = _raw.Presses(i) > 0 && ours;
                var released = _raw.Releases(i) > 0;
                var down = _raw.Down(i) && (ours || _mouse[i].Down);
                _mouse[i] = new ButtonSample(down, pressed, released && (_mouse[i].Down || pressed));
            }
        }
        else
        {
            for (var i = 0; i < MouseButtons.Length; i++)
            {
                var b = MouseButtons[i];
                _mouse[i] = new ButtonSample(Raylib.IsMouseButtonDown(b), Raylib.IsMouseButtonPressed(b), Raylib.IsMouseButtonReleased(b));
            }
        }

        Wheel = Raylib.GetMouseWheelMove();

        if (_padIndex < 0 || !Raylib.IsGamepadAvailable(_padIndex))
        {
            _padIndex = -1;
            for (var p = 0; p < MaxPads; p++)
                if (Raylib.IsGamepadAvailable(p)) { _padIndex = p; break; }
        }
        PadConnected = _padIndex >= 0;
        if (!PadConnected) return;
        for (var i = 0; i < PadButtons.Length; i++)
        {
            var b = PadButtons[i].Button;
            _pad[i] = new ButtonSample(Raylib.IsGamepadButtonDown(_padIndex, b), Raylib.IsGamepadButtonPressed(_padIndex, b), Raylib.IsGamepadButtonReleased(_padIndex, b));
        }
        for (var i = 0; i < Axes.Length; i++) _axes[i] = Raylib.GetGamepadAxisMovement(_padIndex, Axes[i]);
    }

    public bool Focused { get; private set; }
    public int KeyCount => Keys.Length;
    public string KeyName(int index) => Keys[index].Name;
    public ButtonSample Key(int index) => _keys[index];
    public ButtonSample MouseButton(int button) => _mouse[button];
    public Vector2 MousePosition { get; private set; }
    public bool MouseInWindow { get; private set; }
    public Vector2 MouseDelta { get; private set; }
    public float Wheel { get; private set; }
    public bool PadConnected { get; private set; }
    public int PadButtonCount => PadButtons.Length;
    public string PadButtonName(int index) => PadButtons[index].Name;
    public ButtonSample PadButton(int index) => _pad[index];
    public float PadAxisValue(PadAxis axis) => _axes[(int)axis];
    public int TouchCount => Raylib.GetTouchPointCount();
    public int TouchId(int index) => Raylib.GetTouchPointId(index);
    public Vector2 TouchPosition(int index) => Raylib.GetTouchPosition(index) * _toRender;

    public void Dispose() => _raw?.Dispose();
}
