/*
 * Tests how scenes are registered, loaded, replaced and torn down, and what outlives a load.
 * WithBuildList gives a test an engine with four scenes, which it wraps in a HeadlessHost and
 * steps frame by frame, reading probe counters or the journal afterwards. Load only records a
 * request that is carried out at the end of the frame, so a Step has to come before the new scene
 * can be checked. LoadImmediately switches at once when called between frames, which is how tests
 * set their starting scene. LoadAsync spreads the load over AsyncLoadFrames steps and reports
 * through the operation it returns.
 */
using System.Collections;
using Breachline.Engine.Tests.Core;

namespace Breachline.Engine.Tests.Scenes;

public class SceneManagerTests
{
    /// <summary>
    /// The position in this array is also the build index, so FPS_Menu is scene 2 and GamePlay is
    /// scene 3.
    /// </summary>
    private static readonly string[] Names = ["Startup", "Tutorial", "FPS_Menu", "GamePlay"];

    /// <summary>The game's build list; each scene holds one probe named after it.</summary>
    private static GameEngine WithBuildList()
    {
        var engine = new GameEngine();
        // Registered out of order: the list is by index.
        foreach (var i in new[] { 2, 0, 3, 1 })
        {
            // Declared inside the loop body so that each builder captures its own name; the
            // builders run later, when their scene is loaded.
            var name = Names[i];
            engine.Scenes.Register(name, e => e.CreateObject(name + "Root").AddComponent<Probe>(), i);
        }
        return engine;
    }

    [Fact]
    public void TheBuildListIsFoundByIndexAndByName()
    {
        var engine = WithBuildList();

        Assert.Equal(Names, engine.Scenes.BuildList.Select(e => e.Name));
        Assert.Equal([0, 1, 2, 3], engine.Scenes.BuildList.Select(e => e.Index));
        for (var i = 0; i < Names.Length; i++)
        {
            Assert.Equal(Names[i], engine.Scenes.FindByIndex(i)!.Name);
            Assert.Equal(i, engine.Scenes.FindByName(Names[i])!.Index);
        }
        // Names are matched with case, so this spelling finds nothing.
        Assert.Null(engine.Scenes.FindByName("fps_menu"));
        // Either clash is refused: here a new name asks for index 2, which FPS_Menu holds, and on
        // the next line a known name comes without an index.
        Assert.Throws<InvalidOperationException>(() => engine.Scenes.Register("Other", _ => { }, 2));
        Assert.Throws<InvalidOperationException>(() => engine.Scenes.Register("GamePlay", _ => { }));
    }

    [Theory]
    [InlineData("2", "FPS_Menu", 2)]
    [InlineData("GamePlay", "GamePlay", 3)]
    [InlineData("0", "Startup", 0)]
    [InlineData("Tutorial", "Tutorial", 1)]
    public void LoadByIndexOrNameMakesThatSceneActive(string which, string name, int index)
    {
        var engine = WithBuildList();
        var host = new HeadlessHost(engine);

        // Text that parses as a number goes to the index overload and the rest to the name
        // overload, so "2" asks for index 2 and "GamePlay" for that name.
        Assert.True(int.TryParse(which, out var i) ? engine.Scenes.Load(i) : engine.Scenes.Load(which));
        host.Step(1);

        Assert.Equal(name, engine.Scenes.Active.Name);
        Assert.Equal(index, engine.Scenes.Active.BuildIndex);
        Assert.NotNull(engine.FindByName(name + "Root"));
    }

