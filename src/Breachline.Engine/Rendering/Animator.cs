namespace Breachline.Engine.Rendering;

/// <summary>A transition between two states of an animator, taken when all its conditions hold.</summary>
public sealed class AnimatorTransition
{
    internal enum Kind { Bool, Trigger, FloatAbove, FloatBelow, IntEquals }

    internal readonly List<(Kind Kind, string Name, float Value)> Conditions = new();

    /// <summary>The state left, or null for any state.</summary>
    public string? From { get; }

    public string To { get; }

    /// <summary>Waits for the clip to reach its end (a looping clip: the end of a cycle).</summary>
    public bool HasExitTime { get; private set; }

    internal AnimatorTransition(string? from, string to)
    {
        From = from;
        To = to;
    }

    public AnimatorTransition WhenBool(string parameter, bool value) { Conditions.Add((Kind.Bool, parameter, value ? 1 : 0)); return this; }

    public AnimatorTransition WhenTrigger(string trigger) { Conditions.Add((Kind.Trigger, trigger, 0)); return this; }

    public AnimatorTransition WhenFloatAbove(string parameter, float value) { Conditions.Add((Kind.FloatAbove, parameter, value)); return this; }

    public AnimatorTransition WhenFloatBelow(string parameter, float value) { Conditions.Add((Kind.FloatBelow, parameter, value)); return this; }

    public AnimatorTransition WhenInt(string parameter, int value) { Conditions.Add((Kind.IntEquals, parameter, value)); return this; }

    public AnimatorTransition AtEnd() { HasExitTime = true; return this; }
}

