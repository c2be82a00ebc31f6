namespace Breachline.Engine.Input;

/// <summary>
/// Named buttons and axes, fed by the host (devices through <see cref="Devices"/> and <see cref="Bindings"/>), by
/// on-screen controls and by scripts.
/// <para>Buttons: any number of sources may hold one name (keyboard, gamepad, a touch button, a script); the name is
/// held while any source holds it. What was fed since the last frame is latched in <see cref="BeginFrame"/> and reads
/// the same for the whole frame: feeding during a frame shows from the next one.</para>
/// <para>A press and release both between two frames count: that frame reads Down and held, the next reads Up.
/// A release and new press between two frames read Up and Down together in one frame, still held.</para>
/// <para>Axes: each source sets a value; the axis reads the value of largest magnitude, plus the motion deltas
/// (<see cref="AddAxisDelta"/>) summed since the last frame, which are used for one frame only and never scaled by
/// frame time. There is no smoothing: <see cref="GetAxis"/> and <see cref="GetAxisRaw"/> read the same.</para>
/// </summary>
public sealed partial class InputSystem
{
    /// <summary>The source a feed call uses when it names none.</summary>
    public const string ScriptSource = "script";

    private sealed class ButtonState(string name)
    {
        public readonly string Name = name;
        public readonly List<string> Holders = new(2);
        public bool Rose;
        public bool Fell;
        public bool Held;
        public bool Down;
        public bool Up;
    }

    private sealed class AxisState(string name)
    {
        public readonly string Name = name;
        public readonly List<string> Sources = new(2);
        public readonly List<float> Values = new(2);
        public float PendingDelta;
        public float Value;
    }

    private readonly Dictionary<string, ButtonState> _buttons = new(StringComparer.Ordinal);
    private readonly List<ButtonState> _buttonList = new();
    private readonly Dictionary<string, AxisState> _axes = new(StringComparer.Ordinal);
    private readonly List<AxisState> _axisList = new();
    private InputBindings _bindings;

    public InputSystem()
    {
        _bindings = InputBindings.CreateDefault();
        Devices = new InputDevices(this);
        _bindings.Changed += Devices.OnBindingsChanged;
    }

    /// <summary>The host's device feed: keys, mouse and gamepad, turned into names through <see cref="Bindings"/>.</summary>
    public InputDevices Devices { get; }

    /// <summary>Hears every feed call (a recording of the run); null for none.</summary>
    public IInputTap? Tap { get; set; }

