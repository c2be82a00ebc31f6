using System.Numerics;
using Breachline.Engine;
using Breachline.Game.Ads;
using Breachline.Game.Armoury;
using Breachline.Game.Frontend;
using Breachline.Game.Hud;
using Breachline.Game.Scenes.Startup;
using Breachline.Game.Ui;
using Breachline.Kits.SceneLoading;

namespace Breachline.Game.Scenes.Menu;

/// <summary>What a built menu scene holds, for its tests and for the pages wired to one another.</summary>
public sealed class MenuParts
{
    public MainMenu_FPS Menu { get; internal set; } = null!;
    public Store Store { get; internal set; } = null!;
    public LevelSelectionController Selection { get; internal set; } = null!;
    public MissionObjective Briefing { get; internal set; } = null!;
    public WatchVideoStore Offers { get; internal set; } = null!;
    public MenuNavigator Navigator { get; internal set; } = null!;
    public SoundManager Sounds { get; internal set; } = null!;
    public SceneLoader Loader { get; internal set; } = null!;
    public SceneObject StoreWorld { get; internal set; } = null!;
    public SceneObject Canvas { get; internal set; } = null!;
    public SettingsParts Settings { get; internal set; } = null!;
    public Scenery.EnvironmentScript Clouds { get; internal set; } = null!;
}

/// <summary>
/// The main menu scene "FPS_Menu": one canvas of pages shown in place of one another (first page, gun store, level
/// selection, briefing, settings, free-coin offers, quit confirmation) over a small 3D set with the store's gun
/// stand, and a loading screen on top. Guns come from Content/guns.json, missions from the mission table.
/// </summary>
public static partial class MenuScene
{
    public const string Name = "FPS_Menu";
    public const int BuildIndex = 2;

    public static void Register(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        engine.Scenes.Register(Name, Build, BuildIndex);
    }

    public static void Build(GameEngine e) => Build(e, GunTable.For(e), MissionBriefs.For(e));

