using System.Numerics;
using Breachline.Engine;
using Breachline.Game.Ads;
using Breachline.Game.Frontend;
using Breachline.Game.Scenes.Menu;
using Breachline.Game.State;
using Breachline.Game.Ui;

namespace Breachline.Game.Scenes.Startup;

/// <summary>
/// The first scene of the build: the objects that live for the whole run (profile, ad wrappers), a title card,
/// and the switch that sends the player on to the tutorial or the main menu.
/// </summary>
public static class StartupScene
{
    public const string Name = "Startup";
    public const int BuildIndex = 0;

    /// <param name="keepQuality">The command line chose a graphics quality; the start-up must not replace it.</param>
    public static void Register(GameEngine engine, bool keepQuality = false)
    {
        ArgumentNullException.ThrowIfNull(engine);
        engine.Scenes.Register(Name, e => Build(e, keepQuality), BuildIndex);
    }

    /// <summary>Seconds the title card stays before the switch.</summary>
    public const int SwitchSeconds = 2;

    public static void Build(GameEngine e) => Build(e, keepQuality: false);

    public static void Build(GameEngine e, bool keepQuality)
    {
        UiKit.UseGameScaling(e);
        EnsureRunObjects(e, startUp: true);

        var camera = e.CreateObject("Main Camera").AddComponent<Camera>();
        camera.Object.Tag = Camera.MainCameraTag;
        camera.ClearMode = CameraClear.SolidColor;
        camera.BackgroundColor = new Color(0.05f, 0.06f, 0.07f);

        var canvas = UiBuilder.Canvas(e, "Canvas");
        var card = UiBuilder.Panel(canvas, "titleCard", new Color(0.06f, 0.07f, 0.08f));
        var bg = UiBuilder.Image(card, "Backdrop", Color.White, MenuArt.MenuBackdrop);
        bg.RaycastTarget = false;
        bg.Object.Rect().Stretch();
        // The name, a line and the unit in the middle of any window; the status along the bottom.
        var middle = UiBuilder.Node(card, "TitleBlock");
        middle.At(Anchor.Centre, new Vector2(1000f, 200f), Vector2.Zero);
        var lines = UiKit.Stack(middle, gap: 12f);
        lines.Label("Title", "BREACHLINE", UiStyle.PageTitle.Sized(96f).With(UiTextAlignment.MiddleCenter), 120f);
        UiKit.Rule(middle, "TitleBar", UiStyle.Accent, Anchor.Top, new Vector2(160f, 4f), new Vector2(0f, lines.Cursor));
        lines.Space(16f);
        lines.Label("Subtitle", "Special Operations", UiStyle.Body.Sized(30f).With(UiStyle.Accent), 44f);
        UiKit.Text(card, "Status", "Loading...", UiStyle.Body.Sized(22f).With(UiStyle.Muted))
            .Object.AlongBottom(36f, 60f);

        var to = e.CreateObject("SceneSwitch").AddComponent<SceneSwitch>();
        to.time = SwitchSeconds;
        to.setQuality = !keepQuality;
    }

    /// <summary>
    /// The profile and the ad objects that outlive scene loads. Made here on a normal start; a scene started
    /// directly from the command line calls this too, so it finds them. <c>AdsIds</c> works out the identifiers
    /// and the network order once per load of the start-up scene (<paramref name="startUp"/>); another scene makes
    /// one only when the run did not begin there (no AdMob object kept yet). Every scene that can show a
    /// Chartboost advert gets its own <c>ChartBoostListeners</c>.
    /// </summary>
    public static void EnsureRunObjects(GameEngine e, bool startUp = false)
    {
        ArgumentNullException.ThrowIfNull(e);
        if (!Component.Alive(GameData.Instance)) e.CreateObject("GameData").AddComponent<GameData>();
        if ((startUp || e.FindByName("AdMob") == null) && e.FindObjectOfType<AdsIds>() == null) e.CreateObject("AdsIds").AddComponent<AdsIds>();
        if (e.FindByName("AdMob") == null) e.CreateObject("AdMob").AddComponent<AdMob>();
        if (e.FindByName("Lovin") == null) e.CreateObject("Lovin").AddComponent<Lovin>();
        EnsureChartboostListeners(e);
    }

    /// <summary>Gives the scene being built its Chartboost listener, which pauses the audio under an interstitial.</summary>
    public static void EnsureChartboostListeners(GameEngine e)
    {
        if (e.FindObjectOfType<ChartBoostListeners>() == null) e.CreateObject("ChartBoostListeners").AddComponent<ChartBoostListeners>();
    }
}
