using System.Numerics;

namespace Breachline.Engine.Models;

/// <summary>How a layer of a <see cref="SkeletonAnimator"/> combines with the layers under it.</summary>
public enum PoseBlend
{
    /// <summary>The layer's pose replaces the one below on its joints, by its weight.</summary>
    Override,
    /// <summary>The layer's pose is added on top of the one below (a flinch over any stance).</summary>
    Additive,
}

/// <summary>
/// Poses a skeleton (the joints of a built model) from <see cref="PoseClip"/>s on layers. Each layer plays one clip
/// and cross-fades from the previous one; a layer may cover only some joints (an upper-body aim over the legs' walk)
/// and be weighted. Procedural turns (<see cref="SetExtraTurn"/>) go on last, for aim that follows a target.
/// Clip events raise <see cref="ClipEvent"/>. Every joint of the bound model starts each frame from its rest pose.
/// Poses are applied in <see cref="Behaviour.LateUpdate"/>, after the drivers' updates; nothing allocates per frame.
/// </summary>
public sealed class SkeletonAnimator : Behaviour
{
    private sealed class Layer
    {
        public required string Name;
        public PoseBlend Blend;
        public bool[]? Mask;
        public float Weight = 1f, TargetWeight = 1f, WeightRate;
        public PoseClip? Clip, From;
        public int[] ClipMap = [], FromMap = [];
        public float Time, FromTime, Speed = 1f, FromSpeed = 1f;
        public float Fade = 1f, FadeRate;
        public bool Driven;

        public Layer Copy() => (Layer)MemberwiseClone();
    }

    private Transform[] _joints = [];
    private string[] _names = [];
    private Vector3[] _restPos = [];
    private Quaternion[] _restRot = [];
    private Quaternion[] _rot = [];
    private Vector3[] _pos = [];
    private Quaternion[] _extra = [];
    private bool[] _touched = [];
    private readonly List<Layer> _layers = new();
    private readonly Dictionary<PoseClip, int[]> _maps = new();

    // The copy a recycled tree keeps of this animator as built holds its layers and pose buffers as they were.
    private Layer[]? _layersAsBuilt;
    private Quaternion[]? _rotAsBuilt, _extraAsBuilt;
    private Vector3[]? _posAsBuilt;
    private bool[]? _touchedAsBuilt;

    internal override Component CopyAsBuilt()
    {
        var copy = (SkeletonAnimator)base.CopyAsBuilt();
        copy._layersAsBuilt = new Layer[_layers.Count];
        for (var i = 0; i < _layers.Count; i++) copy._layersAsBuilt[i] = _layers[i].Copy();
        copy._rotAsBuilt = (Quaternion[])_rot.Clone();
        copy._extraAsBuilt = (Quaternion[])_extra.Clone();
        copy._posAsBuilt = (Vector3[])_pos.Clone();
        copy._touchedAsBuilt = (bool[])_touched.Clone();
        return copy;
    }

    internal override void AddCopiedTypes(List<Type> types)
    {
        base.AddCopiedTypes(types);
        if (!types.Contains(typeof(Layer))) types.Add(typeof(Layer));
    }

    internal override void RestoreAsBuilt(Component built)
    {
        base.RestoreAsBuilt(built);
        var b = (SkeletonAnimator)built;
        var layers = b._layersAsBuilt!;
        for (var i = 0; i < layers.Length; i++)
        {
            if (i < _layers.Count) FieldCopier.Copy(layers[i], _layers[i]);
            else _layers.Add(layers[i].Copy());
        }
        _layers.RemoveRange(layers.Length, _layers.Count - layers.Length);
        // The pose buffers are this animator's own arrays (the field copy left them in place): their contents go back.
        b._rotAsBuilt.AsSpan().CopyTo(_rot);
        b._extraAsBuilt.AsSpan().CopyTo(_extra);
        b._posAsBuilt.AsSpan().CopyTo(_pos);
        b._touchedAsBuilt.AsSpan().CopyTo(_touched);
        _layersAsBuilt = null;
        _rotAsBuilt = _extraAsBuilt = null;
        _posAsBuilt = null;
        _touchedAsBuilt = null;
    }

    /// <summary>A clip passed one of its events: the animator, the layer index and the event's name.</summary>
    public event Action<SkeletonAnimator, int, string>? ClipEvent;

    public int JointCount => _joints.Length;

    /// <summary>Takes the joints of <paramref name="model"/> and their current pose as the rest pose; one base layer.</summary>
    public void Bind(BuiltModel model)
    {
        ArgumentNullException.ThrowIfNull(model);
        var n = model.Joints.Count;
        _joints = new Transform[n];
        _names = new string[n];
        var i = 0;
        foreach (var (name, t) in model.Joints)
        {
            _joints[i] = t;
            _names[i] = name;
            i++;
        }
        _restPos = new Vector3[n];
        _restRot = new Quaternion[n];
        for (var j = 0; j < n; j++)
        {
            _restPos[j] = _joints[j].LocalPosition;
            _restRot[j] = _joints[j].LocalRotation;
        }
        _rot = new Quaternion[n];
        _pos = new Vector3[n];
        _extra = new Quaternion[n];
        Array.Fill(_extra, Quaternion.Identity);
        // The animator owns every joint of the model: each frame starts from the rest pose.
        _touched = new bool[n];
        Array.Fill(_touched, true);
        _layers.Clear();
        _maps.Clear();
        AddLayer("Base");
    }

