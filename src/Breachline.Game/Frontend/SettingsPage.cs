using System.Globalization;
using System.Numerics;
using Breachline.Engine;
using Breachline.Game.Armoury;
using Breachline.Game.Scenes.Menu;
using Breachline.Kits.Localisation;

namespace Breachline.Game.Frontend;

/// <summary>What a built settings page holds, for its tests and for the menu that hosts it.</summary>
public sealed class SettingsParts
{
    public Setting Setting { get; internal set; } = null!;
    public LanguageDDController LanguageList { get; internal set; } = null!;
    public SettingsKeyBindings Keys { get; internal set; } = null!;
    public SettingsDisplayPanel Display { get; internal set; } = null!;
    public SettingsControlsPanel Controls { get; internal set; } = null!;
    public UiToggle[] Quality { get; internal set; } = [];
    public UiButton[] LanguageButtons { get; internal set; } = [];
    public UiToggle? Captions { get; internal set; }
    public SceneObject[] Tabs { get; internal set; } = [];
}

/// <summary>
/// The settings page's content under the menu's volume slider: three tabs. "General" has the graphics quality boxes,
/// the six language buttons and the language drop-down; "Display" the window mode, size, vsync, frame cap, field of
/// view and mouse inversion; "Controls" the key of every action, with reset and a warning when two share a key, and
/// when the touch controls show and the aim sensitivity.
/// </summary>
public static class SettingsPage
{
    public static readonly string[] LanguageNames = ["English", "中文", "日本語", "한국어", "Español", "Français"];
    public static readonly string[] TabNames = ["generalSettings", "displaySettings", "controlSettings"];
    private static readonly string[] TabButtons = ["btnGeneral", "btnDisplay", "btnControls"];
    private static readonly string[] TabLabels = ["GENERAL", "DISPLAY", "CONTROLS"];

    /// <summary>Builds the content into <paramref name="parent"/> (about 1200 × 400 canvas units).</summary>
    public static SettingsParts Build(GameEngine e, Transform parent)
    {
        ArgumentNullException.ThrowIfNull(e);
        ArgumentNullException.ThrowIfNull(parent);
        var root = parent.Object;
        var parts = new SettingsParts();
        var sounds = FindSounds(e);

        var tabs = new SceneObject[3];
        for (var i = 0; i < 3; i++)
        {
            var page = UiBuilder.Node(root, TabNames[i]);
            page.Rect().Stretch(0f, 58f, 0f, 0f);
            // One tab shows at a time, in the same place; each is laid out on its own.
            page.AddComponent<UiLayoutItem>().Alternative = "settingsTab";
            page.AddComponent<UiLayoutScope>();
            tabs[i] = page;
        }
        parts.Tabs = tabs;
        var tabButtons = new UiButton[3];
        for (var i = 0; i < 3; i++)
        {
            var index = i;
            tabButtons[i] = MenuUi.Button(root, TabButtons[i], TabLabels[i], MenuUi.TopLeft, 200f, 46f, i * 212f, 0f, () =>
            {
                ShowTab(tabs, tabButtons, index);
                sounds?.btnClickSound();
            }, MenuUi.ButtonColor, 22f);
        }

        BuildGeneral(e, tabs[0], parts, sounds);
        parts.Display = BuildDisplay(e, tabs[1]);
        parts.Keys = BuildControls(e, tabs[2], root, sounds);
        parts.Controls = BuildTouchAndMouse(tabs[2]);
        ShowTab(tabs, tabButtons, 0);
        return parts;
    }

    private static IClickSound? FindSounds(GameEngine e) => e.FindObjectOfType<IClickSound>(includeInactive: true);

    private static void ShowTab(SceneObject[] tabs, UiButton[] buttons, int index)
    {
        for (var i = 0; i < tabs.Length; i++)
        {
            tabs[i].SetActive(i == index);
            if (buttons[i].Object.GetComponent<UiImage>() is { } img) img.Color = i == index ? MenuUi.PrimaryColor : MenuUi.ButtonColor;
        }
    }

    // ------------------------------------------------------------------ general

