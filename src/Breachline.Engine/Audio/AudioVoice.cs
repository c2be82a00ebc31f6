namespace Breachline.Engine.Audio;

/// <summary>
/// One sound playing: a source's clip, or a one-shot on top of it. The host makes each playing voice heard;
/// <see cref="Serial"/> changes whenever the voice slot starts a new sound, so the host can tell a restart.
/// </summary>
public sealed class AudioVoice
{
    private static long _serials;

    public AudioSource Source { get; internal set; } = null!;
    public AudioClip Clip { get; internal set; } = null!;

    /// <summary>Own volume: the one-shot's volume scale, or 1 for a source's clip (the source's volume applies on top).</summary>
    public float VolumeScale { get; internal set; } = 1f;

    public bool IsOneShot { get; internal set; }
    public bool Loop { get; internal set; }

    /// <summary>Seconds into the clip.</summary>
    public float Position { get; internal set; }

    public bool IsPlaying { get; internal set; }

    /// <summary>Held by its source's <see cref="AudioSource.Pause"/>.</summary>
    public bool IsPaused { get; internal set; }

    public long Serial { get; private set; }

    /// <summary>
    /// What the host should set as this voice's gain now: listener × the player's mix (master and the source's group)
    /// × source × own volume (0 when muted).
    /// </summary>
    public float EffectiveVolume(AudioSystem system)
    {
        if (Source.Mute) return 0f;
        return Math.Clamp(system.Volume * system.MixGain(Source.Group) * Source.Volume * VolumeScale, 0f, 1f);
    }

    internal void Start(AudioSource source, AudioClip clip, float volumeScale, bool oneShot, bool loop)
    {
        Source = source;
        Clip = clip;
        VolumeScale = volumeScale;
        IsOneShot = oneShot;
        Loop = loop;
        Position = 0f;
        IsPlaying = true;
        IsPaused = false;
        Serial = Interlocked.Increment(ref _serials);
    }

    internal void End()
    {
        IsPlaying = false;
        IsPaused = false;
    }
}
