/*
 * Checks the demonstration that starts when the menu's first page is left alone. IdleTimer is
 * tested by itself with hand-fed times, then AttractMode inside a MenuWorld, where the host is
 * stepped 60 times for each simulated second. The menu tests pin what starts the wait over, what
 * must be back in place once input ends a demonstration, and which mission each one plays.
 */
using Breachline.AdNetworks;
using Breachline.Engine;
using Breachline.Game.Frontend;
using Breachline.Game.State;
using Breachline.Game.Tests.Scenes.Menu;

namespace Breachline.Game.Tests.Frontend;

public sealed class AttractModeTests : GameTest
{
    private const int Fps = 60;

    /// <summary>
    /// In the first row 30 + 29.9 stays under 60 and the next 0.2 passes it, so tick 2 fires. In
    /// rows three and four, tick 1 brings input or an unwatched screen, and its own 2 seconds must
    /// not count either: 2 + 59 would already fire at tick 2, while 59 + 2 fires at tick 3.
    /// </summary>
    [Theory]
    // seconds untouched before each tick, whether the screen was watched, the activity count: fired at which tick
    [InlineData(new[] { 30f, 29.9f, 0.2f }, new[] { true, true, true }, new[] { 0L, 0, 0 }, 2)]
    [InlineData(new[] { 30f, 29.9f, 0.2f, 100f }, new[] { true, true, true, true }, new[] { 0L, 0, 0, 0 }, 2)]
    [InlineData(new[] { 59f, 2f, 59f, 2f }, new[] { true, true, true, true }, new[] { 0L, 1, 1, 1 }, 3)]
    [InlineData(new[] { 59f, 2f, 59f, 2f }, new[] { true, false, true, true }, new[] { 0L, 0, 0, 0 }, 3)]
    [InlineData(new[] { 60f }, new[] { false }, new[] { 0L }, -1)]
    public void TheIdleWaitFiresOnceAfterSixtyUntouchedSecondsOfTheWatchedScreen(float[] dts, bool[] watching, long[] activity, int firesAt)
    {
        var t = new IdleTimer(60f);
        t.Tick(0f, 0, true);
        var fired = -1;
        for (var i = 0; i < dts.Length; i++)
            if (t.Tick(dts[i], activity[i], watching[i]))
            {
                // Fails on a second firing, which would otherwise just overwrite the first index.
                Assert.Equal(-1, fired);
                fired = i;
            }
        Assert.Equal(firesAt, fired);
    }

    private static MenuWorld Menu() => new(p =>
    {
        p.SetInt("coins", 4321);
        p.SetInt("UnlockChp2Level", 1);
    });

    private static AttractMode Mode(MenuWorld w) => w.Engine.FindByName(AttractMode.ObjectName)!.GetComponent<AttractMode>()!;

    /// <summary>
    /// Rounds to whole steps, so a product a hair under a whole number does not lose a step; 1.5
    /// seconds gives 90.
    /// </summary>
    private static void Seconds(MenuWorld w, float s) => w.Host.Step((int)MathF.Round(s * Fps));

    [Fact]
    public void SixtySecondsUntouchedOnTheFirstPageStartTheDemonstration()
    {
        using var w = Menu();
        Seconds(w, 59f);
        Assert.False(Mode(w).Playing);
        Assert.Equal("FPS_Menu", w.Engine.Scenes.Active.Name);
        Seconds(w, 1.5f);
        Assert.True(Mode(w).Playing);
        Assert.Equal("GamePlay", w.Engine.Scenes.Active.Name);
        Assert.True(w.Shown("demoCaption"));
    }

    public static TheoryData<string> Inputs => new() { "named button", "unbound key", "mouse motion", "pad stick" };

    [Theory]
    [MemberData(nameof(Inputs))]
    public void AnyInputStartsTheWaitOver(string kind)
    {
        using var w = Menu();
        Seconds(w, 50f);
        var devices = w.Engine.Input.Devices;
        switch (kind)
        {
            case "named button": w.Tap(StandardInputs.MenuDown); break;
            // Held over one step, so that a frame sees the key down before it is released.
            case "unbound key": devices.SetKey("F9", true); w.Host.Step(); devices.SetKey("F9", false); break;
            case "mouse motion": devices.AddMouseMotion(14f, -3f); break;
            case "pad stick": devices.SetAxis(DeviceInputs.PadLeftX, 0.8f); w.Host.Step(); devices.SetAxis(DeviceInputs.PadLeftX, 0f); break;
        }
        // Without the input the wait would stand at 50 + 15 = 65 seconds and have fired. Started
        // over, it reaches 60 only during the next 47.
        Seconds(w, 15f);
        Assert.False(Mode(w).Playing, kind + " should have started the wait over");
        Seconds(w, 47f);
        Assert.True(Mode(w).Playing);
    }

