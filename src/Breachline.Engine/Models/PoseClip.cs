using System.Numerics;

namespace Breachline.Engine.Models;

/// <summary>
/// A clip of joint motion for a <see cref="SkeletonAnimator"/>: keyframed turns (Euler degrees) and shifts (metres)
/// of named joints, as changes from each joint's rest pose (a clip with no keys holds the rest pose), and named
/// events at times. <see cref="Stride"/> is the ground a looping walk covers in one cycle, so the driver can play it
/// at the pace the feet really move.
/// </summary>
public sealed class PoseClip
{
    internal sealed class Track
    {
        public required string Joint;
        public float[] RotTimes = [];
        public Quaternion[] Rotations = [];
        public float[] PosTimes = [];
        public Vector3[] Positions = [];
    }

    internal readonly List<Track> Tracks = new();
    internal readonly List<(float Time, string Name)> Events = new();

    public string Name { get; }
    public float Length { get; }
    public bool Loop { get; }

    /// <summary>Metres walked in one cycle (0: a clip that does not move the feet over the ground).</summary>
    public float Stride { get; }

    public PoseClip(string name, float length, bool loop = false, float stride = 0f)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (!(length > 0f)) throw new ArgumentOutOfRangeException(nameof(length), "A clip lasts more than 0 seconds.");
        Name = name;
        Length = length;
        Loop = loop;
        Stride = Math.Max(0f, stride);
    }

    /// <summary>The joints this clip moves.</summary>
    public IEnumerable<string> Joints => Tracks.Select(t => t.Joint);

    public IReadOnlyList<(float Time, string Name)> EventList => Events;

    /// <summary>Sets a joint's turn keys (times in seconds, rising; Euler degrees).</summary>
    public PoseClip SetRotation(string joint, IReadOnlyList<(float Time, Vector3 Euler)> keys)
    {
        var t = TrackOf(joint);
        t.RotTimes = keys.Select(k => k.Time).ToArray();
        t.Rotations = keys.Select(k => MathUtil.Euler(k.Euler)).ToArray();
        return this;
    }

    /// <summary>Sets a joint's shift keys (times in seconds, rising; metres added to the rest offset).</summary>
    public PoseClip SetPosition(string joint, IReadOnlyList<(float Time, Vector3 Offset)> keys)
    {
        var t = TrackOf(joint);
        t.PosTimes = keys.Select(k => k.Time).ToArray();
        t.Positions = keys.Select(k => k.Offset).ToArray();
        return this;
    }

    public PoseClip AddEvent(float time, string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        var i = Events.Count;
        while (i > 0 && Events[i - 1].Time > time) i--;
        Events.Insert(i, (Math.Clamp(time, 0f, Length), name));
        return this;
    }

    private Track TrackOf(string joint)
    {
        foreach (var t in Tracks)
            if (t.Joint == joint) return t;
        var n = new Track { Joint = joint };
        Tracks.Add(n);
        return n;
    }

    /// <summary>The turn of a track at <paramref name="time"/> (identity without keys); looping clips wrap to the first key.</summary>
    internal Quaternion SampleRotation(Track t, float time)
    {
        var times = t.RotTimes;
        if (times.Length == 0) return Quaternion.Identity;
        var (i, f) = Locate(times, time);
        return f <= 0f ? t.Rotations[i] : Quaternion.Slerp(t.Rotations[i], t.Rotations[(i + 1) % times.Length], f);
    }

    internal Vector3 SamplePosition(Track t, float time)
    {
        var times = t.PosTimes;
        if (times.Length == 0) return Vector3.Zero;
        var (i, f) = Locate(times, time);
        return f <= 0f ? t.Positions[i] : Vector3.Lerp(t.Positions[i], t.Positions[(i + 1) % times.Length], f);
    }

    // Key index at or before the time and the fraction towards the next; a loop eases from the last key back to the first.
    private (int Index, float Fraction) Locate(float[] times, float time)
    {
        if (times.Length == 1 || time <= times[0]) return (0, 0f);
        for (var i = 1; i < times.Length; i++)
        {
            if (time > times[i]) continue;
            var span = times[i] - times[i - 1];
            return (i - 1, span <= 0f ? 1f : (time - times[i - 1]) / span);
        }
        var last = times.Length - 1;
        if (!Loop) return (last, 0f);
        var wrap = Length - times[last] + times[0];
        return (last, wrap <= 0f ? 0f : Math.Clamp((time - times[last]) / wrap, 0f, 1f));
    }
}
