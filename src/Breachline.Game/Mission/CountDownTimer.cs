using System.Globalization;
using Breachline.Engine;
using Breachline.Game.State;

namespace Breachline.Game.Mission;

/// <summary>
/// Counts down a timed mission in scaled time (so it stands still while paused or during an offer) and raises
/// <c>isGameOver</c> once the time is used up; the mission controller turns that into the failure panel. Disabled
/// until the objective panel is confirmed; enabling it loads <c>levelTime</c>.
/// </summary>
public sealed class CountDownTimer : Behaviour
{
    /// <summary>Seconds left.</summary>
    public float totalTime = 120f;
    /// <summary>The countdown display.</summary>
    public UiText? timer;

    private int _shownSeconds = int.MinValue;

    public override void OnEnable() => totalTime = GlobalConstant.levelTime;

    public override void Update()
    {
        if (!GlobalConstant.isTimeBaseLevel) return;
        totalTime -= Engine.Clock.DeltaTime;
        if (totalTime < 0f) GlobalConstant.isGameOver = true;
        // Once won the display freezes, while the count goes on.
        else if (!GlobalConstant.isSuccess) UpdateLevelTimer(totalTime);
    }

    /// <summary>
    /// Shows the time left as minutes and the seconds within the minute in two digits: 75.2 s left shows "1:15",
    /// 59.6 s shows "1:00" (the seconds round to 60, which is the next whole minute).
    /// </summary>
    public void UpdateLevelTimer(float totalSeconds)
    {
        var whole = WholeSecondsShown(totalSeconds);
        if (timer == null || whole == _shownSeconds) return;
        _shownSeconds = whole;
        // A new string once a second at most: the text changes only when the shown second does.
        timer.Text = (whole / 60).ToString(CultureInfo.InvariantCulture) + ":" + (whole % 60).ToString("00", CultureInfo.InvariantCulture);
    }

    /// <summary>The time left rounded to whole seconds (half to even); its remainder by 60 is <see cref="SecondsShown"/>.</summary>
    public static int WholeSecondsShown(float totalSeconds) => Math.Max(0, (int)MathF.Round(totalSeconds, MidpointRounding.ToEven));

    /// <summary>The remainder of the time by 60, rounded half to even, with 60 shown as 0.</summary>
    public static int SecondsShown(float totalSeconds)
    {
        var seconds = (int)MathF.Round(totalSeconds % 60f, MidpointRounding.ToEven);
        return seconds == 60 ? 0 : seconds;
    }
}