    public static MenuParts Build(GameEngine e, GunTable guns, IReadOnlyList<MissionBrief> missions)
    {
        ArgumentNullException.ThrowIfNull(e);
        ArgumentNullException.ThrowIfNull(guns);
        ArgumentNullException.ThrowIfNull(missions);
        UiKit.UseGameScaling(e);
        StartupScene.EnsureRunObjects(e);
        AttractMode.Ensure(e);
        var parts = new MenuParts();

        var sounds = SoundManager.Build(e);
        parts.Sounds = sounds;
        var world = BuildWorld(e, guns, out var bg, out var stand, out var items, out var clouds);
        parts.Clouds = clouds;
        parts.StoreWorld = stand;

        var canvas = UiBuilder.Canvas(e, "Canvas");
        parts.Canvas = canvas;
        var top = UiBuilder.Canvas(e, "LoadingCanvas", 10);
        var loading = BuildLoading(top);
        parts.Loader = loading.Loader;

        var firstMenu = BuildFirstPage(canvas, out var mainCoin, out var firstButtons);
        CrossPromo.CrossPromoPanel.Build(e, firstMenu);
        // The yard lives behind the first page only; the store and the other pages keep the set as it was.
        var diorama = MenuDiorama.Build(e, world.Transform);
        firstMenu.AddComponent<ShowWhileShown>().target = diorama;
        diorama.SetActive(firstMenu.ActiveSelf);
        firstMenu.AddComponent<AdsCaller>().adLocation = AdLocation.MainMenu;

        // The store shows the 3D stand between its list and its card; the other pages cover the set.
        var storePage = UiKit.Page(canvas, "weaponPannel", "GUN STORE");
        var weaponPannel = storePage.Object;
        var store = weaponPannel.AddComponent<Store>();
        parts.Store = store;
        var selectionPage = UiKit.Page(canvas, "levelSelection", "SELECT MISSION", UiStyle.Page);
        var levelSelection = selectionPage.Object;
        var briefingPage = UiKit.Page(canvas, "missionObjective", "MISSION BRIEFING", UiStyle.Page);
        var briefing = briefingPage.Object;
        var settingsPage = UiKit.Page(canvas, "settingPannel", "SETTINGS", UiStyle.Page);
        var settingPannel = settingsPage.Object;
        var offersPage = UiKit.Page(canvas, "watchVideoPannel", "FREE COINS", UiStyle.Page);
        var watchVideoPannel = offersPage.Object;
        var quit = UiKit.Modal(canvas, "quitPannel", new Vector2(560f, 280f), "QUIT GAME?", "Are you sure you want to leave the battlefield?");
        var quitPannel = quit.Cover;
        // The clouds belong to the first page's open backdrop. The store's panels leave only slivers of the set
        // between them and the quit cover dims the set, so there the band is put away and comes back as it was.
        Scenery.AmbientScenery.HideWhile(quitPannel, clouds.Object);
        Scenery.AmbientScenery.HideWhile(weaponPannel, clouds.Object);

        var storeUi = BuildStore(storePage, store, guns, items, stand, bg, firstMenu, levelSelection, watchVideoPannel);
        var brief = BuildBriefing(briefingPage, levelSelection, loading.Object, missions, guns);
        parts.Briefing = brief.Briefing;
        var selection = BuildSelection(selectionPage, weaponPannel, briefing, loading.Object, missions, sounds);
        parts.Selection = selection.Controller;
        var settings = BuildSettings(e, settingsPage);
        parts.Settings = settings.Content;
        parts.Offers = BuildOffers(offersPage, firstMenu, weaponPannel, out var offersUi);

        // The menu component's buttons: one dispatcher by button name.
        var menuHolder = e.CreateObject("MainMenu");
        var menu = menuHolder.AddComponent<MainMenu_FPS>();
        parts.Menu = menu;
        foreach (var b in firstButtons) Bind(b, menu);
        Bind(settings.Back, menu);
        var no = quit.Buttons(("btnYes", "QUIT", ButtonKind.Danger, () => menu.BtnClick("btnYes")),
            ("btnNo", "STAY", ButtonKind.Primary, () => menu.BtnClick("btnNo")))[1].Button;

        menu.weaponPannel = weaponPannel;
        menu.settingPannel = settingPannel;
        menu.firstMenu = firstMenu;
        menu.watchVideoPannel = watchVideoPannel;
        menu.quitPannel = quitPannel;
        menu.store = store;
        menu.soundSlider = settings.Slider;
        menu.soundManager = sounds;
        menu.menusprite = MenuArt.StoreBackdrop;
        menu.bg = bg;
        menu.main_coin = mainCoin;
        menu.store_coin = storeUi.Coins;

        // Esc: the page on top first, then the page it covers; the first page's Esc asks to quit.
        var nav = canvas.AddComponent<MenuNavigator>();
        parts.Navigator = nav;
        nav.blockers.Add(loading.Object);
        if (settings.Content.Keys.listenPannel is { } listen) nav.blockers.Add(listen);
        nav.AddBack(storeUi.ErrorPanel, storeUi.ErrorOk);
        nav.AddBack(offersUi.ErrorPanel, offersUi.ErrorOk);
        nav.AddBack(quitPannel, no);
        nav.AddBack(watchVideoPannel, offersUi.Cancel);
        nav.AddBack(briefing, brief.Back);
        nav.AddBack(selection.ChapterPannel, selection.ChaptersBack);
        nav.AddBack(levelSelection, selection.Back);
        nav.AddBack(settingPannel, settings.Back);
        nav.AddBack(weaponPannel, storeUi.Close);
        nav.AddBack(firstMenu, firstButtons.First(b => b.Object.Name == "btnQuit"));

        // Pages show one at a time: each is laid out on its own.
        firstMenu.AddComponent<UiLayoutScope>();
        weaponPannel.SetActive(false);
        levelSelection.SetActive(false);
        briefing.SetActive(false);
        settingPannel.SetActive(false);
        quitPannel.SetActive(false);
        stand.SetActive(false);
        return parts;
    }

    private static void Bind(UiButton b, MainMenu_FPS menu)
    {
        var name = b.Object.Name;
        b.OnClick.AddListener(() => menu.BtnClick(name));
    }

