using Breachline.Engine;
using Breachline.Kits.Localisation;
using S = Breachline.Engine.Input.StandardInputs;

namespace Breachline.Game.Frontend;

/// <summary>
/// The settings page's key list: one row per named action with its keyboard or mouse key. Pressing a row's key
/// button waits for the next key (Esc cancels) and moves the action onto it in the engine's bindings table, which the
/// host keeps in the data folder. A key that now feeds two actions is named in a warning; "reset" brings back the
/// default table.
/// </summary>
public sealed class SettingsKeyBindings : Behaviour
{
    /// <summary>An action of the list: the input name and, for a movement axis, the direction the key pushes it.</summary>
    public readonly record struct Action(string Label, string Name, float Direction = 0f)
    {
        public bool IsAxis => Direction != 0f;
    }

    public static readonly IReadOnlyList<Action> Actions =
    [
        new("Move forward", S.Vertical, 1f), new("Move back", S.Vertical, -1f),
        new("Move left", S.Horizontal, -1f), new("Move right", S.Horizontal, 1f),
        new("Fire", S.Fire), new("Aim", S.Zoom), new("Reload", S.Reload), new("Throw grenade", S.ThrowGrenade),
        new("Next weapon", S.SelectNextWeapon), new("Previous weapon", S.SelectPreviousWeapon),
        new("Use medkit", S.UseHealth), new("Jump", S.Jump), new("Crouch", S.Crouch), new("Sprint", S.Sprint),
        new("Pause", S.Pause), new("Plant charge", S.PlantCharge), new("Back to gun", S.BackToGun),
        new("Toggle auto-fire", S.ToggleAutoFire),
    ];

    /// <summary>The keys and mouse buttons a row can take, in the names the host feeds.</summary>
    public static readonly IReadOnlyList<string> BindableDevices = BuildDevices();

    private static string[] BuildDevices()
    {
        var list = new List<string>();
        for (var c = 'A'; c <= 'Z'; c++) list.Add(c.ToString());
        for (var c = '0'; c <= '9'; c++) list.Add(c.ToString());
        for (var f = 1; f <= 12; f++) list.Add("F" + f);
        list.AddRange([
            DeviceInputs.Space, DeviceInputs.Enter, DeviceInputs.Tab, DeviceInputs.Backspace,
            DeviceInputs.LeftShift, DeviceInputs.RightShift, DeviceInputs.LeftControl, DeviceInputs.RightControl,
            DeviceInputs.LeftAlt, DeviceInputs.RightAlt, DeviceInputs.Up, DeviceInputs.Down, DeviceInputs.Left, DeviceInputs.Right,
            DeviceInputs.Mouse0, DeviceInputs.Mouse1, DeviceInputs.Mouse2,
        ]);
        return list.ToArray();
    }

    /// <summary>The key button of each action, in <see cref="Actions"/> order.</summary>
    public UiText?[] keyTexts = new UiText?[Actions.Count];

    /// <summary>The "press a key" cover shown while waiting; it blocks the menu's Esc.</summary>
    public SceneObject? listenPannel;

    public UiText? listenText;
    public UiText? warningText;

    private readonly HashSet<string> _heldAtStart = new(StringComparer.Ordinal);
    private int _listening = -1;
    private bool _cancel;
    private InputBindings? _shownTable;
    private int _shownVersion = -1;
    private int _version;

    /// <summary>The action waiting for a key, or −1.</summary>
    public int Listening => _listening;

    public override void OnEnable() => Refresh();

    public override void OnDisable() => StopListening();

    /// <summary>The key of an action in the current table ("—" when it has none).</summary>
    public static string? KeyOf(InputBindings table, Action a) => Primary(table, a)?.Device;

    private static InputBinding? Primary(InputBindings table, Action a)
    {
        var all = table.All;
        for (var i = 0; i < all.Count; i++)
        {
            var b = all[i];
            if (b.Name != a.Name || b.Context != InputContext.Gameplay || DeviceInputs.IsMotion(b.Device)) continue;
            if (DeviceInputs.SourceOf(b.Device) == InputDevices.PadSource) continue;
            if (b.IsAxis != a.IsAxis) continue;
            if (a.IsAxis && MathF.Sign(b.Scale) * (b.Invert ? -1f : 1f) != MathF.Sign(a.Direction)) continue;
            return b;
        }
        return null;
    }

