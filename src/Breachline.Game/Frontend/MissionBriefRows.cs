using System.Globalization;
using Breachline.Engine;
using Breachline.Game.Mission;
using Breachline.Game.State;

namespace Breachline.Game.Frontend;

/// <summary>
/// The briefing's targets card for the chosen mission: only the rows its kind has (kills, charges when it has any,
/// the time limit of a timed mission), stacked from the top without gaps, and the tip for that kind.
/// </summary>
public sealed class MissionBriefRows : Behaviour
{
    public const float RowTop = 76f;
    public const float RowStep = 122f;

    public IReadOnlyList<MissionBrief> missions = [];
    public SceneObject? KillRow { get; set; }
    public SceneObject? ChargeRow { get; set; }
    public SceneObject? TimeRow { get; set; }
    public UiText? TimeText { get; set; }
    public UiText? Tip { get; set; }
    /// <summary>Counts this card fills itself (the selection's card); the briefing's are the objective's own.</summary>
    public UiText? KillText { get; set; }
    public UiText? ChargeText { get; set; }
    /// <summary>Where the first row sits in its card and how far apart the rows are.</summary>
    public float Top { get; set; } = RowTop;
    public float Step { get; set; } = RowStep;

    private int _shown = int.MinValue;

    public override void OnEnable() => _shown = int.MinValue;

    public override void Update()
    {
        var level = GlobalConstant.selectedlevel;
        if (level == _shown) return;
        _shown = level;
        var m = level >= 0 && level < missions.Count ? missions[level] : null;
        var y = Top;
        Row(KillRow, m != null && m.Kind != LevelType.TimeBase, ref y);
        Row(ChargeRow, m != null && m.Charges > 0, ref y);
        Row(TimeRow, m != null && m.Kind != LevelType.KillBase && m.Seconds > 0f, ref y);
        if (TimeText != null && m != null) TimeText.Text = Clock(m.Seconds);
        if (KillText != null && m != null) KillText.Text = m.Kills.ToString(CultureInfo.InvariantCulture);
        if (ChargeText != null && m != null) ChargeText.Text = m.Charges.ToString(CultureInfo.InvariantCulture);
        if (Tip != null) Tip.Text = m == null ? "" : TipFor(m);
    }

    private void Row(SceneObject? row, bool on, ref float y)
    {
        if (row == null) return;
        row.SetActive(on);
        if (!on) return;
        var r = row.GetComponent<RectTransform>();
        if (r != null) r.AnchoredPosition = new System.Numerics.Vector2(r.AnchoredPosition.X, y);
        y += Step;
    }

    /// <summary>Minutes and seconds, as the mission's countdown shows them.</summary>
    public static string Clock(float seconds)
    {
        var whole = CountDownTimer.WholeSecondsShown(seconds);
        return (whole / 60).ToString(CultureInfo.InvariantCulture) + ":" + (whole % 60).ToString("00", CultureInfo.InvariantCulture);
    }

    public static string TipFor(MissionBrief m) => m.Kind switch
    {
        LevelType.TimeBase => "Reach the hostages before the countdown ends. Fight only when you must.",
        LevelType.Both => "Clear the area before the countdown ends.",
        _ when m.Charges > 0 => "Plant a charge at each marked wall, then get clear before it blows.",
        _ => "Take out every hostile in the area. Grenades clear cover.",
    };

    /// <summary>Every tip the card may show, for the translation tables.</summary>
    public static IEnumerable<string> AllTips() =>
    [
        TipFor(new MissionBrief("", "", 1, 0, LevelType.TimeBase)),
        TipFor(new MissionBrief("", "", 1, 0, LevelType.Both)),
        TipFor(new MissionBrief("", "", 1, 1)),
        TipFor(new MissionBrief("", "", 1, 0)),
    ];
}