    private static void BuildGeneral(GameEngine e, SceneObject page, SettingsParts parts, IClickSound? sounds)
    {
        var quality = MenuUi.Card(page, "QualityCard", MenuUi.TopLeft, 590f, 342f, 0f, 0f);
        CardTitle(quality, "Graphics quality");
        var setting = quality.AddComponent<Setting>();
        setting.soundmanager = sounds;
        var group = quality.AddComponent<UiToggleGroup>();
        (string Name, string Label, string Hint)[] levels =
        [
            ("LowQuality", "Low", "Fastest: lower resolution, no shadows."),
            ("MediumQuality", "Medium", "Balanced look and speed."),
            ("HighQuality", "High", "Full resolution, shadows and smoothing."),
        ];
        var boxes = new UiToggle[3];
        for (var i = 0; i < 3; i++)
        {
            var y = 70f + i * 88f;
            var box = Toggle(quality, levels[i].Name, 24f, y);
            box.Group = group;
            boxes[i] = box;
            MenuUi.Label(quality, levels[i].Name + "Label", levels[i].Label, 26f, MenuUi.TopLeft, 440f, 34f, 80f, y - 4f, bold: true);
            MenuUi.Label(quality, levels[i].Name + "Hint", levels[i].Hint, 19f, MenuUi.TopLeft, 480f, 30f, 80f, y + 30f, color: MenuUi.Dim);
        }
        boxes[0].OnValueChanged.AddListener(on => { if (on) setting.LowQuailty(); });
        boxes[1].OnValueChanged.AddListener(on => { if (on) setting.MediumQuailty(); });
        boxes[2].OnValueChanged.AddListener(on => { if (on) setting.HighQuailty(); });
        setting.graphicCheckBox = boxes;
        parts.Setting = setting;
        parts.Quality = boxes;

        var lang = MenuUi.Card(page, "LanguageCard", MenuUi.TopLeft, 590f, 342f, 610f, 0f);
        CardTitle(lang, "Language");
        var dd = Dropdown(lang, "languageDropdown", LanguageNames[..LanguageDDController.EntryCount], 300f, 24f, 62f, 36f);
        var ddc = lang.AddComponent<LanguageDDController>();
        ddc.dropDown = dd;
        parts.LanguageList = ddc;
        MenuUi.Label(lang, "ButtonsLabel", "All languages", 20f, MenuUi.TopLeft, 540f, 30f, 24f, 128f, color: MenuUi.Dim);
        var buttons = new UiButton[LanguageNames.Length];
        for (var i = 0; i < LanguageNames.Length; i++)
        {
            var n = i;
            var name = "btn" + (Setting.Language)i;
            buttons[i] = MenuUi.Button(lang, name, LanguageNames[i], MenuUi.TopLeft, 170f, 54f, 24f + i % 3 * 184f, 166f + i / 3 * 70f,
                () => setting.setlangauge(n), MenuUi.ButtonColor, 24f);
        }
        parts.LanguageButtons = buttons;

        // Captions of the spoken lines, beside the language they are shown in.
        var captions = Toggle(lang, "CaptionsToggle", 24f, 298f);
        captions.IsOn = Captions.On(e);
        captions.OnValueChanged.AddListener(on => Captions.Store(e, on));
        MenuUi.Label(lang, "CaptionsLabel", "Captions", 24f, MenuUi.TopLeft, 140f, 34f, 72f, 298f, bold: true);
        MenuUi.Label(lang, "CaptionsHint", "Spoken lines as text", 19f, MenuUi.TopLeft, 300f, 34f, 220f, 298f, color: MenuUi.Dim);
        parts.Captions = captions;

        var app = page.AddComponent<ApplicationManager>();
        MenuUi.Button(page, "btnQuitGame", "QUIT TO DESKTOP", MenuUi.BottomRight, 260f, 44f, 0f, 0f, () =>
        {
            sounds?.btnClickSound();
            // Leaving the game from this page keeps the volume just set, as BACK does.
            if (e.FindObjectOfType<MainMenu_FPS>() is { soundSlider: { } volume }) State.GameData.Instance?.SetVolum(volume.Value);
            app.Quit();
        }, MenuUi.DangerColor, 20f);

        var sync = lang.AddComponent<SettingsLanguageSync>();
        sync.dropDown = dd;
        sync.buttons = buttons;
    }

    // ------------------------------------------------------------------ display

