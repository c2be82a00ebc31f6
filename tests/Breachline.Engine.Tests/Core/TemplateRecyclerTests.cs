/*
 * Checks that a template copy handed out again by TemplateRecycler cannot be told from a newly
 * built one, and that unsuitable copies are not reused. World joins an engine with a fixed seed, a
 * recycler for the Soldier template and a parent point; Marcher writes its hooks to the World's
 * log. The usual path is Instantiate, play, Destroy, then a host step, since a copy can be reused
 * only once the frame that destroys it has ended. The tests then compare hook order, field values,
 * random draws, collider numbers and the Built, Reused and Idle counts.
 */
using System.Numerics;

namespace Breachline.Engine.Tests.Core;

public class TemplateRecyclerTests
{
    /// <summary>Notes its hooks in a shared log, draws a number when it wakes, and counts frames in a field play changes.</summary>
    private sealed class Marcher : Behaviour
    {
        /// <summary>
        /// The template build sets this after AddComponent, so a copy's Awake has to run after that
        /// assignment for its line to reach the log.
        /// </summary>
        public List<string> Log = null!;
        public string Label = "";
        public float Speed;
        public int Steps;
        public float Drawn;
        /// <summary>
        /// OnRecycled empties this list itself. Steps is not touched there, yet it must be back at
        /// its built value after reuse, which makes it the check on the recycler's own reset.
        /// </summary>
        public readonly List<int> Seen = new();

        public override void Awake()
        {
            // Takes one number from the engine's shared sequence, so a reused copy that drew more
            // or less often than a new one would shift all later draws.
            Drawn = Engine.Rng.Range(0f, 1f);
            Log.Add(Label + " awake");
        }

        public override void OnEnable() => Log.Add(Label + " enable");

        public override void Start() => Log.Add(Label + " start");

        public override void Update()
        {
            Steps++;
            Seen.Add(Steps);
            Log.Add(Label + " update");
        }

        public override void OnRecycled() => Seen.Clear();
    }

    /// <summary>
    /// Builds a root with a Marcher and a child arm with a collider. What it creates hangs under
    /// the root it returns, which is what lets the recycler take the copy back.
    /// </summary>
    private static Template Soldier(List<string> log) => new("Soldier", e =>
    {
        var o = e.CreateObject("Soldier");
        o.Transform.LocalPosition = new Vector3(0f, 0f, 1f);
        var m = o.AddComponent<Marcher>();
        m.Log = log;
        m.Label = "soldier";
        m.Speed = 2.5f;
        var arm = e.CreateObject("Arm", o.Transform);
        arm.AddComponent<SphereCollider>().Radius = 0.2f;
        return o;
    });

    private sealed class World
    {
        public readonly List<string> Log = new();
        /// <summary>
        /// The fixed seed makes two Worlds draw the same numbers as long as they are played alike.
        /// </summary>
        public readonly HeadlessHost Host = new(new GameEngine(new EngineOptions { Seed = 3 }));
        public readonly TemplateRecycler Recycler;
        public readonly Transform Point;

        public World()
        {
            Recycler = new TemplateRecycler(Host.Engine, Soldier(Log));
            Point = Host.Engine.CreateObject("Point", new Vector3(5f, 0f, 0f)).Transform;
        }

        public GameEngine Engine => Host.Engine;
    }

    [Fact]
    public void A_reused_copy_wakes_starts_and_updates_as_a_new_one_after_everything_made_before_it()
    {
        var w = new World();
        var first = w.Recycler.Instantiate(w.Point);
        var marcher = first.GetComponent<Marcher>()!;
        w.Host.Step(5);
        first.Transform.LocalPosition = new Vector3(9f, 9f, 9f);
        w.Engine.Destroy(first);
        // The destroy completes at the end of this frame; without the step the next Instantiate
        // would have no idle copy to take.
        w.Host.Step();
        var later = w.Engine.CreateObject("Later").AddComponent<Marcher>();
        later.Log = w.Log;
        later.Label = "later";
        w.Log.Clear();

        var again = w.Recycler.Instantiate(w.Point);
        w.Host.Step();

        Assert.Same(first, again);
        Assert.Equal((1, 1, 0), (w.Recycler.Built, w.Recycler.Reused, w.Recycler.Idle));
        // The copy wakes before any Start runs, but starts and updates after "later", which was
        // made while the copy lay idle. Its old place in the order must not survive.
        Assert.Equal(["soldier awake", "soldier enable", "later start", "soldier start", "later update", "soldier update"], w.Log);
        // The first life ran several updates, so a Steps of 1 shows a reset to 0 followed by the
        // single update since reuse.
        Assert.Equal((1, 2.5f), (marcher.Steps, marcher.Speed));
        Assert.Equal([1], marcher.Seen);
        Assert.Equal(new Vector3(0f, 0f, 1f), again.Transform.LocalPosition);
        Assert.Same(w.Point, again.Transform.Parent);
        Assert.True(again.ActiveInHierarchy);
        // The copy's root is second from the end because its arm comes after it.
        Assert.Equal(again, w.Engine.AllObjects[^2]);
    }