    /// <summary>The device-to-name table in use; the defaults until the host loads the player's.</summary>
    public InputBindings Bindings
    {
        get => _bindings;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (value == _bindings) return;
            _bindings.Changed -= Devices.OnBindingsChanged;
            _bindings = value;
            _bindings.Changed += Devices.OnBindingsChanged;
            Devices.OnBindingsChanged();
        }
    }

    /// <summary>Sources that are not a person (the automated player): what they hold never counts as activity.</summary>
    public HashSet<string> AutomatedSources { get; } = new(StringComparer.Ordinal);

    /// <summary>Grows with every sign of a person at the controls: a press, mouse motion, a stick moved, a pointer.</summary>
    public long Activity { get; private set; }

    /// <summary>Grows with every key, mouse button, pad button or click a person makes (not with motion).</summary>
    public long Presses { get; private set; }

    /// <summary>Records a person's input that no named button shows (a pointer over the menus, an unbound key).</summary>
    public void NoteActivity(bool press)
    {
        Activity++;
        if (press) Presses++;
    }

    // ------------------------------------------------------------------ reading

    /// <summary>True in every frame the name is held (and in the frame of a press that was released before it began).</summary>
    public bool GetButton(string name) => _buttons.TryGetValue(name, out var b) && b.Held;

    /// <summary>True in the frame the name was pressed.</summary>
    public bool GetButtonDown(string name) => _buttons.TryGetValue(name, out var b) && b.Down;

    /// <summary>True in the frame the name was released.</summary>
    public bool GetButtonUp(string name) => _buttons.TryGetValue(name, out var b) && b.Up;

    public float GetAxis(string name) => _axes.TryGetValue(name, out var a) ? a.Value : 0f;

    public float GetAxisRaw(string name) => GetAxis(name);

    /// <summary>True when <paramref name="source"/> is holding <paramref name="name"/> right now (fed, not yet latched).</summary>
    public bool IsHeldBy(string name, string source) => _buttons.TryGetValue(name, out var b) && b.Holders.Contains(source);

    // ------------------------------------------------------------------ feeding

    /// <summary>Holds or releases <paramref name="name"/> for one <paramref name="source"/>; other sources' holds stay.</summary>
    public void SetButton(string name, bool held, string source = ScriptSource)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(source);
        Tap?.Button(name, held, source);
        if (!_buttons.TryGetValue(name, out var b))
        {
            if (!held) return;
            b = new ButtonState(name);
            _buttons.Add(name, b);
            _buttonList.Add(b);
        }
        var was = b.Holders.Count > 0;
        if (!held) b.Holders.Remove(source);
        else if (!b.Holders.Contains(source))
        {
            b.Holders.Add(source);
            if (!AutomatedSources.Contains(source)) NoteActivity(press: true);
        }
        var now = b.Holders.Count > 0;
        if (now && !was) b.Rose = true;
        else if (!now && was) b.Fell = true;
    }

    /// <summary>A press and release at once: the next frame reads Down (and held), the one after reads Up.</summary>
    public void TapButton(string name, string source = ScriptSource)
    {
        SetButton(name, true, source);
        SetButton(name, false, source);
    }

    /// <summary>Sets <paramref name="source"/>'s value of an axis (a stick, the keyboard's keys, a touch pad). 0 clears it.</summary>
    public void SetAxis(string name, float value, string source = ScriptSource)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(source);
        if (!float.IsFinite(value)) value = 0f;
        Tap?.Axis(name, value, source);
        var a = Axis(name, value != 0f);
        if (a == null) return;
        var i = a.Sources.IndexOf(source);
        if (value == 0f)
        {
            if (i >= 0) { a.Sources.RemoveAt(i); a.Values.RemoveAt(i); }
            return;
        }
        if (i >= 0) a.Values[i] = value;
        else { a.Sources.Add(source); a.Values.Add(value); }
    }

    /// <summary>Adds motion (mouse counts) to an axis for the next frame only; several calls sum.</summary>
    public void AddAxisDelta(string name, float delta)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (!float.IsFinite(delta) || delta == 0f) return;
        Tap?.AxisDelta(name, delta);
        Activity++;
        Axis(name, true)!.PendingDelta += delta;
    }

    /// <summary>Lets go of everything <paramref name="source"/> holds and clears its axis values (the window lost focus).</summary>
    public void ReleaseSource(string source)
    {
        for (var i = 0; i < _buttonList.Count; i++)
        {
            var b = _buttonList[i];
            if (b.Holders.Contains(source)) SetButton(b.Name, false, source);
        }
        for (var i = 0; i < _axisList.Count; i++)
        {
            var a = _axisList[i];
            var k = a.Sources.IndexOf(source);
            if (k < 0) continue;
            Tap?.Axis(a.Name, 0f, source);
            a.Sources.RemoveAt(k);
            a.Values.RemoveAt(k);
        }
    }

    private AxisState? Axis(string name, bool create)
    {
        if (_axes.TryGetValue(name, out var a)) return a;
        if (!create) return null;
        a = new AxisState(name);
        _axes.Add(name, a);
        _axisList.Add(a);
        return a;
    }

    /// <summary>Latches this frame's presses, releases, axis values and motion; called first in every frame.</summary>
    internal void BeginFrame()
    {
        Devices.BeginFrame();
        for (var i = 0; i < _buttonList.Count; i++)
        {
            var b = _buttonList[i];
            var was = b.Held;
            var raw = b.Holders.Count > 0;
            b.Held = raw || b.Rose;
            b.Down = b.Rose;
            b.Up = was && (!b.Held || b.Fell);
            b.Rose = false;
            b.Fell = false;
        }
        for (var i = 0; i < _axisList.Count; i++)
        {
            var a = _axisList[i];
            var v = 0f;
            for (var k = 0; k < a.Values.Count; k++)
                if (MathF.Abs(a.Values[k]) > MathF.Abs(v)) v = a.Values[k];
            a.Value = v + a.PendingDelta;
            a.PendingDelta = 0f;
        }
    }
}

/// <summary>Hears the feed calls of an <see cref="InputSystem"/> in the order they are made.</summary>
public interface IInputTap
{
    void Button(string name, bool held, string source);

    void Axis(string name, float value, string source);

    void AxisDelta(string name, float delta);
}