    /// <summary>Height of the stand's top ring, where a gun on show stands.</summary>
    internal const float StandTop = 0.615f;

    private static SceneObject BuildWorld(GameEngine e, GunTable guns, out SpriteRenderer bg, out SceneObject stand, out SceneObject[] items,
        out Scenery.EnvironmentScript clouds)
    {
        var s = e.Render.Settings;
        s.Reset();
        s.AmbientColor = new Color(0.36f, 0.37f, 0.40f);
        s.FogStart = 60f;
        s.FogEnd = 200f;
        var world = e.CreateObject("MenuSet");
        var cam = e.CreateObject("Main Camera", world.Transform);
        cam.Tag = Camera.MainCameraTag;
        var camera = cam.AddComponent<Camera>();
        camera.FieldOfView = 45f;
        cam.AddComponent<MenuCameraFit>().BaseFieldOfView = 45f;
        camera.ClearMode = CameraClear.SolidColor;
        camera.BackgroundColor = new Color(0.08f, 0.09f, 0.10f);
        cam.Transform.Position = new Vector3(0f, 1.25f, -3.2f);
        cam.Transform.LookAt(new Vector3(0f, 0.95f, 0f));
        cam.AddComponent<AudioListener>();

        var sun = e.CreateObject("Key Light", world.Transform).AddComponent<Light>();
        sun.Kind = LightKind.Directional;
        sun.Color = new Color(1f, 0.95f, 0.86f);
        sun.Intensity = 1.25f;
        sun.Transform.Rotation = MathUtil.Euler(35f, -30f, 0f);
        // A softer light from the other side, so the face of the gun towards the camera is never in shadow.
        var fill = e.CreateObject("Fill Light", world.Transform).AddComponent<Light>();
        fill.Kind = LightKind.Directional;
        fill.Color = new Color(0.85f, 0.9f, 1f);
        fill.Intensity = 0.7f;
        fill.CastShadows = false;
        fill.Transform.Rotation = MathUtil.Euler(25f, 160f, 0f);
        // A lamp in front of the stand: the kit's guns are dark metal and need light on the side the player sees.
        var lamp = e.CreateObject("Stand Lamp", world.Transform).AddComponent<Light>();
        lamp.Kind = LightKind.Point;
        lamp.Color = new Color(1f, 0.96f, 0.9f);
        lamp.Intensity = 2.2f;
        lamp.Range = 6f;
        lamp.CastShadows = false;
        lamp.Transform.Position = new Vector3(-0.6f, 1.8f, -1.6f);

        var backdrop = e.CreateObject("bg", world.Transform);
        backdrop.Transform.Position = new Vector3(0f, 1.2f, 7f);
        // About 42 px per band unit at this depth: the band's 30 units run from past the right edge of the screen to
        // x≈200, behind the first page's opaque button column, and its heights (2–4) stay in a strip at y≈170–250,
        // below the coin balance and well above the tagline.
        clouds = Scenery.AmbientScenery.AddToMenu(e, world.Transform, new Vector3(2f, 0.6f, 6f), 0.45f);
        bg = backdrop.AddComponent<SpriteRenderer>();
        bg.Sprite = MenuArt.MenuBackdrop;

        stand = e.CreateObject("characterModel", world.Transform);
        stand.Transform.Position = new Vector3(0f, 0f, 0f);
        var plinth = e.CreateObject("Plinth", stand.Transform);
        plinth.Transform.LocalPosition = new Vector3(0f, 0.3f, 0f);
        plinth.Transform.LocalScale = new Vector3(1.5f, 0.3f, 1.5f);
        var pr = plinth.AddComponent<MeshRenderer>();
        pr.Mesh = Mesh.Cylinder;
        pr.Material = new Material(new Color(0.22f, 0.23f, 0.25f)) { Specular = 0.4f };
        var ring = e.CreateObject("Ring", stand.Transform);
        ring.Transform.LocalPosition = new Vector3(0f, 0.61f, 0f);
        ring.Transform.LocalScale = new Vector3(1.3f, 0.01f, 1.3f);
        var rr = ring.AddComponent<MeshRenderer>();
        rr.Mesh = Mesh.Cylinder;
        rr.Material = new Material(new Color(0.55f, 0.40f, 0.14f)) { Specular = 0.5f };

        items = new SceneObject[guns.Guns.Count];
        for (var i = 0; i < items.Length; i++)
        {
            var data = guns.Guns[i].Weapon;
            var holder = e.CreateObject("Gun" + i, world.Transform);
            var def = Breachline.Kits.Models.KitModels.Library.Get(data.ModelName);
            var (min, max) = def.Bounds();
            var size = max - min;
            // Every gun fills about the same width of the stand, whatever its length; a pistol stays a little smaller.
            var scale = Math.Clamp(1.35f / MathF.Max(0.1f, size.Z), 1.4f, 4f);
            // Standing on its grip and magazine on the stand's top, turned about its own middle.
            holder.Transform.Position = new Vector3(0f, StandTop, 0f);
            // Three-quarter view, muzzle to the right and a little towards the player, so the gun reads as solid.
            holder.Transform.Rotation = MathUtil.Euler(0f, 62f, 0f);
            holder.Transform.LocalScale = new Vector3(scale);
            var model = Kits.FirstPerson.ViewModels.BuildModel(e, data, holder.Transform);
            model.Root.Transform.LocalPosition = new Vector3(-(min.X + max.X) * 0.5f, -min.Y, -(min.Z + max.Z) * 0.5f);
            var box = holder.AddComponent<BoxCollider>();
            box.Size = new Vector3(MathF.Max(0.08f, size.X), size.Y, size.Z);
            box.Center = new Vector3(0f, size.Y * 0.5f, 0f);
            holder.AddComponent<ObjectRotateController>();
            holder.SetActive(false);
            items[i] = holder;
        }
        return world;
    }

