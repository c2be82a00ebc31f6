using System.Collections;
using System.Globalization;
using System.Numerics;
using Breachline.Engine;
using Breachline.Game.Armoury;
using Breachline.Game.Hud;
using Breachline.Game.MissionObjects;
using Breachline.Game.State;
using Breachline.Kits.FirstPerson;

namespace Breachline.Game.Mission;

/// <summary>
/// Runs one mission from the scene's start until an end panel is shown. Every frame it applies the health kit,
/// turns the combat hooks' one-shot signals into offers and effects, refreshes the objective counters, decides the
/// outcome from the game state and the selected mission's kind, and runs the fuse of an armed charge. It also owns
/// the mission's buttons (the other half of this class).
/// </summary>
public sealed partial class GamePlay : Behaviour, IMissionRewardScreen, ICoinsSplashHost
{
    public const float HealthKitHeal = 300f;
    public const float FailPanelDelay = 2f;
    public const float SuccessPanelDelay = 3f;
    public const float FuseSeconds = 15f;
    public const float TypeStepSeconds = 0.3f;
    private static readonly WaitSeconds TypeStep = new(TypeStepSeconds);
    public const float MusicVolume = 0.06f;
    public const int CoinsPerKill = 250;

    // Panels and HUD.
    /// <summary>In-play group, shown when the player dismisses the objective panel.</summary>
    public SceneObject? gameStart;
    public SceneObject? ObjectivePannel;
    /// <summary>In-play HUD, hidden by pause and by every end panel.</summary>
    public SceneObject? gameOn;
    public SceneObject? pauseMenu;
    public SceneObject? gameOver;
    public SceneObject? gameSuccess;
    /// <summary>The success panel of <c>TimeBase</c> and <c>Both</c> missions.</summary>
    public SceneObject? HostageSavePannel;
    public SceneObject? timerPannel;
    public SceneObject? killCounterPannel;
    public SceneObject? recoverHealthPannel;
    public SceneObject? recoverGarnadePannel;
    public UiText? garnadText;
    /// <summary>The failure panel's line saying why the mission was lost.</summary>
    public UiText? failReasonText;

    // Player kit.
    /// <summary>The weapon set's charge operations; found in the scene at start.</summary>
    public WeaponSetCharge? weaponSet;
    /// <summary>The input reader's hook, which carries the one-frame health-kit flag; found in the scene at start.</summary>
    public PlayerHooks? input;

    // Charge planting.
    /// <summary>Enters planting mode.</summary>
    public SceneObject? c4ReadyBtn;
    /// <summary>Hold-to-arm button.</summary>
    public SceneObject? c4ActivationBtn;
    public SceneObject? playerUI;
    /// <summary>The display the charge code is typed on.</summary>
    public TextMesh? txt;
    /// <summary>This mission's charge code.</summary>
    public string story = "";
    public string[] numberList =
    [
        "12678990", "23456745", "34522334", "43578900", "34231335",
        "45123455", "33445678", "10034467", "45678923", "34678909",
    ];
    /// <summary>The charge placed when arming completes.</summary>
    public Template? C4Model;
    public AudioClip? typeSoundClip;
    public AudioSource? audioSourceType;
    /// <summary>Planting animation; bool "IsDrop".</summary>
    public Animator? anim;
    /// <summary>Fuse seconds.</summary>
    public UiText? timerText;
    /// <summary>Fuse display.</summary>
    public SceneObject? TimerObj;
    public UiText? totalKillText;
    public UiText? targetKillText;
    public UiText? totalC4Text;
    public UiText? targetC4Text;
    /// <summary>Target place markers, indexed by <c>c4pointId</c>.</summary>
    public SceneObject?[] C4PointList = [];
    /// <summary>The wall brought down by the charge of the same index.</summary>
    public SceneObject?[] Walls = [];
    public SceneObject? btnChangeToGunControll;
    public IMissionSounds? soundmanager;

    // Offers and health kits.
    /// <summary>1 once the health offer has been shown this mission.</summary>
    public int recoverhealthCount;
    /// <summary>The pause panel's aim sensitivity slider.</summary>
    public UiSlider? senstivity;
    public int HealthKit = 1;
    public UiText? HealthkitCountText;
    /// <summary>The player's hit points and heal operation.</summary>
    public FpsPlayer? missionPlayer;
    /// <summary>On-screen waypoint markers.</summary>
    public SceneObject? HUDNavigation;
    public LevelHandler? levelHandler;
    /// <summary>The player's input reader; switched off under the end panels. Found in the scene at start.</summary>
    public FpsInput? playerInput;
    /// <summary>The low-health watcher; its red edges are kept hidden under the end panels. Found at start.</summary>
    public WarnigController? warningWatcher;

