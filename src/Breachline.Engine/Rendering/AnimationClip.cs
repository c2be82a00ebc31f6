using System.Numerics;

namespace Breachline.Engine.Rendering;

public enum AnimatedProperty { LocalPosition, LocalRotation, LocalScale }

/// <summary>
/// A clip built in code: keyframes of local position, rotation (Euler degrees) or scale of the animator's
/// object or of a child found by path ("Arm/Hand"), and events that call a method by name at given times.
/// A clip with no keys is just a duration (a timer with events).
/// </summary>
public sealed class AnimationClip
{
    internal sealed class Track
    {
        public string? Path;
        public AnimatedProperty Property;
        public readonly List<(float Time, Vector3 Value)> Keys = new();
    }

    internal readonly List<Track> Tracks = new();
    internal readonly List<(float Time, string Method)> Events = new();
    private float _length;

    public string Name { get; }

    public bool Loop { get; set; }

    /// <summary>The clip's length: the last key or event, or as set (whichever is longer).</summary>
    public float Length
    {
        get => _length;
        set => _length = Math.Max(_length, Math.Max(0f, value));
    }

    public AnimationClip(string name, float length = 0f, bool loop = false)
    {
        Name = name ?? throw new ArgumentNullException(nameof(name));
        _length = Math.Max(0f, length);
        Loop = loop;
    }

    public AnimationClip AddPositionKey(float time, Vector3 localPosition, string? path = null) => AddKey(AnimatedProperty.LocalPosition, time, localPosition, path);

    public AnimationClip AddRotationKey(float time, Vector3 localEulerDegrees, string? path = null) => AddKey(AnimatedProperty.LocalRotation, time, localEulerDegrees, path);

    public AnimationClip AddScaleKey(float time, Vector3 localScale, string? path = null) => AddKey(AnimatedProperty.LocalScale, time, localScale, path);

    public AnimationClip AddKey(AnimatedProperty property, float time, Vector3 value, string? path = null)
    {
        Track? track = null;
        foreach (var t in Tracks)
            if (t.Property == property && t.Path == path) { track = t; break; }
        if (track == null)
        {
            track = new Track { Path = path, Property = property };
            Tracks.Add(track);
        }
        time = Math.Max(0f, time);
        var i = track.Keys.Count;
        while (i > 0 && track.Keys[i - 1].Time > time) i--;
        track.Keys.Insert(i, (time, value));
        Length = time;
        return this;
    }

    /// <summary>Calls the parameterless method <paramref name="methodName"/> on the object's behaviours when playback reaches <paramref name="time"/>.</summary>
    public AnimationClip AddEvent(float time, string methodName)
    {
        ArgumentException.ThrowIfNullOrEmpty(methodName);
        time = Math.Max(0f, time);
        var i = Events.Count;
        while (i > 0 && Events[i - 1].Time > time) i--;
        Events.Insert(i, (time, methodName));
        Length = time;
        return this;
    }

    internal static Vector3 Sample(List<(float Time, Vector3 Value)> keys, float t)
    {
        if (keys.Count == 1 || t <= keys[0].Time) return keys[0].Value;
        for (var i = 1; i < keys.Count; i++)
        {
            if (t > keys[i].Time) continue;
            var (t0, a) = keys[i - 1];
            var (t1, b) = keys[i];
            var span = t1 - t0;
            return span <= 0 ? b : Vector3.Lerp(a, b, (t - t0) / span);
        }
        return keys[^1].Value;
    }
}