    /// <summary>The joint's index, or -1.</summary>
    public int JointIndex(string name) => Array.IndexOf(_names, name);

    /// <summary>Adds a layer over the others; <paramref name="joints"/> limits it to those joints and every joint under them.</summary>
    public int AddLayer(string name, PoseBlend blend = PoseBlend.Override, IReadOnlyList<string>? joints = null)
    {
        bool[]? mask = null;
        if (joints != null)
        {
            mask = new bool[_joints.Length];
            for (var j = 0; j < _joints.Length; j++)
                for (var k = 0; k < joints.Count; k++)
                {
                    var top = JointIndex(joints[k]);
                    if (top < 0) throw new ArgumentException("No joint '" + joints[k] + "' to put layer '" + name + "' on.", nameof(joints));
                    if (IsUnder(_joints[j], _joints[top])) { mask[j] = true; break; }
                }
        }
        _layers.Add(new Layer { Name = name, Blend = blend, Mask = mask });
        return _layers.Count - 1;
    }

    private static bool IsUnder(Transform t, Transform top)
    {
        for (var c = t; c != null; c = c.Parent)
            if (c == top) return true;
        return false;
    }

    /// <summary>
    /// Plays <paramref name="clip"/> on a layer, cross-fading from what it played over <paramref name="fade"/> seconds
    /// (the same clip again carries on unless <paramref name="restart"/>).
    /// </summary>
    public void Play(int layer, PoseClip clip, float fade = 0.2f, float speed = 1f, bool restart = false)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var l = _layers[layer];
        l.Speed = speed;
        l.Driven = false;
        if (l.Clip == clip && !restart) return;
        if (l.Clip != null && fade > 0f)
        {
            l.From = l.Clip;
            l.FromMap = l.ClipMap;
            l.FromTime = l.Time;
            l.FromSpeed = l.Speed;
            l.Fade = 0f;
            l.FadeRate = 1f / fade;
        }
        else
        {
            l.From = null;
            l.Fade = 1f;
        }
        l.Clip = clip;
        l.ClipMap = MapOf(clip);
        l.Time = 0f;
        FireEvents(layer, clip, -1f, 0f);
    }

    /// <summary>Holds a layer's clip at a fraction of its length (driven by the game's own clock: a reload's progress).</summary>
    public void SetNormalizedTime(int layer, float t)
    {
        var l = _layers[layer];
        if (l.Clip == null) return;
        var time = Math.Clamp(t, 0f, 1f) * l.Clip.Length;
        if (time > l.Time) FireEvents(layer, l.Clip, l.Time, time);
        l.Time = time;
        l.Driven = true;
    }

    public void SetSpeed(int layer, float speed) => _layers[layer].Speed = speed;

    public PoseClip? CurrentClip(int layer) => _layers[layer].Clip;

    /// <summary>Seconds into the layer's clip.</summary>
    public float CurrentTime(int layer) => _layers[layer].Time;

    /// <summary>Moves a layer's weight to <paramref name="weight"/> over <paramref name="seconds"/> (0: at once).</summary>
    public void SetWeight(int layer, float weight, float seconds = 0f)
    {
        var l = _layers[layer];
        l.TargetWeight = Math.Clamp(weight, 0f, 1f);
        if (seconds <= 0f) { l.Weight = l.TargetWeight; l.WeightRate = 0f; }
        else l.WeightRate = MathF.Abs(l.TargetWeight - l.Weight) / seconds;
    }

    public float Weight(int layer) => _layers[layer].Weight;

    /// <summary>A turn applied on top of every layer (identity to clear).</summary>
    public void SetExtraTurn(int joint, Quaternion turn)
    {
        _extra[joint] = turn;
        _touched[joint] = true;
    }

    private int[] MapOf(PoseClip clip)
    {
        if (_maps.TryGetValue(clip, out var map)) return map;
        map = new int[clip.Tracks.Count];
        for (var i = 0; i < map.Length; i++)
        {
            map[i] = JointIndex(clip.Tracks[i].Joint);
            if (map[i] >= 0) _touched[map[i]] = true;
        }
        _maps[clip] = map;
        return map;
    }

    public override void LateUpdate()
    {
        if (_joints.Length == 0) return;
        Advance(Engine.Clock.DeltaTime);
        Apply();
    }

    /// <summary>Moves every layer's clock on by <paramref name="dt"/> seconds (events fire) without posing.</summary>
    internal void Advance(float dt)
    {
        if (dt <= 0f) return;
        for (var i = 0; i < _layers.Count; i++)
        {
            var l = _layers[i];
            if (l.Weight != l.TargetWeight)
                l.Weight = l.Weight < l.TargetWeight ? MathF.Min(l.TargetWeight, l.Weight + l.WeightRate * dt) : MathF.Max(l.TargetWeight, l.Weight - l.WeightRate * dt);
            if (l.From != null)
            {
                l.FromTime = Step(l.From, l.FromTime, dt * l.FromSpeed);
                l.Fade += l.FadeRate * dt;
                if (l.Fade >= 1f) { l.Fade = 1f; l.From = null; }
            }
            if (l.Clip == null || l.Driven) continue;
            var from = l.Time;
            var to = from + dt * l.Speed;
            var clip = l.Clip;
            if (clip.Loop && to >= clip.Length)
            {
                FireEvents(i, clip, from, clip.Length);
                to %= clip.Length;
                FireEvents(i, clip, -1f, to);
            }
            else
            {
                to = MathF.Min(to, clip.Length);
                FireEvents(i, clip, from, to);
            }
            // An event handler may have started another clip on this layer: that one starts from its beginning.
            if (l.Clip == clip) l.Time = to;
        }
    }

    private static float Step(PoseClip clip, float time, float dt)
    {
        var to = time + dt;
        return clip.Loop ? to % clip.Length : MathF.Min(to, clip.Length);
    }

    // Events with from < time <= to (from -1 includes time 0).
    private void FireEvents(int layer, PoseClip clip, float from, float to)
    {
        var events = clip.Events;
        if (events.Count == 0 || ClipEvent == null) return;
        for (var i = 0; i < events.Count; i++)
        {
            var (time, name) = events[i];
            if (time > to) break;
            if (time <= from) continue;
            ClipEvent?.Invoke(this, layer, name);
        }
    }

    private void Apply()
    {
        var n = _joints.Length;
        for (var j = 0; j < n; j++)
        {
            _rot[j] = Quaternion.Identity;
            _pos[j] = Vector3.Zero;
        }
        for (var i = 0; i < _layers.Count; i++)
        {
            var l = _layers[i];
            if (l.Clip == null || l.Weight <= 0f) continue;
            ApplyLayer(l);
        }
        for (var j = 0; j < n; j++)
        {
            if (!_touched[j]) continue;
            var t = _joints[j];
            if (t.IsDestroyed) continue;
            t.LocalPosition = _restPos[j] + _pos[j];
            t.LocalRotation = _restRot[j] * _rot[j] * _extra[j];
        }
    }

    private void ApplyLayer(Layer l)
    {
        var clip = l.Clip!;
        var map = l.ClipMap;
        var from = l.From;
        // Joints of the outgoing clip that the new one does not move ease back to rest as it fades out.
        if (from != null)
        {
            var fmap = l.FromMap;
            for (var k = 0; k < fmap.Length; k++)
            {
                var j = fmap[k];
                if (j < 0 || (l.Mask != null && !l.Mask[j]) || Array.IndexOf(map, j) >= 0) continue;
                var track = from.Tracks[k];
                var w = l.Weight * (1f - l.Fade);
                Combine(l.Blend, j, from.SampleRotation(track, l.FromTime), from.SamplePosition(track, l.FromTime), w);
            }
        }
        for (var k = 0; k < map.Length; k++)
        {
            var j = map[k];
            if (j < 0 || (l.Mask != null && !l.Mask[j])) continue;
            var track = clip.Tracks[k];
            var rot = clip.SampleRotation(track, l.Time);
            var pos = clip.SamplePosition(track, l.Time);
            if (from != null)
            {
                var fk = Array.IndexOf(l.FromMap, j);
                var fromRot = Quaternion.Identity;
                var fromPos = Vector3.Zero;
                if (fk >= 0)
                {
                    fromRot = from.SampleRotation(from.Tracks[fk], l.FromTime);
                    fromPos = from.SamplePosition(from.Tracks[fk], l.FromTime);
                }
                rot = Quaternion.Slerp(fromRot, rot, l.Fade);
                pos = Vector3.Lerp(fromPos, pos, l.Fade);
            }
            Combine(l.Blend, j, rot, pos, l.Weight);
        }
    }

    private void Combine(PoseBlend blend, int j, Quaternion rot, Vector3 pos, float w)
    {
        if (blend == PoseBlend.Additive)
        {
            _rot[j] = _rot[j] * (w >= 1f ? rot : Quaternion.Slerp(Quaternion.Identity, rot, w));
            _pos[j] += pos * w;
        }
        else if (w >= 1f)
        {
            _rot[j] = rot;
            _pos[j] = pos;
        }
        else
        {
            _rot[j] = Quaternion.Slerp(_rot[j], rot, w);
            _pos[j] = Vector3.Lerp(_pos[j], pos, w);
        }
    }
}
