/*
 * Checks the success panel's counter, which waits three seconds, counts up the kills, the reward
 * and the new total in turn, then pays the reward into GameData and shows the buttons. Kills take
 * 3 steps and the other two 30 each, at Rate seconds a step. Panel builds the scene hidden, and
 * Show fills the GlobalConstant values before it activates the root, since activation is what
 * starts the count. A hook after each frame records the texts, so a test can compare the whole
 * sequence.
 */
using Breachline.Engine;
using Breachline.Game.Hud;
using Breachline.Game.State;

namespace Breachline.Game.Tests.Hud;

public class MoneyCounterAddTests : GameTest
{
    private const float Rate = 0.1f;

    /// <summary>A success panel with its counter, hidden until the test shows it; records every text each value took.</summary>
    private sealed class Panel
    {
        public readonly HeadlessHost Host = new(new GameEngine());
        public readonly MoneyCounterAdd Counter;
        public readonly SceneObject Root;
        public readonly List<string>[] Seen = [new(), new(), new()];
        public readonly AudioSource Source;

        public Panel(int coins)
        {
            var e = Host.Engine;
            e.CreateObject("GameData").AddComponent<GameData>();
            // One frame runs before GameData.Instance is used, so that the component created above
            // has woken.
            Host.Step();
            GameData.Instance.SetCoins(coins);
            // Waking is held back and the root is inactive while the fields are filled in, so the
            // counter cannot start on a half-wired panel.
            e.SuspendWake();
            Root = e.CreateObject("gameSuccess");
            Root.SetActive(false);
            Counter = Root.AddComponent<MoneyCounterAdd>();
            Counter.rate = Rate;
            Counter.CounterPannel = [e.CreateObject("Kills", Root.Transform), e.CreateObject("Reward", Root.Transform), e.CreateObject("Total", Root.Transform)];
            foreach (var p in Counter.CounterPannel) p!.SetActive(false);
            Counter.rewradMoneyText = [Text(e, "k"), Text(e, "r"), Text(e, "t")];
            Counter.AllButton = e.CreateObject("AllButton", Root.Transform);
            Counter.AllButton.SetActive(false);
            Source = Root.AddComponent<AudioSource>();
            Counter.coinsSource = Source;
            Counter.coinsCountSound = new AudioClip("coin", new float[480], 1, 48000);
            e.ResumeWake();
            Host.AfterFrame += _ =>
            {
                for (var i = 0; i < 3; i++)
                {
                    var t = Counter.rewradMoneyText[i]!.Text;
                    // Empty texts and repeats of the last entry are skipped, so Seen holds changes
                    // and not frames. Steps that show the same number, such as a run of zeros,
                    // leave one entry.
                    if (t.Length > 0 && (Seen[i].Count == 0 || Seen[i][^1] != t)) Seen[i].Add(t);
                }
            };
        }

        private UiText Text(GameEngine e, string name) => e.CreateObject(name, Root.Transform).AddComponent<UiText>();

        public void Show(int kills, int reward)
        {
            GlobalConstant.totalKill = kills;
            GlobalConstant.rewardCount = reward;
            Root.SetActive(true);
        }

        /// <summary>
        /// The three-second wait, 63 steps (3 + 30 + 30) and a small margin for frame rounding.
        /// </summary>
        public void RunToEnd() => Host.StepSeconds(3f + 63 * Rate + 0.2f);
    }

    /// <summary>
    /// Works out the expected texts: n multiples of the whole-number step, then the exact value.
    /// For 1750 in 30 the step is 58, so the multiples end at 1740 and 1750 follows. For 2250 the
    /// step is 75 and the last multiple is already 2250, so Distinct drops the repeat.
    /// </summary>
    private static string[] Steps(int value, int n)
    {
        var step = value / n;
        return Enumerable.Range(1, n).Select(i => (step * i).ToString()).Append(value.ToString()).Distinct().ToArray();
    }