/// <summary>
/// Plays code-defined clips as states, switching between them by transitions on bool, float, int and trigger
/// parameters. Each frame, after the game's updates, it first takes a transition whose conditions hold (so a
/// parameter set this frame acts this frame), then advances the clip, poses the animated transforms and fires the
/// clip's events that playback passed or reached (events at 0 fire when a state is entered). An event calls the
/// named parameterless method on every behaviour of the animator's object that has one. Scaled time unless
/// <see cref="UnscaledTime"/>.
/// </summary>
public sealed class Animator : Behaviour, IRenderListItem
{
    private readonly Dictionary<string, AnimationClip> _clips = new(StringComparer.Ordinal);
    private readonly List<AnimatorTransition> _transitions = new();
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, bool> _bools = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);
    private readonly HashSet<string> _triggers = new(StringComparer.Ordinal);
    private readonly HashSet<string> _missingReported = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Transform?> _paths = new(StringComparer.Ordinal);
    private AnimationClip? _current;
    private float _time;
    private bool _justEntered;
    private bool _wrappedLastFrame;

    int IRenderListItem.RenderListSlot { get; set; } = -1;

    /// <summary>Playback speed multiple.</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>Runs on real time, so it keeps moving while the game is paused at time scale 0.</summary>
    public bool UnscaledTime { get; set; }

    /// <summary>The state entered first; the first clip added unless set.</summary>
    public string? DefaultState { get; set; }

    public string? CurrentState => _current?.Name;

    /// <summary>Seconds into the current clip.</summary>
    public float CurrentTime => _time;

    /// <summary>Time over length (0 for a clip of no length).</summary>
    public float NormalizedTime => _current == null || _current.Length <= 0 ? 0f : _time / _current.Length;

    public Animator AddClip(AnimationClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        _clips[clip.Name] = clip;
        DefaultState ??= clip.Name;
        return this;
    }

    public AnimationClip? GetClip(string name) => _clips.GetValueOrDefault(name);

    /// <summary>Adds a transition from state <paramref name="from"/> (null: from any state) to <paramref name="to"/>; add conditions to it.</summary>
    public AnimatorTransition AddTransition(string? from, string to)
    {
        var t = new AnimatorTransition(from, to);
        _transitions.Add(t);
        return t;
    }

    public void SetBool(string name, bool value) => _bools[name] = value;
    public bool GetBool(string name) => _bools.GetValueOrDefault(name);
    public void SetFloat(string name, float value) => _floats[name] = value;
    public float GetFloat(string name) => _floats.GetValueOrDefault(name);
    public void SetInteger(string name, int value) => _ints[name] = value;
    public int GetInteger(string name) => _ints.GetValueOrDefault(name);
    public void SetTrigger(string name) => _triggers.Add(name);
    public void ResetTrigger(string name) => _triggers.Remove(name);

    /// <summary>Jumps to a state now, from <paramref name="normalizedTime"/> of its clip.</summary>
    public void Play(string state, float normalizedTime = 0f)
    {
        if (!_clips.TryGetValue(state, out var clip))
        {
            Log.Error("Animator on '" + Object.Name + "' has no state '" + state + "'.");
            return;
        }
        Enter(clip);
        _time = clip.Length * Math.Clamp(normalizedTime, 0f, 1f);
        _justEntered = _time == 0f;
        Pose();
    }

    internal override void EngineActivate() => Engine.Render.Animators.Add(this);

    internal override void EngineDeactivate() => Engine.Render.Animators.Remove(this);

    internal override void EngineDestroy() => Engine.Render.Animators.Remove(this);

    private void Enter(AnimationClip clip)
    {
        _current = clip;
        _time = 0f;
        _justEntered = true;
        _wrappedLastFrame = false;
    }

    internal void Advance(float scaledDt)
    {
        if (_current == null)
        {
            if (DefaultState == null || !_clips.TryGetValue(DefaultState, out var first)) return;
            Enter(first);
        }
        TakeTransition();
        var dt = (UnscaledTime ? Engine.Clock.UnscaledDeltaTime : scaledDt) * Speed;
        var clip = _current!;
        var from = _time;
        var to = _time + Math.Max(0f, dt);
        var inclusive = _justEntered;
        _justEntered = false;
        _wrappedLastFrame = false;
        var length = clip.Length;
        if (clip.Loop && length > 0 && to >= length)
        {
            FireEvents(clip, from, length, inclusive);
            while (to >= length) to -= length;
            _wrappedLastFrame = true;
            _time = to;
            Pose();
            FireEvents(clip, 0f, to, true);
        }
        else
        {
            if (to > length) to = length;
            _time = to;
            Pose();
            if (to > from || inclusive) FireEvents(clip, from, to, inclusive);
        }
    }

    private void TakeTransition()
    {
        for (var i = 0; i < _transitions.Count; i++)
        {
            var t = _transitions[i];
            if (t.From != null && t.From != _current!.Name) continue;
            if (t.From == null && t.To == _current!.Name) continue;
            if (t.HasExitTime && !(_current!.Loop ? _wrappedLastFrame : _time >= _current.Length)) continue;
            if (!ConditionsHold(t)) continue;
            if (!_clips.TryGetValue(t.To, out var next))
            {
                if (_missingReported.Add("state:" + t.To)) Log.Error("Animator on '" + Object.Name + "' has no state '" + t.To + "'.");
                continue;
            }
            foreach (var c in t.Conditions)
                if (c.Kind == AnimatorTransition.Kind.Trigger) _triggers.Remove(c.Name);
            Enter(next);
            return;
        }
    }

    private bool ConditionsHold(AnimatorTransition t)
    {
        foreach (var c in t.Conditions)
        {
            var ok = c.Kind switch
            {
                AnimatorTransition.Kind.Bool => GetBool(c.Name) == (c.Value != 0),
                AnimatorTransition.Kind.Trigger => _triggers.Contains(c.Name),
                AnimatorTransition.Kind.FloatAbove => GetFloat(c.Name) > c.Value,
                AnimatorTransition.Kind.FloatBelow => GetFloat(c.Name) < c.Value,
                _ => GetInteger(c.Name) == (int)c.Value,
            };
            if (!ok) return false;
        }
        return true;
    }

    private void Pose()
    {
        var clip = _current;
        if (clip == null) return;
        foreach (var track in clip.Tracks)
        {
            if (track.Keys.Count == 0) continue;
            var target = Resolve(track.Path);
            if (target == null) continue;
            var v = AnimationClip.Sample(track.Keys, _time);
            switch (track.Property)
            {
                case AnimatedProperty.LocalPosition: target.LocalPosition = v; break;
                case AnimatedProperty.LocalRotation: target.LocalRotation = MathUtil.Euler(v); break;
                default: target.LocalScale = v; break;
            }
        }
    }

    private Transform? Resolve(string? path)
    {
        if (path == null) return Transform;
        if (_paths.TryGetValue(path, out var t) && (t == null || !t.IsDestroyed)) return t;
        Transform? cur = Transform;
        foreach (var part in path.Split('/'))
        {
            cur = cur?.Find(part);
            if (cur == null) break;
        }
        _paths[path] = cur;
        return cur;
    }

    private void FireEvents(AnimationClip clip, float from, float to, bool inclusive)
    {
        var events = clip.Events;
        for (var i = 0; i < events.Count; i++)
        {
            var (time, method) = events[i];
            if (time > to) break;
            if (time < from || (time == from && !inclusive)) continue;
            Fire(method);
            if (IsDestroyed || !IsActiveAndEnabled || _current != clip) return;
        }
    }

    private void Fire(string method)
    {
        var found = false;
        var comps = Object.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            // Events reach the game's behaviours, not the engine's own components (a particle system's Play is not a receiver).
            if (comps[i] is not Behaviour b || b.IsDestroyed || b.GetType().Assembly == typeof(Animator).Assembly) continue;
            var action = b.ResolveInvokeTarget(method);
            if (action == null) continue;
            found = true;
            Engine.SafeInvoke(b, action, method);
        }
        if (!found && _missingReported.Add(method))
            Log.Error("Animation event '" + method + "' on '" + Object.Name + "' has no receiver: no behaviour there has a parameterless method by that name.");
    }
}