    // Runtime state.
    /// <summary>An arming sequence is under way; keeps the held button from starting a second one.</summary>
    public bool isStarttext;
    /// <summary>A fuse was running during the previous frame.</summary>
    public bool isExploded;
    /// <summary>The touch controls.</summary>
    public SceneObject? control;
    public SceneObject? coinsAddedSplash;
    public int unlockLevel;
    /// <summary>The failure panel has been scheduled.</summary>
    public bool isRun;
    /// <summary>An end panel has been scheduled or shown.</summary>
    public bool isRunSuccess;
    /// <summary>Heal effect object.</summary>
    public SceneObject? recoverObj;
    public ParticleSystem? recoveParticleSystem;
    /// <summary>Planting has been asked for and the arm button is held.</summary>
    public bool isClickOnC4;

    /// <summary>
    /// Set when a health kit is applied; while set no further kit is applied, so one press applies at most one.
    /// Cleared at mission start and by the input reader's hook when it re-arms the button.
    /// </summary>
    public static bool healthUse
    {
        get => MissionSignals.healthUse;
        set => MissionSignals.healthUse = value;
    }

    // The rules the controller delegates to; it keeps the fields and operations the rest of the game knows it by.
    private ChargeFuse? _fuse;
    private MissionCounters? _counters;
    private RecoveryOffers? _offers;

    /// <summary>The armed charge's countdown and detonation.</summary>
    public ChargeFuse Fuse => _fuse ??= new ChargeFuse(this);

    /// <summary>The HUD's kill, charge and grenade numbers.</summary>
    public MissionCounters Counters => _counters ??= new MissionCounters(this);

    /// <summary>The health and grenade video offers.</summary>
    public RecoveryOffers Offers => _offers ??= new RecoveryOffers(this);

    /// <summary>The kind of the selected mission; null without a level set-up or a mission record.</summary>
    public LevelType? LevelKind => levelHandler?.Current?.levelType;

    private bool _focusLost;

    /// <summary>Coins a coin chest pays into the profile when it is picked up.</summary>
    public const int CoinChestReward = 1000;

    public override void OnEnable()
    {
        Data_RA.MissionScreen = this;
        Engine.App.FocusChanged += OnFocusChanged;
    }

    public override void OnDisable()
    {
        if (Data_RA.MissionScreen == this) Data_RA.MissionScreen = null;
        Engine.App.FocusChanged -= OnFocusChanged;
    }

    // Heard from the host between frames; acted on in the next Update, inside the frame.
    private void OnFocusChanged(bool focused)
    {
        if (!focused) _focusLost = true;
    }

    public override void OnDestroy() => OnDisable();

    // Planted charges come back from those that went off; the first two are built while the mission wakes.
    private TemplateRecycler? _charges;

    public override void Awake()
    {
        if (C4Model == null) return;
        _charges = new TemplateRecycler(Engine, C4Model);
        _charges.Prewarm(2);
    }