    [Fact]
    public void LoadTakesEffectAtTheEndOfTheFrameAfterTheCallingHandlerAndTheOldSceneIsTornDown()
    {
        var engine = WithBuildList();
        // No frame is running yet, so the scene is up when this returns and its root can be looked
        // up below.
        engine.Scenes.LoadImmediately("FPS_Menu");
        var host = new HeadlessHost(engine, 0.1f);
        var menu = engine.FindByName("FPS_MenuRoot")!.GetComponent<Probe>()!;
        // While waking is suspended the new probe is not woken, and the panel is inactive by the
        // time waking resumes. That leaves a component that never had Awake, for which teardown
        // must not call OnDestroy.
        engine.SuspendWake();
        var hidden = engine.CreateObject("HiddenPanel");
        var hiddenProbe = hidden.AddComponent<Probe>();
        hidden.SetActive(false);
        engine.ResumeWake();
        host.Step(2);

        string? activeAfterCall = null;
        var lateUpdateRan = false;
        // The state is recorded inside the handler, right after Load returns, because by the end
        // of the step the old scene is gone. It shows that the request leaves the caller's object
        // alive for the rest of its frame.
        menu.OnUpdateDo = m =>
        {
            m.Engine.Scenes.Load("GamePlay");
            activeAfterCall = m.Engine.Scenes.Active.Name + (SceneObject.Alive(m.Object) ? " alive" : " gone");
        };
        menu.OnLateUpdateDo = _ => lateUpdateRan = true;
        // Keeps the per-frame calls out of the journal, so that together with the Clear below only
        // the calls caused by the load are compared.
        menu.NoteFrames = false;
        Journal.Of(engine).Clear();

        host.Step(1);

        Assert.Equal("FPS_Menu alive", activeAfterCall);
        Assert.True(lateUpdateRan);
        Assert.Equal("GamePlay", engine.Scenes.Active.Name);
        Assert.False(Component.Alive(menu));
        Assert.False(SceneObject.Alive(hidden));
        Assert.Equal(0, hiddenProbe.Destroys); // never woken: nothing to tear down
        // The old root is disabled and destroyed before the new one wakes. Start is absent because
        // the load comes at the end of the frame; it runs in the next step, as checked below.
        Assert.Equal(
            ["FPS_MenuRoot.OnDisable", "FPS_MenuRoot.OnDestroy", "GamePlayRoot.Awake", "GamePlayRoot.OnEnable"],
            Journal.Of(engine));
        Assert.Equal(0f, engine.Clock.TimeSinceSceneLoad);

        host.Step(1);
        var play = engine.FindByName("GamePlayRoot")!.GetComponent<Probe>()!;
        Assert.Equal(1, play.Starts);
        Assert.Equal(1, play.Updates);
        // The clock stood at zero after the load, so one more frame of 0.1 seconds gives exactly
        // that time.
        Assert.Equal(0.1f, engine.Clock.TimeSinceSceneLoad, 5);
    }

    [Theory]
    [InlineData("by name", "Nowhere")]
    [InlineData("by index", "99")]
    [InlineData("by index", "-1")]
    [InlineData("async by name", "Nowhere")]
    [InlineData("async by index", "4")]
    [InlineData("immediately", "Nowhere")]
    public void AnUnknownSceneLogsAnErrorAndChangesNothing(string how, string which)
    {
        using var cap = Log.Capture();
        var engine = WithBuildList();
        engine.Scenes.LoadImmediately("Tutorial");
        var root = engine.FindByName("TutorialRoot")!;
        var host = new HeadlessHost(engine);

        // The ways of loading report failure differently, false from the direct calls and null
        // from the async ones, so each is turned into one bool. Index 4 is one past the last
        // scene, GamePlay at 3.
        var accepted = how switch
        {
            "by name" => engine.Scenes.Load(which),
            "by index" => engine.Scenes.Load(int.Parse(which)),
            "async by name" => engine.Scenes.LoadAsync(which) != null,
            "async by index" => engine.Scenes.LoadAsync(int.Parse(which)) != null,
            _ => engine.Scenes.LoadImmediately(which),
        };
        // Extra frames give a load that was wrongly queued time to show itself before the checks.
        host.Step(10);

        Assert.False(accepted);
        // Exactly one error is expected, and it has to name the scene that was asked for.
        var error = Assert.Single(cap.Errors);
        Assert.Contains(which, error);
        Assert.Equal("Tutorial", engine.Scenes.Active.Name);
        Assert.True(SceneObject.Alive(root));
        Assert.Equal(0, root.GetComponent<Probe>()!.Destroys);
    }

