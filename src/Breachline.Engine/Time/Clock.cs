namespace Breachline.Engine.Time;

/// <summary>
/// Frame time, scaled and unscaled. Time scale 0 freezes scaled time, fixed steps, delayed calls and scaled waits;
/// the real-time clock goes on. A long frame is capped at <see cref="MaximumDeltaTime"/>.
/// </summary>
public sealed class Clock
{
    private float _timeScale = 1f;

    /// <summary>Scaled seconds of this frame (the fixed step inside FixedUpdate).</summary>
    public float DeltaTime => InFixedStep ? FixedDeltaTime : FrameDeltaTime;

    /// <summary>Scaled seconds of this frame, even inside a fixed step.</summary>
    public float FrameDeltaTime { get; private set; }

    /// <summary>Unscaled (capped) seconds of this frame.</summary>
    public float UnscaledDeltaTime { get; private set; }

    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = float.IsFinite(value) ? Math.Max(0f, value) : 1f;
    }

    /// <summary>Scaled seconds since start; kept in double so long sessions stay exact.</summary>
    public double TimeAsDouble { get; private set; }

    public float Time => (float)TimeAsDouble;

    /// <summary>Unscaled seconds since start, uncapped.</summary>
    public double RealtimeAsDouble { get; private set; }

    public float RealtimeSinceStartup => (float)RealtimeAsDouble;

    public double UnscaledTimeAsDouble { get; private set; }

    public float UnscaledTime => (float)UnscaledTimeAsDouble;

    public int FrameCount { get; private set; }

    public float FixedDeltaTime { get; set; } = 0.02f;

    public float MaximumDeltaTime { get; set; } = 0.1f;

    public bool InFixedStep { get; internal set; }

    internal double SceneLoadTime;

    public float TimeSinceSceneLoad => (float)(TimeAsDouble - SceneLoadTime);

    internal double FixedAccumulator;

    internal void BeginFrame(float frameSeconds, float realSeconds)
    {
        FrameCount++;
        var unscaled = Math.Clamp(float.IsFinite(frameSeconds) ? frameSeconds : 0f, 0f, MaximumDeltaTime);
        UnscaledDeltaTime = unscaled;
        FrameDeltaTime = unscaled * _timeScale;
        TimeAsDouble += FrameDeltaTime;
        UnscaledTimeAsDouble += unscaled;
        RealtimeAsDouble += float.IsFinite(realSeconds) && realSeconds > 0 ? realSeconds : 0;
        FixedAccumulator += FrameDeltaTime;
    }

    internal void MarkSceneLoaded() => SceneLoadTime = TimeAsDouble;
}
