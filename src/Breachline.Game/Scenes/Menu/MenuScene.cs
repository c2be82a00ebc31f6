using System.Numerics;
using Breachline.Engine;
using Breachline.Game.Ads;
using Breachline.Game.Armoury;
using Breachline.Game.Frontend;
using Breachline.Game.Hud;
using Breachline.Game.Scenes.Startup;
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
        Ui.UiKit.UseGameScaling(e);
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
        var loading = LoadingScreen.Build(top, "loadingScreen", "Loading mission...");
        parts.Loader = loading.Loader;

        var firstMenu = BuildFirstPage(canvas, out var mainCoin, out var firstButtons);
        CrossPromo.CrossPromoPanel.Build(e, firstMenu);
        // The yard lives behind the first page only; the store and the other pages keep the set as it was.
        var diorama = MenuDiorama.Build(e, world.Transform);
        firstMenu.AddComponent<ShowWhileShown>().target = diorama;
        diorama.SetActive(firstMenu.ActiveSelf);
        firstMenu.AddComponent<AdsCaller>().adLocation = AdLocation.MainMenu;

        var weaponPannel = UiBuilder.Panel(canvas, "weaponPannel");
        var store = weaponPannel.AddComponent<Store>();
        parts.Store = store;
        var levelSelection = UiBuilder.Panel(canvas, "levelSelection", MenuUi.PageColor);
        var briefing = UiBuilder.Panel(canvas, "missionObjective", MenuUi.PageColor);
        var settingPannel = UiBuilder.Panel(canvas, "settingPannel", MenuUi.PageColor);
        var watchVideoPannel = UiBuilder.Panel(canvas, "watchVideoPannel", MenuUi.PageColor);
        var quitPannel = MenuUi.Modal(canvas, "quitPannel", 560f, 280f, out var quitBox);
        // The clouds belong to the first page's open backdrop. The store's panels leave only slivers of the set
        // between them and the quit cover dims the set, so there the band is put away and comes back as it was.
        Scenery.AmbientScenery.HideWhile(quitPannel, clouds.Object);
        Scenery.AmbientScenery.HideWhile(weaponPannel, clouds.Object);

        var storeUi = BuildStore(weaponPannel, store, guns, items, stand, bg, firstMenu, levelSelection, watchVideoPannel);
        var brief = BuildBriefing(briefing, levelSelection, loading.Object, missions);
        parts.Briefing = brief.Briefing;
        var selection = BuildSelection(levelSelection, weaponPannel, briefing, loading.Object, missions, sounds);
        parts.Selection = selection.Controller;
        var settings = BuildSettings(e, settingPannel);
        parts.Settings = settings.Content;
        parts.Offers = BuildOffers(watchVideoPannel, firstMenu, weaponPannel, out var offersUi);

        // The menu component's buttons: one dispatcher by button name.
        var menuHolder = e.CreateObject("MainMenu");
        var menu = menuHolder.AddComponent<MainMenu_FPS>();
        parts.Menu = menu;
        foreach (var b in firstButtons) Bind(b, menu);
        Bind(settings.Back, menu);
        MenuUi.Label(quitBox, "Title", "QUIT GAME?", 34f, MenuUi.TopCenter, 500f, 50f, 0f, 36f, UiTextAlignment.MiddleCenter, bold: true);
        MenuUi.Label(quitBox, "Message", "Are you sure you want to leave the battlefield?", 24f, MenuUi.TopCenter, 500f, 70f, 0f, 96f,
            UiTextAlignment.MiddleCenter, MenuUi.Dim);
        MenuUi.Button(quitBox, "btnYes", "QUIT", MenuUi.BottomCenter, 200f, 58f, -115f, -34f, () => menu.BtnClick("btnYes"), MenuUi.DangerColor);
        var no = MenuUi.Button(quitBox, "btnNo", "STAY", MenuUi.BottomCenter, 200f, 58f, 115f, -34f, () => menu.BtnClick("btnNo"), MenuUi.PrimaryColor);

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
        foreach (var page in new[] { firstMenu, weaponPannel, levelSelection, briefing, settingPannel, watchVideoPannel })
            page.AddComponent<UiLayoutScope>();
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
        var column = UiBuilder.Image(page, "MenuColumn", MenuUi.PanelColor);
        column.Object.At(MenuUi.TopLeft, 440f, 720f, 0f, 0f);
        // The full height of any window.
        MenuUi.FillDown(column.Object, 0f, 0f);
        MenuUi.Label(page, "Title", "BREACHLINE", 46f, MenuUi.TopLeft, 400f, 70f, 40f, 40f, UiTextAlignment.MiddleLeft, MenuUi.Ink, bold: true);
        MenuUi.Label(page, "Subtitle", "Special Operations", 26f, MenuUi.TopLeft, 400f, 36f, 42f, 112f, UiTextAlignment.MiddleLeft, MenuUi.Accent);
        buttons = new List<UiButton>();
        (string Name, string Label, Color Color)[] rows =
        [
            ("btnPlay", "PLAY", MenuUi.PrimaryColor),
            ("btnFreeCoins", "FREE COINS", MenuUi.ButtonColor),
            ("btnSetting", "SETTINGS", MenuUi.ButtonColor),
            ("btnTutorial", "TUTORIAL", MenuUi.ButtonColor),
            ("btnRateUs", "RATE US", MenuUi.ButtonColor),
            ("btnMore", "MORE GAMES", MenuUi.ButtonColor),
            ("btnQuit", "QUIT", MenuUi.DangerColor),
        ];
        for (var i = 0; i < rows.Length; i++)
            buttons.Add(MenuUi.Button(page, rows[i].Name, rows[i].Label, MenuUi.TopLeft, 360f, 56f, 40f, 184f + i * 68f, static () => { }, rows[i].Color));
        coins = MenuUi.CoinBalance(page, "main_coin", MenuUi.TopRight, -30f, 28f);
        MenuUi.Label(page, "Tagline", "Choose your gun. Plan the breach. Bring them home.", 24f, MenuUi.BottomRight, 700f, 40f, -40f, -90f,
            UiTextAlignment.MiddleRight, MenuUi.Dim);
        return page;
    }

    private readonly record struct SettingsUi(UiSlider Slider, UiButton Back, SettingsParts Content);

    private static SettingsUi BuildSettings(GameEngine e, SceneObject page)
    {
        MenuUi.Heading(page, "SETTINGS");
        // The volumes sit in the heading row, right of the tabs, so the page content below gets the whole width:
        // the volume on top, music and effects under it.
        var card = MenuUi.Card(page, "VolumeCard", MenuUi.TopRight, 540f, 136f, -40f, 20f);
        MenuUi.Label(card, "VolumeLabel", "Volume", 26f, MenuUi.TopLeft, 160f, 40f, 24f, 8f);
        var slider = VolumeSlider(card, "soundSlider", 1f, 19f);
        MenuUi.Label(card, "MusicLabel", "Music", 20f, MenuUi.TopLeft, 160f, 34f, 24f, 54f, color: MenuUi.Dim);
        var music = VolumeSlider(card, "musicSlider", e.Prefs.GetFloat(AudioMix.MusicKey, 1f), 62f);
        music.OnValueChanged.AddListener(v => AudioMix.Store(e, AudioMix.MusicKey, v));
        MenuUi.Label(card, "EffectsLabel", "Effects", 20f, MenuUi.TopLeft, 160f, 34f, 24f, 92f, color: MenuUi.Dim);
        var effects = VolumeSlider(card, "effectsSlider", e.Prefs.GetFloat(AudioMix.EffectsKey, 1f), 100f);
        effects.OnValueChanged.AddListener(v => AudioMix.Store(e, AudioMix.EffectsKey, v));
        var content = UiBuilder.Node(page, "settingsContent");
        content.Rect().Stretch(40f, 112f, 40f, 150f);
        // Quality, language, display and controls.
        var settingsContent = SettingsPage.Build(e, content.Transform);
        var back = MenuUi.Button(page, "btnBackMenu", "BACK", MenuUi.BottomLeft, 220f, 56f, 40f, MenuUi.BottomRowY, static () => { });
        return new SettingsUi(slider, back, settingsContent);
    }

    private static UiSlider VolumeSlider(SceneObject card, string name, float value, float y)
    {
        var s = UiBuilder.Slider(card, name, 0f, 1f, value, track: new Color(0.25f, 0.27f, 0.29f), fill: MenuUi.Accent, handle: MenuUi.Ink);
        s.Object.At(MenuUi.TopLeft, 310f, 16f, 200f, y);
        MenuUi.Style(s);
        return s;
    }

}