    /// <summary>Starts waiting for a key for action <paramref name="index"/>.</summary>
    public void Listen(int index)
    {
        if (index < 0 || index >= Actions.Count) return;
        _listening = index;
        _cancel = false;
        // Keys already down (the Enter that pressed the row) do not count until they have been let go.
        _heldAtStart.Clear();
        var devices = Engine.Input.Devices;
        for (var i = 0; i < BindableDevices.Count; i++)
            if (devices.GetValue(BindableDevices[i]) != 0f) _heldAtStart.Add(BindableDevices[i]);
        Engine.Ui.Selected = null;
        if (listenText != null) listenText.Text = Localiser.For(Engine).Translate(Actions[index].Label);
        listenPannel?.SetActive(true);
    }

    public void StopListening()
    {
        _listening = -1;
        if (listenPannel is { IsDestroyed: false }) listenPannel.SetActive(false);
    }

    public override void Update()
    {
        if (_listening < 0) return;
        var input = Engine.Input;
        if (input.GetButtonDown(S.Cancel) || input.Devices.GetValue(DeviceInputs.Escape) != 0f)
        {
            // Closed after the menu's own Esc handling has seen the cover up, so Esc does not also leave the page.
            _cancel = true;
            return;
        }
        var devices = input.Devices;
        for (var i = 0; i < BindableDevices.Count; i++)
        {
            var d = BindableDevices[i];
            // A quick tap may be over before the frame sees it held.
            var down = devices.GetValue(d) != 0f || devices.WentDown(d);
            if (!down)
            {
                _heldAtStart.Remove(d);
                continue;
            }
            if (_heldAtStart.Contains(d)) continue;
            Bind(_listening, d);
            _cancel = true;
            return;
        }
    }

    public override void LateUpdate()
    {
        if (_cancel)
        {
            _cancel = false;
            StopListening();
        }
        var table = Engine.Input.Bindings;
        if (table != _shownTable || _version != _shownVersion) Refresh();
    }

    /// <summary>Moves action <paramref name="index"/> onto <paramref name="device"/>; gives the conflicts this makes.</summary>
    public List<InputConflict> Bind(int index, string device)
    {
        var a = Actions[index];
        var table = Engine.Input.Bindings;
        var old = Primary(table, a);
        if (old != null) table.Rebind(a.Name, old.Device, device);
        else table.Add(new InputBinding(device, a.Name, a.IsAxis, a.IsAxis ? a.Direction : 1f));
        Log.Info("Key binding: " + a.Name + (a.IsAxis ? (a.Direction > 0 ? " +" : " -") : "") + " on " + device);
        var conflicts = ConflictsOn(table, device);
        _version++;
        Refresh();
        ShowWarning(conflicts);
        return conflicts;
    }

    /// <summary>The conflicts of the gameplay table that involve <paramref name="device"/>.</summary>
    public static List<InputConflict> ConflictsOn(InputBindings table, string device)
    {
        var list = table.FindConflicts();
        list.RemoveAll(c => c.Device != device || c.Context != InputContext.Gameplay);
        return list;
    }

    public void ResetToDefaults()
    {
        StopListening();
        Engine.Input.Bindings.ResetToDefaults();
        _version++;
        Refresh();
        ShowWarning([]);
    }

    private void ShowWarning(List<InputConflict> conflicts)
    {
        if (warningText == null) return;
        if (conflicts.Count == 0)
        {
            warningText.Text = "";
            return;
        }
        var l = Localiser.For(Engine);
        var c = conflicts[0];
        warningText.Text = l.Translate("Warning: this key is also used by") + " " + LabelOf(l, c.FirstName) + " / " + LabelOf(l, c.SecondName) + " (" + KeyLabel(c.Device) + ")";
    }

    private static string LabelOf(Localiser l, string name)
    {
        for (var i = 0; i < Actions.Count; i++) if (Actions[i].Name == name) return l.Translate(Actions[i].Label);
        return name;
    }

    /// <summary>How a key is written on its button.</summary>
    public static string KeyLabel(string? device) => device switch
    {
        null => "—",
        DeviceInputs.Mouse0 => "Mouse L",
        DeviceInputs.Mouse1 => "Mouse R",
        DeviceInputs.Mouse2 => "Mouse M",
        DeviceInputs.LeftShift => "L-Shift",
        DeviceInputs.RightShift => "R-Shift",
        DeviceInputs.LeftControl => "L-Ctrl",
        DeviceInputs.RightControl => "R-Ctrl",
        DeviceInputs.LeftAlt => "L-Alt",
        DeviceInputs.RightAlt => "R-Alt",
        DeviceInputs.Escape => "Esc",
        _ => device,
    };

    private void Refresh()
    {
        var table = Engine.Input.Bindings;
        _shownTable = table;
        _shownVersion = _version;
        for (var i = 0; i < Actions.Count && i < keyTexts.Length; i++)
            if (keyTexts[i] is { IsDestroyed: false } t) t.Text = KeyLabel(KeyOf(table, Actions[i]));
    }
}
