/*
 * Checks that the controls tab of the settings page reads and writes the same stored values that
 * the running game uses. The tests build a MenuWorld, some seeding its preferences first, and
 * reach the tab through OpenControls, which clicks the menu's own buttons. Reopen loads the menu
 * scene again on the same engine, so a value seen there has outlived the old widgets. Read it from
 * the panel that Reopen returns, because an earlier panel belongs to the previous load.
 */
using Breachline.Engine;
using Breachline.Game.Frontend;
using Breachline.Game.Scenes.Menu;
using Breachline.Game.State;
using Breachline.Game.Tests.Scenes.Menu;
using Breachline.Kits.Controls;

namespace Breachline.Game.Tests.Frontend;

public sealed class SettingsControlsTests : GameTest
{
    private static SettingsControlsPanel OpenControls(MenuWorld w)
    {
        w.Click("btnSetting");
        w.Click("btnControls");
        return w.Parts.Settings.Controls;
    }

    /// <summary>Builds the menu afresh, as a later visit does, and opens the controls tab again.</summary>
    private static SettingsControlsPanel Reopen(MenuWorld w)
    {
        w.Engine.Scenes.LoadImmediately(MenuScene.Name);
        w.Host.Step();
        return OpenControls(w);
    }

    [Theory]
    [InlineData(1, TouchControlsShow.Always)]
    [InlineData(2, TouchControlsShow.Never)]
    [InlineData(0, TouchControlsShow.Auto)]
    public void TheTouchChoiceIsStoredWhereTheControlsReadItAndShownWhenThePageOpensAgain(int option, TouchControlsShow show)
    {
        // Start from a different choice, so every row really changes the stored value.
        using var w = new MenuWorld(p => p.SetInt(TouchControls.ShowPreference, (option + 1) % 3));
        var panel = OpenControls(w);
        Assert.Equal((option + 1) % 3, panel.touchControls!.Value);
        panel.touchControls.Value = option;
        // The fallback of -1 matches none of the three options, so a missing key cannot pass for a
        // stored 0.
        Assert.Equal(option, w.Prefs.GetInt(TouchControls.ShowPreference, -1));
        Assert.Equal(show, TouchControls.Show(w.Engine));
        Assert.Equal(option, Reopen(w).touchControls!.Value);
    }

    [Fact]
    public void AnUnknownStoredTouchChoiceShowsAsAutomatic()
    {
        using var w = new MenuWorld(p => p.SetInt(TouchControls.ShowPreference, 9));
        Assert.Equal((int)TouchControlsShow.Auto, OpenControls(w).touchControls!.Value);
    }

    [Fact]
    public void TheSensitivitySliderStoresWhatThePauseSliderReadsAndShowsItWhenThePageOpensAgain()
    {
        using var w = new MenuWorld();
        var panel = OpenControls(w);
        Assert.Equal(1f, panel.sensitivity!.Value);
        panel.sensitivity.Value = 2.4f;
        Assert.Equal(2.4f, GameData.Instance.GetSenstivty(), 3);
        Assert.Equal(2.4f, GlobalConstant.senstivity, 3);
        Assert.Equal("2.4", panel.sensitivityText!.Text);

        // The mission's pause panel stores its own change in the same place; the menu shows that one next time.
        GameData.Instance.SetSenstivty(0.6f);
        // GameData was written directly, past the slider, so 0.6 can only appear if the rebuilt
        // page reads the stored value.
        var again = Reopen(w);
        Assert.Equal(0.6f, again.sensitivity!.Value, 3);
        Assert.Equal("0.6", again.sensitivityText!.Text);
    }

    [Fact]
    public void OpeningThePageStoresNothing()
    {
        using var w = new MenuWorld(p => p.SetFloat("senstivity", 7f));
        var panel = OpenControls(w);
        // The stored 7 lies above the slider's range, so the slider shows its maximum while the
        // preference stays 7. Limiting the shown value must not write back.
        Assert.Equal(SettingsControlsPanel.MaxSensitivity, panel.sensitivity!.Value);
        Assert.Equal(7f, w.Prefs.GetFloat("senstivity"));
        Assert.False(w.Prefs.HasKey(TouchControls.ShowPreference));
    }
}