    private static SceneObject BuildFirstPage(SceneObject canvas, out UiText coins, out List<UiButton> buttons)
    {
        var page = UiBuilder.Panel(canvas, "firstMenu");
        // The opaque column runs the window's full height at its left; the yard shows to its right.
        var column = UiBuilder.Image(page, "MenuColumn", UiStyle.OpaquePanel).Object;
        column.AlongLeft(FirstColumnWidth);
        var stack = UiKit.Stack(column, top: 40f, gap: 12f, inset: 40f);
        stack.Label("Title", "BREACHLINE", UiStyle.PageTitle.Sized(46f), 70f);
        stack.Label("Subtitle", "Special Operations", UiStyle.Heading.Sized(26f).With(UiStyle.Accent) with { Bold = false }, 36f);
        stack.Space(22f);
        buttons = new List<UiButton>();
        (string Name, string Label, ButtonKind Kind)[] rows =
        [
            ("btnPlay", "PLAY", ButtonKind.Primary),
            ("btnFreeCoins", "FREE COINS", ButtonKind.Secondary),
            ("btnSetting", "SETTINGS", ButtonKind.Secondary),
            ("btnTutorial", "TUTORIAL", ButtonKind.Secondary),
            ("btnRateUs", "RATE US", ButtonKind.Secondary),
            ("btnMore", "MORE GAMES", ButtonKind.Secondary),
            ("btnQuit", "QUIT", ButtonKind.Danger),
        ];
        foreach (var (name, label, kind) in rows) buttons.Add(stack.Button(name, label, kind, null).Button);
        coins = UiKit.CoinBalance(page, "main_coin", MenuArt.Coin, new Vector2(-30f, 28f));
        var tagline = UiKit.Text(page, "Tagline", "Choose your gun. Plan the breach. Bring them home.", UiStyle.Body.With(UiStyle.Muted).With(UiTextAlignment.MiddleRight));
        // Along the bottom of the yard, right of the column, above the banner's strip.
        tagline.Object.AlongBottom(40f, above: 90f, left: FirstColumnWidth + UiStyle.PageMargin, right: UiStyle.PageMargin);
        return page;
    }

    private const float FirstColumnWidth = 440f;

    private readonly record struct LoadingUi(SceneObject Object, SceneLoader Loader);

