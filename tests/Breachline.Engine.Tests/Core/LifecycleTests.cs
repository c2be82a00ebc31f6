/*
 * Pins down when the engine calls the hooks of its components, from Awake to OnDestroy, across
 * scene loads, Instantiate, activation, delayed destruction and hooks that throw. Probes count
 * their calls and write them to a Journal kept per engine, so a test either compares the journal
 * with an expected order or reads the counters. Objects built through Loaded wake together once
 * the scene is complete, while those created directly on a new engine wake at once; which of the
 * two a test uses decides what it can observe. A HeadlessHost then supplies the frames.
 */
using System.Collections;
using System.Numerics;

namespace Breachline.Engine.Tests.Core;

public class LifecycleTests
{
    /// <summary>
    /// Runs the builder as a real scene load, so no hook fires until the builder has returned.
    /// Tests that set fields or switch objects off before Awake depend on that delay.
    /// </summary>
    private static GameEngine Loaded(Action<GameEngine> build)
    {
        var engine = new GameEngine();
        engine.Scenes.Register("Level", build);
        Assert.True(engine.Scenes.LoadImmediately("Level"));
        return engine;
    }

    /// <summary>
    /// Adds two entries to a plain probe's journal, a zero-delay Invoke and a coroutine, so that
    /// their places between Update and LateUpdate can be checked.
    /// </summary>
    private sealed class OrderProbe : Probe
    {
        public override void Start()
        {
            base.Start();
            StartRoutine(Loop());
        }

        public override void Update()
        {
            base.Update();
            Invoke(nameof(Tick), 0f);
        }

        /// <summary>
        /// Called by name through Invoke, so it has no direct caller.
        /// </summary>
        private void Tick() => Note("Tick");

        /// <summary>
        /// Never ends: it writes one entry, then waits for the next frame, until its object is
        /// destroyed.
        /// </summary>
        private IEnumerator Loop()
        {
            while (true)
            {
                Note("routine");
                yield return null;
            }
        }
    }

    [Fact]
    public void HooksFireInTheFrameOrderTheEngineDocuments()
    {
        OrderProbe a = null!;
        var engine = Loaded(e =>
        {
            a = e.CreateObject("A").AddComponent<OrderProbe>();
            e.CreateObject("B").AddComponent<OrderProbe>();
        });
        // One fixed step per frame; newcomers miss the fixed step of their first frame, which runs before Start.
        var host = new HeadlessHost(engine, 0.02f);
        // The hook gets a zero-based frame number, hence the + 1 in the journal's headings.
        host.BeforeFrame += f => Journal.Note(engine, "frame " + (f + 1));
        host.Step(2);
        // Destroyed between two frames, A still goes through the whole of frame 3 and is only
        // disabled and destroyed after the last LateUpdate.
        engine.Destroy(a.Object);
        host.Step(1);

        string[] steady =
        [
            "A.FixedUpdate", "B.FixedUpdate", "A.Update", "B.Update", "A.Tick", "B.Tick",
            "A.routine", "B.routine", "A.LateUpdate", "B.LateUpdate",
        ];
        // In frame 1 each routine entry directly follows its own Start, because StartRoutine runs
        // the coroutine up to its first yield at once. From frame 2 on, the routines resume
        // together after the invoked calls.
        string[] expected =
        [
            "A.Awake", "A.OnEnable", "B.Awake", "B.OnEnable",
            "frame 1",
            "A.Start", "A.routine", "B.Start", "B.routine", "A.Update", "B.Update", "A.Tick", "B.Tick",
            "A.LateUpdate", "B.LateUpdate",
            "frame 2", .. steady,
            "frame 3", .. steady, "A.OnDisable", "A.OnDestroy",
        ];
        Assert.Equal(expected, Journal.Of(engine));
    }

