using System.Collections;
using System.Numerics;
using Breachline.Engine;

namespace Breachline.Game.Mission;

/// <summary>
/// Keeps two teams of soldiers topped up: every 3 seconds it forgets members that are gone and, while spawning is on,
/// adds at most one member to each team that is below its head count, at one of the team's spawn points drawn at
/// random. The soldiers' templates carry their own behaviour; this only creates and counts them.
/// </summary>
public sealed class EnemySpawnManager : Behaviour
{
    /// <summary>Seconds between checks.</summary>
    public const float CheckInterval = 3f;

    private static readonly WaitSeconds Wait = new(CheckInterval);

    public Transform[] spwanPointTeamA = [];
    public Transform[] spwanPointTeamB = [];
    public Template? ATeamPlayer;
    public Template? BTeamPlayer;
    public int Num_Team_A;
    public int Num_Team_B;

    /// <summary>Team A's members made here that still exist, in creation order.</summary>
    public List<SceneObject> GenObjTeamA = new();

    /// <summary>Team B's members made here that still exist, in creation order.</summary>
    public List<SceneObject> GenObjTeamB = new();

    /// <summary>Spawning is on (despite the name); switched off for good by <see cref="DestroyAllEnemy"/>.</summary>
    public bool stopGen = true;

    /// <summary>A member that is gone comes back as a new one from its objects, so reinforcing builds nothing new.</summary>
    public bool ReuseMembers = true;

    private bool _reportedA;
    private bool _reportedB;

    private TemplateRecycler? _recyclerA;
    private TemplateRecycler? _recyclerB;

    public override void Awake()
    {
        // Each team's head count is built while the mission wakes, so reinforcing never builds during play.
        if (!ReuseMembers) return;
        RecyclerFor(ref _recyclerA, ATeamPlayer)?.Prewarm(Num_Team_A);
        RecyclerFor(ref _recyclerB, BTeamPlayer)?.Prewarm(Num_Team_B);
    }

    private TemplateRecycler? RecyclerFor(ref TemplateRecycler? recycler, Template? template)
    {
        if (template == null) return null;
        if (recycler == null || recycler.Template != template) recycler = new TemplateRecycler(Engine, template);
        return recycler;
    }

    public override void Start()
    {
        GenObjTeamA.Clear();
        GenObjTeamB.Clear();
        StartRoutine(CheckSpwanObjet());
    }

    public IEnumerator CheckSpwanObjet()
    {
        while (true)
        {
            Prune(GenObjTeamA);
            Prune(GenObjTeamB);
            if (stopGen)
            {
                EnemySwapnA();
                EnemySwapnB();
            }
            yield return Wait;
        }
    }

    private static void Prune(List<SceneObject> members)
    {
        // In place and in order: the routine runs for the whole mission and should not allocate.
        var kept = 0;
        for (var i = 0; i < members.Count; i++)
        {
            if (!Alive(members[i]) || members[i].IsDestroyQueued) continue;
            members[kept++] = members[i];
        }
        members.RemoveRange(kept, members.Count - kept);
    }

    public void EnemySwapnA() => Spawn(GenObjTeamA, Num_Team_A, spwanPointTeamA, ATeamPlayer, "A", ref _reportedA, ref _recyclerA);

    public void EnemySwapnB() => Spawn(GenObjTeamB, Num_Team_B, spwanPointTeamB, BTeamPlayer, "B", ref _reportedB, ref _recyclerB);

    private void Spawn(List<SceneObject> members, int headCount, Transform[] points, Template? template, string team, ref bool reported,
        ref TemplateRecycler? recycler)
    {
        if (members.Count >= headCount) return;
        if (template == null || points == null || points.Length == 0)
        {
            // A team without a soldier or a place to put it is a scene mistake; say so once rather than every check.
            if (!reported) Log.Error("EnemySpawnManager on '" + Object.Name + "': team " + team + " has no " + (template == null ? "template" : "spawn points") + "; it spawns nothing.");
            reported = true;
            return;
        }
        var point = points[Engine.Rng.Range(0, points.Length)];
        if (point is null || !Alive(point.Object)) return;
        // A child of the spawn point: the template's own pose is relative to it.
        SceneObject member;
        if (ReuseMembers)
        {
            member = RecyclerFor(ref recycler, template)!.Instantiate(point);
        }
        else member = Instantiate(template, point);
        members.Add(member);
    }

    /// <summary>Members made from a gone member's objects so far.</summary>
    public int MembersReused => (_recyclerA?.Reused ?? 0) + (_recyclerB?.Reused ?? 0);

    /// <summary>Switches spawning off for good and destroys team A's members still listed; team B is left alone.</summary>
    public void DestroyAllEnemy()
    {
        stopGen = false;
        for (var i = 0; i < GenObjTeamA.Count; i++) Destroy(GenObjTeamA[i]);
    }
}
