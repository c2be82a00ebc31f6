using System.Collections;

namespace Breachline.Engine.Core;

/// <summary>
/// A component with lifecycle hooks. The order the engine keeps:
/// <list type="bullet">
/// <item><c>Awake</c> once, the first time the object is active in the hierarchy (even if the behaviour is disabled).</item>
/// <item><c>OnEnable</c> each time the behaviour becomes enabled on an active object; <c>OnDisable</c> when either stops.</item>
/// <item>A scene load (and an <c>Instantiate</c>) wakes the whole tree first: every Awake/OnEnable runs before any Start.</item>
/// <item><c>Start</c> once, in the frame's start phase, before the behaviour's first <c>Update</c>. A behaviour added
/// during <c>Update</c> starts and updates from the next frame.</item>
/// <item>Per frame: FixedUpdate (per fixed step) → Start of newcomers → Update → delayed calls → routines → LateUpdate.</item>
/// <item><c>OnDestroy</c> at the end of the frame in which <c>Destroy</c> was asked for (or when its delay ends).</item>
/// </list>
/// Delayed calls keep running while the object is inactive (only destruction ends them); routines stop when the
/// object is deactivated or destroyed.
/// </summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;
    internal bool Awoken;
    internal bool Started;
    // Where the behaviour stands in the order Starts run (the order behaviours were added), and whether it is
    // queued to start.
    internal int StartOrder;
    internal bool StartQueued;
    internal bool IsEnabledAndActive;
    internal int UpdateSlot = -1;
    internal BehaviourTypeInfo? TypeInfoCache;
    private Dictionary<string, Action?>? _invokeTargets;

    internal override void RestoreAsBuilt(Component built)
    {
        // The delayed-call targets are a cache of this type's methods: a recycled copy keeps it.
        var targets = _invokeTargets;
        base.RestoreAsBuilt(built);
        _invokeTargets ??= targets;
    }

    /// <summary>Enabled behaviours on active objects get updates; disabling raises OnDisable.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            // Not attached yet (made with an initialiser for AddComponent(instance)): the attach reads the flag.
            if (IsDestroyed || !IsAttached) return;
            Engine.RefreshBehaviourState(this);
        }
    }

    /// <summary>Enabled and on an object that is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => IsEnabledAndActive;

    public virtual void Awake() { }
    public virtual void OnEnable() { }
    public virtual void Start() { }
    public virtual void Update() { }
    public virtual void LateUpdate() { }
    public virtual void FixedUpdate() { }
    public virtual void OnDisable() { }
    public virtual void OnDestroy() { }
    public virtual void OnTriggerEnter(Collider other) { }
    public virtual void OnTriggerStay(Collider other) { }
    public virtual void OnTriggerExit(Collider other) { }
    public virtual void OnCollisionEnter(Collision collision) { }
    public virtual void OnPointerEnter(PointerEvent e) { }
    public virtual void OnPointerExit(PointerEvent e) { }
    public virtual void OnPointerDown(PointerEvent e) { }
    public virtual void OnPointerUp(PointerEvent e) { }
    public virtual void OnPointerClick(PointerEvent e) { }
    public virtual void OnPointerDrag(PointerEvent e) { }

    // ---- delayed calls by name (scaled time) ----

    /// <summary>Calls the parameterless method <paramref name="methodName"/> once after <paramref name="seconds"/> of scaled time.</summary>
    public void Invoke(string methodName, float seconds) => Engine.Invokes.Schedule(this, methodName, seconds);

    /// <summary>
    /// Calls the method after <paramref name="firstDelay"/>, then every <paramref name="rate"/> seconds; a long frame
    /// makes every call it owes. A rate that is not a positive number logs one error and schedules nothing.
    /// </summary>
    public void InvokeRepeating(string methodName, float firstDelay, float rate) => Engine.Invokes.ScheduleRepeating(this, methodName, firstDelay, rate);

    /// <summary>Cancels every delayed call of this behaviour.</summary>
    public void CancelInvoke() => Engine.Invokes.Cancel(this, null);

    public void CancelInvoke(string methodName) => Engine.Invokes.Cancel(this, methodName);

    public bool IsInvoking(string methodName) => Engine.Invokes.IsInvoking(this, methodName);

    public bool IsInvoking() => Engine.Invokes.IsInvoking(this, null);

    internal Action? ResolveInvokeTarget(string methodName)
    {
        _invokeTargets ??= new Dictionary<string, Action?>(StringComparer.Ordinal);
        if (_invokeTargets.TryGetValue(methodName, out var cached)) return cached;
        var method = TypeInfo.FindParameterlessMethod(methodName);
        Action? action = null;
        if (method != null)
        {
            if (method.ReturnType == typeof(void)) action = (Action)Delegate.CreateDelegate(typeof(Action), this, method);
            else if (typeof(IEnumerator).IsAssignableFrom(method.ReturnType))
            {
                // An invoked routine method starts the routine, as a person calling it by name would expect.
                var f = (Func<IEnumerator>)Delegate.CreateDelegate(typeof(Func<IEnumerator>), this, method);
                action = () => StartRoutine(f());
            }
            else
            {
                var m = method;
                action = () => m.Invoke(this, null);
            }
        }
        _invokeTargets[methodName] = action;
        return action;
    }

    internal BehaviourTypeInfo TypeInfo => TypeInfoCache ??= BehaviourTypeInfo.Of(GetType());

    // ---- waiting routines ----

    /// <summary>
    /// Starts a routine nobody keeps a handle to (a gun's burst): it cannot be stopped alone or waited for, but
    /// <see cref="StopAllRoutines"/>, deactivation and destruction end it as any other. Its bookkeeping is reused.
    /// </summary>
    public void RunRoutine(IEnumerator routine) => Engine.Routines.StartUnkept(this, routine);

    /// <summary>Starts a routine: it runs at once up to its first yield, then resumes in the routine phase of later frames.</summary>
    public Routine StartRoutine(IEnumerator routine) => Engine.Routines.Start(this, routine);

    /// <summary>Starts the parameterless method <paramref name="methodName"/> returning IEnumerator as a routine.</summary>
    public Routine? StartRoutine(string methodName)
    {
        var method = TypeInfo.FindParameterlessMethod(methodName);
        if (method == null || !typeof(IEnumerator).IsAssignableFrom(method.ReturnType))
        {
            Log.Error("Routine '" + methodName + "' couldn't be started on " + GetType().Name + " of " + Object.Name + ": no such parameterless routine method.");
            return null;
        }
        IEnumerator? e;
        try { e = method.Invoke(this, null) as IEnumerator; }
        catch (System.Reflection.TargetInvocationException ex)
        {
            Log.Error(Object.Name + ": " + (ex.InnerException ?? ex));
            return null;
        }
        return e == null ? null : StartRoutine(e);
    }

    public void StopRoutine(Routine? routine)
    {
        if (routine != null) Engine.Routines.Stop(routine);
    }

    /// <summary>Stops every routine this behaviour started.</summary>
    public void StopAllRoutines() => Engine.Routines.StopAll(this);
}
