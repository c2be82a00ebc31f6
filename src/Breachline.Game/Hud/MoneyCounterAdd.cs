using System.Collections;
using System.Globalization;
using Breachline.Engine;
using Breachline.Game.State;

namespace Breachline.Game.Hud;

/// <summary>
/// The success panel's coin counter: 3 s after the panel shows it counts up the mission's kills, the coins earned
/// and the new coin total, one after the other with a coin sound per step; then it shows the panel's buttons and
/// pays the reward into the profile. A count cut short (panel hidden, scene left) pays nothing.
/// </summary>
public sealed class MoneyCounterAdd : Behaviour
{
    public const float StartDelay = 3f;
    public const int FirstValueSteps = 3;
    public const int OtherValueSteps = 30;

    /// <summary>The values to count, in order: kills, coins earned, new total.</summary>
    public List<int> addCointList = new();
    /// <summary>Steps of the value being counted.</summary>
    public int numOfiteration;
    /// <summary>Seconds to wait after each step.</summary>
    public float rate = 0.03f;
    /// <summary>The number currently shown.</summary>
    public int tempMoney;
    /// <summary>Each value's sub-panel, shown when its count starts.</summary>
    public SceneObject?[] CounterPannel = [];
    /// <summary>Where each value is counted.</summary>
    public UiText?[] rewradMoneyText = [];
    public AudioSource? coinsSource;
    public AudioClip? coinsCountSound;
    /// <summary>The panel's buttons, shown when counting ends.</summary>
    public SceneObject? AllButton;
    public SceneObject? startsObj;

    /// <summary>The count has run to its end and paid the reward.</summary>
    public bool IsFinished { get; private set; }

    public override void OnEnable()
    {
        IsFinished = false;
        addCointList.Clear();
        addCointList.Add(GlobalConstant.totalKill);
        addCointList.Add(GlobalConstant.rewardCount);
        addCointList.Add(Coins() + GlobalConstant.rewardCount);
        // A panel shown again starts one fresh count, not a second one beside the first.
        CancelInvoke(nameof(ScoreCounter));
        Invoke(nameof(ScoreCounter), StartDelay);
    }

    public override void OnDisable() => CancelInvoke(nameof(ScoreCounter));

    /// <summary>Starts the counting routine.</summary>
    public void ScoreCounter() => StartRoutine(Count());

    /// <summary>Shows <see cref="startsObj"/>; an animation event of the panel calls it.</summary>
    public void StartOn()
    {
        if (startsObj != null) startsObj.SetActive(true);
    }

    private IEnumerator Count()
    {
        for (var i = 0; i < addCointList.Count; i++)
        {
            numOfiteration = i == 0 ? FirstValueSteps : OtherValueSteps;
            if (i < CounterPannel.Length && CounterPannel[i] is { } panel) panel.SetActive(true);
            tempMoney = 0;
            var value = addCointList[i];
            var step = value / numOfiteration;
            var rest = value % numOfiteration;
            for (var n = 0; n < numOfiteration; n++)
            {
                coinsSource?.PlayOneShot(coinsCountSound);
                tempMoney += step;
                Show(i);
                yield return new WaitSeconds(rate);
            }
            tempMoney += rest;
            Show(i);
            coinsSource?.Stop();
        }
        if (AllButton != null) AllButton.SetActive(true);
        // Read the balance again: coins gained elsewhere during the count are kept.
        var profile = GameData.Instance;
        if (profile != null) profile.SetCoins(profile.GetCoins() + GlobalConstant.rewardCount);
        IsFinished = true;
    }

    private void Show(int i)
    {
        if (i < rewradMoneyText.Length && rewradMoneyText[i] is { } text)
            text.Text = tempMoney.ToString(CultureInfo.InvariantCulture);
    }

    private static int Coins() => GameData.Instance != null ? GameData.Instance.GetCoins() : 0;
}
