using Breachline.Engine;
using Breachline.Game.Frontend;
using Breachline.Kits.Localisation;

namespace Breachline.Game.Scenes.Mission;

/// <summary>
/// A HUD button that a named input action presses as well, so it works while the mouse is held for looking (a click
/// then fires the gun). The action's key is shown on the label, "PLANT CHARGE [F]", or the pad's button while the
/// player uses the pad; the label follows rebinding and the language. With a <see cref="Hold"/> button the action is
/// held for as long as the key is; otherwise a press of the key clicks the button. Acts only while the button shows.
/// </summary>
public sealed class KeyActionButton : Behaviour
{
    /// <summary>The input name ("Plant Charge").</summary>
    public string Action { get; set; } = "";

    /// <summary>The label's English text, without the key.</summary>
    public string Label
    {
        get => _label;
        set
        {
            if (_label == value) return;
            _label = value;
            _table = null;
        }
    }

    private string _label = "";

    public UiText? Text { get; set; }

    public UiButton? Button { get; set; }

    public HoldButton? Hold { get; set; }

    private InputBindings? _table;
    private int _tableVersion = -1;
    private int _language = -1;
    private string? _source;
    private bool _heldByKey;

    public override void Awake()
    {
        Button ??= Object.GetComponent<UiButton>();
        Hold ??= Object.GetComponent<HoldButton>();
    }

    public override void OnEnable() => Refresh();

    public override void OnDisable() => _heldByKey = false;

    public override void Update()
    {
        var input = Engine.Input;
        if (Hold != null)
        {
            var held = input.GetButton(Action);
            if (held && !Hold.IsHeld)
            {
                Hold.KeyDown();
                _heldByKey = true;
            }
            else if (!held && _heldByKey)
            {
                _heldByKey = false;
                Hold.KeyUp();
            }
            return;
        }
        if (input.GetButtonDown(Action) && Button is { IsInteractable: true } b) b.Click();
    }

    public override void LateUpdate() => Refresh();

    /// <summary>Rebuilds the label when the table, the language or the device in use changed.</summary>
    public void Refresh()
    {
        if (Text == null || Text.IsDestroyed) return;
        var input = Engine.Input;
        var table = input.Bindings;
        var l = Localiser.For(Engine);
        var source = input.Devices.LastSource == InputDevices.PadSource ? InputDevices.PadSource : InputDevices.KeyboardSource;
        if (table == _table && table.Version == _tableVersion && l.Version == _language && source == _source) return;
        _table = table;
        _tableVersion = table.Version;
        _language = l.Version;
        _source = source;
        var key = KeyOf(table, Action, source == InputDevices.PadSource);
        var label = l.Translate(Label);
        Text.Text = key == null ? label : label + " [" + key + "]";
    }

    /// <summary>How the action's key is written: its first keyboard or mouse key, or with <paramref name="pad"/> its pad
    /// button (the key when it has none); null when nothing is bound.</summary>
    public static string? KeyOf(InputBindings table, string action, bool pad)
    {
        string? keyboard = null, padButton = null;
        var all = table.All;
        for (var i = 0; i < all.Count; i++)
        {
            var b = all[i];
            if (b.Name != action || b.IsAxis || b.Context != InputContext.Gameplay || DeviceInputs.IsMotion(b.Device)) continue;
            if (DeviceInputs.SourceOf(b.Device) == InputDevices.PadSource) padButton ??= b.Device;
            else keyboard ??= b.Device;
        }
        if (pad && padButton != null) return PadLabel(padButton);
        return keyboard != null ? SettingsKeyBindings.KeyLabel(keyboard) : padButton != null ? PadLabel(padButton) : null;
    }

    /// <summary>A pad button as printed on pads: "LB", "A", "D-pad Up".</summary>
    public static string PadLabel(string device)
    {
        var name = device.StartsWith("Pad.", StringComparison.Ordinal) ? device[4..] : device;
        return name.StartsWith("Dpad", StringComparison.Ordinal) ? "D-pad " + name[4..] : name;
    }
}
