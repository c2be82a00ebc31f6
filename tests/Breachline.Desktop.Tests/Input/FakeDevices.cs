/*
 * Holds the state a device feed reads, so input tests can run without a window or hardware. A test
 * sets keys, buttons, axes and touches on the fake, then asks the fixture for a frame. That call
 * polls the fake into the engine, steps the host, and clears the one-frame edges last.
 */
using System.Numerics;
using Breachline.Desktop.Input;
using Breachline.Engine;

namespace Breachline.Desktop.Tests.Input;

/// <summary>Device state set by a test: keys and buttons by name, a cursor, motion, wheel, a pad and touches.</summary>
internal sealed class FakeDevices : IDeviceState
{
    /// <summary>
    /// A key's index is its place in this list. Key can store a sample under another name, but no
    /// index leads to it.
    /// </summary>
    private readonly List<string> _keyNames = ["W", "S", "A", "D", "Space", "Escape", "Enter", "Up", "Down", "F"];
    private readonly Dictionary<string, ButtonSample> _keys = new();
    private readonly ButtonSample[] _mouse = new ButtonSample[3];
    // Every button the window reads from a pad, by the same names.
    private readonly List<string> _padNames = [.. RaylibDeviceState.PadButtonNames];
    private readonly Dictionary<string, ButtonSample> _pad = new();
    /// <summary>
    /// Indexed by the integer value of PadAxis, so the order must follow that enum. The last two
    /// entries rest at -1, not 0.
    /// </summary>
    private readonly float[] _axes = [0f, 0f, 0f, 0f, -1f, -1f];

    public readonly List<(int Id, Vector2 Position)> Touches = new();

    public bool Focused { get; set; } = true;
    public Vector2 MousePosition { get; set; } = new(5f, 5f);
    public bool MouseInWindow { get; set; } = true;
    public Vector2 MouseDelta { get; set; }
    public float Wheel { get; set; }
    public bool PadConnected { get; set; }

    public void Key(string name, ButtonSample s) => _keys[name] = s;
    public void Mouse(int button, ButtonSample s) => _mouse[button] = s;
    public void Pad(string name, ButtonSample s) => _pad[name] = s;
    public void Axis(PadAxis axis, float raw) => _axes[(int)axis] = raw;

    /// <summary>Lets the edges of the last frame go: held stays held, pressed and released clear.</summary>
    public void NextFrame()
    {
        // Iterates over a copy of the names while the dictionary is written. Press (true, true,
        // false) becomes (true, false, false), and Tap becomes all false.
        foreach (var k in _keys.Keys.ToList()) _keys[k] = new ButtonSample(_keys[k].Down, false, false);
        foreach (var k in _pad.Keys.ToList()) _pad[k] = new ButtonSample(_pad[k].Down, false, false);
        for (var i = 0; i < 3; i++) _mouse[i] = new ButtonSample(_mouse[i].Down, false, false);
        // Motion and wheel count for one frame only. Cursor, axes, touches and focus keep their
        // values until the test changes them.
        MouseDelta = Vector2.Zero;
        Wheel = 0f;
    }

    public int KeyCount => _keyNames.Count;
    public string KeyName(int index) => _keyNames[index];
    /// <summary>
    /// A listed key that no test has set reads as the default sample: up, with no edges.
    /// </summary>
    ButtonSample IDeviceState.Key(int index) => _keys.GetValueOrDefault(_keyNames[index]);
    public ButtonSample MouseButton(int button) => _mouse[button];
    public int PadButtonCount => _padNames.Count;
    public string PadButtonName(int index) => _padNames[index];
    public ButtonSample PadButton(int index) => _pad.GetValueOrDefault(_padNames[index]);
    public float PadAxisValue(PadAxis axis) => _axes[(int)axis];
    public int TouchCount => Touches.Count;
    public int TouchId(int index) => Touches[index].Id;
    public Vector2 TouchPosition(int index) => Touches[index].Position;
}

/// <summary>A headless engine, the feed under test and fake devices; <see cref="Frame"/> feeds then steps one frame.</summary>
internal sealed class FeedFixture
{
    public HeadlessHost Host { get; }
    public GameEngine Engine => Host.Engine;
    public FakeDevices Devices { get; } = new();
    public DeviceFeed Feed { get; } = new();
    public bool Captured { get; set; }

    public FeedFixture(float frameTime = 1f / 60f) { Host = new HeadlessHost(null, frameTime); }

    public void Frame(float? seconds = null)
    {
        // The poll comes before the step so that the engine runs this frame with the new input.
        // Clearing the edges before the poll would lose every press.
        Feed.Poll(Engine, Devices, Captured);
        if (seconds is { } s) Host.StepOne(s); else Host.Step();
        Devices.NextFrame();
    }

    public static readonly ButtonSample Press = new(true, true, false);
    public static readonly ButtonSample Release = new(false, false, true);
    /// <summary>
    /// Down and up again within one frame: both edges are set, though the button already reads as
    /// up.
    /// </summary>
    public static readonly ButtonSample Tap = new(false, true, true);
}