    [Fact]
    public void A_reused_copy_draws_the_numbers_and_gets_the_collider_numbers_a_new_one_would()
    {
        // Two engines with one seed: one builds a second copy new, the other reuses the first.
        float Play(bool reuse, out int colliderOrder)
        {
            var w = new World();
            var first = w.Recycler.Instantiate(w.Point);
            w.Host.Step(3);
            // Switching the first copy off does not give it back, so the later Instantiate has to
            // build; destroying it makes that same call reuse.
            if (reuse) w.Engine.Destroy(first);
            else first.SetActive(false);
            w.Host.Step();
            var probe = w.Engine.CreateObject("Probe").AddComponent<SphereCollider>();
            var copy = w.Recycler.Instantiate(w.Point);
            w.Host.Step();
            // Comparing gives 1 when the arm's collider has a higher Id than the probe's. The
            // probe was made just before the copy was handed out, so a reused collider that kept
            // its old Id would give -1.
            colliderOrder = copy.Transform.GetChild(0).Object.GetComponent<SphereCollider>()!.Id.CompareTo(probe.Id);
            return copy.GetComponent<Marcher>()!.Drawn;
        }

        var fresh = Play(reuse: false, out var freshOrder);
        var reused = Play(reuse: true, out var reusedOrder);
        // The first copy took one number in both runs, so both second copies should hold the next
        // one.
        Assert.Equal(fresh, reused);
        Assert.Equal((1, 1), (freshOrder, reusedOrder));
    }

    [Fact]
    public void Prewarmed_copies_stay_unseen_and_asleep_until_handed_out_and_then_play_as_new_ones()
    {
        var w = new World();
        var objects = w.Engine.AllObjects.Count;
        w.Recycler.Prewarm(2);
        w.Host.Step();
        Assert.Equal((2, 2), (w.Recycler.Built, w.Recycler.Idle));
        // Idle copies count as Built but must not appear among the engine's objects, be found by
        // name or run a hook.
        Assert.Equal(objects, w.Engine.AllObjects.Count);
        Assert.Empty(w.Log);
        Assert.Null(w.Engine.FindByName("Soldier"));

        var copy = w.Recycler.Instantiate(w.Point);
        w.Host.Step();
        // Handing out a prewarmed copy counts as a reuse: Built stays at 2 while Idle drops from 2
        // to 1.
        Assert.Equal((2, 1, 1), (w.Recycler.Built, w.Recycler.Reused, w.Recycler.Idle));
        Assert.Equal(["soldier awake", "soldier enable", "soldier start", "soldier update"], w.Log);
        Assert.Same(copy, w.Engine.FindByName("Soldier"));
        Assert.True(copy.Transform.GetChild(0).Object.GetComponent<SphereCollider>()!.IsRegistered);
    }

    [Fact]
    public void What_play_hung_on_a_copy_or_asked_of_it_later_does_not_reach_the_reused_one()
    {
        var w = new World();
        var first = w.Recycler.Instantiate(w.Point);
        w.Host.Step();
        var arm = first.Transform.GetChild(0).Object;
        var decal = w.Engine.CreateObject("Decal", arm.Transform);
        first.AddComponent<SphereCollider>();
        // Leaves a timed destroy pending on the arm when the whole copy is destroyed, beside the
        // extra child and the extra collider added above.
        w.Engine.Destroy(arm, 5f);
        w.Engine.Destroy(first);
        w.Host.Step();

        var again = w.Recycler.Instantiate(w.Point);
        // Six seconds pass the five-second mark, so a request left over from the first life would
        // have destroyed the arm by now.
        w.Host.StepSeconds(6f);

        Assert.Same(first, again);
        Assert.True(SceneObject.Alive(arm));
        Assert.Equal(0, arm.Transform.ChildCount);
        Assert.False(SceneObject.Alive(decal));
        Assert.Null(again.GetComponent<SphereCollider>());
    }

    [Fact]
    public void A_copy_that_lost_part_of_its_tree_or_a_build_that_reaches_outside_its_tree_is_never_reused()
    {
        var w = new World();
        var first = w.Recycler.Instantiate(w.Point);
        w.Host.Step();
        // The arm leaves the tree before the destroy, so what comes back no longer matches what
        // the template built.
        first.Transform.GetChild(0).SetParent(null);
        w.Engine.Destroy(first);
        w.Host.Step();
        Assert.NotSame(first, w.Recycler.Instantiate(w.Point));
        Assert.Equal((2, 0), (w.Recycler.Built, w.Recycler.Reused));

        using var cap = Breachline.Engine.Services.Log.Capture();
        var leaky = new TemplateRecycler(w.Engine, new Template("Leaky", e =>
        {
            // This object has no parent and is not under the returned root, so the recycler could
            // not take it back with the copy.
            e.CreateObject("Elsewhere");
            return e.CreateObject("Leaky");
        }));
        var made = leaky.Instantiate(w.Point);
        w.Engine.Destroy(made);
        w.Host.Step();
        Assert.NotSame(made, leaky.Instantiate(w.Point));
        // The template is built twice, but the complaint is logged once.
        Assert.Single(cap.Errors, e => e.Contains("Leaky") && e.Contains("outside its own tree"));
    }
}