    public override void Start()
    {
        // A fuse or a planting mode left over from the last mission (a retry mid-fuse) must not act on this
        // mission's charge points and walls.
        GlobalConstant.C4DestroyTime = 0f;
        GlobalConstant.c4pointId = -1;
        GlobalConstant.isInC4State = false;
        GlobalConstant.isC4buttonPress = false;

        healthUse = false;
        ShowNumber(HealthkitCountText, HealthKit);
        GlobalConstant.senstivity = GameData.Instance != null ? GameData.Instance.GetSenstivty() : GlobalConstant.senstivity;
        if (timerText != null) timerText.Text = GlobalConstant.C4DestroyTime.ToString(CultureInfo.InvariantCulture);

        weaponSet = Engine.FindObjectOfType<WeaponSetCharge>() ?? weaponSet;
        input = Engine.FindObjectOfType<PlayerHooks>() ?? input;
        missionPlayer ??= input?.player ?? Engine.FindObjectOfType<FpsPlayer>();
        soundmanager ??= Engine.FindObjectOfType<IMissionSounds>();
        levelHandler ??= Engine.FindObjectOfType<LevelHandler>();
        playerInput ??= missionPlayer?.Input ?? Engine.FindObjectOfType<FpsInput>();
        warningWatcher ??= Engine.FindObjectOfType<WarnigController>();
        if (playerInput != null) playerInput.InputEnabled = true;
        if (warningWatcher != null) warningWatcher.WarningSuppressed = false;

        if (numberList.Length > 0)
        {
            var code = numberList[Engine.Rng.Range(0, numberList.Length)];
            if (txt != null)
            {
                txt.Text = code;
                story = txt.Text;
                txt.Text = "";
            }
            else story = code;
        }
        TypedUpTo(0);

        GlobalConstant.C4Exlosion = false;
        GlobalConstant.totalKill = 0;
        GlobalConstant.totalc4exploded = 0;
        GlobalConstant.isGameOver = false;
        GlobalConstant.isSuccess = false;
        GlobalConstant.isPause = false;
        GlobalConstant.isPartnerDie = false;
        GlobalConstant.deathCountPartner = 0;
        GlobalConstant.isSuccessOther = false;
        GlobalConstant.smokeShoot = 0;

        isRun = false;
        recoverhealthCount = 0;
        GlobalConstant.isNearToDie = false;
        SetActive(recoverHealthPannel, false);
        SetActive(recoverGarnadePannel, false);

        Engine.Clock.TimeScale = 1f;
        if (senstivity != null) senstivity.Value = GlobalConstant.senstivity;
        soundmanager?.SetBackgroundVolume(MusicVolume);
        if (IsUp(ObjectivePannel)) WaitForObjective(true);
    }

    /// <summary>
    /// While the objective panel is up the mission waits for the player to read it: the world stands still (enemies,
    /// waves, shelling and parachutists run on scaled time) and the player's controls are off, so nobody is shot at
    /// or walks off while reading. "GOT IT" lets it all go.
    /// </summary>
    private void WaitForObjective(bool wait)
    {
        Engine.Clock.TimeScale = wait ? 0f : 1f;
        if (playerInput != null) playerInput.InputEnabled = !wait;
    }

    public override void Update()
    {
        // The desktop's pause key (Esc) goes through the pause panel's own buttons.
        if (Engine.Input.GetButtonDown(StandardInputs.Pause)) TogglePause();
        if (_focusLost)
        {
            _focusLost = false;
            FocusLost();
        }

        ApplyHealthKit();

        if (GlobalConstant.isPause && senstivity != null) GlobalConstant.senstivity = senstivity.Value;

        if (GlobalConstant.coinsBoxTrigger)
        {
            GlobalConstant.coinsBoxTrigger = false;
            SetActive(coinsAddedSplash, true);
            // The splash promises the chest's coins; a player keeps them even if the mission is lost.
            if (Alive(GameData.Instance)) GameData.Instance.SetCoins(GameData.Instance.GetCoins() + CoinChestReward);
        }

        Offers.Step(PlayerDead);
        Counters.ShowObjectives();
        DecideOutcome();
        Fuse.Tick(Engine.Clock.DeltaTime);
        Counters.ShowSupplies();

        if (isClickOnC4 && !GlobalConstant.isC4buttonPress)
        {
            weaponSet?.C4anim?.SetBool("Start", true);
            if (!isStarttext)
            {
                weaponSet?.C4On();
                isStarttext = true;
                _arming = StartRoutine(nameof(PlayText));
            }
        }
    }

    /// <summary>Why the mission is lost: the player's death counts before the clock.</summary>
    public MissionFailure FailureCause => MissionOutcome.CauseOf(missionPlayer, GetComponent<CountDownTimer>());

    public static string FailureText(MissionFailure cause) => MissionOutcome.FailureText(cause);

    /// <summary>The player has died (the watcher may not have raised <c>isGameOver</c> yet this frame).</summary>
    public bool PlayerDead => MissionOutcome.PlayerDead(missionPlayer);

    /// <summary>Takes one medkit off the count shown (a heal applied by someone else, the tutorial's medkit lesson).</summary>
    public void SpendHealthKit()
    {
        if (HealthKit < 1) return;
        HealthKit--;
        ShowNumber(HealthkitCountText, HealthKit);
    }

    private void ApplyHealthKit()
    {
        if (input == null || !input.healthKitUse || healthUse || HealthKit < 1) return;
        if (missionPlayer == null || !(missionPlayer.HitPoints < HealthKitHeal)) return;
        healthUse = true;
        SetActive(recoverObj, true);
        recoveParticleSystem?.Play();
        HealthKit--;
        ShowNumber(HealthkitCountText, HealthKit);
        missionPlayer.Heal(HealthKitHeal, false);
    }

