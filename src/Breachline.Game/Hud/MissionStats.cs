using System.Globalization;
using Breachline.Engine;
using Breachline.Kits.FirstPerson;

namespace Breachline.Game.Hud;

/// <summary>
/// How the mission went, for the end panels: the time played (only while the mission runs, not under the objective
/// panel or a pause) and the player's accuracy (shots that struck a soldier, of the shots fired).
/// </summary>
public sealed class MissionStats : Behaviour
{
    /// <summary>The in-play layer: time counts while it shows.</summary>
    public SceneObject? InPlay { get; set; }
    public WeaponSet? Weapons { get; set; }

    /// <summary>Set once an end panel is up: the clock stops where the mission ended.</summary>
    public bool Stopped { get; set; }

    public double Seconds { get; private set; }

    public int ShotsFired => Weapons?.ShotsFired ?? 0;
    public int ShotsHit => Weapons?.ShotsHit ?? 0;

    /// <summary>Whole per cent of shots fired that struck a soldier; -1 when none were fired.</summary>
    public int AccuracyPercent => ShotsFired == 0 ? -1 : (int)MathF.Round(100f * ShotsHit / ShotsFired);

    public override void Update()
    {
        if (Stopped || InPlay == null || !InPlay.ActiveInHierarchy) return;
        Seconds += Engine.Clock.DeltaTime;
    }

    /// <summary>Minutes and seconds, "2:05".</summary>
    public static string FormatTime(double seconds)
    {
        var s = Math.Max(0, (int)seconds);
        return (s / 60).ToString(CultureInfo.InvariantCulture) + ":" + (s % 60).ToString("00", CultureInfo.InvariantCulture);
    }

    public static string FormatAccuracy(int percent) => percent < 0 ? "-" : percent.ToString(CultureInfo.InvariantCulture) + "%";
}

/// <summary>The time and accuracy line of an end panel, filled when the panel comes up.</summary>
public sealed class EndStats : Behaviour
{
    public MissionStats? Stats { get; set; }
    public UiText? TimeText { get; set; }
    public UiText? AccuracyText { get; set; }

    public override void OnEnable()
    {
        if (Stats == null) return;
        Stats.Stopped = true;
        if (TimeText != null) TimeText.Text = MissionStats.FormatTime(Stats.Seconds);
        if (AccuracyText != null) AccuracyText.Text = MissionStats.FormatAccuracy(Stats.AccuracyPercent);
    }
}
