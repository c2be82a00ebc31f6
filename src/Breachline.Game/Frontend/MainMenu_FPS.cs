/*
 * Shows one menu panel at a time by switching scene objects on and off, and keeps the listener
 * volume and coin labels current. Start picks the opening page from a global flag left by gameplay
 * and loads the stored volume into the slider. From then on Update copies the slider to the audio
 * engine and GameData's coins to the labels, while BtnClick turns a button's name into a page
 * switch, scene load, store link or quit.
 */
using System.Globalization;
using Breachline.Engine;
using Breachline.Game.Armoury;
using Breachline.Game.Hud;
using Breachline.Game.State;

namespace Breachline.Game.Frontend;

/// <summary>
/// The main menu's first page and its page switching. Every first-page button goes through
/// <see cref="BtnClick"/> with its own name; the volume slider drives the listener live and is stored only when the
/// settings page is left with "btnBackMenu".
/// </summary>
public sealed class MainMenu_FPS : Behaviour
{
    public const int TutorialScene = 1;

    public SceneObject? weaponPannel;
    public SceneObject? settingPannel;
    public SceneObject? firstMenu;
    public SceneObject? watchVideoPannel;
    public SceneObject? quitPannel;
    public Store? store;
    public UiSlider? soundSlider;
    public SoundManager? soundManager;
    public Sprite? menusprite;
    public SpriteRenderer? bg;
    public UiText? main_coin;
    public UiText? store_coin;

    private static Dictionary<string, int>? _buttons;
    /// <summary>
    /// Starts at int.MinValue so that even a balance of 0 differs from it and the first Update
    /// fills the labels.
    /// </summary>
    private int _shownCoins = int.MinValue;

    public override void Start()
    {
        if (GlobalConstant.isFromGameplay)
        {
            // The flag is static and outlives the scene; left set, it would open the gun store
            // again at the next menu start.
            GlobalConstant.isFromGameplay = false;
            FromGameplay();
        }
        // Must come before the first Update, which would otherwise send the slider's initial
        // position to the listener.
        if (soundSlider != null) soundSlider.Value = GameData.Instance.GetVolum();
        Engine.App.SleepTimeout = SleepTimeouts.NeverSleep;
    }

    public override void Update()
    {
        if (soundSlider != null) Engine.Audio.Volume = soundSlider.Value;
        var coins = GameData.Instance.GetCoins();
        // Text is formatted and assigned only when the balance changes, not every frame.
        if (coins == _shownCoins) return;
        _shownCoins = coins;
        var text = coins.ToString(CultureInfo.InvariantCulture);
        if (main_coin != null) main_coin.Text = text;
        if (store_coin != null) store_coin.Text = text;
    }

    /// <summary>Opens straight on the gun store, as a mission's next button asks.</summary>
    public void FromGameplay()
    {
        GlobalConstant.isGunStor = true;
        firstMenu?.SetActive(false);
        weaponPannel?.SetActive(true);
        store?.ResetItem();
        if (bg != null) bg.Sprite = menusprite;
    }

    public void BtnClick(string name)
    {
        if (name == null) return;
        // Built on the first click and shared by all instances. The numbers must match the switch
        // below: "btnQuit" gives 5, which swaps the first page for the quit panel.
        _buttons ??= new Dictionary<string, int>(StringComparer.Ordinal)
        {
            ["btnPlay"] = 0, ["btnSetting"] = 1, ["btnRateUs"] = 2, ["btnMore"] = 3, ["btnFreeCoins"] = 4,
            ["btnQuit"] = 5, ["btnNo"] = 6, ["btnYes"] = 7, ["btnBackMenu"] = 8, ["btnTutorial"] = 9,
        };
        // An unknown name does nothing and makes no click sound.
        if (!_buttons.TryGetValue(name, out var action)) return;
        switch (action)
        {
            case 0: FromGameplay(); break;
            case 1:
                firstMenu?.SetActive(false);
                settingPannel?.SetActive(true);
                if (soundSlider != null) soundSlider.Value = GameData.Instance.GetVolum();
                break;
            case 2: StoreLinks.For(Engine).OpenDetails(Engine); break;
            case 3: StoreLinks.For(Engine).OpenDeveloper(Engine); break;
            case 4:
                firstMenu?.SetActive(false);
                watchVideoPannel?.SetActive(true);
                break;
            case 5:
                firstMenu?.SetActive(false);
                quitPannel?.SetActive(true);
                break;
            case 6:
                firstMenu?.SetActive(true);
                quitPannel?.SetActive(false);
                break;
            case 7: Engine.App.Quit(); break;
            case 8:
                // Settings and gun store are both closed, whichever was open, so the slider's
                // value is stored on leaving either.
                settingPannel?.SetActive(false);
                weaponPannel?.SetActive(false);
                firstMenu?.SetActive(true);
                if (soundSlider != null) GameData.Instance.SetVolum(soundSlider.Value);
                break;
            case 9: Engine.Scenes.Load(TutorialScene); break;
        }
        (soundManager ??= Engine.FindObjectOfType<SoundManager>())?.btnClickSound();
    }
}
