using Breachline.AdNetworks;
using Breachline.Engine;
using Breachline.Game.Armoury;
using Breachline.Game.Frontend;
using Breachline.Game.State;

namespace Breachline.Game.Mission;

/// <summary>The mission's buttons: pause and resume, retry, menu, next, charge planting, the recovery offers and the
/// objective panel's confirmation. Named buttons all go through <see cref="BtnClick"/>.</summary>
public sealed partial class GamePlay
{
    /// <summary>The EngineAds placement that serves rewarded videos.</summary>
    public const string RewardedPlacement = RewardedVideo.Placement;

    /// <summary>The menu scene, which "btnNext" loads by index and "btnMainMenu" by name.</summary>
    public const int MenuSceneIndex = 2;
    public const string MenuSceneName = "FPS_Menu";

    private static Dictionary<string, Action<GamePlay>>? _buttons;

    /// <summary>Runs the action of the button called <paramref name="name"/>; an unknown or missing name does nothing.</summary>
    public void BtnClick(string? name)
    {
        if (name == null) return;
        _buttons ??= new Dictionary<string, Action<GamePlay>>(StringComparer.Ordinal)
        {
            ["btnPasue"] = static g => g.Pause(),
            ["btnResume"] = static g => g.Resume(),
            ["btnRetry"] = static g => g.Retry(),
            ["btnMainMenu"] = static g => g.MainMenu(),
            ["btnNext"] = static g => g.Next(),
            ["btnC4Ready"] = static g => g.C4Ready(),
            ["btnChangeToGunControll"] = static g => g.ChangeToGun(),
            ["btnWatchVideoHealth"] = static g => g.WatchVideo(5),
            ["btnWatchVideoGranade"] = static g => g.WatchVideo(6),
            ["btnNotNow"] = static g => g.NotNow(),
            ["btnGotIt"] = static g => g.GotIt(),
            ["btnAutoShoot"] = static g => g.BtnAutoShoot(),
        };
        if (_buttons.TryGetValue(name, out var action)) action(this);
    }

    private void Pause()
    {
        Engine.Clock.TimeScale = 0f;
        SetActive(HUDNavigation, false);
        SetActive(pauseMenu, true);
        SetActive(gameOn, false);
        SetActive(control, false);
        Click();
        GlobalConstant.isPause = true;
        Engine.Audio.Volume = 0f;
    }

    private void Resume()
    {
        SetActive(HUDNavigation, true);
        Engine.Audio.Volume = 1f;
        Engine.Clock.TimeScale = 1f;
        SetActive(pauseMenu, false);
        SetActive(gameOn, true);
        SetActive(control, true);
        Click();
        GlobalConstant.isPause = false;
        if (senstivity != null) GlobalConstant.senstivity = senstivity.Value;
        GameData.Instance?.SetSenstivty(GlobalConstant.senstivity);
    }

    private void Retry()
    {
        Engine.Audio.Volume = 1f;
        Engine.Clock.TimeScale = 1f;
        Engine.Scenes.Load(Engine.Scenes.Active.Name);
        Click();
        GlobalConstant.isPause = false;
        GameData.Instance?.SetSenstivty(GlobalConstant.senstivity);
    }

    private void MainMenu()
    {
        Engine.Audio.Volume = 1f;
        GlobalConstant.isPause = false;
        Engine.Clock.TimeScale = 1f;
        GameData.Instance?.SetSenstivty(GlobalConstant.senstivity);
        if (!Engine.Scenes.Load(MenuSceneName)) Log.Error("GamePlay: the scene " + MenuSceneName + " is not in the build");
        Click();
    }

    private void Next()
    {
        if (!Engine.Scenes.Load(MenuSceneIndex)) Log.Error("GamePlay: no scene at build index " + MenuSceneIndex);
        Click();
        GlobalConstant.isPause = false;
        GlobalConstant.isFromGameplay = true;
    }

