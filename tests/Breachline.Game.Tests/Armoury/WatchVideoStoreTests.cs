/*
 * Drives the offers page through its button names and through finished or skipped videos, then
 * checks what it did to the counters, coins, labels and panels. OffersPage builds and wires the
 * page on an AdsWorld, and Open activates it and runs a frame so that it starts. A test then calls
 * BtnClick on the store, or reports a watched video straight through Data_RA.RewardedAdWatched.
 * The chosen offer travels in the static GlobalConstant.watchVideo and the counts live in
 * GameData, so the order in which a test sets these and opens the page matters.
 */
using Breachline.AdNetworks;
using Breachline.Engine;
using Breachline.Game.Armoury;
using Breachline.Game.State;
using Breachline.Game.Tests.Ads;

namespace Breachline.Game.Tests.Armoury;

/// <summary>The offers page of the menu: four offers, their labels, the panels around it and a click counter.</summary>
internal sealed class OffersPage : IClickSound
{
    public OffersPage(AdsWorld world, int[]? needed = null, int[]? rewards = null)
    {
        World = world;
        var e = world.Engine;
        // The counter sits on an object named SoundManager and forwards to this page, which is how
        // Clicks rises when the store plays its click sound.
        e.CreateObject("SoundManager").AddComponent<ClickCounter>().Sink = this;
        MainPanel = e.CreateObject("mainPannel");
        GunStore = e.CreateObject("gunStore");
        GunStore.SetActive(false);
        ErrorPanel = e.CreateObject("erroPanel");
        ErrorPanel.SetActive(false);
        Panel = e.CreateObject("videoStore");
        // The panel is switched off before the store component is added, so the arrays and
        // references below are wired by the time Open activates it and steps a frame.
        Panel.SetActive(false);
        Store = Panel.AddComponent<WatchVideoStore>();
        // Index i belongs to offer i + 1: by default offer 3 needs 8 videos and pays 2000 coins.
        Store.numberOfvideo = needed ?? [3, 5, 8, 10];
        Store.reward = rewards ?? [500, 1000, 2000, 3000];
        for (var i = 0; i < 4; i++)
        {
            Store.watchvideoCount[i] = Text("count" + i);
            Store.TotalWatchVideoText[i] = Text("total" + i);
            Store.rewardText[i] = Text("reward" + i);
        }
        Store.money = Text("money");
        Store.videoStore = Panel;
        Store.mainPannel = MainPanel;
        Store.erroPanel = ErrorPanel;
        Store.gunStore = GunStore;
    }

    private UiText Text(string name) => World.Engine.CreateObject(name, Panel.Transform).AddComponent<UiText>();

    public AdsWorld World { get; }
    public SceneObject Panel { get; }
    public SceneObject MainPanel { get; }
    public SceneObject GunStore { get; }
    public SceneObject ErrorPanel { get; }
    public WatchVideoStore Store { get; }
    public int Clicks { get; private set; }

    /// <summary>
    /// Looked up on each access rather than kept, so it follows whichever instance is current.
    /// </summary>
    public GameData Profile => GameData.Instance;

    /// <summary>Shows the page and lets it start.</summary>
    public OffersPage Open()
    {
        Panel.SetActive(true);
        World.Host.Step();
        return this;
    }

    public void btnClickSound() => Clicks++;

    private sealed class ClickCounter : Behaviour, IClickSound
    {
        public OffersPage? Sink;
        public void btnClickSound() => Sink?.btnClickSound();
    }
}

public class WatchVideoStoreTests : GameTest
{
    /// <summary>
    /// Offers are numbered from 1, and any number outside 1 to 3 falls through to offer 4.
    /// </summary>
    private static int Counter(GameData p, int n) => n switch { 1 => p.GetWatchVideo1(), 2 => p.GetWatchVideo2(), 3 => p.GetWatchVideo3(), _ => p.GetWatchVideo4() };