    [Fact]
    public void Seven_kills_count_2_4_6_7_and_the_reward_counts_in_thirty_steps_to_1750()
    {
        var p = new Panel(coins: 500);
        p.Show(7, 1750);
        p.RunToEnd();
        Assert.Equal(["2", "4", "6", "7"], p.Seen[0]);
        Assert.Equal(Steps(1750, 30), p.Seen[1]);
        Assert.Equal("58", p.Seen[1][0]);
        Assert.Equal("1740", p.Seen[1][^2]);
        Assert.Equal(Steps(2250, 30), p.Seen[2]);
        Assert.Equal(2250, GameData.Instance.GetCoins());
        Assert.True(p.Counter.AllButton!.ActiveSelf);
        Assert.All(p.Counter.CounterPannel, c => Assert.True(c!.ActiveSelf));
    }

    /// <summary>
    /// The checks fall at 2.9 s, at 9.1 s and at 9.5 s. The count ends at about 9.3 s, so the
    /// middle one lies inside the final steps, with the coins still unpaid.
    /// </summary>
    [Fact]
    public void Nothing_is_counted_or_paid_before_three_seconds_and_the_buttons_wait_for_the_last_step()
    {
        var p = new Panel(coins: 0);
        p.Show(4, 1000);
        p.Host.StepSeconds(2.9f);
        Assert.All(p.Seen, s => Assert.Empty(s));
        Assert.False(p.Counter.CounterPannel[0]!.ActiveSelf);
        p.Host.StepSeconds(0.2f + 60 * Rate);
        Assert.False(p.Counter.AllButton!.ActiveSelf);
        Assert.Equal(0, GameData.Instance.GetCoins());
        p.Host.StepSeconds(4 * Rate);
        Assert.True(p.Counter.AllButton.ActiveSelf);
        Assert.Equal(1000, GameData.Instance.GetCoins());
    }

    [Theory]
    [InlineData(0, 0, 300)]   // every step 0; the total counts to the unchanged balance
    [InlineData(2, 500, 0)]   // below the step count: 0 each step, the value at the end
    public void Small_values_show_zero_steps_and_end_on_the_exact_value(int kills, int reward, int coins)
    {
        var p = new Panel(coins);
        p.Show(kills, reward);
        p.RunToEnd();
        Assert.Equal(kills == 0 ? ["0"] : ["0", kills.ToString()], p.Seen[0]);
        Assert.Equal((coins + reward).ToString(), p.Seen[2][^1]);
        Assert.Equal(coins + reward, GameData.Instance.GetCoins());
    }

    /// <summary>
    /// The total counts to 100 + 500 = 600, yet the balance ends at 900 + 500 = 1400: the reward is
    /// added to the balance held at the end, and the counted total is not written over it.
    /// </summary>
    [Fact]
    public void Coins_gained_during_the_count_are_kept()
    {
        var p = new Panel(coins: 100);
        p.Show(2, 500);
        p.Host.StepSeconds(3.5f);
        GameData.Instance.SetCoins(900);
        p.RunToEnd();
        Assert.Equal("600", p.Seen[2][^1]);   // the total read when the panel showed
        Assert.Equal(1400, GameData.Instance.GetCoins());
    }

    [Fact]
    public void A_count_cut_short_pays_nothing_and_showing_the_panel_again_counts_once_afresh()
    {
        var p = new Panel(coins: 0);
        p.Show(3, 750);
        p.Host.StepSeconds(3.5f);
        p.Root.SetActive(false);
        // Ten seconds is longer than a full count, so a routine that had survived the hiding would
        // have paid by now.
        p.Host.StepSeconds(10f);
        Assert.Equal(0, GameData.Instance.GetCoins());

        // Showing, hiding and showing again without a frame between must leave one running count.
        // Two would pay 1500 instead of 750.
        p.Root.SetActive(true);
        p.Root.SetActive(false);
        p.Root.SetActive(true);
        p.RunToEnd();
        p.Host.StepSeconds(10f);
        Assert.Equal(750, GameData.Instance.GetCoins());
    }
}