    private void C4Ready()
    {
        SetActive(control, false);
        SetActive(c4ReadyBtn, false);
        GlobalConstant.isInC4State = true;
        Click();
        isClickOnC4 = true;
        // While arming, the player can hold to arm or go back to the gun.
        SetActive(c4ActivationBtn, true);
        SetActive(btnChangeToGunControll, true);
    }

    private void ChangeToGun()
    {
        StopArming();
        GlobalConstant.isInC4State = false;
        SetActive(c4ActivationBtn, false);
        weaponSet?.C4Off();
        SetActive(btnChangeToGunControll, false);
        SetActive(control, true);
        Click();
    }

    private void WatchVideo(int reward)
    {
        GlobalConstant.watchVideo = reward;
        ShowRewardedAd();
    }

    private void NotNow()
    {
        SetActive(recoverHealthPannel, false);
        SetActive(recoverGarnadePannel, false);
        SetActive(control, true);
        Engine.Clock.TimeScale = 1f;
        GlobalConstant.isPause = false;
    }

    private void GotIt()
    {
        if (IsUp(ObjectivePannel)) WaitForObjective(false);
        SetActive(gameStart, true);
        SetActive(control, true);
        SetActive(ObjectivePannel, false);
        if (GlobalConstant.isTimeBaseLevel) TimerPannelActivator();
        soundmanager?.BegainSound();
    }

    private void Click() => soundmanager?.btnClickSound();

    /// <summary>Press of the hold-to-arm button.</summary>
    public void C4buttonDown() => isClickOnC4 = true;

    /// <summary>Release of the hold-to-arm button: before the code is complete it cancels like going back to the gun.</summary>
    public void C4buttonUp()
    {
        isClickOnC4 = false;
        if (IsTypingCode) ChangeToGun();
    }

    /// <summary>Flips auto-fire for the rest of the process.</summary>
    public void BtnAutoShoot() => GlobalConstant.isAutoFire = !GlobalConstant.isAutoFire;

    /// <summary>EngineAds' rewarded placement if it is ready, else AppLovin's rewarded video if that is; else nothing,
    /// and the offer stays up for the player to decline.</summary>
    public void ShowRewardedAd() => RewardedVideo.Show(Engine, HandleShowResult);

    public void HandleShowResult(ShowResult result) => RewardedVideo.HandleResult(result);

    /// <summary>Opens this app's details page in the app store (the store's address is a build setting).</summary>
    public void RateUs() => StoreLinks.For(Engine).OpenDetails(Engine);

    // ---- what the desktop host needs ----

    /// <summary>Any panel that wants the mouse free is up: objective, pause, an offer or an end panel.</summary>
    public bool AnyPanelUp =>
        IsUp(ObjectivePannel) || IsUp(pauseMenu) || IsUp(recoverHealthPannel) || IsUp(recoverGarnadePannel)
        || IsUp(gameOver) || IsUp(gameSuccess) || IsUp(HostageSavePannel);

    /// <summary>The player is in play: the mouse is captured and the view follows it.</summary>
    public bool IsPlaying => !AnyPanelUp && (gameOn == null || gameOn.ActiveInHierarchy);

    /// <summary>The pause key: pauses in play, resumes from the pause panel, through the panel's own buttons.</summary>
    public void TogglePause()
    {
        // An advert over the panel has its own close button; the game under it must not start running.
        if (AdNetworkHub.Of(Engine).Overlay.IsShowing) return;
        if (IsUp(pauseMenu)) BtnClick("btnResume");
        else if (IsPlaying) BtnClick("btnPasue");
    }

    /// <summary>The window lost focus: a mission in play pauses as if its pause button had been pressed.</summary>
    public void FocusLost()
    {
        if (IsPlaying) BtnClick("btnPasue");
    }

    private static bool IsUp(SceneObject? panel) => panel != null && panel.ActiveInHierarchy;
}
