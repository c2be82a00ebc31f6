using Breachline.Engine;
using Breachline.Game.MissionObjects;
using Breachline.Game.State;
using Breachline.Kits.FirstPerson;

namespace Breachline.Game.Frontend;

/// <summary>
/// The tutorial's step sequence: reveals the on-screen control groups and instruction panels step by step (check
/// points, the second kill, and the taught actions that the combat hooks report through
/// <c>tutorailPannelIndex</c>), ends with a medkit used while wounded, and pays the one-time reward on claim.
/// </summary>
public sealed class TutorialManager : Behaviour
{
    public const int MainMenuScene = 2;
    public const int Reward = 1000;
    public const float WoundedBelow = 300f;
    public const float HealAmount = 300f;
    public const float MenuDelay = 3f;

    /// <summary>Control groups; entry n is revealed at step n.</summary>
    public SceneObject?[] UIPannel = [];
    /// <summary>Instruction panels; entry n is shown at step n, when entry n − 1 is hidden.</summary>
    public SceneObject?[] tutorialPannel = [];
    public SceneObject? claimPannel;
    public SceneObject? claimBtn;
    public SceneObject? claimparticl;
    public SceneObject? control;
    public SceneObject? gameplayUi;
    public SceneObject? skipBtn;
    public PlayerHooks? input;
    public bool healthUse;
    public int HealthKit = 3;
    public FpsPlayer? fPSPlayer;
    public SceneObject? healthParticleObj;
    public ParticleSystem? helthaparticle;
    public bool isTutorialOver;
    public bool relaodPannel;

    private int _loggedStep = -1;

    /// <summary>The highest step shown so far (0 at the start).</summary>
    public int CurrentStep { get; private set; }

    /// <summary>Raised once, when the medkit lesson heals the player: the HUD's medkit count follows it.</summary>
    public event Action? MedkitUsed;

    public override void Start()
    {
        GlobalConstant.tutorail = true;
        GlobalConstant.tutorailPannelIndex = 0;
        GlobalConstant.totalKill = 0;
    }

    /// <summary>Shows step <paramref name="num"/> (1 or more); showing one again changes nothing.</summary>
    public void NextControl(int num)
    {
        if (num < 1) return;
        SetShown(UIPannel, num, true);
        SetShown(tutorialPannel, num - 1, false);
        SetShown(tutorialPannel, num, true);
        if (num > CurrentStep)
        {
            CurrentStep = num;
            // An action the player did before this step asked for it (a reload before the second kill) is used up:
            // the step's own action must follow it, or the lesson would be skipped as soon as it shows.
            GlobalConstant.tutorailPannelIndex = num;
        }
    }

    private static void SetShown(SceneObject?[] list, int index, bool on)
    {
        if (index < 0 || index >= list.Length) return;
        if (list[index] is { IsDestroyed: false } o) o.SetActive(on);
    }

    public override void Update()
    {
        if (input != null && input.healthKitUse && !healthUse && HealthKit >= 1 && fPSPlayer != null && fPSPlayer.HitPoints < WoundedBelow)
        {
            healthUse = true;
            isTutorialOver = true;
            GlobalConstant.tutorailPannelIndex = 7;
            healthParticleObj?.SetActive(true);
            helthaparticle?.Play();
            fPSPlayer.Heal(HealAmount, false);
            skipBtn?.SetActive(true);
            // The course is done: the mouse comes free so the finish button can be clicked, not fired at.
            StopPlayer();
            SetShown(tutorialPannel, 6, false);
            MedkitUsed?.Invoke();
        }
        if (isTutorialOver) return;

        if (GlobalConstant.totalKill >= 2 && !relaodPannel)
        {
            relaodPannel = true;
            NextControl(2);
        }

        // R with a full magazine starts no reload, yet the player did what the lesson asked; without this the course
        // would wait until a shot or two had been fired.
        if (CurrentStep == 2 && input?.input is { } reader)
        {
            reader.Poll();
            if (reader.ReloadDown) GlobalConstant.tutorailPannelIndex = 3;
        }

        var step = GlobalConstant.tutorailPannelIndex;
        // A reported action moves the course on only from the step that teaches it: the lessons come in order, and
        // the key hints fill their column without a gap.
        if (step != CurrentStep + 1) step = 0;
        switch (step)
        {
            case 3:
                NextControl(3);
                LogStep(step, "Reload");
                break;
            case 4:
                LogStep(step, "Zoom");
                NextControl(4);
                break;
            case 5:
                LogStep(step, "Garnade");
                NextControl(5);
                break;
            case 6:
                NextControl(6);
                break;
        }
        if (step is < 3 or > 6) _loggedStep = -1;
    }

    // The step is re-applied every frame while the index holds; its line is written once per step reached, not once
    // per frame, so a player who lingers does not fill the log.
    private void LogStep(int step, string line)
    {
        if (_loggedStep == step) return;
        _loggedStep = step;
        Log.Info(line);
    }

    public void SkipTutorail()
    {
        var profile = GameData.Instance;
        if (profile.isTutorialRewadGet())
        {
            gameplayUi?.SetActive(false);
            control?.SetActive(false);
            Engine.Scenes.Load(MainMenuScene);
            return;
        }
        claimPannel?.SetActive(true);
        gameplayUi?.SetActive(false);
        control?.SetActive(false);
        StopPlayer();
        profile.isTutorialRewadSet(true);
    }

    /// <summary>Under the reward panel the player no longer looks or fires: the mouse stays free and no crosshair shows.</summary>
    private void StopPlayer()
    {
        if (fPSPlayer?.Input is { } reader) reader.InputEnabled = false;
    }

    public void BtnClaim()
    {
        claimPannel?.SetActive(true);
        claimBtn?.SetActive(false);
        claimparticl?.SetActive(true);
        StopPlayer();
        var profile = GameData.Instance;
        profile.isTutorialRewadSet(true);
        profile.SetCoins(Reward);
        Invoke(nameof(LoadMainMenu), MenuDelay);
    }

    public void LoadMainMenu() => Engine.Scenes.Load(MainMenuScene);
}
