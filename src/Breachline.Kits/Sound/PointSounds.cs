using System.Numerics;
using Breachline.Engine;
using Breachline.Kits.Art;

namespace Breachline.Kits.Sound;

/// <summary>What a sound in the world is, for the share of voices each kind may take.</summary>
public enum PointSoundKind { Impact, Footstep }

/// <summary>
/// Sounds heard from a place in the world: a bullet's strike where it struck, a soldier's step where the foot came
/// down. A fixed set of spatial sources, made once and moved to each sound, so the mix pans them and fades them with
/// distance from the listener and nothing is made per sound. Each kind has a cap on the voices it holds at once; a
/// new sound over its kind's cap takes the farthest one's place if it is nearer, else it is not played, so a squad on
/// the move is heard as its nearest few steps rather than a wall of noise.
/// </summary>
public sealed class PointSounds : Behaviour
{
    private AudioSource?[] _sources = [];
    private PointSoundKind[] _kinds = [];
    private int _take;
    private uint _jitter = 0x9E3779B9u;

    [ThreadStatic] private static PointSounds? _cached;

    /// <summary>Sources in the set (read when they are made).</summary>
    public int Capacity { get; set; } = 16;

    /// <summary>Most footsteps sounding at once.</summary>
    public int MaxFootsteps { get; set; } = 4;

    /// <summary>Most impacts sounding at once.</summary>
    public int MaxImpacts { get; set; } = 8;

    /// <summary>Sounds started so far.</summary>
    public int Played { get; private set; }

    /// <summary>Sounds left out: out of earshot, or over their kind's cap and farther than all it holds.</summary>
    public int Dropped { get; private set; }

    /// <summary>The running scene's set, found on first use.</summary>
    public static PointSounds? Find(GameEngine engine)
    {
        if (Alive(_cached) && _cached!.Engine == engine) return _cached;
        _cached = engine.FindObjectOfType<PointSounds>();
        return _cached;
    }

    /// <summary>Sounds of <paramref name="kind"/> sounding now.</summary>
    public int Sounding(PointSoundKind kind)
    {
        var n = 0;
        for (var i = 0; i < _sources.Length; i++)
            if (_kinds[i] == kind && _sources[i] is { IsPlaying: true }) n++;
        return n;
    }

    public override void Start() => Make();

    /// <summary>
    /// Plays <paramref name="clip"/> at <paramref name="at"/>: full <paramref name="volume"/> within
    /// <paramref name="near"/> metres of the listener, fading to nothing at <paramref name="far"/>. False when it was left out.
    /// </summary>
    public bool Play(PointSoundKind kind, AudioClip clip, Vector3 at, float volume, float near, float far, float pitch = 1f)
    {
        var slot = SlotFor(kind, at, far);
        if (slot < 0)
        {
            Dropped++;
            return false;
        }
        var s = _sources[slot]!;
        s.Stop();
        s.Transform.Position = at;
        s.Clip = clip;
        s.Volume = volume;
        s.Pitch = pitch;
        s.MinDistance = near;
        s.MaxDistance = far;
        _kinds[slot] = kind;
        s.Play();
        Played++;
        return true;
    }

    /// <summary>
    /// A step of a character whose feet are at <paramref name="feet"/>, in the voice of the ground there (looked up only
    /// when the step will be heard). <paramref name="self"/>'s own colliders are not taken for the ground.
    /// </summary>
    public bool Footstep(Vector3 feet, Transform? self, float volume, Surface fallback = Surface.Dirt)
    {
        const float Near = 2f, Far = 30f;
        if (SlotFor(PointSoundKind.Footstep, feet, Far) < 0)
        {
            Dropped++;
            return false;
        }
        var surface = SurfaceMark.Under(Engine, feet, self, fallback, quiet: true);
        var pitch = Jitter(0.07f);
        return Play(PointSoundKind.Footstep, WorldSounds.Footstep(surface, _take++), feet, volume, Near, Far, pitch);
    }

    /// <summary>A bullet's strike on <paramref name="surface"/> at <paramref name="at"/>.</summary>
    public bool Impact(Surface surface, Vector3 at, float volume = 0.6f) =>
        Play(PointSoundKind.Impact, WorldSounds.Impact(surface), at, volume, 3f, 80f, Jitter(0.05f));

    // A free source if the kind is under its cap (else the place of its farthest sound, if that is farther than
    // this one); -1 when the sound is out of earshot or loses out.
    private int SlotFor(PointSoundKind kind, Vector3 at, float far)
    {
        Make();
        var ear = Engine.Audio.ListenerPose(Engine.Render).Position;
        var d = Vector3.DistanceSquared(at, ear);
        if (d >= far * far) return -1;
        int free = -1, farthest = -1, count = 0;
        var farthestD = -1f;
        for (var i = 0; i < _sources.Length; i++)
        {
            var s = _sources[i];
            if (s == null || s.IsDestroyed) continue;
            if (!s.IsPlaying)
            {
                if (free < 0) free = i;
                continue;
            }
            if (_kinds[i] != kind) continue;
            count++;
            var sd = Vector3.DistanceSquared(s.Transform.Position, ear);
            if (sd > farthestD)
            {
                farthestD = sd;
                farthest = i;
            }
        }
        var cap = kind == PointSoundKind.Footstep ? MaxFootsteps : MaxImpacts;
        if (count < cap && free >= 0) return free;
        return farthest >= 0 && farthestD > d ? farthest : -1;
    }

    // 1 ± spread, from the set's own sequence: the game's random numbers stay the game's (seeded runs replay alike).
    private float Jitter(float spread)
    {
        _jitter ^= _jitter << 13;
        _jitter ^= _jitter >> 17;
        _jitter ^= _jitter << 5;
        return 1f + spread * ((_jitter & 0xFFFF) / 32767.5f - 1f);
    }

    private void Make()
    {
        if (_sources.Length > 0 || IsDestroyed) return;
        _sources = new AudioSource?[Math.Max(0, Capacity)];
        _kinds = new PointSoundKind[_sources.Length];
        for (var i = 0; i < _sources.Length; i++)
        {
            var o = Engine.CreateObject("Point Sound " + i, Transform);
            var s = o.AddComponent<AudioSource>();
            s.SpatialBlend = 1f;
            _sources[i] = s;
        }
    }
}