    [Fact]
    public void ASceneWakesOnlyOnceItIsBuiltAndEveryAwakeAndOnEnableComesBeforeAnyStart()
    {
        var sawB = false;
        var engine = Loaded(e =>
        {
            var a = e.CreateObject("A").AddComponent<Probe>();
            // Set after AddComponent, as builders wire references: Awake must still see it, and see B.
            a.OnAwakeDo = p => sawB = p.Engine.FindByName("B") != null;
            e.CreateObject("Kid", a.Transform).AddComponent<Probe>();
            e.CreateObject("B").AddComponent<Probe>();
            // Still inside the builder: all three probes are attached, yet none has woken.
            Assert.Empty(Journal.Of(e));
        });
        Assert.True(sawB);
        Assert.Equal(["A.Awake", "A.OnEnable", "Kid.Awake", "Kid.OnEnable", "B.Awake", "B.OnEnable"], Journal.Of(engine));

        new HeadlessHost(engine).Step(1);
        var log = Journal.Of(engine);
        var firstStart = log.FindIndex(l => l.EndsWith(".Start"));
        // Three probes with two hooks each fill entries 0 to 5, so the first Start must be entry
        // 6.
        Assert.Equal(6, firstStart);
        Assert.Equal(["A.Start", "Kid.Start", "B.Start"], log.Where(l => l.EndsWith(".Start")));
    }

    [Fact]
    public void InstantiateWakesTheNewTreeOnlyOnceItIsPlaced()
    {
        var engine = new GameEngine();
        // The holder is raised by 10 so that world and local positions differ: had (5, 0, 0) been
        // taken as local, the root would wake at (5, 10, 0).
        var holder = engine.CreateObject("Holder", new Vector3(0, 10, 0));
        Vector3? rootSeen = null, lidSeen = null;
        Transform? parentSeen = null;
        var template = new Template("Crate", e =>
        {
            var root = e.CreateObject("Crate");
            var p = root.AddComponent<Probe>();
            p.OnAwakeDo = x => { rootSeen = x.Transform.Position; parentSeen = x.Transform.Parent; };
            var lid = e.CreateObject("Lid", root.Transform);
            lid.Transform.LocalPosition = new Vector3(0, 1, 0);
            lid.AddComponent<Probe>().OnAwakeDo = x => lidSeen = x.Transform.Position;
            return root;
        });

        var crate = engine.Instantiate(template, new Vector3(5, 0, 0), Quaternion.Identity, holder.Transform);

        Assert.Equal(new Vector3(5, 0, 0), rootSeen);
        // The lid's local offset of (0, 1, 0) on top of the root's final position, which shows
        // that children also wake after placement.
        Assert.Equal(new Vector3(5, 1, 0), lidSeen);
        Assert.Same(holder.Transform, parentSeen);
        Assert.Equal(1, crate.GetComponent<Probe>()!.Enables);
    }

    [Fact]
    public void InstantiateUnderAParentKeepsTheTemplatesLocalPoseAndWakesThePlacedTree()
    {
        var engine = new GameEngine();
        var point = engine.CreateObject("Point", new Vector3(0, 10, 0));
        point.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        point.Transform.LocalScale = new Vector3(2, 2, 2);
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.3f);
        Vector3? seen = null;
        var template = new Template("Marker", e =>
        {
            var root = e.CreateObject("Marker");
            root.Transform.LocalPosition = new Vector3(0, 0, 1);
            root.Transform.LocalRotation = turn;
            root.Transform.LocalScale = new Vector3(0.5f, 0.5f, 0.5f);
            root.AddComponent<Probe>().OnAwakeDo = x => seen = x.Transform.Position;
            return root;
        });

        // Given only a parent, Instantiate keeps the template's own pose as the local one, whereas
        // the overload with a position places the root in world space.
        var marker = engine.Instantiate(template, point.Transform);