    private static void SetCounter(GameData p, int n, int v)
    {
        switch (n) { case 1: p.SetWatchVideo1(v); break; case 2: p.SetWatchVideo2(v); break; case 3: p.SetWatchVideo3(v); break; default: p.SetWatchVideo4(v); break; }
    }

    [Fact]
    public void The_page_shows_the_stored_counts_the_required_counts_the_coin_labels_and_the_balance()
    {
        var w = new AdsWorld();
        var page = new OffersPage(w);
        // Coins and the third count are stored before the page opens, so its start has to pick
        // them up.
        page.Profile.SetCoins(1234);
        page.Profile.SetWatchVideo3(7);
        // Raised beforehand so that the assertion below can show that opening the page clears it.
        GlobalConstant.isGunStor = true;
        page.Open();
        Assert.Equal(["0", "0", "7", "0"], page.Store.watchvideoCount.Select(t => t!.Text));
        Assert.Equal(["3", "5", "8", "10"], page.Store.TotalWatchVideoText.Select(t => t!.Text));
        Assert.Equal(["500 Coins", "1000 Coins", "2000 Coins", "3000 Coins"], page.Store.rewardText.Select(t => t!.Text));
        Assert.Equal("1234", page.Store.money!.Text);
        Assert.False(GlobalConstant.isGunStor);

        // The balance changes behind the page's back, and a single frame is enough for the label
        // to follow.
        page.Profile.SetCoins(99);
        w.Host.Step();
        Assert.Equal("99", page.Store.money.Text);
    }

    /// <summary>
    /// In the first row the stored 2 becomes 3, which equals N, so the counter returns to 0 and the
    /// balance goes from 100 to 600. With N = 1 in the last row, the first video pays at once and
    /// the balance ends at 350. In the third row 5 becomes 6, which is not 3, so reaching N means
    /// being equal to it, not at least it.
    /// </summary>
    [Theory]
    // offer, N, R, stored count, count after, coins paid
    [InlineData(1, 3, 500, 2, 0, 500)]
    [InlineData(1, 3, 500, 0, 1, 0)]
    [InlineData(2, 3, 500, 5, 6, 0)]   // stored above a lowered N: keeps rising, never pays
    [InlineData(4, 1, 250, 0, 0, 250)]
    public void A_finished_video_counts_towards_its_offer_and_pays_when_the_count_reaches_n(int offer, int n, int r, int stored, int after, int paid)
    {
        var w = new AdsWorld();
        var page = new OffersPage(w, needed: [n, n, n, n], rewards: [r, r, r, r]).Open();
        page.Profile.SetCoins(100);
        // Set after the page has started, so the labels checked below cannot be left over from its
        // opening.
        SetCounter(page.Profile, offer, stored);
        GlobalConstant.watchVideo = offer;
        Data_RA.RewardedAdWatched();
        Assert.Equal(after, Counter(page.Profile, offer));
        Assert.Equal(100 + paid, page.Profile.GetCoins());
        // No frame runs between the reward and this check, so handling the reward must itself
        // refresh the count and the balance.
        Assert.Equal(after.ToString(), page.Store.watchvideoCount[offer - 1]!.Text);
        Assert.Equal((100 + paid).ToString(), page.Store.money!.Text);
        // The other three counters must still be 0, which proves that only the offer named by
        // watchVideo was credited.
        for (var other = 1; other <= 4; other++)
            if (other != offer) Assert.Equal(0, Counter(page.Profile, other));
    }

