using System.Numerics;
using Breachline.AdNetworks;
using Breachline.Engine;
using Breachline.Game.Bot;
using Breachline.Game.Scenes.Menu;
using Breachline.Game.Scenes.Mission;
using Breachline.Game.State;
using Breachline.Game.Ui;
using Breachline.Kits.Localisation;

namespace Breachline.Game.Frontend;

/// <summary>
/// Attract mode. After <see cref="IdleSeconds"/> untouched on the main menu's first page, the automated player plays
/// a mission the profile has unlocked, as a demonstration: on an in-memory copy of the profile and with the mission
/// state put back afterwards, so nothing is paid, unlocked or stored, and with adverts held back. Any key, click or
/// pad button (or the mission's end) brings the menu back as it was: the first page, the same selection.
/// Kept across scene loads; the menu scene makes the one instance.
/// </summary>
public sealed class AttractMode : Behaviour
{
    public const string ObjectName = "AttractMode";
    public const float IdleSeconds = 60f;
    public const string CaptionText = "DEMO — press any key";

    /// <summary>Seconds the end panel stays up, counted, before the demonstration hands back to the menu.</summary>
    public const float EndLinger = 6f;

    private const int CaptionSortOrder = 50;

    private enum Phase { Idle, Starting, Playing, Returning, Restoring }

    private readonly IdleTimer _idle = new(IdleSeconds);
    private Phase _phase;
    private MainMenu_FPS? _menu;
    private MissionBot? _bot;
    private SceneObject? _caption;
    private UiText? _captionText;
    private long _pressesAtStart;
    private int _restoringFrames;

    // What the demonstration must hand back.
    private PreferenceStore? _realPrefs;
    private StateSnapshot? _state;
    private string? _selected;
    private bool _botPlays;
    private float? _botQuitAfter;
    private float _timeScale = 1f;
    private float _volume = 1f;
    private bool _audioPaused;

    /// <summary>A demonstration is on screen (or about to be).</summary>
    public bool Playing => _phase is Phase.Starting or Phase.Playing;

    /// <summary>Demonstrations started so far; each plays the next unlocked mission in turn.</summary>
    public int DemosStarted { get; private set; }

    /// <summary>The mission the last demonstration played (0-based).</summary>
    public int LastMission { get; private set; } = -1;

    /// <summary>Real seconds the first page has stood untouched.</summary>
    public float IdleFor => _idle.Elapsed;

    /// <summary>The engine's one attract mode, made (and kept across loads) on first use.</summary>
    public static AttractMode Ensure(GameEngine e)
    {
        ArgumentNullException.ThrowIfNull(e);
        var found = e.FindByName(ObjectName);
        if (found?.GetComponent<AttractMode>() is { } existing) return existing;
        var o = e.CreateObject(ObjectName);
        var mode = o.AddComponent<AttractMode>();
        mode.BuildCaption();
        e.KeepAcrossLoads(o);
        return mode;
    }

    private void BuildCaption()
    {
        // Above the HUD, its end panels and the menus; under the advert layers (held back during a demonstration).
        var canvas = UiBuilder.Canvas(Engine, "DemoCanvas", CaptionSortOrder);
        canvas.Transform.SetParent(Object.Transform, false);
        // Low in the middle, where neither the HUD nor the end panels sit (the banner strip is held back with the adverts).
        var chip = UiKit.Chip(canvas, "demoCaption", Anchor.Bottom, new Vector2(420f, 46f), new Vector2(0f, -24f), new Color(0f, 0f, 0f, 0.7f));
        _captionText = UiKit.Label(chip.Object, "demoCaptionText", CaptionText, UiStyle.Body.Sized(22f).With(UiStyle.Accent), left: 12f, right: 12f);
        _caption = chip.Object;
        _caption.SetActive(false);
    }

    public override void OnEnable() => Engine.SceneBuilding += OnSceneBuilding;

    public override void OnDisable() => Engine.SceneBuilding -= OnSceneBuilding;

    public override void OnDestroy()
    {
        // Never leave the player on the copy.
        if (_realPrefs != null) Engine.SwapPrefs(_realPrefs);
        _realPrefs = null;
    }