    /// <summary>Schedules the end panel the outcome rules call for; at most one end panel per mission.</summary>
    private void DecideOutcome()
    {
        switch (MissionOutcome.Decide(LevelKind, isRun, isRunSuccess))
        {
            case MissionEnding.Failure:
                isRun = true;
                Invoke(nameof(GameOverPannel), FailPanelDelay);
                break;
            case MissionEnding.Success:
                isRunSuccess = true;
                Invoke(nameof(GameSuccessPannel), SuccessPanelDelay);
                break;
            case MissionEnding.HostagesRescued:
                isRunSuccess = true;
                Invoke(nameof(HostageSave), SuccessPanelDelay);
                break;
        }
    }

    /// <summary>
    /// What every end panel does to the play under it: the player can no longer look, move or fire (which also lets
    /// the pointer go), the low-health edges and the coin splash go away. The panels' buttons still take clicks.
    /// </summary>
    private void StopPlayUnderPanel()
    {
        if (playerInput != null) playerInput.InputEnabled = false;
        if (warningWatcher != null)
        {
            // It keeps watching (a death still counts); only its red edges must not cover the panel.
            warningWatcher.WarningSuppressed = true;
            SetActive(warningWatcher.wariningPannel, false);
        }
        SetActive(coinsAddedSplash, false);
    }

    /// <summary>The failure panel.</summary>
    public void GameOverPannel()
    {
        // A dead player plants nothing.
        StopArming();
        StopPlayUnderPanel();
        soundmanager?.SetBackgroundVolume(0f);
        if (failReasonText != null) failReasonText.Text = FailureText(FailureCause);
        SetActive(gameOver, true);
        SetActive(playerUI, false);
        SetActive(gameOn, false);
        SetActive(control, false);
        SetActive(c4ReadyBtn, false);
        SetActive(c4ActivationBtn, false);
        SetActive(btnChangeToGunControll, false);
        isRunSuccess = true;
        SetActive(HUDNavigation, false);
    }

    /// <summary>The success panel of a kill mission; a player who died while it was pending gets the failure panel.</summary>
    public void GameSuccessPannel()
    {
        if (GlobalConstant.isGameOver)
        {
            // The failure row was blocked by the pending success, so without this the mission would end on no panel.
            GameOverPannel();
            return;
        }
        StopPlayUnderPanel();
        GlobalConstant.rewardCount = GlobalConstant.totalKill * CoinsPerKill;
        SetActive(HUDNavigation, false);
        UpdateProgress();
        SetActive(gameSuccess, true);
        var coins = GameData.Instance != null ? GameData.Instance.GetCoins() : 0;
        Log.Info("Total Coins " + coins + "GlobalConstant.rewardCount" + GlobalConstant.rewardCount);
        GlobalConstant.isSuccess = true;
        SetActive(playerUI, false);
        SetActive(gameOn, false);
        SetActive(control, false);
        soundmanager?.SetBackgroundVolume(0f);
    }

    /// <summary>The hostage-rescued panel; it pays this mission's kills through its coin counter.</summary>
    public void HostageSave()
    {
        StopPlayUnderPanel();
        GlobalConstant.rewardCount = GlobalConstant.totalKill * CoinsPerKill;
        UpdateProgress();
        SetActive(HostageSavePannel, true);
        SetActive(playerUI, false);
        SetActive(gameOn, false);
        SetActive(control, false);
        soundmanager?.SetBackgroundVolume(0f);
    }

    /// <summary>Winning the highest unlocked mission of a chapter unlocks the next; the last one of chapter 0 or 1 the next chapter.</summary>
    private void UpdateProgress()
    {
        var profile = GameData.Instance;
        var prefs = Engine.Prefs;
        var s = GlobalConstant.selectedlevel;
        var last = (levelHandler?.levelData.Length ?? 0) - 1;
        switch (GlobalConstant.currentChapterPlay)
        {
            case 0:
                unlockLevel = prefs.GetInt("UnlockChp0Level", 0);
                if (s == last && profile != null && profile.GetUnlockChapter() == 0) profile.SetUnlockChapter(1);
                if (unlockLevel == s && s != last) prefs.SetInt("UnlockChp0Level", unlockLevel + 1);
                break;
            case 1:
                if (s == last && profile != null && profile.GetUnlockChapter() == 1) profile.SetUnlockChapter(2);
                unlockLevel = prefs.GetInt("UnlockChp1Level", 0);
                if (unlockLevel == s && s != last) prefs.SetInt("UnlockChp1Level", unlockLevel + 1);
                break;
            case 2:
                unlockLevel = prefs.GetInt("UnlockChp2Level", 0);
                if (unlockLevel == s && s != last) prefs.SetInt("UnlockChp2Level", unlockLevel + 1);
                break;
        }
    }