    [Fact]
    public void An_offer_button_plays_a_rewarded_video_whose_finish_counts_and_whose_skip_does_not()
    {
        var w = new AdsWorld();
        var page = new OffersPage(w);
        // The page is opened through its menu button here instead of Open, because that click is
        // what freezes the game; the step afterwards lets the page start.
        page.Store.BtnClick("BtnWatchVideoPannel");
        w.Host.Step();
        using var cap = Log.Capture();
        // The page has frozen the game; the video runs on real time all the same.
        Assert.Equal(0f, w.Engine.Clock.TimeScale);
        page.Store.BtnClick("watc2");
        Assert.Equal(2, GlobalConstant.watchVideo);
        // One click came from opening the page and one from choosing the offer.
        Assert.Equal(2, page.Clicks);
        // With no ad on the overlay both halves of the tuple would be null, so this also proves
        // that a video is showing.
        Assert.Equal(("EngineAds", AdvertKind.Rewarded), (w.Hub.Overlay.Current?.Network, w.Hub.Overlay.Current?.Kind));
        // 2.1 seconds carry the video to its end, whereas the second one below is closed after 0.5
        // and so counts as skipped, leaving the counter at 1.
        w.Seconds(2.1f);
        Assert.Equal(1, page.Profile.GetWatchVideo2());
        Assert.Contains("Reward Received", cap.Infos);
        Assert.Equal("The ad was successfully shown.", cap.Infos.Last());

        page.Store.BtnClick("watc2");
        w.Seconds(0.5f);
        w.Hub.Overlay.Close();
        Assert.Equal(1, page.Profile.GetWatchVideo2());
        Assert.Equal("The ad was skipped before reaching the end.", cap.Infos.Last());
    }

    [Fact]
    public void Without_engineads_the_page_falls_back_to_an_applovin_video_whose_reward_arrives_as_an_event()
    {
        // EngineAds never has a video in this world, which forces the store on to its second
        // network.
        var w = new AdsWorld(s => s.EngineAds = AdFill.NeverReady);
        var page = new OffersPage(w).Open();
        // Starting from full volume makes both the muting during the video and the restoring after
        // it visible.
        w.Engine.Audio.Volume = 1f;
        page.Store.BtnClick("watc1");
        Assert.Equal("AppLovin", w.Hub.Overlay.Current?.Network);
        w.Host.Step();
        Assert.Equal(0f, w.Engine.Audio.Volume);
        w.Seconds(2.2f);
        Assert.Equal(1, page.Profile.GetWatchVideo1());
        Assert.Equal(1f, w.Engine.Audio.Volume);
    }

    [Fact]
    public void With_no_video_anywhere_nothing_is_shown_or_counted()
    {
        var w = new AdsWorld(s => { s.EngineAds = AdFill.NeverReady; s.AppLovin = AdFill.NeverReady; });
        var page = new OffersPage(w).Open();
        page.Store.BtnClick("watc3");
        w.Seconds(3f);
        Assert.False(w.Hub.Overlay.IsShowing);
        // IsShowing alone would miss a video that opened and ended within the three seconds; the
        // opened count would not.
        Assert.Equal(0, w.Hub.Overlay.OpenedCount);
        Assert.Equal(0, page.Profile.GetWatchVideo3());
    }

    [Fact]
    public void A_failed_show_is_logged_as_an_error_and_grants_nothing()
    {
        var w = new AdsWorld();
        var page = new OffersPage(w).Open();
        using var cap = Log.Capture();
        // Calls the result handler directly, so no video needs to run. Assert.Single below also
        // requires that exactly one error is logged.
        page.Store.HandleShowResult(ShowResult.Failed);
        Assert.Equal("The ad failed to be shown.", Assert.Single(cap.Errors));
        Assert.DoesNotContain("Reward Received", cap.Infos);
    }

    [Fact]
    public void Without_a_connection_an_offer_shows_the_error_panel_and_leaves_the_reward_choice_alone()
    {
        var w = new AdsWorld(online: false);
        var page = new OffersPage(w).Open();
        // 5 is no offer number, so any write by the button press would show up as a change.
        GlobalConstant.watchVideo = 5;
        page.Store.BtnClick("watc1");
        Assert.True(page.ErrorPanel.ActiveSelf);
        Assert.Equal(5, GlobalConstant.watchVideo);
        Assert.False(w.Hub.Overlay.IsShowing);
        page.Store.BtnClick("btnErrorOk");
        Assert.False(page.ErrorPanel.ActiveSelf);
        // The refused offer and the OK button each play the click sound.
        Assert.Equal(2, page.Clicks);
    }

