namespace Breachline.Engine.Time;

/// <summary>Yield from a routine to resume once this many seconds of scaled time have passed.</summary>
public sealed class WaitSeconds
{
    public float Seconds { get; }
    public WaitSeconds(float seconds) { Seconds = seconds; }
}

/// <summary>Yield from a routine to resume once this many real seconds have passed, whatever the time scale.</summary>
public sealed class WaitRealSeconds
{
    public float Seconds { get; }
    public WaitRealSeconds(float seconds) { Seconds = seconds; }
}

/// <summary>Yield from a routine to resume in the routine phase after the next fixed step.</summary>
public sealed class WaitForFixedStep
{
    public static readonly WaitForFixedStep Instance = new();
}