        Assert.Same(point.Transform, marker.Transform.Parent);
        Assert.Equal(new Vector3(0, 0, 1), marker.Transform.LocalPosition);
        Assert.Equal(turn, marker.Transform.LocalRotation);
        Assert.Equal(new Vector3(0.5f, 0.5f, 0.5f), marker.Transform.LocalScale);
        // One unit ahead of a point turned a quarter right and scaled twice: two units along +x, where it woke.
        Assert.True(Vector3.Distance(new Vector3(2, 10, 0), marker.Transform.Position) < 1e-4f, marker.Transform.Position.ToString());
        Assert.Equal(marker.Transform.Position, seen);
    }

    [Fact]
    public void ObjectsAndBehavioursMadeDuringUpdateWakeAtOnceAndFirstUpdateNextFrame()
    {
        var engine = new GameEngine();
        var host = new HeadlessHost(engine);
        var spawner = engine.CreateObject("Spawner").AddComponent<Probe>();
        Probe? spawned = null, added = null;
        int awakeAtOnce = -1, enableAtOnce = -1;
        spawner.OnUpdateDo = s =>
        {
            if (s.Updates != 2) return;
            spawned = s.Engine.CreateObject("Spawned").AddComponent<Probe>();
            // Copied inside the update, since counters read after the frame could not tell waking
            // at once from waking later in that frame.
            awakeAtOnce = spawned.Awakes;
            enableAtOnce = spawned.Enables;
            added = s.Object.AddComponent<Probe>();
        };

        host.Step(2);
        Assert.Equal(1, awakeAtOnce);
        Assert.Equal(1, enableAtOnce);
        Assert.Equal(1, added!.Awakes);
        // Both were made in the middle of frame 2, and the rest of that frame must give them
        // neither Start nor any update. This holds for a new object as well as for a behaviour
        // added to one already running.
        foreach (var p in new[] { spawned!, added! })
        {
            Assert.Equal(0, p.Starts);
            Assert.Equal(0, p.Updates);
            Assert.Equal(0, p.LateUpdates);
        }

        host.Step(1);
        foreach (var p in new[] { spawned!, added! })
        {
            Assert.Equal(1, p.Starts);
            Assert.Equal(1, p.Updates);
            Assert.Equal(1, p.LateUpdates);
        }
        Assert.Equal(3, spawner.Updates);
    }

    [Fact]
    public void SetActiveRunsOnEnableAndOnDisableDownTheHierarchyButNotIntoInactiveChildren()
    {
        SceneObject p = null!, c1 = null!, c2 = null!;
        var engine = Loaded(e =>
        {
            p = e.CreateObject("P");
            p.AddComponent<Probe>();
            c1 = e.CreateObject("C1", p.Transform);
            c1.AddComponent<Probe>();
            e.CreateObject("G", c1.Transform).AddComponent<Probe>();
            c2 = e.CreateObject("C2", p.Transform);
            c2.AddComponent<Probe>();
            // Switched off while the scene is still being built, so C2 does not even get Awake
            // until it is first activated.
            c2.SetActive(false);
        });
        var log = Journal.Of(engine);
        Assert.Equal(["P.Awake", "P.OnEnable", "C1.Awake", "C1.OnEnable", "G.Awake", "G.OnEnable"], log);

        log.Clear();
        p.SetActive(false);
        Assert.Equal(["P.OnDisable", "C1.OnDisable", "G.OnDisable"], log);
        // Switching off a parent leaves the child's own flag alone; only its state in the
        // hierarchy changes.
        Assert.True(c1.ActiveSelf);
        Assert.False(c1.ActiveInHierarchy);

        log.Clear();
        p.SetActive(true);
        Assert.Equal(["P.OnEnable", "C1.OnEnable", "G.OnEnable"], log);

        log.Clear();
        c2.SetActive(true);
        // C2's late Awake comes only now, and just before its first OnEnable.
        Assert.Equal(["C2.Awake", "C2.OnEnable"], log);

        // A child switched off while its parent is off stays quiet when the parent comes back.
        p.SetActive(false);
        log.Clear();
        c1.SetActive(false);
        Assert.Empty(log);
        p.SetActive(true);
        // C1 is now off by its own flag, which also keeps G below it quiet. C2 has woken before,
        // so it gets OnEnable without a second Awake.
        Assert.Equal(["P.OnEnable", "C2.OnEnable"], log);
    }

    [Theory]
    [InlineData("built disabled in a scene")]
    [InlineData("attached disabled during play")]
    public void ADisabledBehaviourWakesButGetsNoOnEnableStartOrUpdateUntilEnabled(string how)
    {
        Probe probe = null!;
        GameEngine engine;
        if (how == "built disabled in a scene")
        {
            engine = Loaded(e =>
            {
                probe = e.CreateObject("Guard").AddComponent<Probe>();
                probe.Enabled = false;
            });
        }
        else
        {
            engine = new GameEngine();
            // The instance is disabled before it is attached. Adding it enabled would run OnEnable
            // at once, before the flag could be cleared.
            probe = engine.CreateObject("Guard").AddComponent(new Probe { Enabled = false });
        }
        var host = new HeadlessHost(engine);
        host.Step(3);

        Assert.Equal(1, probe.Awakes);
        Assert.Equal(0, probe.Enables);
        Assert.Equal(0, probe.Disables);
        Assert.Equal(0, probe.Starts);
        Assert.Equal(0, probe.Updates + probe.LateUpdates + probe.FixedUpdates);
        Assert.False(probe.IsActiveAndEnabled);

        // OnEnable follows at once, outside any frame, but Start and Update wait for the next
        // step.
        probe.Enabled = true;
        Assert.Equal(1, probe.Enables);
        host.Step(1);
        Assert.Equal(1, probe.Starts);
        Assert.Equal(1, probe.Updates);
    }

    /// <summary>
    /// A type of its own lets FindObjectOfType look for the victim alone, as the killer and the arm
    /// are plain probes.
    /// </summary>
    private sealed class Marker : Probe { }

    [Fact]
    public void DestroyTakesEffectAtTheEndOfTheFrameAndTheObjectThenReadsAsGone()
    {
        var engine = new GameEngine();
        var host = new HeadlessHost(engine);
        // Created first so that it updates before the victim, whose own update in frame 2 then
        // comes after the Destroy call.
        var killer = engine.CreateObject("Killer").AddComponent<Probe>();
        var victimObj = engine.CreateObject("Victim");
        victimObj.Tag = "Enemy";
        var victim = victimObj.AddComponent<Marker>();
        var arm = engine.CreateObject("Arm", victimObj.Transform).AddComponent<Probe>();
        var parent = engine.CreateObject("Squad");
        victimObj.Transform.SetParent(parent.Transform);
        bool? presentAfterDestroy = null, presentInLateUpdate = null;
        killer.OnUpdateDo = k =>
        {
            if (k.Updates != 2) return;
            k.Destroy(victimObj);
            // Right after Destroy the object must still count as present and be found by name; the
            // LateUpdate check below repeats this by tag.
            presentAfterDestroy = !victimObj.IsDestroyed && k.Engine.FindByName("Victim") == victimObj;
        };
        killer.OnLateUpdateDo = k =>
        {
            if (k.Updates == 2) presentInLateUpdate = k.Engine.FindWithTag("Enemy") == victimObj && Component.Alive(victim);
        };

        host.Step(2);

        Assert.True(presentAfterDestroy);
        Assert.True(presentInLateUpdate);
        // The rest of its frame still ran.
        Assert.Equal(2, victim.Updates);
        Assert.Equal(2, victim.LateUpdates);
        Assert.True(victimObj.IsDestroyed);
        Assert.True(victim.IsDestroyed);
        Assert.False(Component.Alive(victim));
        Assert.False(Component.Alive(arm));
        Assert.False(SceneObject.Alive(victimObj));
        Assert.False(SceneObject.Alive(arm.Object));
        Assert.Null(engine.FindByName("Victim"));
        Assert.Null(engine.FindByName("Squad/Victim"));
        Assert.Null(engine.FindWithTag("Enemy"));
        Assert.Null(engine.FindObjectOfType<Marker>(includeInactive: true));
        Assert.DoesNotContain(victimObj, engine.AllObjects);
        Assert.Equal(0, parent.Transform.ChildCount);
        var log = Journal.Of(engine);
        // The whole tree is disabled first, parent before child, and only then destroyed in the
        // same order.
        Assert.Equal(["Victim.OnDisable", "Arm.OnDisable", "Victim.OnDestroy", "Arm.OnDestroy"],
            log.Where(l => l.EndsWith("OnDisable") || l.EndsWith("OnDestroy")));

        host.Step(1);
        Assert.Equal(2, victim.Updates);
        Assert.Equal(3, killer.Updates);
    }

    /// <summary>
    /// Each frame adds 0.1 s times the time scale towards the 0.5 s delay: 5 frames at scale 1, 10
    /// at 0.5, and at 2 the 0.2 s steps pass it in the third frame.
    /// </summary>
    [Theory]
    [InlineData(1f, 5)]
    [InlineData(0.5f, 10)]
    [InlineData(2f, 3)]
    public void DestroyWithADelayWaitsForScaledTime(float timeScale, int framesUntilGone)
    {
        var engine = new GameEngine();
        engine.Clock.TimeScale = timeScale;
        var host = new HeadlessHost(engine, 0.1f);
        var obj = engine.CreateObject("Flare");
        engine.Destroy(obj, 0.5f);

        host.Step(framesUntilGone - 1);
        Assert.True(SceneObject.Alive(obj));
        host.Step(1);
        Assert.False(SceneObject.Alive(obj));
    }

    [Fact]
    public void DestroyWithADelayStandsStillAtTimeScaleZero()
    {
        var engine = new GameEngine();
        var host = new HeadlessHost(engine, 0.1f);
        var obj = engine.CreateObject("Flare");
        engine.Destroy(obj, 0.5f);
        engine.Clock.TimeScale = 0f;

        host.Step(100);
        Assert.True(SceneObject.Alive(obj));

        engine.Clock.TimeScale = 1f;
        // The 100 frozen frames used up none of the delay, so four frames reach only 0.4 s and the
        // fifth ends it.
        host.Step(4);
        Assert.True(SceneObject.Alive(obj));
        host.Step(1);
        Assert.False(SceneObject.Alive(obj));
    }

    /// <summary>
    /// Over three frames Update and LateUpdate throw three times, but FixedUpdate only twice,
    /// because a new object misses the fixed step of its first frame. The others run once.
    /// </summary>
    [Theory]
    [InlineData("Awake", 1)]
    [InlineData("OnEnable", 1)]
    [InlineData("Start", 1)]
    [InlineData("Update", 3)]
    [InlineData("LateUpdate", 3)]
    [InlineData("FixedUpdate", 2)]
    public void AnExceptionInAHookIsLoggedNamingTheObjectAndTheFrameGoesOn(string hook, int calls)
    {
        // Opened before the scene is loaded, because Awake and OnEnable already throw during the
        // load.
        using var cap = Log.Capture();
        Probe bystander = null!;
        var engine = Loaded(e =>
        {
            e.CreateObject("Bomb").AddComponent(new Thrower(hook));
            bystander = e.CreateObject("Bystander").AddComponent<Probe>();
        });
        var host = new HeadlessHost(engine, 0.02f);

        host.Step(3);

        // Per-frame hooks keep being called after they threw: one error each time.
        var errors = cap.Errors.ToList();
        Assert.Equal(calls, errors.Count);
        Assert.All(errors, l => Assert.Contains("Bomb", l));
        Assert.All(errors, l => Assert.Contains(hook + " failed", l));
        Assert.Equal(3, bystander.Updates);
        Assert.Equal(3, bystander.LateUpdates);
        Assert.Equal(2, bystander.FixedUpdates);
    }

    [Fact]
    public void EngineSideComponentsAreSwitchedOnOnceWhateverTheirObjectGoesThrough()
    {
        var engine = new GameEngine();
        var kept = engine.CreateObject("Profile");
        var counter = kept.AddComponent<ActivationCounter>();
        engine.KeepAcrossLoads(kept);
        // The load moves the kept object under a newly built parent, and that move must not
        // activate its component a second time.
        engine.Scenes.Register("Level", e => kept.Transform.SetParent(e.CreateObject("Holder").Transform));
        Assert.Equal(1, counter.Active);

        engine.Scenes.LoadImmediately("Level");
        Assert.Equal(1, counter.Active);

        kept.SetActive(false);
        Assert.Equal(0, counter.Active);
        kept.Transform.Parent!.Object.SetActive(false);
        kept.SetActive(true);
        // The object's own flag is on again, but its parent is off, so the component must stay
        // off.
        Assert.Equal(0, counter.Active);
        kept.Transform.Parent!.Object.SetActive(true);
        Assert.Equal(1, counter.Active);
        // One activation when it was added and one when both flags were on again; the load and the
        // switch under an inactive parent added none.
        Assert.Equal(2, counter.Activations);
    }
}