    [Fact]
    public void A_reward_for_an_offer_while_no_offers_page_is_active_is_dropped()
    {
        var w = new AdsWorld();
        var page = new OffersPage(w).Open();
        // The page has already started and is then switched off, so this covers a closed page, not
        // one that was never opened.
        page.Panel.SetActive(false);
        page.Profile.SetCoins(10);
        // Offer 3 needs 8 videos here, so a reward that got through would raise the count to 3
        // without paying; the counter is the check that would catch it.
        page.Profile.SetWatchVideo3(2);
        GlobalConstant.watchVideo = 3;
        Data_RA.RewardedAdWatched();
        Assert.Equal(2, page.Profile.GetWatchVideo3());
        Assert.Equal(10, page.Profile.GetCoins());
    }

    [Fact]
    public void A_video_finishing_after_its_page_was_closed_grants_nothing()
    {
        var w = new AdsWorld();
        var page = new OffersPage(w).Open();
        page.Store.BtnClick("watc1");
        // The page is closed while the video is still on the overlay, and time then runs long
        // enough for that video to finish.
        page.Store.BtnClick("btnCancel");
        w.Seconds(2.1f);
        Assert.Equal(0, page.Profile.GetWatchVideo1());
    }

    [Fact]
    public void Opening_the_page_freezes_the_game_and_cancelling_returns_to_the_main_page()
    {
        var w = new AdsWorld();
        var page = new OffersPage(w);
        page.Store.BtnClick("BtnWatchVideoPannel");
        // No frame has run since the click, so the freeze, the pause flag and the swap of panels
        // must all happen inside it.
        Assert.Equal(0f, w.Engine.Clock.TimeScale);
        Assert.True(GlobalConstant.isPause);
        Assert.True(page.Panel.ActiveSelf);
        Assert.False(page.MainPanel.ActiveSelf);
        w.Host.Step();

        page.Store.BtnClick("btnCancel");
        Assert.Equal(1f, w.Engine.Clock.TimeScale);
        Assert.False(GlobalConstant.isPause);
        Assert.False(page.Panel.ActiveSelf);
        Assert.True(page.MainPanel.ActiveSelf);
        Assert.Equal(2, page.Clicks);
    }

    [Fact]
    public void Cancelling_a_page_opened_from_the_gun_store_returns_there_and_leaves_pause_and_time_alone()
    {
        var w = new AdsWorld();
        var page = new OffersPage(w).Open();
        // This must come after Open, because starting the page clears the flag, and cancelling
        // would then lead to the main page.
        GlobalConstant.isGunStor = true;
        // Pause and frozen time are exactly what an ordinary cancel undoes, so setting both shows
        // that the way back to the gun store skips that step.
        GlobalConstant.isPause = true;
        w.Engine.Clock.TimeScale = 0f;
        page.Store.BtnClick("btnCancel");
        Assert.True(page.GunStore.ActiveSelf);
        Assert.False(page.Panel.ActiveSelf);
        Assert.True(GlobalConstant.isPause);
        Assert.Equal(0f, w.Engine.Clock.TimeScale);
    }

    /// <summary>
    /// "Watc1" differs from a real button name only in its capital, so names have to match by case;
    /// null must be ignored without throwing.
    /// </summary>
    [Theory]
    [InlineData("btnPause")]
    [InlineData("Watc1")]
    [InlineData("")]
    [InlineData(null)]
    public void An_unknown_button_does_nothing(string? name)
    {
        var w = new AdsWorld();
        var page = new OffersPage(w).Open();
        page.Store.BtnClick(name!);
        Assert.Equal(0, page.Clicks);
        Assert.Equal(1, GlobalConstant.watchVideo);
        Assert.False(w.Hub.Overlay.IsShowing);
    }
}
