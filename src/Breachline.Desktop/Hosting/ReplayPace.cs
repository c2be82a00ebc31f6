namespace Breachline.Desktop.Hosting;

/// <summary>What the person watching a replay asked for this frame.</summary>
public enum ReplayCommand { None, Pause, Faster, Slower, Step, Quit }

/// <summary>
/// How many of a recording's frames a watched replay steps per drawn frame. Wall time is owed to the replay at the
/// chosen speed and paid off in the recording's own time steps, so a faster replay runs more of the same steps per
/// drawn frame and never different ones; a paused one runs none, except one at a time when asked. Pure: the window
/// feeds it the wall time and the recorded step lengths.
/// </summary>
public sealed class ReplayPace
{
    public static readonly int[] Speeds = [1, 2, 4, 8];

    /// <summary>Most recorded frames stepped for one drawn frame; a machine that cannot keep up plays slower rather
    /// than falling ever further behind.</summary>
    public const int MaxStepsPerFrame = 48;

    /// <summary>Longest wall time counted for one drawn frame (a window dragged or a stall is not caught up on).</summary>
    public const float MaxWallSeconds = 0.25f;

    private int _speedIndex;
    private double _owed;
    private int _stepsThisFrame;
    private int _singleSteps;

    public int Speed => Speeds[_speedIndex];

    public bool Paused { get; private set; }

    /// <summary>The recording has run out: nothing more is stepped.</summary>
    public bool Ended { get; private set; }

    public void Apply(ReplayCommand command)
    {
        switch (command)
        {
            case ReplayCommand.Pause:
                Paused = !Paused;
                _singleSteps = 0;
                _owed = 0;
                break;
            case ReplayCommand.Faster: _speedIndex = Math.Min(Speeds.Length - 1, _speedIndex + 1); break;
            case ReplayCommand.Slower: _speedIndex = Math.Max(0, _speedIndex - 1); break;
            case ReplayCommand.Step:
                // Stepping from play pauses first: the frame shown is the one stepped to.
                if (!Paused)
                {
                    Paused = true;
                    _owed = 0;
                }
                else _singleSteps++;
                break;
        }
    }

    public void End() => Ended = true;

    /// <summary>Starts a drawn frame that followed the last one by <paramref name="wallSeconds"/>.</summary>
    public void BeginFrame(float wallSeconds)
    {
        _stepsThisFrame = 0;
        if (Paused || Ended || !float.IsFinite(wallSeconds)) return;
        _owed += Math.Clamp(wallSeconds, 0f, MaxWallSeconds) * Speed;
    }

    /// <summary>True when the next recorded frame, <paramref name="stepSeconds"/> long, is to be stepped now.</summary>
    public bool TakeStep(float stepSeconds)
    {
        if (Ended) return false;
        if (Paused)
        {
            if (_singleSteps == 0) return false;
            _singleSteps--;
            return true;
        }
        if (_stepsThisFrame >= MaxStepsPerFrame)
        {
            _owed = 0;
            return false;
        }
        // A step is taken once more than half of it is owed, so a display close to the recording's rate steps one
        // frame per drawn frame instead of stuttering between none and two.
        if (_owed < stepSeconds * 0.5) return false;
        _owed -= stepSeconds;
        _stepsThisFrame++;
        return true;
    }
}
