using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using D = Breachline.Engine.Input.DeviceInputs;
using S = Breachline.Engine.Input.StandardInputs;

namespace Breachline.Engine.Input;

/// <summary>
/// The table from device inputs to names, with the player's mouse and gamepad settings. The player can rebind,
/// reset, and save it to <c>bindings.json</c> in a folder the caller gives; a missing file means the defaults, and a
/// file that cannot be read as a bindings table logs one error and gives the defaults too.
/// </summary>
public sealed class InputBindings
{
    public const string FileName = "bindings.json";

    /// <summary>Look axis units per count of mouse motion in the default bindings.</summary>
    public const float MouseLookScale = 0.4f;
    private const int FormatVersion = 1;

    private readonly List<InputBinding> _bindings = new();

    /// <summary>Raised after any change of the table or the settings object being replaced.</summary>
    public event Action? Changed;

    public IReadOnlyList<InputBinding> All => _bindings;

    /// <summary>Goes up with every change, so a label showing a key can tell it must be rebuilt.</summary>
    public int Version { get; private set; }

    private void Raise()
    {
        Version++;
        Changed?.Invoke();
    }

    public InputSettings Settings { get; private set; } = new();

    /// <summary>The table a new player gets.</summary>
    public static IReadOnlyList<InputBinding> Defaults { get; } = BuildDefaults();

    public static InputBindings CreateDefault()
    {
        var b = new InputBindings();
        b._bindings.AddRange(Defaults);
        return b;
    }

    private static List<InputBinding> BuildDefaults()
    {
        const InputContext M = InputContext.Menu;
        return
        [
            // Keyboard and mouse.
            new("W", S.Vertical, true, 1f), new("S", S.Vertical, true, -1f),
            new("D", S.Horizontal, true, 1f), new("A", S.Horizontal, true, -1f),
            new(D.Up, S.Vertical, true, 1f), new(D.Down, S.Vertical, true, -1f),
            new(D.Right, S.Horizontal, true, 1f), new(D.Left, S.Horizontal, true, -1f),
            // 0.4 look units a count: with the look's 0.12 degrees a unit, a full turn is some 7500 counts (about a
            // forearm's sweep at common mouse resolutions); 0.1 needed four sweeps of the pad for one turn.
            new(D.MouseX, S.MouseX, true, MouseLookScale), new(D.MouseY, S.MouseY, true, MouseLookScale),
            new(D.MouseWheel, S.MouseScrollWheel, true, 0.1f),
            new(D.Mouse0, S.Fire), new(D.Mouse1, S.Zoom),
            new("R", S.Reload), new("G", S.ThrowGrenade),
            new("E", S.SelectNextWeapon), new("Q", S.SelectPreviousWeapon),
            new("H", S.UseHealth), new(D.Space, S.Jump), new("C", S.Crouch), new(D.LeftShift, S.Sprint),
            new(D.Escape, S.Pause),
            new("F", S.PlantCharge), new("X", S.BackToGun), new("T", S.ToggleAutoFire),
            new("F12", S.Screenshot), new("F3", S.FrameStats),
            // Gamepad, standard layout.
            new(D.PadLeftX, S.Horizontal, true), new(D.PadLeftY, S.Vertical, true),
            new(D.PadRightX, S.LookX, true), new(D.PadRightY, S.LookY, true),
            new(D.PadRightTrigger, S.Fire), new(D.PadLeftTrigger, S.Zoom),
            new(D.PadX, S.Reload), new(D.PadRB, S.ThrowGrenade), new(D.PadY, S.UseHealth),
            new(D.PadDpadRight, S.SelectNextWeapon), new(D.PadDpadLeft, S.SelectPreviousWeapon),
            new(D.PadA, S.Jump), new(D.PadB, S.Crouch), new(D.PadLeftStick, S.Sprint),
            new(D.PadStart, S.Pause),
            new(D.PadDpadUp, S.PlantCharge), new(D.PadDpadDown, S.BackToGun), new(D.PadLB, S.ToggleAutoFire),
            // Menus.
            new(D.Up, S.MenuUp, false, 1f, M), new(D.Down, S.MenuDown, false, 1f, M),
            new(D.Left, S.MenuLeft, false, 1f, M), new(D.Right, S.MenuRight, false, 1f, M),
            new(D.PadDpadUp, S.MenuUp, false, 1f, M), new(D.PadDpadDown, S.MenuDown, false, 1f, M),
            new(D.PadDpadLeft, S.MenuLeft, false, 1f, M), new(D.PadDpadRight, S.MenuRight, false, 1f, M),
            new(D.PadLeftY, S.MenuUp, false, 1f, M), new(D.PadLeftY, S.MenuDown, false, -1f, M),
            new(D.PadLeftX, S.MenuRight, false, 1f, M), new(D.PadLeftX, S.MenuLeft, false, -1f, M),
            new(D.Enter, S.Submit, false, 1f, M), new(D.KeypadEnter, S.Submit, false, 1f, M), new(D.PadA, S.Submit, false, 1f, M),
            new(D.Escape, S.Cancel, false, 1f, M), new(D.PadB, S.Cancel, false, 1f, M), new(D.PadBack, S.Cancel, false, 1f, M),
        ];
    }