    public override void Update()
    {
        var input = Engine.Input;
        switch (_phase)
        {
            case Phase.Idle:
                if (_idle.Tick(Engine.Clock.UnscaledDeltaTime, input.Activity, OnFirstPage())) Begin();
                break;
            case Phase.Playing:
                if (input.Presses != _pressesAtStart) Return();
                else if ((_bot = Alive(_bot) ? _bot : Engine.FindObjectOfType<MissionBot>()) is { SettledSeconds: >= EndLinger }) Return();
                break;
            case Phase.Restoring:
                // The menu is back; the selection can be found once its buttons are awake, and adverts wait until
                // the page's own activation has passed.
                if (++_restoringFrames == 1 && _selected != null) Engine.Ui.Selected = Engine.Ui.FindActiveSelectable(_selected);
                if (_restoringFrames >= 3)
                {
                    Ads(false);
                    _phase = Phase.Idle;
                    _idle.Reset();
                }
                break;
        }
    }

    /// <summary>The first page is up and nothing covers it: no other page, loading screen or advert.</summary>
    private bool OnFirstPage()
    {
        if (Engine.Scenes.Active.Name != MenuScene.Name) return false;
        if (!Alive(_menu)) _menu = Engine.FindObjectOfType<MainMenu_FPS>();
        if (_menu?.firstMenu is not { ActiveInHierarchy: true }) return false;
        if (Engine.FindByName("loadingScreen") is { ActiveInHierarchy: true }) return false;
        return AdNetworkHub.Find(Engine) is not { Overlay.IsShowing: true };
    }

    /// <summary>Starts a demonstration now (the idle wait calls it; tests may too).</summary>
    public void Begin()
    {
        if (_phase != Phase.Idle) return;
        var ui = Engine.Ui;
        _selected = ui.SelectionShown ? ui.Selected?.Object.Name : null;
        _phase = Phase.Starting;
        Ads(true);
        Log.Info("Attract mode: the demonstration starts.");
        Engine.Scenes.Load(GamePlayScene.Name);
    }

    /// <summary>Hands back to the menu as it was.</summary>
    public void Return()
    {
        if (_phase != Phase.Playing) return;
        _phase = Phase.Returning;
        Log.Info("Attract mode: back to the menu.");
        Engine.Scenes.Load(MenuScene.Name);
    }

    // Between two scenes: the menu is gone and the mission not yet built, or the mission gone and the menu not yet
    // built. Nothing of either scene runs here, so nothing they do on leaving lands on the wrong profile.
    private void OnSceneBuilding(SceneEntry entry)
    {
        if (_phase == Phase.Starting && entry.Name == GamePlayScene.Name) Swap();
        else if (_phase is Phase.Playing or Phase.Returning && entry.Name != GamePlayScene.Name) Restore();
    }

    private void Swap()
    {
        _state = StateSnapshot.Take();
        _timeScale = Engine.Clock.TimeScale;
        _volume = Engine.Audio.Volume;
        _audioPaused = Engine.Audio.Paused;
        _botPlays = GamePlayScene.BotPlays;
        _botQuitAfter = GamePlayScene.BotQuitAfter;
        _realPrefs = Engine.SwapPrefs(Engine.Prefs.CopyInMemory());

        var unlocked = Math.Clamp(Engine.Prefs.GetInt("UnlockChp2Level", 0), 0, Math.Max(0, GamePlayScene.TableFor(Engine).Missions.Count - 1));
        LastMission = DemosStarted++ % (unlocked + 1);
        GlobalConstant.selectedlevel = LastMission;
        GlobalConstant.currentChapterPlay = 2;
        GlobalConstant.isFromGameplay = false;
        GamePlayScene.BotPlays = true;
        GamePlayScene.BotQuitAfter = null;
        _bot = null;
        _pressesAtStart = Engine.Input.Presses;
        if (_captionText != null) _captionText.Text = Localiser.For(Engine).Translate(CaptionText);
        _caption?.SetActive(true);
        _phase = Phase.Playing;
    }

    private void Restore()
    {
        if (_realPrefs != null) Engine.SwapPrefs(_realPrefs);
        _realPrefs = null;
        _state?.Restore();
        _state = null;
        GamePlayScene.BotPlays = _botPlays;
        GamePlayScene.BotQuitAfter = _botQuitAfter;
        Engine.Clock.TimeScale = _timeScale;
        Engine.Audio.Volume = _volume;
        Engine.Audio.Paused = _audioPaused;
        Engine.Input.ReleaseSource(MissionBot.Source);
        _caption?.SetActive(false);
        _bot = null;
        _menu = null;
        _restoringFrames = 0;
        _phase = Phase.Restoring;
    }

    private void Ads(bool held) => AdNetworkHub.Of(Engine).Overlay.Suppressed = held;
}