    private static SettingsDisplayPanel BuildDisplay(GameEngine e, SceneObject page)
    {
        var panel = page.AddComponent<SettingsDisplayPanel>();
        var window = MenuUi.Card(page, "WindowCard", MenuUi.TopLeft, 590f, 342f, 0f, 0f);
        CardTitle(window, "Window");
        panel.fullscreen = ToggleRow(window, "fullscreenToggle", "Full screen", 66f);
        RowLabel(window, "ResolutionLabel", "Resolution", 124f);
        var res = new List<string>();
        foreach (var (w, h) in DisplaySettings.Resolutions) res.Add(w.ToString(CultureInfo.InvariantCulture) + " × " + h.ToString(CultureInfo.InvariantCulture));
        panel.resolution = Dropdown(window, "resolutionDropdown", res, 260f, 300f, 120f, 32f);
        panel.vsync = ToggleRow(window, "vsyncToggle", "Vertical sync", 190f);
        MenuUi.Label(window, "WindowHint", "Window size applies in windowed mode.", 19f, MenuUi.TopLeft, 540f, 30f, 24f, 280f, color: MenuUi.Dim);

        var view = MenuUi.Card(page, "ViewCard", MenuUi.TopLeft, 590f, 342f, 610f, 0f);
        CardTitle(view, "View");
        RowLabel(view, "FrameCapLabel", "Frame cap", 70f);
        var caps = new List<string>();
        foreach (var c in DisplaySettings.FrameCaps) caps.Add(c == 0 ? "Off" : c.ToString(CultureInfo.InvariantCulture));
        panel.frameCap = Dropdown(view, "frameCapDropdown", caps, 260f, 300f, 66f, 32f);
        RowLabel(view, "FieldOfViewLabel", "Field of view", 140f);
        var fov = UiBuilder.Slider(view, "fieldOfView", DisplaySettings.MinFieldOfView, DisplaySettings.MaxFieldOfView, DisplaySettings.DefaultFieldOfView,
            wholeNumbers: true, track: new Color(0.25f, 0.27f, 0.29f), fill: MenuUi.Accent, handle: MenuUi.Ink);
        fov.Object.At(MenuUi.TopLeft, 190f, 18f, 300f, 152f);
        MenuUi.Style(fov);
        panel.fieldOfView = fov;
        panel.fieldOfViewText = MenuUi.Label(view, "fieldOfViewValue", "65°", 22f, MenuUi.TopLeft, 70f, 34f, 500f, 144f, UiTextAlignment.MiddleRight);
        panel.invertMouseY = ToggleRow(view, "invertMouseToggle", "Invert mouse Y", 206f);
        return panel;
    }

    // ------------------------------------------------------------------ controls

    private static SettingsKeyBindings BuildControls(GameEngine e, SceneObject page, SceneObject root, IClickSound? sounds)
    {
        var keys = page.AddComponent<SettingsKeyBindings>();
        var count = SettingsKeyBindings.Actions.Count;
        var perColumn = (count + 1) / 2;
        var texts = new UiText?[count];
        for (var c = 0; c < 2; c++)
        {
            var card = MenuUi.Card(page, "KeysCard" + c, MenuUi.TopLeft, 590f, 294f, c * 610f, 0f);
            for (var r = 0; r < perColumn; r++)
            {
                var i = c * perColumn + r;
                if (i >= count) break;
                var a = SettingsKeyBindings.Actions[i];
                // Nine rows a column fill the card's height.
                var y = 10f + r * 31f;
                MenuUi.Label(card, "KeyLabel" + i, a.Label, 20f, MenuUi.TopLeft, 330f, 29f, 24f, y);
                var index = i;
                var b = MenuUi.Button(card, "btnKey" + i, "", MenuUi.TopLeft, 190f, 28f, 376f, y, () =>
                {
                    keys.Listen(index);
                    sounds?.btnClickSound();
                }, MenuUi.ButtonColor, 19f);
                texts[i] = b.Object.Transform.GetChild(0).Object.GetComponent<UiText>();
                // Key names stay as printed on the keyboard in every language.
                if (texts[i] is { } cap) cap.Object.AddComponent<LocalizedText>().Verbatim = true;
            }
        }
        keys.keyTexts = texts;
        keys.warningText = MenuUi.Label(page, "keyWarning", "", 20f, MenuUi.TopLeft, 900f, 40f, 0f, 360f, color: new Color(1f, 0.45f, 0.3f));
        MenuUi.Button(page, "btnResetKeys", "RESET KEYS", MenuUi.TopRight, 240f, 40f, 0f, 360f, () =>
        {
            keys.ResetToDefaults();
            sounds?.btnClickSound();
        }, MenuUi.ButtonColor, 20f);

        // The cover that waits for a key: over the whole screen, so nothing else can be pressed meanwhile.
        var canvas = root;
        while (canvas.GetComponent<Canvas>() == null && canvas.Transform.Parent != null) canvas = canvas.Transform.Parent.Object;
        var cover = MenuUi.Modal(canvas, "keyListenPannel", 560f, 220f, out var box);
        MenuUi.Label(box, "Title", "Press a key", 32f, MenuUi.TopCenter, 500f, 46f, 0f, 34f, UiTextAlignment.MiddleCenter, bold: true);
        keys.listenText = MenuUi.Label(box, "Action", "", 26f, MenuUi.TopCenter, 500f, 40f, 0f, 92f, UiTextAlignment.MiddleCenter, MenuUi.Accent);
        MenuUi.Label(box, "Hint", "Esc to cancel", 20f, MenuUi.TopCenter, 500f, 32f, 0f, 150f, UiTextAlignment.MiddleCenter, MenuUi.Dim);
        cover.SetActive(false);
        keys.listenPannel = cover;
        if (root.GetComponentInParent<MenuNavigator>() is { } nav) nav.blockers.Add(cover);
        else canvas.GetComponent<MenuNavigator>()?.blockers.Add(cover);
        return keys;
    }

