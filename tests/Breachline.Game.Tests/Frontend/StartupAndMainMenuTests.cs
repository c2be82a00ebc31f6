/*
 * Follows the player from the start-up scene into the tutorial or the menu, and then through the
 * first page's buttons. MenuWorld supplies the engine, seeded preferences and a record of opened
 * addresses, and steps are run by hand, so waiting time is simulated. Some behaviour depends on
 * static flags in GlobalConstant, which carry a message from one scene to the next. Such a flag
 * has to be set before the menu is built.
 */
using Breachline.Engine;
using Breachline.Game.Frontend;
using Breachline.Game.Scenes.Startup;
using Breachline.Game.State;
using Breachline.Game.Tests.Scenes.Menu;

namespace Breachline.Game.Tests.Frontend;

public sealed class StartupAndMainMenuTests : GameTest
{
    [Theory]
    [InlineData(false, 1, "Tutorial", "False", 1)]
    [InlineData(true, 2, "FPS_Menu", "True", 4)]
    public void StartUpWaitsItsTimeThenGoesToTheTutorialUntilTheRewardIsClaimed(bool rewarded, int index, string scene, string logged, int gunAfter)
    {
        using var cap = Log.Capture();
        using var w = new MenuWorld(p =>
        {
            if (rewarded) p.SetInt("IsTutorialReward", 1);
            p.SetInt("SelectedGun", 4);
        }, startAtMenu: false, beforeLoad: e => e.App.QualityLevel = 0);
        // The engine was put at 0 before loading, so the start-up scene itself raised it to 2.
        Assert.Equal(2, w.Engine.App.QualityLevel);
        // Stops 0.2 seconds short of the switch, then steps 0.4 more, so the change is pinned to
        // the right moment with room for frame rounding.
        w.Host.StepSeconds(StartupScene.SwitchSeconds - 0.2f);
        Assert.Equal(StartupScene.Name, w.Engine.Scenes.Active.Name);
        w.Host.StepSeconds(0.4f);
        Assert.Equal(index, w.Engine.Scenes.Active.BuildIndex);
        Assert.Equal(scene, w.Engine.Scenes.Active.Name);
        Assert.Contains(logged, cap.Infos);
        // On the way to the tutorial the stored gun 4 is replaced by 1; once the reward is claimed
        // the choice is kept.
        Assert.Equal(gunAfter, w.Prefs.GetInt("SelectedGun", -1));
    }

    [Fact]
    public void AQualityChosenOnTheCommandLineOutlastsTheStartUp()
    {
        var host = new HeadlessHost(new GameEngine());
        host.Engine.App.QualityLevel = 0;
        // Without keepQuality the start-up scene would raise the level to 2, as the test above
        // shows.
        StartupScene.Register(host.Engine, keepQuality: true);
        host.Engine.Scenes.LoadImmediately(StartupScene.Name);
        host.Step(5);
        Assert.Equal(0, host.Engine.App.QualityLevel);
    }

    [Fact]
    public void AMissionsNextButtonBringsThePlayerBackIntoTheGunStore()
    {
        // Set before the world is built because the menu acts on it while starting. The menu then
        // clears it, so the next visit does not open the store again.
        GlobalConstant.isFromGameplay = true;
        using var w = new MenuWorld();
        Assert.True(w.Shown("weaponPannel"));
        Assert.False(w.Shown("firstMenu"));
        Assert.False(GlobalConstant.isFromGameplay);
        Assert.True(GlobalConstant.isGunStor);
        Assert.Same(MenuArtSprite(w), w.Parts.Menu.menusprite);
    }

    private static Sprite? MenuArtSprite(MenuWorld w) => w.Parts.Menu.bg!.Sprite;

    [Fact]
    public void AFreshMenuOpensOnTheFirstPageWithTheBalanceShown()
    {
        using var w = new MenuWorld(p => p.SetInt("coins", 1250));
        Assert.True(w.Shown("firstMenu"));
        Assert.False(w.Shown("weaponPannel"));
        Assert.Equal("1250", w.Parts.Menu.main_coin!.Text);
        Assert.Equal(SleepTimeouts.NeverSleep, w.Engine.App.SleepTimeout);
    }

    [Theory]
    [InlineData("btnPlay", "weaponPannel")]
    [InlineData("btnSetting", "settingPannel")]
    [InlineData("btnFreeCoins", "watchVideoPannel")]
    [InlineData("btnQuit", "quitPannel")]
    public void EachFirstPageButtonOpensItsPageInPlaceOfTheFirstPageAndClicks(string button, string page)
    {
        using var w = new MenuWorld();
        var clicks = w.Clicks;
        w.Click(button);
        Assert.True(w.Shown(page));
        Assert.False(w.Shown("firstMenu"));
        Assert.True(w.Clicks > clicks);
    }