    /// <summary>Actions newer than the first tables: a table saved before they existed gets their default keys.</summary>
    private static readonly string[] AddedLater = [S.PlantCharge, S.BackToGun, S.ToggleAutoFire, S.Screenshot, S.FrameStats];

    private void AddMissingActions()
    {
        foreach (var name in AddedLater)
        {
            if (_bindings.Exists(b => b.Name == name)) continue;
            foreach (var d in Defaults) if (d.Name == name) _bindings.Add(d);
        }
    }

    // ------------------------------------------------------------------ editing

    /// <summary>Adds a binding; an identical one already in the table is not added twice.</summary>
    public void Add(InputBinding binding)
    {
        Validate(binding);
        if (_bindings.Contains(binding)) return;
        _bindings.Add(binding);
        Raise();
    }

    /// <summary>Removes every binding of <paramref name="device"/> to <paramref name="name"/>; false if there was none.</summary>
    public bool Remove(string device, string name)
    {
        var n = _bindings.RemoveAll(b => b.Device == device && b.Name == name);
        if (n > 0) Raise();
        return n > 0;
    }

    /// <summary>Moves <paramref name="name"/> from <paramref name="oldDevice"/> to <paramref name="newDevice"/>, keeping scale,
    /// context and the rest. False if the name was not on <paramref name="oldDevice"/>. Check <see cref="FindConflicts"/> after.</summary>
    public bool Rebind(string name, string oldDevice, string newDevice)
    {
        ArgumentException.ThrowIfNullOrEmpty(newDevice);
        var changed = false;
        for (var i = 0; i < _bindings.Count; i++)
        {
            var b = _bindings[i];
            if (b.Name != name || b.Device != oldDevice) continue;
            _bindings[i] = b with { Device = newDevice };
            changed = true;
        }
        if (!changed) return false;
        // Rebinding onto a device that already fed the name would leave a duplicate.
        for (var i = _bindings.Count - 1; i > 0; i--)
            if (_bindings.IndexOf(_bindings[i]) < i) _bindings.RemoveAt(i);
        Raise();
        return true;
    }

    /// <summary>Back to the default table and settings.</summary>
    public void ResetToDefaults()
    {
        _bindings.Clear();
        _bindings.AddRange(Defaults);
        Settings = new InputSettings();
        Raise();
    }

    /// <summary>Call after changing <see cref="Settings"/> so the device feed picks the new values up at once.</summary>
    public void NotifySettingsChanged() => Raise();

    public List<InputBinding> BindingsFor(string name)
    {
        var list = new List<InputBinding>();
        foreach (var b in _bindings) if (b.Name == name) list.Add(b);
        return list;
    }

    public List<InputBinding> BindingsOn(string device)
    {
        var list = new List<InputBinding>();
        foreach (var b in _bindings) if (b.Device == device) list.Add(b);
        return list;
    }

    /// <summary>Every pair of different names that share one device input in one context, in table order (a stick's
    /// two directions feeding two buttons do not count).</summary>
    public List<InputConflict> FindConflicts()
    {
        var list = new List<InputConflict>();
        for (var i = 0; i < _bindings.Count; i++)
        {
            var a = _bindings[i];
            for (var k = i + 1; k < _bindings.Count; k++)
            {
                var b = _bindings[k];
                if (a.Device != b.Device || a.Context != b.Context || a.Name == b.Name) continue;
                if (OppositeStickDirections(a, b)) continue;
                var c = new InputConflict(a.Device, a.Context, a.Name, b.Name);
                if (!list.Contains(c)) list.Add(c);
            }
        }
        return list;
    }

