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

    /// <summary>Shows the seconds within the current minute, two digits: 75.2 s left shows 15, 59.6 s shows 00.</summary>
    public void UpdateLevelTimer(float totalSeconds)
    {
        var seconds = SecondsShown(totalSeconds);
        if (timer == null || seconds == _shownSeconds) return;
        _shownSeconds = seconds;
        timer.Text = seconds.ToString("00", CultureInfo.InvariantCulture);
    }

    /// <summary>The remainder of the time by 60, rounded half to even, with 60 shown as 0.</summary>
    public static int SecondsShown(float totalSeconds)
    {
        var seconds = (int)MathF.Round(totalSeconds % 60f, MidpointRounding.ToEven);
        return seconds == 60 ? 0 : seconds;
    }
}