    // The code as it stands after each key, made once per code (here at the start) rather than a string per key.
    private string[] _typed = [];
    private string _typedFor = "";

    private string TypedUpTo(int i)
    {
        if (!ReferenceEquals(_typedFor, story))
        {
            _typedFor = story;
            _typed = new string[story.Length];
            for (var k = 0; k < story.Length; k++) _typed[k] = story[..(k + 1)];
        }
        return i < _typed.Length ? _typed[i] : story;
    }

    /// <summary>The arming sequence: types the code, places the charge above the player and lights the fuse.</summary>
    public IEnumerator PlayText()
    {
        if (txt != null) txt.Text = "";
        IsTypingCode = true;
        for (var i = 0; i < story.Length; i++)
        {
            if (txt != null) txt.Text = TypedUpTo(i);
            if (audioSourceType != null)
            {
                audioSourceType.Clip = typeSoundClip;
                audioSourceType.Play();
            }
            yield return TypeStep;
        }
        // The code is complete: from here on letting go of the hold button no longer cancels.
        IsTypingCode = false;
        _arming = null;
        SetActive(c4ReadyBtn, false);
        anim?.SetBool("IsDrop", true);
        SetActive(c4ActivationBtn, false);

        var player = Engine.FindWithTag("Player");
        if (player != null && C4Model != null)
        {
            if (_charges == null || _charges.Template != C4Model) _charges = new TemplateRecycler(Engine, C4Model);
            _charges.Instantiate(player.Transform.Position + new Vector3(0f, 5f, 0f), Quaternion.Identity);
        }

        weaponSet?.C4Off();
        SetActive(TimerObj, true);
        GlobalConstant.C4DestroyTime = FuseSeconds;
        GlobalConstant.isC4buttonPress = true;
        isStarttext = false;
        // The request is used up: otherwise standing in a target place after its fuse (or reaching the next one)
        // would arm again with no press at all.
        isClickOnC4 = false;

        SetActive(c4ActivationBtn, false);
        SetActive(btnChangeToGunControll, false);
        SetActive(control, true);
    }

    /// <summary>The charge code is being typed: a cancel now stops the arming and nothing is planted.</summary>
    public bool IsTypingCode { get; private set; }

    private Routine? _arming;

    /// <summary>Stops an arming sequence still typing its code: no charge is placed and no fuse is lit.</summary>
    private void StopArming()
    {
        isClickOnC4 = false;
        if (!IsTypingCode) return;
        StopRoutine(_arming);
        _arming = null;
        IsTypingCode = false;
        isStarttext = false;
        if (txt != null) txt.Text = "";
        weaponSet?.C4anim?.SetBool("Start", false);
    }

    /// <summary>Shows the countdown and starts it; the objective panel's confirmation calls it on timed missions.</summary>
    public void TimerPannelActivator()
    {
        SetActive(timerPannel, true);
        SetActive(killCounterPannel, false);
        var countdown = GetComponent<CountDownTimer>();
        if (countdown != null) countdown.Enabled = true;
    }

    /// <summary>Hides the coin splash when its animation ends.</summary>
    public void AnimEventCoinsSplash() => SetActive(coinsAddedSplash, false);

    // ---- the reward dispatcher's view of the mission ----

    bool IMissionRewardScreen.IsRunning => IsActiveAndEnabled && !IsDestroyed;

    bool IMissionRewardScreen.HealPlayer(float hitPoints)
    {
        if (!Alive(missionPlayer)) return false;
        missionPlayer!.Heal(hitPoints, false);
        return true;
    }

    void IMissionRewardScreen.HideHealthOffer() => SetActive(recoverHealthPannel, false);

    void IMissionRewardScreen.HideGrenadeOffer() => SetActive(recoverGarnadePannel, false);

    void IMissionRewardScreen.ShowControls() => SetActive(control, true);

    private static void SetActive(SceneObject? o, bool on)
    {
        if (o != null) o.SetActive(on);
    }

    private static void ShowNumber(UiText? text, int value) => MissionCounters.Show(text, value);
}
