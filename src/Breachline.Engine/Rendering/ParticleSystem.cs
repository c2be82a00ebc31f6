using System.Numerics;

namespace Breachline.Engine.Rendering;

public enum ParticleShape { Point, Sphere, Cone }

public enum ParticleSpace { Local, World }

/// <summary>One live particle. Positions are in the system's space (see <see cref="ParticleSystem.Space"/>).</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age;
    public float Lifetime;
    public float StartSize;
    public float Rotation;

    /// <summary>0 at birth, 1 at death.</summary>
    public readonly float Life01 => Lifetime > 0 ? Math.Clamp(Age / Lifetime, 0f, 1f) : 1f;
}

/// <summary>
/// Emits and moves particles in scaled time (it stands still at time scale 0), drawn by the host as
/// camera-facing billboards. Randomness comes from the engine's seeded generator, so a seeded run repeats.
/// Particles live in a fixed array of <see cref="MaxParticles"/>; nothing is allocated per frame.
/// <para><see cref="IsPlaying"/> is true from <see cref="Play"/> until <see cref="Stop"/> (or until a system that
/// does not loop has run its <see cref="Duration"/> and its last particle died). After Stop the live particles
/// go on until their lifetime ends (<see cref="IsAlive"/>) unless stopped with clear.</para>
/// Enabling the object plays the system when <see cref="PlayOnAwake"/>; disabling it clears it.
/// </summary>
public sealed class ParticleSystem : Behaviour, IRenderListItem
{
    private Particle[] _particles = [];
    private int _count;
    private int _maxParticles = 1000;
    private bool _playing;
    private bool _emitting;
    private float _time;
    private float _emitDebt;
    private int _nextBurst;
    private readonly List<(float Time, int Count)> _bursts = new();

    int IRenderListItem.RenderListSlot { get; set; } = -1;

    /// <summary>
    /// Most particles alive at once. Lowering it below the live count removes the excess at once. Setting it makes
    /// room for that many there and then (effects are set up while their scene is built), so the first burst in
    /// play allocates nothing; a system left at the default makes its room at its first particle.
    /// </summary>
    public int MaxParticles
    {
        get => _maxParticles;
        set
        {
            _maxParticles = Math.Max(0, value);
            if (_count > _maxParticles) _count = _maxParticles;
            if (_particles.Length < _maxParticles) Array.Resize(ref _particles, _maxParticles);
        }
    }

    /// <summary>Seconds of one emission cycle.</summary>
    public float Duration { get; set; } = 5f;

    public bool Looping { get; set; } = true;
    public bool PlayOnAwake { get; set; } = true;

    /// <summary>Particles per second while emitting.</summary>
    public float EmissionRate { get; set; } = 10f;

    public float StartLifetimeMin { get; set; } = 5f;
    public float StartLifetimeMax { get; set; } = 5f;
    public float StartSpeedMin { get; set; } = 5f;
    public float StartSpeedMax { get; set; } = 5f;
    public float StartSizeMin { get; set; } = 1f;
    public float StartSizeMax { get; set; } = 1f;

    /// <summary>Size at death as a multiple of the start size (grows above 1, shrinks below).</summary>
    public float EndSizeFactor { get; set; } = 1f;

    /// <summary>Colour at birth; blended towards <see cref="EndColor"/> over the particle's life.</summary>
    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = Color.White;

    /// <summary>Multiple of the world's gravity (9.81 down) acting on particles.</summary>
    public float GravityModifier { get; set; }

    /// <summary>Fraction of speed lost per second.</summary>
    public float Drag { get; set; }

    public ParticleShape Shape { get; set; } = ParticleShape.Cone;

    /// <summary>Sphere radius, or the radius of the cone's base.</summary>
    public float ShapeRadius { get; set; } = 0.5f;

    /// <summary>Half-angle of the cone in degrees.</summary>
    public float ConeAngle { get; set; } = 25f;

    /// <summary>Direction the cone opens to, in the object's own axes.</summary>
    public Vector3 ConeAxis { get; set; } = Vector3.UnitZ;

    public ParticleSpace Space { get; set; } = ParticleSpace.Local;

    /// <summary>Drawn with additive blending (fire, sparks) rather than alpha.</summary>
    public bool Additive { get; set; }

    public bool IsPlaying => _playing;
    public bool IsEmitting => _emitting;

    /// <summary>Emitting or with particles left.</summary>
    public bool IsAlive => _emitting || _count > 0;

    public bool IsStopped => !_playing && _count == 0;

    public int ParticleCount => _count;

    /// <summary>Seconds into the current cycle.</summary>
    public float Time => _time;

    /// <summary>The live particles, in the system's space.</summary>
    public ReadOnlySpan<Particle> Particles => new(_particles, 0, _count);

    /// <summary>A burst of <paramref name="count"/> particles at <paramref name="time"/> seconds into each cycle.</summary>
    public void AddBurst(float time, int count)
    {
        _bursts.Add((Math.Max(0f, time), Math.Max(0, count)));
        _bursts.Sort(static (a, b) => a.Time.CompareTo(b.Time));
    }

    public void ClearBursts() => _bursts.Clear();

    /// <summary>
    /// Sets the system up as a one-shot: nothing on awake, no looping or steady emission, one burst of
    /// <paramref name="count"/> particles at the start of a <paramref name="duration"/>-second run, room for exactly those.
    /// </summary>
    public void MakeOneShot(int count, float duration)
    {
        PlayOnAwake = false;
        Looping = false;
        Duration = duration;
        EmissionRate = 0f;
        AddBurst(0f, count);
        MaxParticles = count;
    }

