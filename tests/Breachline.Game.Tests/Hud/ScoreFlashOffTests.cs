/*
 * Checks that ScoreFlashOff, attached with a 2 s clip, calls its host's end event once per showing
 * and that the splash then goes away. Build wires the splash to a counting controller and hides it
 * before the first frame, so the clip starts when a test activates it. The waits stop shortly
 * before and after the 2 s mark.
 */
using Breachline.Engine;
using Breachline.Game.Hud;

namespace Breachline.Game.Tests.Hud;

public class ScoreFlashOffTests : GameTest
{
    // Stands in for the mission controller: hides the splash as its end event asks.
    private sealed class Host : ICoinsSplashHost
    {
        public SceneObject? Splash;
        public int Calls;

        public void AnimEventCoinsSplash()
        {
            Calls++;
            Splash?.SetActive(false);
        }
    }

    private static (HeadlessHost Host, SceneObject Splash, Host Controller) Build()
    {
        var host = new HeadlessHost(new GameEngine());
        var canvas = UiBuilder.Canvas(host.Engine, "HUD");
        var splash = UiBuilder.Node(canvas, "coinsAddedSplash");
        splash.AddComponent<UiImage>();
        var controller = new Host { Splash = splash };
        ScoreFlashOff.Attach(splash, controller, 2f);
        splash.SetActive(false);
        host.Step();
        return (host, splash, controller);
    }

    [Fact]
    public void A_shown_splash_goes_away_after_its_clip_and_not_before()
    {
        var (host, splash, controller) = Build();
        splash.SetActive(true);

        host.StepSeconds(1.8f);
        Assert.True(splash.ActiveSelf);
        host.StepSeconds(0.4f);

        Assert.False(splash.ActiveSelf);
        Assert.Equal(1, controller.Calls);
    }

    /// <summary>
    /// One second into the second showing the splash must still be up. Had the clip carried on from
    /// its old time, it would have ended by then.
    /// </summary>
    [Fact]
    public void A_second_showing_plays_the_clip_again_from_the_start()
    {
        var (host, splash, controller) = Build();
        splash.SetActive(true);
        host.StepSeconds(2.2f);
        Assert.False(splash.ActiveSelf);

        splash.SetActive(true);
        host.StepSeconds(1f);
        Assert.True(splash.ActiveSelf);
        host.StepSeconds(1.2f);

        Assert.False(splash.ActiveSelf);
        Assert.Equal(2, controller.Calls);
    }

    [Fact]
    public void A_frozen_game_keeps_the_splash_up()
    {
        var (host, splash, _) = Build();
        splash.SetActive(true);
        // One frame lets the clip begin before time stops. The 5 s that follow exceed its length,
        // so the splash staying up shows that it runs on scaled time.
        host.Step();
        host.Engine.Clock.TimeScale = 0f;

        host.StepSeconds(5f);

        Assert.True(splash.ActiveSelf);
    }
}