    /// <summary>The row under the key lists: when the touch controls show, and the aim sensitivity.</summary>
    private static SettingsControlsPanel BuildTouchAndMouse(SceneObject page)
    {
        var panel = page.AddComponent<SettingsControlsPanel>();
        var touch = MenuUi.Card(page, "TouchCard", MenuUi.TopLeft, 590f, 50f, 0f, 302f);
        MenuUi.Label(touch, "TouchControlsLabel", "Touch controls", 21f, MenuUi.TopLeft, 330f, 36f, 24f, 9f);
        panel.touchControls = Dropdown(touch, "touchControlsDropdown", SettingsControlsPanel.TouchOptions, 190f, 376f, 6f, 32f);
        panel.touchControls.Object.Rect().SizeDelta = new System.Numerics.Vector2(190f, 38f);
        var mouse = MenuUi.Card(page, "MouseCard", MenuUi.TopLeft, 590f, 50f, 610f, 302f);
        MenuUi.Label(mouse, "SensitivityLabel", "Mouse sensitivity", 21f, MenuUi.TopLeft, 260f, 36f, 24f, 9f);
        var slider = UiBuilder.Slider(mouse, "menuSenstivity", SettingsControlsPanel.MinSensitivity, SettingsControlsPanel.MaxSensitivity, 1f,
            track: new Color(0.25f, 0.27f, 0.29f), fill: MenuUi.Accent, handle: MenuUi.Ink);
        slider.Object.At(MenuUi.TopLeft, 190f, 18f, 300f, 18f);
        MenuUi.Style(slider);
        panel.sensitivity = slider;
        panel.sensitivityText = MenuUi.Label(mouse, "sensitivityValue", "1.0", 21f, MenuUi.TopLeft, 70f, 36f, 500f, 9f, UiTextAlignment.MiddleRight);
        return panel;
    }

    // ------------------------------------------------------------------ pieces

    private static void CardTitle(SceneObject card, string text) =>
        MenuUi.Label(card, "Title", text, 26f, MenuUi.TopLeft, 540f, 36f, 24f, 14f, color: MenuUi.Accent, bold: true);

    private static void RowLabel(SceneObject card, string name, string text, float y) =>
        MenuUi.Label(card, name, text, 23f, MenuUi.TopLeft, 260f, 36f, 24f, y);

    private static UiToggle Toggle(SceneObject parent, string name, float x, float y)
    {
        var t = UiBuilder.Toggle(parent, name, false, new Color(0.20f, 0.22f, 0.24f), MenuUi.Accent);
        t.Object.At(MenuUi.TopLeft, 34f, 34f, x, y);
        MenuUi.Style(t);
        return t;
    }

    private static UiToggle ToggleRow(SceneObject card, string name, string label, float y)
    {
        RowLabel(card, name + "Label", label, y);
        return Toggle(card, name, 300f, y + 1f);
    }

    private static UiDropdown Dropdown(SceneObject parent, string name, IEnumerable<string> options, float w, float x, float y, float itemHeight)
    {
        var d = UiBuilder.Dropdown(parent, name, options, MenuUi.ButtonColor, 22f);
        d.Object.At(MenuUi.TopLeft, w, 42f, x, y);
        d.CaptionText!.Color = MenuUi.Ink;
        d.ListColor = new Color(0.10f, 0.11f, 0.12f, 0.98f);
        d.ItemColor = MenuUi.ButtonColor;
        d.ChosenItemColor = new Color(0.45f, 0.32f, 0.10f);
        d.ItemTextColor = MenuUi.Ink;
        d.ItemHeight = itemHeight;
        MenuUi.Style(d);
        return d;
    }
}