    [Fact]
    public void LoadAsyncReportsRisingProgressThenCompletes()
    {
        var engine = WithBuildList();
        engine.Scenes.LoadImmediately("FPS_Menu");
        // With four frames, the first three steps must leave the old scene active and the fourth
        // must finish the load.
        engine.Scenes.AsyncLoadFrames = 4;
        var host = new HeadlessHost(engine);
        var completed = 0;

        var op = engine.Scenes.LoadAsync("GamePlay")!;
        // Counts the calls, so the checks can tell one completion from a repeated one.
        op.Completed += _ => completed++;
        Assert.False(op.IsDone);

        var seen = new List<float>();
        for (var i = 0; i < 3; i++)
        {
            host.Step(1);
            seen.Add(op.Progress);
            Assert.False(op.IsDone);
            Assert.Equal("FPS_Menu", engine.Scenes.Active.Name);
        }
        host.Step(1);

        // Being equal to its sorted copy rules out a fall, and three distinct values rule out a
        // standstill: 0.3, 0.3, 0.6 is sorted but has only two distinct values and fails.
        Assert.True(seen.SequenceEqual(seen.Order()) && seen.Distinct().Count() == 3, string.Join(", ", seen));
        Assert.All(seen, p => Assert.InRange(p, 0.01f, 0.9f));
        Assert.True(op.IsDone);
        Assert.Equal(1f, op.Progress);
        Assert.Equal(1, completed);
        Assert.Equal("GamePlay", engine.Scenes.Active.Name);
        Assert.Null(engine.FindByName("FPS_MenuRoot"));
        Assert.NotNull(engine.FindByName("GamePlayRoot"));
        // Steps on after completion to show that Completed is not raised again.
        host.Step(5);
        Assert.Equal(1, completed);
    }

    /// <summary>
    /// Offers two ways for a routine to wait for a load: asking IsDone once per frame, or yielding
    /// the operation itself. Both set Finished only once the wait is over.
    /// </summary>
    private sealed class LoadingScreen : Behaviour
    {
        public readonly List<float> Progress = new();
        public bool Finished;

        /// <summary>
        /// As an iterator, this does nothing until the routine is advanced, so LoadAsync is called
        /// by the running routine and not by the call to Load. Each pass notes the progress and
        /// then gives up the rest of the frame.
        /// </summary>
        public IEnumerator Load(string scene)
        {
            var op = Engine.Scenes.LoadAsync(scene)!;
            while (!op.IsDone)
            {
                Progress.Add(op.Progress);
                yield return null;
            }
            Finished = true;
        }

        /// <summary>
        /// Hands the operation to whatever runs the routine, which must not resume it until the
        /// load is done; otherwise Finished would be set too early.
        /// </summary>
        public IEnumerator YieldOp(string scene)
        {
            yield return Engine.Scenes.LoadAsync(scene);
            Finished = true;
        }
    }

    [Theory]
    [InlineData("polls progress")]
    [InlineData("yields the operation")]
    public void AKeptLoadingScreenWaitsOutAnAsyncLoad(string how)
    {
        var engine = WithBuildList();
        engine.Scenes.LoadImmediately("Startup");
        var screen = engine.CreateObject("LoadingScreen").AddComponent<LoadingScreen>();
        // Without this the screen would belong to Startup and be torn down with it when FPS_Menu
        // takes over, before the routine could report that it had finished.
        engine.KeepAcrossLoads(screen.Object);
        var host = new HeadlessHost(engine);

        screen.StartRoutine(how == "polls progress" ? screen.Load("FPS_Menu") : screen.YieldOp("FPS_Menu"));
        // The limit of 30 frames turns a wait that never ends into a failed assertion instead of
        // an endless loop.
        Assert.True(host.RunUntil(() => screen.Finished, 30));

        Assert.Equal("FPS_Menu", engine.Scenes.Active.Name);
        // Only the polling routine fills Progress. At least one reading must lie strictly between
        // 0 and 1, so a load that jumps straight to done would fail.
        if (how == "polls progress") Assert.Contains(screen.Progress, p => p > 0 && p < 1);
    }