    /// <summary>The cover shown while a mission loads: its caption over a progress bar and the percentage.</summary>
    private static LoadingUi BuildLoading(SceneObject canvas)
    {
        var root = UiBuilder.Panel(canvas, "loadingScreen", UiStyle.Page);
        root.AddComponent<UiLayoutScope>();
        var middle = UiBuilder.Node(root, "LoadingBlock");
        middle.At(Anchor.Centre, new Vector2(640f, 170f), Vector2.Zero);
        var lines = UiKit.Stack(middle, gap: 16f);
        lines.Label("Caption", "Loading mission...", UiStyle.PageTitle.With(UiTextAlignment.MiddleCenter), 60f);
        var bar = UiKit.Bar(middle, "ProgressBar", UiStyle.Accent, Anchor.TopLeft, Vector2.Zero, Vector2.Zero, new Color(0.18f, 0.2f, 0.22f));
        lines.Place(bar.Object, 22f);
        bar.Set(0f);
        var percent = lines.Label("Percent", "0 %", UiStyle.Body.Sized(26f).With(UiStyle.Muted), 40f);
        var loader = root.AddComponent<SceneLoader>();
        loader.progressFill = bar.Fill;
        loader.progressText = percent;
        loader.screen = root;
        root.SetActive(false);
        return new LoadingUi(root, loader);
    }

    private readonly record struct SettingsUi(UiSlider Slider, UiButton Back, SettingsParts Content);

    private static SettingsUi BuildSettings(GameEngine e, PageHandle page)
    {
        // The volumes sit in the heading row, right of the tabs, so the tabs below get the whole width: the volume on
        // top, music and effects under it.
        var card = UiKit.Card(page.Frame, "VolumeCard");
        card.Rect.Place(Anchor.TopRight, new Vector2(540f, 136f), Vector2.Zero);
        var rows = card.Stack(gap: 4f, top: 8f);
        var slider = VolumeRow(rows, "Volume", "VolumeLabel", "soundSlider", 1f, UiStyle.CardText.Sized(26f), 40f);
        var music = VolumeRow(rows, "Music", "MusicLabel", "musicSlider", e.Prefs.GetFloat(AudioMix.MusicKey, 1f), UiStyle.CardText.Sized(20f).With(UiStyle.Muted), 34f);
        music.OnValueChanged.AddListener(v => AudioMix.Store(e, AudioMix.MusicKey, v));
        var effects = VolumeRow(rows, "Effects", "EffectsLabel", "effectsSlider", e.Prefs.GetFloat(AudioMix.EffectsKey, 1f), UiStyle.CardText.Sized(20f).With(UiStyle.Muted), 34f);
        effects.OnValueChanged.AddListener(v => AudioMix.Store(e, AudioMix.EffectsKey, v));
        // The tabs start level with the heading's bar and run down to the bottom row.
        var content = UiBuilder.Node(page.Frame, "settingsContent");
        content.Fill(0f, 84f, 0f, UiStyle.PageButton.Y + UiStyle.CardGap);
        // Quality, language, display and controls.
        var settingsContent = SettingsPage.Build(e, content.Transform);
        var back = page.BottomRow().Left("btnBackMenu", "BACK", ButtonKind.Secondary, null);
        return new SettingsUi(slider, back.Button, settingsContent);
    }

    /// <summary>A volume row: its name at the left and a slider filling the rest.</summary>
    private static UiSlider VolumeRow(UiStack rows, string label, string labelName, string name, float value, TextStyle style, float height)
    {
        var row = rows.Row(name + "Row", height);
        row.Label(labelName, label, style, 160f);
        var s = MenuSlider(row.Object, name, 0f, 1f, value, wholeNumbers: false);
        // A thin track along the middle of what the label leaves.
        row.Rest(s.Object);
        s.Object.MiddleLine(16f);
        return s;
    }

    /// <summary>A menu slider in the accent on a dark track.</summary>
    internal static UiSlider MenuSlider(SceneObject parent, string name, float min, float max, float value, bool wholeNumbers)
    {
        var s = UiBuilder.Slider(parent, name, min, max, value, wholeNumbers, track: UiStyle.SliderTrack, fill: UiStyle.Accent, handle: UiStyle.Ink);
        UiKit.Tint(s);
        return s;
    }

}
