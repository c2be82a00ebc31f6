using System.Globalization;
using System.Numerics;
using Breachline.Engine;
using Breachline.Game.Armoury;
using Breachline.Game.Scenes.Menu;
using Breachline.Game.Ui;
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
            page.Fill(top: TabRow + 12f);
            // One tab shows at a time, in the same place; each is laid out on its own.
            page.AddComponent<UiLayoutItem>().Alternative = "settingsTab";
            page.AddComponent<UiLayoutScope>();
            tabs[i] = page;
        }
        parts.Tabs = tabs;
        var tabButtons = new UiButton[3];
        var tabRow = new UiRow(UiBuilder.Node(root, "Tabs"));
        tabRow.Object.AlongTop(TabRow);
        for (var i = 0; i < 3; i++)
        {
            var index = i;
            var b = UiKit.PageButton(tabRow.Object, TabButtons[i], TabLabels[i], ButtonKind.Secondary, () =>
            {
                ShowTab(tabs, tabButtons, index);
                sounds?.btnClickSound();
            }, 22f);
            tabRow.Left(b.Object, 200f);
            tabButtons[i] = b.Button;
        }

        BuildGeneral(e, tabs[0], parts, sounds);
        parts.Display = BuildDisplay(e, tabs[1]);
        parts.Keys = BuildControls(e, tabs[2], root, sounds);
        parts.Controls = BuildTouchAndMouse(tabs[2]);
        ShowTab(tabs, tabButtons, 0);
        return parts;
    }

    /// <summary>The tab buttons' row, and the footer a tab keeps under its cards (quit, the key warning and reset).</summary>
    private const float TabRow = 46f, Footer = 58f;

    private static IClickSound? FindSounds(GameEngine e) => e.FindObjectOfType<IClickSound>(includeInactive: true);

    private static void ShowTab(SceneObject[] tabs, UiButton[] buttons, int index)
    {
        for (var i = 0; i < tabs.Length; i++)
        {
            tabs[i].SetActive(i == index);
            if (buttons[i].Object.GetComponent<UiImage>() is { } img) img.Color = i == index ? UiStyle.PrimaryPlate : UiStyle.Button;
        }
    }

    /// <summary>A tab's two cards side by side, sharing its width, from its top down to the footer.</summary>
    private static (CardHandle Left, CardHandle Right) TwoCards(SceneObject tab, string left, string? leftTitle, string right, string? rightTitle, float footer = Footer)
    {
        var area = UiBuilder.Node(tab, "Cards");
        area.Fill(bottom: footer);
        var columns = UiKit.Columns(area, "Column", 2);
        var a = UiKit.Card(columns[0], left, leftTitle);
        a.Object.Fill();
        var b = UiKit.Card(columns[1], right, rightTitle);
        b.Object.Fill();
        return (a, b);
    }

    // ------------------------------------------------------------------ general

    private static void BuildGeneral(GameEngine e, SceneObject page, SettingsParts parts, IClickSound? sounds)
    {
        var (quality, lang) = TwoCards(page, "QualityCard", "Graphics quality", "LanguageCard", "Language");
        var setting = quality.Object.AddComponent<Setting>();
        setting.soundmanager = sounds;
        var group = quality.Object.AddComponent<UiToggleGroup>();
        (string Name, string Label, string Hint)[] levels =
        [
            ("LowQuality", "Low", "Fastest: lower resolution, no shadows."),
            ("MediumQuality", "Medium", "Balanced look and speed."),
            ("HighQuality", "High", "Full resolution, shadows and smoothing."),
        ];
        var boxes = new UiToggle[3];
        var rows = quality.Stack(gap: 20f, top: 66f);
        for (var i = 0; i < 3; i++)
        {
            var row = rows.Row(levels[i].Name + "Row", 64f);
            var box = Toggle(row.Object, levels[i].Name);
            // The box level with the level's name, its hint under both.
            row.Left(box.Object, 34f, 22f).SizeDelta = new Vector2(34f, 34f - 64f);
            box.Group = group;
            boxes[i] = box;
            var words = UiBuilder.Node(row.Object, levels[i].Name + "Words");
            row.Rest(words);
            var lines = UiKit.Stack(words, gap: 0f);
            lines.Label(levels[i].Name + "Label", levels[i].Label, UiStyle.CardText.Sized(26f) with { Bold = true }, 34f);
            lines.Label(levels[i].Name + "Hint", levels[i].Hint, UiStyle.CardText.Sized(19f).With(UiStyle.Muted), 30f);
        }
        boxes[0].OnValueChanged.AddListener(on => { if (on) setting.LowQuailty(); });
        boxes[1].OnValueChanged.AddListener(on => { if (on) setting.MediumQuailty(); });
        boxes[2].OnValueChanged.AddListener(on => { if (on) setting.HighQuailty(); });
        setting.graphicCheckBox = boxes;
        parts.Setting = setting;
        parts.Quality = boxes;

        var langRows = lang.Stack(gap: 10f, top: 62f);
        var listRow = langRows.Row("LanguageListRow", 42f);
        var dd = Dropdown(listRow.Object, "languageDropdown", LanguageNames[..LanguageDDController.EntryCount], 36f);
        listRow.Left(dd.Object, 300f);
        var ddc = lang.Object.AddComponent<LanguageDDController>();
        ddc.dropDown = dd;
        parts.LanguageList = ddc;
        langRows.Space(6f);
        langRows.Label("ButtonsLabel", "All languages", UiStyle.CardText.Sized(20f).With(UiStyle.Muted), 30f);
        var buttons = new UiButton[LanguageNames.Length];
        for (var r = 0; r < 2; r++)
        {
            // Three languages a row, sharing the card's width.
            var line = langRows.Row("LanguageRow" + r, 54f);
            var cells = UiKit.Columns(line.Object, "LanguageCell" + r, 3, 14f);
            for (var c = 0; c < 3; c++)
            {
                var i = r * 3 + c;
                var n = i;
                var b = UiKit.PageButton(cells[c], "btn" + (Setting.Language)i, LanguageNames[i], ButtonKind.Secondary, () => setting.setlangauge(n), 24f);
                b.Object.Fill();
                buttons[i] = b.Button;
            }
        }
        parts.LanguageButtons = buttons;

        // Captions of the spoken lines, beside the language they are shown in.
        var captionRow = langRows.Row("CaptionsRow", 34f);
        var captions = Toggle(captionRow.Object, "CaptionsToggle");
        captionRow.Left(captions.Object, 34f);
        captions.IsOn = Captions.On(e);
        captions.OnValueChanged.AddListener(on => Captions.Store(e, on));
        captionRow.Label("CaptionsLabel", "Captions", UiStyle.CardText.Sized(24f) with { Bold = true }, 140f);
        captionRow.Label("CaptionsHint", "Spoken lines as text", UiStyle.CardText.Sized(19f).With(UiStyle.Muted));
        parts.Captions = captions;

        var app = page.AddComponent<ApplicationManager>();
        UiKit.PageButton(page, "btnQuitGame", "QUIT TO DESKTOP", ButtonKind.Danger, () =>
        {
            sounds?.btnClickSound();
            // Leaving the game from this page keeps the volume just set, as BACK does.
            if (e.FindObjectOfType<MainMenu_FPS>() is { soundSlider: { } volume }) State.GameData.Instance?.SetVolum(volume.Value);
            app.Quit();
        }, 20f).Rect.Place(Anchor.BottomRight, new Vector2(260f, 44f), Vector2.Zero);

        var sync = lang.Object.AddComponent<SettingsLanguageSync>();
        sync.dropDown = dd;
        sync.buttons = buttons;
    }

    // ------------------------------------------------------------------ display

    private static SettingsDisplayPanel BuildDisplay(GameEngine e, SceneObject page)
    {
        var panel = page.AddComponent<SettingsDisplayPanel>();
        var (window, view) = TwoCards(page, "WindowCard", "Window", "ViewCard", "View");
        var rows = window.Stack(gap: 22f, top: 66f);
        panel.fullscreen = ToggleRow(rows, "fullscreenToggle", "Full screen");
        var res = new List<string>();
        foreach (var (w, h) in DisplaySettings.Resolutions) res.Add(SettingsDisplayPanel.SizeText(w, h));
        panel.resolution = DropdownRow(rows, "resolutionDropdown", "ResolutionLabel", "Resolution", res, 32f);
        panel.vsync = ToggleRow(rows, "vsyncToggle", "Vertical sync");
        rows.Space(20f);
        rows.Label("WindowHint", "Window size applies in windowed mode.", UiStyle.CardText.Sized(19f).With(UiStyle.Muted), 30f);

        var viewRows = view.Stack(gap: 22f, top: 66f);
        var caps = new List<string>();
        foreach (var c in DisplaySettings.FrameCaps) caps.Add(c == 0 ? "Off" : c.ToString(CultureInfo.InvariantCulture));
        panel.frameCap = DropdownRow(viewRows, "frameCapDropdown", "FrameCapLabel", "Frame cap", caps, 32f);
        var fovRow = viewRows.Row("FieldOfViewRow", 42f);
        fovRow.Label("FieldOfViewLabel", "Field of view", UiStyle.CardText.Sized(23f), ControlColumn, gap: 0f);
        panel.fieldOfViewText = fovRow.Label("fieldOfViewValue", "65°", UiStyle.CardText.With(UiTextAlignment.MiddleRight), 70f, right: true);
        var fov = MenuSliderIn(fovRow, "fieldOfView", DisplaySettings.MinFieldOfView, DisplaySettings.MaxFieldOfView, DisplaySettings.DefaultFieldOfView, true);
        panel.fieldOfView = fov;
        panel.invertMouseY = ToggleRow(viewRows, "invertMouseToggle", "Invert mouse Y");
        return panel;
    }

    // ------------------------------------------------------------------ controls

    private static SettingsKeyBindings BuildControls(GameEngine e, SceneObject page, SceneObject root, IClickSound? sounds)
    {
        var keys = page.AddComponent<SettingsKeyBindings>();
        var count = SettingsKeyBindings.Actions.Count;
        var perColumn = (count + 1) / 2;
        var texts = new UiText?[count];
        // The key lists over the touch and mouse row and the footer.
        var (left, right) = TwoCards(page, "KeysCard0", null, "KeysCard1", null, KeysFooter + TouchBand);
        var cards = new[] { left, right };
        for (var c = 0; c < 2; c++)
        {
            var rows = UiKit.Stack(cards[c].Object, top: 8f, gap: 2f, inset: UiStyle.CardPad);
            for (var r = 0; r < perColumn; r++)
            {
                var i = c * perColumn + r;
                if (i >= count) break;
                var a = SettingsKeyBindings.Actions[i];
                // Nine rows a column fill the card's height.
                var row = rows.Row("KeyRow" + i, 29f);
                var index = i;
                var b = UiKit.PageButton(row.Object, "btnKey" + i, "", ButtonKind.Secondary, () =>
                {
                    keys.Listen(index);
                    sounds?.btnClickSound();
                }, 19f);
                // The key caps line up at the card's right, however wide it grows.
                row.Right(b.Object, 190f, 0f);
                row.Label("KeyLabel" + i, a.Label, UiStyle.CardText.Sized(20f));
                texts[i] = b.Label;
                // Key names stay as printed on the keyboard in every language.
                b.Label.Object.AddComponent<LocalizedText>().Verbatim = true;
            }
        }
        keys.keyTexts = texts;
        var footer = new UiRow(UiBuilder.Node(page, "KeysFooter"));
        footer.Object.AlongBottom(40f);
        var reset = UiKit.PageButton(footer.Object, "btnResetKeys", "RESET KEYS", ButtonKind.Secondary, () =>
        {
            keys.ResetToDefaults();
            sounds?.btnClickSound();
        }, 20f);
        footer.Right(reset.Object, 240f);
        keys.warningText = footer.Label("keyWarning", "", UiStyle.CardText.Sized(20f).With(new Color(1f, 0.45f, 0.3f)));

        // The cover that waits for a key: over the whole screen, so nothing else can be pressed meanwhile.
        var canvas = root;
        while (canvas.GetComponent<Canvas>() == null && canvas.Transform.Parent != null) canvas = canvas.Transform.Parent.Object;
        var cover = UiKit.Modal(canvas, "keyListenPannel", new Vector2(560f, 220f), "Press a key", "Esc to cancel");
        cover.Title.FontSize = 32f;
        var lines = UiKit.Stack(cover.Box, top: 92f, inset: 30f);
        keys.listenText = lines.Label("Action", "", UiStyle.CardText.Sized(26f).With(UiStyle.Accent).With(UiTextAlignment.MiddleCenter), 40f);
        // The hint goes under the action's name.
        cover.Message.Object.AlongTop(32f, 150f, 30f, 30f);
        cover.Message.FontSize = 20f;
        cover.Show(false);
        keys.listenPannel = cover.Cover;
        if (root.GetComponentInParent<MenuNavigator>() is { } nav) nav.blockers.Add(cover.Cover);
        else canvas.GetComponent<MenuNavigator>()?.blockers.Add(cover.Cover);
        return keys;
    }

    /// <summary>The controls tab's footer (the warning and reset), and the touch and mouse cards' row above it.</summary>
    private const float KeysFooter = 48f, TouchBand = 56f;

    /// <summary>The row under the key lists: when the touch controls show, and the aim sensitivity.</summary>
    private static SettingsControlsPanel BuildTouchAndMouse(SceneObject page)
    {
        var panel = page.AddComponent<SettingsControlsPanel>();
        var band = UiBuilder.Node(page, "TouchAndMouse");
        band.AlongBottom(50f, KeysFooter);
        var columns = UiKit.Columns(band, "Column", 2);
        var touch = UiKit.Card(columns[0], "TouchCard");
        touch.Object.Fill();
        var touchRow = new UiRow(touch.Object, UiStyle.CardPad, UiStyle.CardPad);
        var dd = Dropdown(touch.Object, "touchControlsDropdown", SettingsControlsPanel.TouchOptions, 32f);
        touchRow.Right(dd.Object, 190f);
        dd.Object.MiddleLine(38f);
        touchRow.Label("TouchControlsLabel", "Touch controls", UiStyle.CardText.Sized(21f));
        panel.touchControls = dd;
        var mouse = UiKit.Card(columns[1], "MouseCard");
        mouse.Object.Fill();
        var mouseRow = new UiRow(mouse.Object, UiStyle.CardPad, UiStyle.CardPad);
        mouseRow.Label("SensitivityLabel", "Aim sensitivity", UiStyle.CardText.Sized(21f), ControlColumn - UiStyle.CardPad, gap: 0f);
        panel.sensitivityText = mouseRow.Label("sensitivityValue", "1.0", UiStyle.CardText.Sized(21f).With(UiTextAlignment.MiddleRight), 70f, right: true);
        panel.sensitivity = MenuSliderIn(mouseRow, "menuSenstivity", SettingsControlsPanel.MinSensitivity, SettingsControlsPanel.MaxSensitivity, 1f, false);
        return panel;
    }

    /// <summary>Where a card's controls start, right of their labels.</summary>
    private const float ControlColumn = 276f;

    // ------------------------------------------------------------------ pieces

    private static UiToggle Toggle(SceneObject parent, string name)
    {
        var t = UiBuilder.Toggle(parent, name, false, new Color(0.20f, 0.22f, 0.24f), UiStyle.Accent);
        UiKit.Tint(t);
        return t;
    }

    /// <summary>A row of a card: its label, then a check box in the controls' column.</summary>
    private static UiToggle ToggleRow(UiStack rows, string name, string label)
    {
        var row = rows.Row(name + "Row", 36f);
        row.Label(name + "Label", label, UiStyle.CardText.Sized(23f), ControlColumn, gap: 0f);
        var t = Toggle(row.Object, name);
        row.Left(t.Object, 34f);
        t.Object.MiddleLine(34f);
        return t;
    }

    /// <summary>A row of a card: its label, then a drop-down in the controls' column.</summary>
    private static UiDropdown DropdownRow(UiStack rows, string name, string labelName, string label, IEnumerable<string> options, float itemHeight)
    {
        var row = rows.Row(name + "Row", 42f);
        row.Label(labelName, label, UiStyle.CardText.Sized(23f), ControlColumn, gap: 0f);
        var d = Dropdown(row.Object, name, options, itemHeight);
        row.Left(d.Object, 260f);
        return d;
    }

    /// <summary>A slider over what is left of a row, its track along the row's middle.</summary>
    private static UiSlider MenuSliderIn(UiRow row, string name, float min, float max, float value, bool wholeNumbers)
    {
        var s = UiBuilder.Slider(row.Object, name, min, max, value, wholeNumbers, track: UiStyle.SliderTrack, fill: UiStyle.Accent, handle: UiStyle.Ink);
        UiKit.Tint(s);
        row.Rest(s.Object);
        s.Object.MiddleLine(18f);
        return s;
    }

    private static UiDropdown Dropdown(SceneObject parent, string name, IEnumerable<string> options, float itemHeight)
    {
        var d = UiBuilder.Dropdown(parent, name, options, UiStyle.Button, 22f);
        d.CaptionText!.Color = UiStyle.Ink;
        d.ListColor = new Color(0.10f, 0.11f, 0.12f, 0.98f);
        d.ItemColor = UiStyle.Button;
        d.ChosenItemColor = new Color(0.45f, 0.32f, 0.10f);
        d.ItemTextColor = UiStyle.Ink;
        d.ItemHeight = itemHeight;
        UiKit.Tint(d);
        return d;
    }
}
