namespace Breachline.Game.Frontend;

/// <summary>
/// Counts the real seconds a screen has stood untouched. Any change of the input's activity count starts it over,
/// and so does a moment the screen is not the one watched (another page, a loading screen, an advert): the wait
/// always begins when the player was last seen or the screen came up.
/// </summary>
public sealed class IdleTimer(float seconds)
{
    private long _activity = -1;

    /// <summary>The untouched time after which <see cref="Tick"/> reports true.</summary>
    public float Seconds { get; } = seconds;

    /// <summary>Real seconds untouched so far.</summary>
    public float Elapsed { get; private set; }

    /// <summary>Adds <paramref name="realDt"/>; true once, in the step the wait reaches <see cref="Seconds"/>.</summary>
    public bool Tick(float realDt, long activity, bool watching)
    {
        if (!watching || activity != _activity)
        {
            _activity = activity;
            Elapsed = 0f;
            return false;
        }
        var before = Elapsed;
        Elapsed += MathF.Max(0f, realDt);
        return before < Seconds && Elapsed >= Seconds;
    }

    public void Reset() => Elapsed = 0f;
}