    [Theory]
    [InlineData("btnSetting", "btnBackMenu")]
    [InlineData("btnPlay", "btnClose")]
    [InlineData("btnQuit", "btnNo")]
    public void OnlyTheFirstPageWaitsForTheDemonstration(string open, string back)
    {
        using var w = Menu();
        // Neither these 30 seconds nor the 120 on the other page may count: 30 + 59 after the
        // return would be enough to fire.
        Seconds(w, 30f);
        w.Click(open);
        Seconds(w, 120f);
        Assert.False(Mode(w).Playing);
        w.Click(back);
        Assert.True(w.Shown("firstMenu"));
        Seconds(w, 59f);
        Assert.False(Mode(w).Playing);
        Seconds(w, 1.5f);
        Assert.True(Mode(w).Playing);
    }

    [Fact]
    public void AKeyBringsTheMenuBackAsItWasAndNothingOfTheDemonstrationStays()
    {
        using var w = Menu();
        w.Tap(StandardInputs.Submit);
        w.Tap(StandardInputs.MenuDown);
        var selected = w.Engine.Ui.Selected?.Object.Name;
        Assert.NotNull(selected);
        // A snapshot of the whole profile, so a change to any key is caught, not just to those set
        // below.
        var before = w.Prefs.ToJson();
        GlobalConstant.selectedlevel = 1;
        var overlay = AdNetworkHub.Of(w.Engine).Overlay;
        Seconds(w, 61f);
        Assert.True(Mode(w).Playing);
        Assert.True(overlay.Suppressed);

        // What a mission does to the profile and the state lands on the copy only.
        Assert.NotSame(w.Prefs, w.Engine.Prefs);
        Assert.Equal(4321, w.Engine.Prefs.GetInt("coins"));
        GameData.Instance.SetCoins(9999);
        GameData.Instance.SetUnlockChapter(2);
        w.Engine.Prefs.SetInt("UnlockChp2Level", 2);
        GlobalConstant.totalKill = 7;
        GlobalConstant.isSuccess = true;
        // Stopped time must neither keep the key press from ending the demonstration nor carry
        // over into the menu.
        w.Engine.Clock.TimeScale = 0f;
        w.Host.Step(30);
        Assert.Equal(before, w.Prefs.ToJson());

        w.Tap("Jump");
        w.Host.Step(5);
        Assert.False(Mode(w).Playing);
        Assert.Equal("FPS_Menu", w.Engine.Scenes.Active.Name);
        Assert.True(w.Shown("firstMenu"));
        Assert.False(w.Shown("demoCaption"));
        // Asks for the same instance, since a copy with equal contents would pass the JSON check
        // but leave later saves going elsewhere.
        Assert.Same(w.Prefs, w.Engine.Prefs);
        Assert.Equal(before, w.Prefs.ToJson());
        Assert.Equal(4321, w.Profile.GetCoins());
        Assert.Equal(selected, w.Engine.Ui.Selected?.Object.Name);
        Assert.Equal(1, GlobalConstant.selectedlevel);
        Assert.Equal(0, GlobalConstant.totalKill);
        Assert.False(GlobalConstant.isSuccess);
        Assert.Equal(1f, w.Engine.Clock.TimeScale);
        Assert.False(overlay.Suppressed);
        Assert.Equal(0, overlay.OpenedCount);
    }

    [Fact]
    public void EachDemonstrationPlaysTheNextUnlockedMission()
    {
        using var w = Menu();
        var played = new List<int>();
        for (var i = 0; i < 3; i++)
        {
            Seconds(w, 61f);
            Assert.True(Mode(w).Playing);
            played.Add(GlobalConstant.selectedlevel);
            w.Tap("Jump");
            w.Host.Step(5);
        }
        // This profile gives two missions to play, so the third run wraps round to the first.
        Assert.Equal([0, 1, 0], played);
    }
}
