/*
 * Builds a scene for trying adverts by hand, entirely in code. Register hands Build to the
 * engine's scene list, and Build creates the ad components first, then the canvas with its two
 * panels, then the video offer and the buttons, which need the panels as parents. The buttons call
 * AdsTest, which swaps the panels; the panel that becomes active wakes its AdsCaller, and that
 * places the interstitial.
 */
using System.Numerics;
using Breachline.Engine;
using Breachline.Game.Armoury;
using Breachline.Game.State;

namespace Breachline.Game.Ads;

/// <summary>
/// The advert test screen as a scene of its own ("AdsTest"): the ad set-up of the first scene, a main-menu
/// panel and a selection panel that each place an interstitial when shown, and one free-coin offer that plays a
/// rewarded video. It is outside the game's own build order, for trying the networks' settings by hand.
/// </summary>
public static class AdsTestScene
{
    public const string Name = "AdsTest";
    public const int BuildIndex = 90;

    public static void Register(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        // Both the name and the index must be free, so a second call changes nothing, and a scene
        // already holding index 90 also keeps this one out.
        if (engine.Scenes.FindByName(Name) == null && engine.Scenes.FindByIndex(BuildIndex) == null)
            engine.Scenes.Register(Name, Build, BuildIndex);
    }

    public static void Build(GameEngine e)
    {
        if (!Component.Alive(GameData.Instance)) e.CreateObject("GameData").AddComponent<GameData>();
        e.CreateObject("AdsIds").AddComponent<AdsIds>();
        // The AdMob and Lovin objects are kept across scene loads, so without the name checks each
        // return to this scene would add another pair. AdsIds is not kept and is made anew.
        if (e.FindByName("AdMob") == null) e.CreateObject("AdMob").AddComponent<AdMob>();
        if (e.FindByName("Lovin") == null) e.CreateObject("Lovin").AddComponent<Lovin>();
        e.CreateObject("ChartBoostListeners").AddComponent<ChartBoostListeners>();

        var canvas = e.CreateObject("Canvas");
        canvas.AddComponent<RectTransform>().Stretch();
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<UiImage>().Color = new Color(0.1f, 0.12f, 0.15f);
        var screen = canvas.AddComponent<AdsTest>();
        Text(e, canvas, "Title", "Advert test", new Vector2(0.5f, 0), new Vector2(800, 60), new Vector2(0, 40), 40);

        var menu = Panel(e, canvas, "MainMenuPanel", AdLocation.MainMenu);
        var selection = Panel(e, canvas, "SelectionPanel", AdLocation.Selection);
        // Only the menu starts visible. With the network reachable and adsCount at 0, the menu
        // shows no advert at first; opening the selection raises the count to 1, so going back to
        // the menu tries one.
        selection.SetActive(false);
        screen.mainMenuPanel = menu;
        screen.selectionPanel = selection;

        // A child of the menu panel, so the offer disappears together with it.
        var offers = e.CreateObject("videoStore", menu.Transform);
        offers.AddComponent<RectTransform>().Stretch();
        var store = offers.AddComponent<WatchVideoStore>();
        store.numberOfvideo = [2, 3, 5, 8];
        store.reward = [500, 1000, 2000, 3000];
        store.videoStore = offers;
        store.mainPannel = menu;
        store.money = Text(e, offers, "money", "", new Vector2(1, 0), new Vector2(300, 40), new Vector2(-20, 20), 28);
        // Writes into arrays the store already holds, which must have a slot 0. Only that slot
        // gets labels, as the screen has a single offer button.
        store.watchvideoCount[0] = Text(e, offers, "count", "", new Vector2(0.5f, 0.5f), new Vector2(400, 40), new Vector2(0, 150), 26);
        store.rewardText[0] = Text(e, offers, "reward", "", new Vector2(0.5f, 0.5f), new Vector2(400, 40), new Vector2(0, 190), 26);
        store.erroPanel = Text(e, offers, "erroPanel", "No network connection", new Vector2(0.5f, 1), new Vector2(600, 40), new Vector2(0, -40), 26).Object;
        store.erroPanel.SetActive(false);

        Button(e, menu, "BtnSelection", "Selection", new Vector2(0, -80), screen.BtnSelection);
        // The store receives the offer as this text, so it has to stay the identifier BtnClick
        // expects, whatever the label says.
        Button(e, menu, "watc1", "Watch a video", new Vector2(0, 0), () => store.BtnClick("watc1"));
        Button(e, menu, "BtnGamePlay", "Play", new Vector2(0, 80), screen.BtnGamePlay);
        Button(e, selection, "BtnMainMenu", "Main menu", new Vector2(0, 0), screen.BtnMainMenu);
    }

    private static SceneObject Panel(GameEngine e, SceneObject parent, string name, AdLocation location)
    {
        var panel = e.CreateObject(name, parent.Transform);
        panel.AddComponent<RectTransform>().Stretch(0, 100, 0, 0);
        panel.AddComponent<AdsCaller>().adLocation = location;
        return panel;
    }

    /// <summary>
    /// Returns the text component, not its object, so that callers can keep it for later updates or
    /// recolour it.
    /// </summary>
    private static UiText Text(GameEngine e, SceneObject parent, string name, string text, Vector2 anchor, Vector2 size, Vector2 position, float fontSize)
    {
        var o = e.CreateObject(name, parent.Transform);
        o.AddComponent<RectTransform>().Place(anchor, size, position);
        var t = o.AddComponent<UiText>();
        t.Text = text;
        t.FontSize = fontSize;
        t.Alignment = UiTextAlignment.MiddleCenter;
        return t;
    }

    private static void Button(GameEngine e, SceneObject parent, string name, string label, Vector2 position, Action onClick)
    {
        var o = e.CreateObject(name, parent.Transform);
        o.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), new Vector2(320, 60), position);
        o.AddComponent<UiImage>().Color = new Color(0.95f, 0.66f, 0.16f);
        o.AddComponent<UiButton>().OnClick.AddListener(onClick);
        // The label has the button's own size, 320 by 60, and is its child, so it moves and hides
        // with it.
        var t = Text(e, o, "Label", label, new Vector2(0.5f, 0.5f), new Vector2(320, 60), Vector2.Zero, 26);
        t.Color = Color.Black;
    }
}