    [Fact]
    public void TheVolumeSliderIsHeardAtOnceButStoredOnlyByTheSettingsBackButton()
    {
        using var w = new MenuWorld(p => p.SetFloat("SoundVolume", 0.8f));
        Assert.Equal(0.8f, w.Parts.Menu.soundSlider!.Value, 3);
        w.Click("btnSetting");
        w.Parts.Menu.soundSlider!.Value = 0.3f;
        w.Host.Step();
        // The slider drives the engine's volume at once, while the preference keeps 0.8 until
        // btnBackMenu is clicked.
        Assert.Equal(0.3f, w.Engine.Audio.Volume, 3);
        Assert.Equal(0.8f, w.Prefs.GetFloat("SoundVolume", -1f), 3);
        w.Click("btnBackMenu");
        Assert.Equal(0.3f, w.Prefs.GetFloat("SoundVolume", -1f), 3);
        Assert.True(w.Shown("firstMenu"));

        // Moved again and left another way: live while the menu runs, never stored, and the next start resets it.
        w.Click("btnSetting");
        w.Parts.Menu.soundSlider!.Value = 0.9f;
        w.Host.Step();
        Assert.Equal(0.9f, w.Engine.Audio.Volume, 3);
        // Build index 2 is the menu itself, so this leaves the settings page without its back
        // button and starts the menu afresh from the stored 0.3.
        w.Engine.Scenes.Load(2);
        w.Host.Step(2);
        Assert.Equal(0.3f, w.Prefs.GetFloat("SoundVolume", -1f), 3);
        Assert.Equal(0.3f, w.Parts.Menu.soundSlider!.Value, 3);
    }

    [Fact]
    public void QuitAsksFirstNoComesBackAndYesEndsTheGame()
    {
        using var w = new MenuWorld();
        w.Click("btnQuit");
        w.Click("btnNo");
        Assert.True(w.Shown("firstMenu"));
        Assert.False(w.Shown("quitPannel"));
        Assert.False(w.Engine.App.QuitRequested);
        w.Click("btnQuit");
        w.Click("btnYes");
        Assert.True(w.Engine.App.QuitRequested);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("btnplay")]
    [InlineData("watc1")]
    public void ANameOutsideTheTableDoesNothingAndMakesNoSound(string? name)
    {
        using var w = new MenuWorld();
        var clicks = w.Clicks;
        // BtnClick is called directly so that names without a button can be tried. Matching is
        // case-sensitive: btnplay is ignored although btnPlay opens the store, and null or empty
        // must pass without an exception.
        w.Parts.Menu.BtnClick(name!);
        w.Host.Step();
        Assert.True(w.Shown("firstMenu"));
        Assert.Equal(clicks, w.Clicks);
    }

    [Fact]
    public void TheTutorialButtonLoadsBuildIndexOne()
    {
        using var w = new MenuWorld();
        w.Click("btnTutorial");
        w.Host.Step();
        Assert.Equal(1, w.Engine.Scenes.Active.BuildIndex);
    }

    [Fact]
    public void BackFromTheStoreLeavesTheOffersReturnFlagAlone()
    {
        using var w = new MenuWorld();
        w.Click("btnPlay");
        w.Parts.Menu.BtnClick("btnBackMenu");
        w.Host.Step();
        Assert.True(w.Shown("firstMenu"));
        Assert.False(w.Shown("weaponPannel"));
        // Going back to the first page must leave this static flag set, so do not clear it along
        // with the page change.
        Assert.True(GlobalConstant.isGunStor);
    }

    [Fact]
    public void RateAndMoreOpenTheStorePagesWithTheIdentifiersEscaped()
    {
        using var w = new MenuWorld(build: BuildSettings.Defaults with { StoreAddress = "https://shop.test/", DeveloperName = "Brindle & Cove" });
        w.Engine.App.Identifier = "com.example.game&x=1";
        w.Click("btnRateUs");
        w.Click("btnMore");
        // An unescaped ampersand would end the id parameter early and start another one. The slash
        // at the end of the store address must not be doubled either.
        Assert.Equal(["https://shop.test/store/apps/details?id=com.example.game%26x%3D1", "https://shop.test/store/apps/developer?id=Brindle%20%26%20Cove"],
            w.Opener.Opened);
    }
}
