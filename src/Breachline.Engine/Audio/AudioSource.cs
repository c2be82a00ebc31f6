namespace Breachline.Engine.Audio;

/// <summary>
/// Plays clips from its object: one clip at a time through <see cref="Play"/> (playing again restarts it) and any
/// number of overlapping one-shots. Disabling or destroying the source stops everything it plays.
/// Positions move in real time (a paused game's menus still click), but not while the listener is paused.
/// </summary>
public sealed class AudioSource : Behaviour
{
    private AudioVoice? _mainVoice;
    private long _mainSerial;
    private float _volume = 1f;
    private bool _reportedNoClip;

    public AudioClip? Clip { get; set; }

    // The voice playing this source's clip, unless it ended or was taken for another sound.
    private AudioVoice? Main => _mainVoice is { IsPlaying: true } v && v.Serial == _mainSerial ? v : null;

    /// <summary>0..1.</summary>
    public float Volume
    {
        get => _volume;
        set => _volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;
    }

    /// <summary>Playback speed (and pitch) multiple, 0.1..3.</summary>
    public float Pitch
    {
        get => _pitch;
        set => _pitch = float.IsFinite(value) ? Math.Clamp(value, 0.1f, 3f) : 1f;
    }

    private float _pitch = 1f;

    public bool Loop { get; set; }
    public bool Mute { get; set; }

    /// <summary>Which of the player's volume groups scales this source.</summary>
    public AudioGroup Group { get; set; } = AudioGroup.Effects;

    /// <summary>Plays <see cref="Clip"/> when the source becomes enabled on an active object.</summary>
    public bool PlayOnAwake { get; set; }

    /// <summary>0: heard the same everywhere; 1: fades with distance from the listener between <see cref="MinDistance"/> and <see cref="MaxDistance"/>.</summary>
    public float SpatialBlend { get; set; }

    public float MinDistance { get; set; } = 1f;
    public float MaxDistance { get; set; } = 50f;

    /// <summary>The clip is playing (a paused clip counts as not playing).</summary>
    public bool IsPlaying => Main is { IsPaused: false };

    /// <summary>Seconds into the clip; setting it seeks.</summary>
    public float Time
    {
        get => Main?.Position ?? 0f;
        set
        {
            if (Main is { } m) m.Position = Math.Clamp(float.IsFinite(value) ? value : 0f, 0f, m.Clip.Length);
        }
    }

    /// <summary>Plays <see cref="Clip"/> from the start, replacing what the source was playing (one-shots go on).</summary>
    public void Play()
    {
        if (IsDestroyed) return;
        if (Clip == null)
        {
            if (!_reportedNoClip) Log.Error("Audio source on '" + Object.Name + "' has no clip to play.");
            _reportedNoClip = true;
            return;
        }
        // A behaviour's OnEnable may run before this source's own activation on the same object.
        if (!Enabled || !Object.ActiveInHierarchy) return;
        Main?.End();
        _mainVoice = Engine.Audio.StartVoice(this, Clip, 1f, oneShot: false, Loop);
        _mainSerial = _mainVoice.Serial;
    }

    /// <summary>Plays <paramref name="clip"/> once over whatever the source plays, at <paramref name="volumeScale"/> of the source's volume.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip == null)
        {
            Log.Error("PlayOneShot on '" + (IsDestroyed ? "(destroyed)" : Object.Name) + "' was given no clip.");
            return;
        }
        if (IsDestroyed || !Enabled || !Object.ActiveInHierarchy) return;
        Engine.Audio.StartVoice(this, clip, float.IsFinite(volumeScale) ? Math.Clamp(volumeScale, 0f, 1f) : 1f, oneShot: true, loop: false);
    }

    /// <summary>Silences the source: its clip and its one-shots.</summary>
    public void Stop()
    {
        _mainVoice = null;
        Engine.Audio.StopAllOf(this);
    }

    /// <summary>Silences what the source plays of <paramref name="clip"/> (its clip or one-shots of it); the rest goes on.</summary>
    public void Stop(AudioClip clip)
    {
        if (clip != null) Engine.Audio.StopClipOf(this, clip);
    }

    /// <summary>Holds the clip where it is; <see cref="UnPause"/> or <see cref="Play"/> goes on.</summary>
    public void Pause()
    {
        if (Main is { } m) m.IsPaused = true;
    }

    public void UnPause()
    {
        if (Main is { } m) m.IsPaused = false;
    }

    internal override void EngineActivate()
    {
        if (PlayOnAwake && Clip != null) Play();
    }

    internal override void EngineDeactivate()
    {
        _mainVoice = null;
        Engine.Audio.StopAllOf(this);
    }

    internal override void EngineDestroy()
    {
        _mainVoice = null;
        Engine.Audio.StopAllOf(this);
    }
}

/// <summary>Where the ears are: spatial sources fade with distance from it. The main camera usually carries it.</summary>
public sealed class AudioListener : Behaviour
{
    internal override void EngineActivate() => Engine.Audio.Listener = this;

    internal override void EngineDeactivate()
    {
        if (Engine.Audio.Listener == this) Engine.Audio.Listener = null;
    }

    internal override void EngineDestroy() => EngineDeactivate();
}