    [Fact]
    public void KeptObjectsSurviveLoadsAndAreStillFoundByQueries()
    {
        var engine = WithBuildList();
        engine.Scenes.LoadImmediately("Startup");
        var profile = engine.CreateObject("Profile");
        profile.Tag = "Player";
        var probe = profile.AddComponent<Probe>();
        var child = engine.CreateObject("Wallet", profile.Transform).AddComponent<Probe>();
        var caller = profile.AddComponent<Caller>();
        // Delay and interval both equal the frame step of 0.1 used below, so one ping falls due
        // per frame and a frame lost to a scene switch would show in the count.
        caller.InvokeRepeating("Ping", 0.1f, 0.1f);
        engine.KeepAcrossLoads(child.Object); // keeping a child keeps its whole tree
        var host = new HeadlessHost(engine, 0.1f);

        // Two loads, by name and then by index, with two frames each make four frames, which is
        // why both the updates and the pings must reach 4.
        engine.Scenes.Load("FPS_Menu");
        host.Step(2);
        engine.Scenes.Load(3);
        host.Step(2);

        Assert.Equal("GamePlay", engine.Scenes.Active.Name);
        Assert.True(Component.Alive(probe));
        Assert.True(Component.Alive(child));
        // The counters cannot be negative, so a zero sum means that neither probe was destroyed
        // and the parent's was never disabled.
        Assert.Equal(0, probe.Destroys + probe.Disables + child.Destroys);
        Assert.Equal(4, probe.Updates);
        Assert.Equal(4, caller.Pings);
        Assert.Same(profile, engine.FindWithTag("Player"));
        Assert.Same(profile, engine.FindByName("Profile"));
        Assert.Same(child.Object, engine.FindByName("Profile/Wallet"));
        Assert.Same(caller, engine.FindObjectOfType<Caller>());
        // The parent itself is a root of the kept scene, although it was the child that was passed
        // to KeepAcrossLoads.
        Assert.Contains(profile, engine.KeptScene.RootObjects);
        Assert.Null(engine.FindByName("StartupRoot"));
        Assert.Null(engine.FindByName("FPS_MenuRoot"));
    }

    [Fact]
    public void ASceneWhoseBuilderThrowsIsLoggedAndTheGameGoesOn()
    {
        using var cap = Log.Capture();
        var engine = new GameEngine();
        // The builder fails after creating an object, leaving the scene half built.
        engine.Scenes.Register("Broken", e =>
        {
            e.CreateObject("Half").AddComponent<Probe>();
            throw new InvalidOperationException("missing table");
        });
        var host = new HeadlessHost(engine);

        engine.Scenes.Load("Broken");
        // The first step carries out the load at its end and the second is the first frame the new
        // scene runs, hence the single update expected below.
        host.Step(2);

        // The log has to carry both the scene name and the exception's message.
        Assert.Contains(cap.Errors, e => e.Contains("Broken") && e.Contains("missing table"));
        Assert.Equal("Broken", engine.Scenes.Active.Name);
        // What was built before the failure still wakes and runs.
        Assert.Equal(1, engine.FindByName("Half")!.GetComponent<Probe>()!.Updates);
    }

    [Fact]
    public void LoadingImmediatelyFromInsideAFrameWaitsForTheEndOfTheFrame()
    {
        var engine = WithBuildList();
        engine.Scenes.LoadImmediately("Startup");
        var root = engine.FindByName("StartupRoot")!.GetComponent<Probe>()!;
        var host = new HeadlessHost(engine);
        // Nullable so that a handler that never ran leaves null, which Assert.True rejects just as
        // it does false.
        bool? aliveAfterCall = null;
        root.OnUpdateDo = p =>
        {
            p.Engine.Scenes.LoadImmediately("Tutorial");
            aliveAfterCall = Component.Alive(p);
        };

        host.Step(1);

        Assert.True(aliveAfterCall);
        // The old scene still got its LateUpdate, so the frame ran to its end before the switch.
        Assert.Equal(1, root.LateUpdates);
        Assert.Equal("Tutorial", engine.Scenes.Active.Name);
    }

