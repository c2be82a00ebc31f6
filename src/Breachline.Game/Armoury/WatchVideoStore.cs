using System.Globalization;
using Breachline.AdNetworks;
using Breachline.Engine;
using Breachline.Game.State;

namespace Breachline.Game.Armoury;

/// <summary>
/// The free-coin offers page: four offers of the form "watch N videos, get R coins". Each finished video counts
/// towards the offer whose button asked for it; when an offer's count reaches its N exactly, the coins are paid and
/// the count starts again from 0. The counts are kept in the profile.
/// </summary>
public sealed class WatchVideoStore : Behaviour
{
    public const int Offers = 4;

    /// <summary>The EngineAds placement that serves rewarded videos.</summary>
    public const string RewardedPlacement = RewardedVideo.Placement;

    public int[] numberOfvideo = new int[Offers];
    public int[] reward = new int[Offers];
    public UiText?[] watchvideoCount = new UiText?[Offers];
    public UiText?[] TotalWatchVideoText = new UiText?[Offers];
    public UiText?[] rewardText = new UiText?[Offers];
    public UiText? money;
    public SceneObject? videoStore;
    public SceneObject? mainPannel;
    private IClickSound? soundmanager;
    public SceneObject? erroPanel;
    public SceneObject? gunStore;

    private static Dictionary<string, Action<WatchVideoStore>>? _buttons;
    private static readonly List<WatchVideoStore> ActivePages = new();

    private int _shownCoins = int.MinValue;

    /// <summary>The offers page that is active in the running scene, if any.</summary>
    internal static WatchVideoStore? ActivePage
    {
        get
        {
            for (var i = 0; i < ActivePages.Count; i++)
                if (ActivePages[i].IsActiveAndEnabled && !ActivePages[i].IsDestroyed) return ActivePages[i];
            return null;
        }
    }

    public override void OnEnable() => ActivePages.Add(this);

    public override void OnDisable() => ActivePages.Remove(this);

    public override void Start()
    {
        var profile = GameData.Instance;
        for (var n = 1; n <= Offers; n++)
        {
            SetText(watchvideoCount, n - 1, GetCounter(profile, n));
            SetText(TotalWatchVideoText, n - 1, numberOfvideo[n - 1]);
        }
        ShowCoins();
        for (var i = 0; i < reward.Length; i++)
        {
            if (i < rewardText.Length && rewardText[i] is { } label)
                label.Text = reward[i].ToString(CultureInfo.InvariantCulture) + " Coins";
        }
        GlobalConstant.isGunStor = false;
        soundmanager = Engine.FindObjectOfType<IClickSound>();
    }

    public override void Update()
    {
        // The label is rebuilt only when the balance changes.
        if (!Alive(GameData.Instance)) return;
        var coins = GameData.Instance.GetCoins();
        if (coins != _shownCoins) ShowCoins(coins);
    }

    public void BtnClick(string name)
    {
        if (name == null) return;
        _buttons ??= new Dictionary<string, Action<WatchVideoStore>>(StringComparer.Ordinal)
        {
            ["watc1"] = static p => p.Offer(1),
            ["watc2"] = static p => p.Offer(2),
            ["watc3"] = static p => p.Offer(3),
            ["watc4"] = static p => p.Offer(4),
            ["BtnWatchVideoPannel"] = static p => p.OpenPage(),
            ["btnCancel"] = static p => p.Cancel(),
            ["btnErrorOk"] = static p => p.ErrorOk(),
        };
        if (_buttons.TryGetValue(name, out var action)) action(this);
    }

    private void Offer(int n)
    {
        if (Engine.Net.IsReachable)
        {
            GlobalConstant.watchVideo = n;
            ShowRewardedAd();
        }
        else erroPanel?.SetActive(true);
        Click();
    }

    private void OpenPage()
    {
        Engine.Clock.TimeScale = 0f;
        GlobalConstant.isPause = true;
        videoStore?.SetActive(true);
        mainPannel?.SetActive(false);
        Click();
        ShowCoins();
    }

    private void Cancel()
    {
        if (GlobalConstant.isGunStor)
        {
            videoStore?.SetActive(false);
            gunStore?.SetActive(true);
        }
        else
        {
            GlobalConstant.isPause = false;
            Engine.Clock.TimeScale = 1f;
            videoStore?.SetActive(false);
            mainPannel?.SetActive(true);
        }
        Click();
    }

    private void ErrorOk()
    {
        erroPanel?.SetActive(false);
        Click();
    }

    // The open button can be pressed before the page has ever started; find the sound then.
    private void Click() => (soundmanager ??= Engine.FindObjectOfType<IClickSound>())?.btnClickSound();

    /// <summary>EngineAds' rewarded placement if it is ready, else AppLovin's rewarded video if that is; else nothing.</summary>
    public void ShowRewardedAd() => RewardedVideo.Show(Engine, HandleShowResult);

    public void HandleShowResult(ShowResult result) => RewardedVideo.HandleResult(result);

    public void Watch1Success() => WatchSuccess(1);
    public void Watch2Success() => WatchSuccess(2);
    public void Watch3Success() => WatchSuccess(3);
    public void Watch4Success() => WatchSuccess(4);

    /// <summary>Counts one finished video for offer <paramref name="n"/> (1 to 4) and pays the offer when its count is reached.</summary>
    internal void WatchSuccess(int n)
    {
        var profile = GameData.Instance;
        var counter = GetCounter(profile, n) + 1;
        SetCounter(profile, n, counter);
        // Equality, not at-least: a count left above a lowered N keeps rising and never pays.
        if (counter == numberOfvideo[n - 1])
        {
            profile.SetCoins(profile.GetCoins() + reward[n - 1]);
            counter = 0;
            SetCounter(profile, n, counter);
        }
        SetText(watchvideoCount, n - 1, counter);
        ShowCoins();
    }

    private static int GetCounter(GameData profile, int n) => n switch
    {
        1 => profile.GetWatchVideo1(),
        2 => profile.GetWatchVideo2(),
        3 => profile.GetWatchVideo3(),
        _ => profile.GetWatchVideo4(),
    };

    private static void SetCounter(GameData profile, int n, int value)
    {
        switch (n)
        {
            case 1: profile.SetWatchVideo1(value); break;
            case 2: profile.SetWatchVideo2(value); break;
            case 3: profile.SetWatchVideo3(value); break;
            default: profile.SetWatchVideo4(value); break;
        }
    }

    private void ShowCoins() => ShowCoins(GameData.Instance.GetCoins());

    private void ShowCoins(int coins)
    {
        _shownCoins = coins;
        if (money != null) money.Text = coins.ToString(CultureInfo.InvariantCulture);
    }

    private static void SetText(UiText?[] texts, int i, int value)
    {
        if (i < texts.Length && texts[i] is { } t) t.Text = value.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Back to the values of a fresh process (test helper).</summary>
    internal static void ResetStatics()
    {
        ActivePages.Clear();
        _buttons = null;
    }
}