    /// <summary>
    /// Starts emitting from the start of a cycle (live particles stay). A system still emitting goes on undisturbed;
    /// one that has finished emitting starts a new cycle, so a pooled one-shot effect can fire again at once.
    /// </summary>
    public void Play()
    {
        if (_playing && _emitting) return;
        _playing = true;
        _emitting = true;
        _time = 0f;
        _emitDebt = 0f;
        _nextBurst = 0;
    }

    /// <summary>Stops emitting; live particles die down over their lifetime, or vanish at once with <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false)
    {
        _playing = false;
        _emitting = false;
        if (clear) _count = 0;
    }

    /// <summary>Removes every live particle (emission goes on if playing).</summary>
    public void Clear() => _count = 0;

    /// <summary>Emits <paramref name="count"/> particles now, playing or not (up to the limit).</summary>
    public void Emit(int count)
    {
        for (var i = 0; i < count; i++) EmitOne();
    }

    /// <summary>Where particle <paramref name="index"/> is in the world.</summary>
    public Vector3 WorldPosition(int index)
    {
        var p = _particles[index].Position;
        return Space == ParticleSpace.World ? p : Transform.TransformPoint(p);
    }

    public float CurrentSize(in Particle p) => p.StartSize * (1f + (EndSizeFactor - 1f) * p.Life01);

    public Color CurrentColor(in Particle p) => Color.Lerp(StartColor, EndColor, p.Life01);

    internal override void EngineActivate()
    {
        Engine.Render.ParticleSystems.Add(this);
        if (PlayOnAwake) Play();
    }

    internal override void EngineDeactivate()
    {
        Engine.Render.ParticleSystems.Remove(this);
        Stop(clear: true);
    }

    internal override void EngineDestroy() => Engine.Render.ParticleSystems.Remove(this);

    internal void Simulate(float dt)
    {
        if (dt <= 0f) return;
        var gravity = new Vector3(0f, -9.81f * GravityModifier * dt, 0f);
        // Local particles feel the world's down turned into the object's axes.
        if (Space == ParticleSpace.Local && GravityModifier != 0f) gravity = Transform.InverseTransformDirection(gravity);
        var drag = Drag > 0 ? Math.Max(0f, 1f - Drag * dt) : 1f;
        for (var i = 0; i < _count;)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                // Swap the last one in; order of particles doesn't matter.
                _particles[i] = _particles[--_count];
                continue;
            }
            p.Velocity = (p.Velocity + gravity) * drag;
            p.Position += p.Velocity * dt;
            i++;
        }

        if (_emitting)
        {
            var start = _time;
            var end = _time + dt;
            var duration = Math.Max(1e-3f, Duration);
            RunBursts(start, Math.Min(end, duration));
            _emitDebt += Math.Max(0f, EmissionRate) * (Looping ? dt : Math.Max(0f, Math.Min(end, duration) - start));
            var n = (int)_emitDebt;
            _emitDebt -= n;
            for (var k = 0; k < n; k++) EmitOne();
            if (end >= duration)
            {
                if (Looping)
                {
                    // Wrap into the next cycle; bursts at its start are due again.
                    while (end >= duration) end -= duration;
                    _nextBurst = 0;
                    RunBursts(-1f, end);
                }
                else
                {
                    _emitting = false;
                    end = duration;
                }
            }
            _time = end;
        }
        if (_playing && !_emitting && _count == 0) _playing = false;
    }

    private void RunBursts(float from, float to)
    {
        while (_nextBurst < _bursts.Count && _bursts[_nextBurst].Time <= to)
        {
            if (_bursts[_nextBurst].Time >= from) Emit(_bursts[_nextBurst].Count);
            _nextBurst++;
        }
    }

    private void EmitOne()
    {
        if (_count >= _maxParticles) return;
        if (_particles.Length < _maxParticles) Array.Resize(ref _particles, _maxParticles);
        var rng = Engine.Rng;
        Vector3 offset, dir;
        switch (Shape)
        {
            case ParticleShape.Sphere:
                offset = rng.InsideUnitSphere() * ShapeRadius;
                dir = offset.LengthSquared() > 1e-8f ? Vector3.Normalize(offset) : rng.OnUnitSphere();
                break;
            case ParticleShape.Cone:
            {
                var axis = ConeAxis.LengthSquared() > 1e-8f ? Vector3.Normalize(ConeAxis) : Vector3.UnitZ;
                var side = Vector3.Cross(axis, MathF.Abs(axis.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX);
                side = Vector3.Normalize(side);
                var up = Vector3.Cross(side, axis);
                var c = rng.InsideUnitCircle();
                offset = (side * c.X + up * c.Y) * ShapeRadius;
                var spread = MathF.Tan(Math.Clamp(ConeAngle, 0f, 89f) * MathUtil.Deg2Rad);
                dir = Vector3.Normalize(axis + (side * c.X + up * c.Y) * spread);
                break;
            }
            default:
                offset = Vector3.Zero;
                dir = rng.OnUnitSphere();
                break;
        }
        var speed = rng.Range(StartSpeedMin, Math.Max(StartSpeedMin, StartSpeedMax));
        ref var p = ref _particles[_count++];
        if (Space == ParticleSpace.World)
        {
            var rot = Transform.Rotation;
            p.Position = Transform.Position + Vector3.Transform(offset, rot);
            p.Velocity = Vector3.Transform(dir, rot) * speed;
        }
        else
        {
            p.Position = offset;
            p.Velocity = dir * speed;
        }
        p.Age = 0f;
        p.Lifetime = Math.Max(1e-3f, rng.Range(StartLifetimeMin, Math.Max(StartLifetimeMin, StartLifetimeMax)));
        p.StartSize = rng.Range(StartSizeMin, Math.Max(StartSizeMin, StartSizeMax));
        p.Rotation = rng.Range(0f, 360f);
    }
}