    /// <summary>A stick pushed one way for one button and the other way for another (menu up and down) shares nothing.</summary>
    private static bool OppositeStickDirections(InputBinding a, InputBinding b)
    {
        if (a.IsAxis || b.IsAxis || !DeviceInputs.IsAnalog(a.Device)) return false;
        static float Dir(InputBinding x) => MathF.Sign(x.Scale) * (x.Invert ? -1f : 1f);
        return Dir(a) * Dir(b) < 0f;
    }

    private static void Validate(InputBinding b)
    {
        ArgumentNullException.ThrowIfNull(b);
        if (string.IsNullOrEmpty(b.Device)) throw new ArgumentException("A binding needs a device input.", nameof(b));
        if (string.IsNullOrEmpty(b.Name)) throw new ArgumentException("A binding needs a name.", nameof(b));
        if (!float.IsFinite(b.Scale)) throw new ArgumentException("A binding's scale must be a finite number.", nameof(b));
        if (b.DeadZone is { } dz && !(dz >= 0f && dz < 1f)) throw new ArgumentException("A dead zone must lie in 0..1.", nameof(b));
    }

    // ------------------------------------------------------------------ file

    private static readonly JsonWriterOptions WriterOptions = new() { Indented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    public string ToJson()
    {
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, WriterOptions))
        {
            w.WriteStartObject();
            w.WriteNumber("version", FormatVersion);
            w.WriteStartObject("settings");
            w.WriteNumber("mouseSensitivity", Settings.MouseSensitivity);
            w.WriteBoolean("invertMouseY", Settings.InvertMouseY);
            w.WriteNumber("gamepadDeadZone", Settings.GamepadDeadZone);
            w.WriteNumber("gamepadLookSensitivity", Settings.GamepadLookSensitivity);
            w.WriteBoolean("invertGamepadY", Settings.InvertGamepadY);
            w.WriteEndObject();
            w.WriteStartArray("bindings");
            foreach (var b in _bindings)
            {
                w.WriteStartObject();
                w.WriteString("device", b.Device);
                w.WriteString("name", b.Name);
                if (b.IsAxis) w.WriteBoolean("axis", true);
                if (b.Scale != 1f) w.WriteNumber("scale", b.Scale);
                if (b.Invert) w.WriteBoolean("invert", true);
                if (b.DeadZone is { } dz) w.WriteNumber("deadZone", dz);
                if (b.Context != InputContext.Gameplay) w.WriteString("context", b.Context.ToString());
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    /// <summary>Reads a table written by <see cref="ToJson"/>; null and a reason when the text is not one.</summary>
    public static InputBindings? Parse(string json, out string? error)
    {
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = 8 });
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) { error = "it does not hold a JSON object"; return null; }
            if (!root.TryGetProperty("version", out var ver) || ver.ValueKind != JsonValueKind.Number || !ver.TryGetInt32(out var v) || v != FormatVersion)
            {
                error = "its version is not " + FormatVersion;
                return null;
            }
            var result = new InputBindings();
            if (root.TryGetProperty("settings", out var s))
            {
                if (s.ValueKind != JsonValueKind.Object) { error = "\"settings\" is not an object"; return null; }
                var st = result.Settings;
                try
                {
                    st.MouseSensitivity = Number(s, "mouseSensitivity", st.MouseSensitivity, 0f, 100f, exclusiveMin: true);
                    st.InvertMouseY = Bool(s, "invertMouseY", st.InvertMouseY);
                    st.GamepadDeadZone = Number(s, "gamepadDeadZone", st.GamepadDeadZone, 0f, 1f, exclusiveMax: true);
                    st.GamepadLookSensitivity = Number(s, "gamepadLookSensitivity", st.GamepadLookSensitivity, 0f, 100f, exclusiveMin: true);
                    st.InvertGamepadY = Bool(s, "invertGamepadY", st.InvertGamepadY);
                }
                catch (FormatException fe)
                {
                    throw new FormatException("settings: " + fe.Message);
                }
            }
            if (!root.TryGetProperty("bindings", out var list) || list.ValueKind != JsonValueKind.Array)
            {
                error = "it has no \"bindings\" array";
                return null;
            }
            var index = 0;
            foreach (var e in list.EnumerateArray())
            {
                try
                {
                    if (e.ValueKind != JsonValueKind.Object) throw new FormatException("binding " + index + " is not an object");
                    var device = Text(e, "device", index);
                    var name = Text(e, "name", index);
                    var contextText = e.TryGetProperty("context", out var ctx) ? (ctx.ValueKind == JsonValueKind.String ? ctx.GetString()! : throw new FormatException("binding " + index + ": \"context\" is not a string")) : nameof(InputContext.Gameplay);
                    if (!Enum.TryParse<InputContext>(contextText, ignoreCase: false, out var context) || !Enum.IsDefined(context))
                        throw new FormatException("binding " + index + ": unknown context \"" + contextText + "\"");
                    var b = new InputBinding(device, name, Bool(e, "axis", false), Number(e, "scale", 1f, -1000f, 1000f), context)
                    {
                        Invert = Bool(e, "invert", false),
                        DeadZone = e.TryGetProperty("deadZone", out _) ? Number(e, "deadZone", 0f, 0f, 1f, exclusiveMax: true) : null,
                    };
                    if (!result._bindings.Contains(b)) result._bindings.Add(b);
                }
                catch (FormatException fe) when (!fe.Message.StartsWith("binding ", StringComparison.Ordinal))
                {
                    throw new FormatException("binding " + index + ": " + fe.Message);
                }
                index++;
            }
            result.AddMissingActions();
            error = null;
            return result;
        }
        catch (JsonException e) { error = "it is not valid JSON (" + e.Message + ")"; }
        catch (FormatException e) { error = e.Message; }
        catch (InvalidOperationException e) { error = e.Message; }
        return null;
    }

    private static string Text(JsonElement e, string prop, int index)
    {
        if (!e.TryGetProperty(prop, out var p) || p.ValueKind != JsonValueKind.String || string.IsNullOrEmpty(p.GetString()))
            throw new FormatException("binding " + index + " has no \"" + prop + "\" text");
        return p.GetString()!;
    }

    private static bool Bool(JsonElement e, string prop, bool fallback)
    {
        if (!e.TryGetProperty(prop, out var p)) return fallback;
        return p.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw new FormatException("\"" + prop + "\" is not true or false"),
        };
    }

    private static float Number(JsonElement e, string prop, float fallback, float min, float max, bool exclusiveMin = false, bool exclusiveMax = false)
    {
        if (!e.TryGetProperty(prop, out var p)) return fallback;
        if (p.ValueKind != JsonValueKind.Number || !p.TryGetDouble(out var d)) throw new FormatException("\"" + prop + "\" is not a number");
        var f = (float)d;
        var ok = float.IsFinite(f) && (exclusiveMin ? f > min : f >= min) && (exclusiveMax ? f < max : f <= max);
        if (!ok) throw new FormatException("\"" + prop + "\" is out of range");
        return f;
    }

    /// <summary>The data file that holds the table in <paramref name="folder"/>.</summary>
    public static DataFile FileIn(string folder) => DataFile.For(System.IO.Path.Combine(folder, FileName), DataFileKind.Bindings, "Input bindings");

    /// <summary>
    /// Reads <c>bindings.json</c> from <paramref name="folder"/>. No file: the defaults, silently. A file that is not a
    /// bindings table: kept aside, one logged error, and the defaults. A file that cannot be read: one logged error,
    /// the defaults, and the file is not overwritten during the run.
    /// </summary>
    public static InputBindings Load(string folder)
    {
        const string fallback = "using the default bindings";
        var file = FileIn(folder);
        var text = file.ReadText(fallback);
        if (text == null) return CreateDefault();
        var parsed = Parse(text, out var error);
        if (parsed != null) return parsed;
        file.Reject("is not a bindings table: " + error, fallback);
        return CreateDefault();
    }

    /// <summary>
    /// Writes the table to <c>bindings.json</c> in <paramref name="folder"/> (made if missing) atomically, so a failed
    /// write leaves the old file whole. A failure is logged once; false then.
    /// </summary>
    public bool Save(string folder) => FileIn(folder).Write(new UTF8Encoding(false).GetBytes(ToJson()));
}