    /// <summary>Leaves things behind as it goes: a component in OnDisable, debris and a spark in OnDestroy.</summary>
    private sealed class Litterer : Behaviour
    {
        /// <summary>
        /// Adds a component to an object that is already being torn down, so teardown has to cope
        /// with a component list that grows while it works.
        /// </summary>
        public override void OnDisable() => Object.AddComponent<Probe>();

        public override void OnDestroy()
        {
            // Debris is a root object of its own, while the spark is made a child of the dying
            // object. That decides their fate in play: the debris stays and the spark goes with
            // its parent.
            Engine.CreateObject("Debris").AddComponent<Probe>();
            Engine.CreateObject("Spark", Transform);
        }
    }

    [Theory]
    [InlineData("scene unloaded")]
    [InlineData("destroyed in play")]
    public void WhatATornDownObjectLeavesBehindGoesWithIt(string how)
    {
        var engine = WithBuildList();
        engine.Scenes.Register("Range", e => e.CreateObject("Target").AddComponent<Litterer>());
        engine.Scenes.LoadImmediately("Range");
        var target = engine.FindByName("Target")!;
        var host = new HeadlessHost(engine);
        host.Step(1);

        // Both the load and the destroy wait for the frame to be stepped, so the single step below
        // serves either case.
        if (how == "scene unloaded") engine.Scenes.Load("GamePlay"); else engine.Destroy(target);
        host.Step(1);

        Assert.False(SceneObject.Alive(target));
        Assert.Null(engine.FindByName("Spark"));
        Assert.DoesNotContain(engine.AllObjects, o => o.Name == "Spark");
        if (how == "scene unloaded")
        {
            Assert.DoesNotContain(engine.AllObjects, o => o.Name == "Debris");
            // The new scene's root must be the only object left. The further load to Startup then
            // checks that no leftover turns up one scene later.
            Assert.Equal(["GamePlayRoot"], engine.AllObjects.Select(o => o.Name));
            engine.Scenes.Load("Startup");
            host.Step(1);
            Assert.Equal(["StartupRoot"], engine.AllObjects.Select(o => o.Name));
        }
        else Assert.NotNull(engine.FindByName("Debris")); // in play, debris is the point
    }

    [Fact]
    public void AThrowingCompletedHandlerIsLoggedAndTheLoadStillCompletes()
    {
        using var cap = Log.Capture();
        var engine = WithBuildList();
        engine.Scenes.AsyncLoadFrames = 2;
        var host = new HeadlessHost(engine);
        var op = engine.Scenes.LoadAsync("Tutorial")!;
        // The exception must end in the log and must not reach the host's step or undo the scene
        // switch.
        op.Completed += _ => throw new InvalidOperationException("screen gone");

        host.Step(3);

        Assert.True(op.IsDone);
        Assert.Equal("Tutorial", engine.Scenes.Active.Name);
        Assert.Contains(cap.Errors, e => e.Contains("screen gone"));
        // With two load frames the scene is in place in time for the second step's updates, so the
        // second and third steps together give 2.
        Assert.Equal(2, engine.FindByName("TutorialRoot")!.GetComponent<Probe>()!.Updates);
    }

    [Fact]
    public void ALaterAsyncLoadWinsAndTheOneItReplacedStillFinishes()
    {
        var engine = WithBuildList();
        engine.Scenes.AsyncLoadFrames = 3;
        var host = new HeadlessHost(engine);
        var first = engine.Scenes.LoadAsync("Tutorial")!;
        // One of the first load's three frames passes, so it is still under way when the second
        // request comes.
        host.Step(1);

        var second = engine.Scenes.LoadAsync("GamePlay")!;
        Assert.True(host.RunUntil(() => second.IsDone, 10));

        // The replaced operation is also marked done, with full progress, although its scene is
        // not the one shown. Code waiting on it would otherwise wait forever.
        Assert.True(first.IsDone);
        Assert.Equal(1f, first.Progress);
        Assert.Equal("GamePlay", engine.Scenes.Active.Name);
        Assert.Null(engine.FindByName("TutorialRoot"));
    }
}
