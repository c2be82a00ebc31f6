using System.Collections;
using System.Runtime.CompilerServices;

namespace Breachline.Engine.Tests.Core;

/// <summary>What the probes of one engine heard, in order, as "object.Hook".</summary>
public static class Journal
{
    private static readonly ConditionalWeakTable<GameEngine, List<string>> Lines = new();

    public static List<string> Of(GameEngine engine) => Lines.GetOrCreateValue(engine);

    public static void Note(GameEngine engine, string line) => Of(engine).Add(line);
}

/// <summary>Records every lifecycle hook it gets in its engine's journal and counts them; actions hook extra work in.</summary>
public class Probe : Behaviour
{
    public int Awakes, Enables, Starts, Updates, LateUpdates, FixedUpdates, Disables, Destroys;
    public Action<Probe>? OnAwakeDo, OnStartDo, OnUpdateDo, OnLateUpdateDo;

    /// <summary>Set false to keep per-frame hooks out of the journal (they are still counted).</summary>
    public bool NoteFrames = true;

    protected void Note(string hook) => Journal.Note(Engine, Name + "." + hook);

    public override void Awake() { Awakes++; Note("Awake"); OnAwakeDo?.Invoke(this); }
    public override void OnEnable() { Enables++; Note("OnEnable"); }
    public override void Start() { Starts++; Note("Start"); OnStartDo?.Invoke(this); }
    public override void Update() { Updates++; if (NoteFrames) Note("Update"); OnUpdateDo?.Invoke(this); }
    public override void LateUpdate() { LateUpdates++; if (NoteFrames) Note("LateUpdate"); OnLateUpdateDo?.Invoke(this); }
    public override void FixedUpdate() { FixedUpdates++; if (NoteFrames) Note("FixedUpdate"); }
    public override void OnDisable() { Disables++; Note("OnDisable"); }
    public override void OnDestroy() { Destroys++; Note("OnDestroy"); }
}

/// <summary>Counts calls of its by-name targets; "Boom" throws.</summary>
public class Caller : Behaviour
{
    public int Pings, Pongs, Booms, RoutineSteps;
    public readonly List<int> PingFrames = new();

    private void Ping() { Pings++; PingFrames.Add(Engine.Clock.FrameCount); }

    public void Pong() { Pongs++; }

    private void Boom() { Booms++; throw new InvalidOperationException("boom"); }

    public void TakesArgument(int n) { Pings += n; }

    public int Counter => Pings;

    private IEnumerator Counting()
    {
        while (true)
        {
            RoutineSteps++;
            yield return null;
        }
    }
}

/// <summary>Throws from the one hook it is told to.</summary>
public class Thrower : Behaviour
{
    private readonly string _hook;

    public Thrower(string hook) { _hook = hook; }

    private void ThrowIf(string hook)
    {
        if (_hook == hook) throw new InvalidOperationException(hook + " failed");
    }

    public override void Awake() => ThrowIf("Awake");
    public override void OnEnable() => ThrowIf("OnEnable");
    public override void Start() => ThrowIf("Start");
    public override void Update() => ThrowIf("Update");
    public override void LateUpdate() => ThrowIf("LateUpdate");
    public override void FixedUpdate() => ThrowIf("FixedUpdate");
}

/// <summary>An empty-looking engine-side component that counts how often the engine switches it on and off.</summary>
public sealed class ActivationCounter : Component
{
    public int Active;
    public int Activations;

    internal override void EngineActivate() { Active++; Activations++; }

    internal override void EngineDeactivate() { Active--; }
}
