using System.Numerics;

namespace Breachline.Engine.Audio;

/// <summary>
/// The audio model: what plays, the listener's volume and pause. The host makes it heard by walking
/// <see cref="Voices"/> each frame; headless, it still tracks what plays. Voices come from a fixed pool of
/// <see cref="MaxVoices"/>; when all are busy a new sound takes the slot of the oldest one-shot (else the oldest sound).
/// </summary>
public sealed class AudioSystem
{
    public const int MaxVoices = 48;

    private readonly AudioVoice[] _voices;
    private float _volume = 1f;

    public AudioSystem()
    {
        _voices = new AudioVoice[MaxVoices];
        for (var i = 0; i < _voices.Length; i++) _voices[i] = new AudioVoice();
    }

    /// <summary>The listener's (master) volume, 0 silent to 1 full; acts on everything at once.</summary>
    public float Volume
    {
        get => _volume;
        set => _volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;
    }

    /// <summary>
    /// The player's own volume on top of the listener's, for scenes whose listener volume is only ever 0 or 1 (a
    /// paused or running mission): 0..1, default 1.
    /// </summary>
    public float MasterVolume
    {
        get => _master;
        set => _master = Unit(value);
    }

    /// <summary>The player's music volume, 0..1, default 1.</summary>
    public float MusicVolume
    {
        get => _music;
        set => _music = Unit(value);
    }

    /// <summary>The player's sound-effects volume, 0..1, default 1.</summary>
    public float EffectsVolume
    {
        get => _effects;
        set => _effects = Unit(value);
    }

    private float _master = 1f, _music = 1f, _effects = 1f;

    /// <summary>The mix's gain for a source of <paramref name="group"/>: master × that group's volume.</summary>
    public float MixGain(AudioGroup group) => _master * (group == AudioGroup.Music ? _music : _effects);

    private static float Unit(float v) => float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 1f;

    /// <summary>Holds every sound where it is (positions stop moving) until cleared.</summary>
    public bool Paused { get; set; }

    /// <summary>The active listener, or null (then the main camera stands in for spatial sounds).</summary>
    public AudioListener? Listener { get; internal set; }

    /// <summary>Every voice slot; the ones with <see cref="AudioVoice.IsPlaying"/> are sounding.</summary>
    public IReadOnlyList<AudioVoice> Voices => _voices;

    /// <summary>Sounds started since the engine began (a test's count of "played the click").</summary>
    public int StartedCount { get; private set; }

    /// <summary>Raised when a voice starts: a source's clip or a one-shot.</summary>
    public event Action<AudioVoice>? VoiceStarted;

    public int PlayingCount
    {
        get
        {
            var n = 0;
            for (var i = 0; i < _voices.Length; i++) if (_voices[i].IsPlaying) n++;
            return n;
        }
    }

    /// <summary>True while any voice plays <paramref name="clip"/>.</summary>
    public bool IsPlaying(AudioClip clip)
    {
        for (var i = 0; i < _voices.Length; i++)
            if (_voices[i].IsPlaying && _voices[i].Clip == clip) return true;
        return false;
    }

    internal AudioVoice StartVoice(AudioSource source, AudioClip clip, float volumeScale, bool oneShot, bool loop)
    {
        AudioVoice? pick = null, oldestShot = null, oldest = null;
        for (var i = 0; i < _voices.Length; i++)
        {
            var v = _voices[i];
            if (!v.IsPlaying) { pick = v; break; }
            if (v.IsOneShot && (oldestShot == null || v.Serial < oldestShot.Serial)) oldestShot = v;
            if (oldest == null || v.Serial < oldest.Serial) oldest = v;
        }
        pick ??= oldestShot ?? oldest!;
        pick.Start(source, clip, volumeScale, oneShot, loop);
        StartedCount++;
        VoiceStarted?.Invoke(pick);
        return pick;
    }

    internal void StopAllOf(AudioSource source)
    {
        for (var i = 0; i < _voices.Length; i++)
            if (_voices[i].IsPlaying && _voices[i].Source == source) _voices[i].End();
    }

    internal void StopClipOf(AudioSource source, AudioClip clip)
    {
        for (var i = 0; i < _voices.Length; i++)
            if (_voices[i].IsPlaying && _voices[i].Source == source && _voices[i].Clip == clip) _voices[i].End();
    }

    /// <summary>Advances playback positions by real time; called at the end of every frame.</summary>
    internal void Advance(float realSeconds)
    {
        if (Paused || !(realSeconds > 0f)) return;
        for (var i = 0; i < _voices.Length; i++)
        {
            var v = _voices[i];
            if (!v.IsPlaying) continue;
            if (v.Source.IsDestroyed) { v.End(); continue; }
            if (v.IsPaused) continue;
            if (!v.IsOneShot) v.Loop = v.Source.Loop;
            var length = v.Clip.Length;
            var pos = v.Position + realSeconds * v.Source.Pitch;
            if (pos >= length)
            {
                if (v.Loop && length > 0f) pos %= length;
                else { v.Position = length; v.End(); continue; }
            }
            v.Position = pos;
        }
    }

    /// <summary>Where the ears are: the listener's object, else the main camera, else the origin.</summary>
    public (Vector3 Position, Vector3 Right) ListenerPose(RenderWorld render)
    {
        if (Listener is { IsDestroyed: false } l) return (l.Transform.Position, l.Transform.Right);
        if (render.MainCamera is { } c) return (c.Transform.Position, c.Transform.Right);
        return (Vector3.Zero, Vector3.UnitX);
    }

    /// <summary>Distance fade of a source (1 for a flat one), linear between its min and max distance, blended by its spatial blend.</summary>
    public float SpatialGain(AudioSource source, Vector3 listenerPosition)
    {
        var blend = Math.Clamp(source.SpatialBlend, 0f, 1f);
        if (blend <= 0f) return 1f;
        var d = Vector3.Distance(source.Transform.Position, listenerPosition);
        var min = Math.Max(0f, source.MinDistance);
        var max = Math.Max(min + 1e-3f, source.MaxDistance);
        var fade = d <= min ? 1f : d >= max ? 0f : 1f - (d - min) / (max - min);
        return 1f - blend + blend * fade;
    }

    /// <summary>Left (-1) to right (1) placement of a spatial source relative to the listener.</summary>
    public float Pan(AudioSource source, Vector3 listenerPosition, Vector3 listenerRight)
    {
        var blend = Math.Clamp(source.SpatialBlend, 0f, 1f);
        if (blend <= 0f) return 0f;
        var to = source.Transform.Position - listenerPosition;
        var len = to.Length();
        if (len < 1e-4f) return 0f;
        return Math.Clamp(Vector3.Dot(to / len, listenerRight), -1f, 1f) * blend;
    }
}
