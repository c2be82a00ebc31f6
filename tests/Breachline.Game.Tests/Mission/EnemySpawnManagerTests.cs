/*
 * Checks how EnemySpawnManager fills two teams, replaces casualties and stops. SpawnWorld builds a
 * seeded headless engine, wires the manager while waking is suspended, and lets a test move on to
 * a given clock time. The manager checks its teams at the start and then about every 3 s, adding
 * at most one member to a team per check, so the test times lie just before or after multiples of
 * 3. Results are read from the manager's member lists and, separately, from a count by name of the
 * objects still alive in the engine.
 */
using System.Numerics;
using Breachline.Engine;
using Breachline.Game.Mission;

namespace Breachline.Game.Tests.Mission;

/// <summary>Two teams over their own spawn points, with the manager wired before it wakes; the host starts it on its first frame.</summary>
internal sealed class SpawnWorld
{
    /// <summary>
    /// The fixed seed makes the random choice of spawn points the same in every run, which the test
    /// over three points relies on.
    /// </summary>
    public HeadlessHost Host { get; } = new(new GameEngine(new EngineOptions { Seed = 11 }));
    public GameEngine Engine => Host.Engine;
    public EnemySpawnManager Manager { get; }
    public Transform[] PointsA { get; }
    public Transform[] PointsB { get; }

    public SpawnWorld(int teamA, int teamB, int pointsA = 2, int pointsB = 1, bool templateA = true)
    {
        PointsA = Points("A", pointsA, new Vector3(-10f, 0f, 0f));
        PointsB = Points("B", pointsB, new Vector3(10f, 0f, 0f));
        // Adding the component would otherwise wake the manager with empty fields. It builds
        // copies of its templates while waking, so points, templates and head counts must be set
        // before ResumeWake.
        Engine.SuspendWake();
        var o = Engine.CreateObject("Spawner");
        Manager = o.AddComponent<EnemySpawnManager>();
        Manager.spwanPointTeamA = PointsA;
        Manager.spwanPointTeamB = PointsB;
        Manager.ATeamPlayer = templateA ? Soldier("Soldier A") : null;
        Manager.BTeamPlayer = Soldier("Soldier B");
        Manager.Num_Team_A = teamA;
        Manager.Num_Team_B = teamB;
        Engine.ResumeWake();
    }

    /// <summary>
    /// Puts point i at 5 * i along z and turns it by 0.5 * i radians, so point 2 stands 10 units
    /// out, turned by 1 radian. The poses differ, so a member placed under one point with the pose
    /// of another would be noticed.
    /// </summary>
    private Transform[] Points(string team, int n, Vector3 origin)
    {
        var points = new Transform[n];
        for (var i = 0; i < n; i++)
        {
            var p = Engine.CreateObject("Point " + team + i, origin + new Vector3(0f, 0f, 5f * i));
            p.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f * i);
            points[i] = p.Transform;
        }
        return points;
    }

    /// <summary>Where the soldier template stands relative to whatever it is made under: a step in front of it, a little up.</summary>
    public static readonly Vector3 Stand = new(0f, 0.05f, 0.5f);

    /// <summary>
    /// The template is a factory that runs against the engine for a new object. It sets the local
    /// position, so the final place depends on the parent the object is given.
    /// </summary>
    public static Template Soldier(string name) => new(name, e =>
    {
        var o = e.CreateObject(name);
        o.Tag = "Enemy";
        o.Transform.LocalPosition = Stand;
        return o;
    });

    /// <summary>Objects made from a team's template that still exist, wherever they came from.</summary>
    public int Existing(string name) => Engine.AllObjects.Count(o => o.Name == name && SceneObject.Alive(o));

    /// <summary>
    /// Takes a time on the engine clock, not a duration: it steps by the difference from now.
    /// Successive calls in a test must therefore go forward.
    /// </summary>
    public void At(float seconds) => Host.StepSeconds(seconds - Engine.Clock.Time);
}

public class EnemySpawnManagerTests : GameTest
{
    [Fact]
    public void A_team_grows_by_one_member_per_check_until_its_head_count_and_then_stays()
    {
        var w = new SpawnWorld(teamA: 3, teamB: 0);
        var counts = new List<int>();
        // The times straddle the checks at 3 s and 6 s: one member from the start, two after 3 s,
        // three after 6 s. 9.1 and 15.1 come after further checks and show that a full team stays
        // at three.
        foreach (var t in new[] { 0.05f, 2.9f, 3.1f, 5.9f, 6.1f, 9.1f, 15.1f })
        {
            w.At(t);
            counts.Add(w.Manager.GenObjTeamA.Count);
        }
        Assert.Equal([1, 1, 2, 2, 3, 3, 3], counts);
        Assert.Equal(3, w.Existing("Soldier A"));
        Assert.Equal(0, w.Existing("Soldier B"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_member_destroyed_just_before_a_check_is_replaced_at_that_check(bool reuse)
    {
        var w = new SpawnWorld(teamA: 2, teamB: 0);
        w.Manager.ReuseMembers = reuse;
        w.At(3.1f);
        var first = w.Manager.GenObjTeamA[0];
        var second = w.Manager.GenObjTeamA[1];
        // Just short of the check at 6 s, so the gap is filled within 0.15 s and not after a full
        // interval.
        w.At(5.95f);
        w.Engine.Destroy(first);
        w.At(6.1f);

        Assert.Equal(2, w.Manager.GenObjTeamA.Count);
        // The dead member has left the list and the survivor has moved up to index 0; the newcomer
        // is appended at index 1.
        Assert.Same(second, w.Manager.GenObjTeamA[0]);
        Assert.Equal(2, w.Existing("Soldier A"));
        // Reusing, the newcomer is made from the destroyed member's objects, now listed and placed as a new one (the
        // two before it came from copies built while the manager woke).
        if (reuse) Assert.Same(first, w.Manager.GenObjTeamA[1]);
        else Assert.DoesNotContain(first, w.Manager.GenObjTeamA);
        // With reuse on, the count of 3 is the two first members plus the replacement; with it off
        // nothing is counted.
        Assert.Equal(reuse ? 3 : 0, w.Manager.MembersReused);
        Assert.True(SceneObject.Alive(w.Manager.GenObjTeamA[1]));
        Assert.Equal(SpawnWorld.Stand, w.Manager.GenObjTeamA[1].Transform.LocalPosition);
    }

    [Fact]
    public void Two_casualties_between_checks_are_replaced_one_per_check()
    {
        var w = new SpawnWorld(teamA: 3, teamB: 0);
        w.At(6.1f);
        w.Engine.Destroy(w.Manager.GenObjTeamA[0]);
        // Index 2 still names the third member here, because destroying the first does not shorten
        // the list at once.
        w.Engine.Destroy(w.Manager.GenObjTeamA[2]);
        w.At(7f);
        Assert.Equal(1, w.Existing("Soldier A"));
        // One survivor is left after both losses. The check at 9 s brings the team to two and the
        // one at 12 s to three; 11.9 s confirms that nothing is added between them.
        w.At(9.1f);
        Assert.Equal(2, w.Existing("Soldier A"));
        w.At(11.9f);
        Assert.Equal(2, w.Existing("Soldier A"));
        w.At(12.1f);
        Assert.Equal(3, w.Existing("Soldier A"));
        Assert.Equal(3, w.Manager.GenObjTeamA.Count);
    }

    [Fact]
    public void Destroying_all_enemies_removes_team_A_keeps_team_B_and_ends_spawning_for_both()
    {
        var w = new SpawnWorld(teamA: 2, teamB: 2);
        w.At(3.1f);
        var teamB = w.Manager.GenObjTeamB.ToList();
        w.Manager.DestroyAllEnemy();
        w.Host.Step();

        Assert.Equal(0, w.Existing("Soldier A"));
        Assert.All(teamB, o => Assert.True(SceneObject.Alive(o)));
        // The flag already reads false one frame after the call, so it does not tell that spawning
        // has ended. The steps below show that by waiting.
        Assert.False(w.Manager.stopGen);

        w.Engine.Destroy(teamB[0]);
        // Several checks would fall before 20 s. Team B stays at one although its head count is
        // two, yet its list has still dropped the destroyed member.
        w.At(20f);
        Assert.Equal(0, w.Existing("Soldier A"));
        Assert.Equal(1, w.Existing("Soldier B"));
        Assert.Empty(w.Manager.GenObjTeamA);
        Assert.Single(w.Manager.GenObjTeamB);
    }

    [Fact]
    public void Soldiers_placed_by_other_means_do_not_count_towards_a_team()
    {
        var w = new SpawnWorld(teamA: 2, teamB: 1);
        // This extra soldier shares the name, the tag and even the parent of a real member, so
        // none of these can serve to count a team. The manager has to go by what it made itself.
        w.Engine.Instantiate(SpawnWorld.Soldier("Soldier A"), new Vector3(0f, 0f, 30f), Quaternion.Identity, w.PointsA[0]);
        w.Engine.Instantiate(SpawnWorld.Soldier("Soldier B"), new Vector3(0f, 0f, 30f), Quaternion.Identity);
        w.At(3.1f);

        Assert.Equal(2, w.Manager.GenObjTeamA.Count);
        Assert.Single(w.Manager.GenObjTeamB);
        // Two members and one extra for team A, one member and one extra for team B.
        Assert.Equal(3, w.Existing("Soldier A"));
        Assert.Equal(2, w.Existing("Soldier B"));
    }

    [Fact]
    public void Members_stand_as_children_of_their_team_s_spawn_points_keeping_the_template_s_local_pose_and_all_points_are_drawn()
    {
        var w = new SpawnWorld(teamA: 16, teamB: 3, pointsA: 3, pointsB: 1);
        // Sixteen members need sixteen checks: the first at the start, the last 15 * 3 = 45 s
        // later.
        w.At(45.1f);

        Assert.Equal(16, w.Manager.GenObjTeamA.Count);
        foreach (var m in w.Manager.GenObjTeamA)
        {
            var point = m.Transform.Parent;
            Assert.Contains(point, w.PointsA);
            Assert.Equal(SpawnWorld.Stand, m.Transform.LocalPosition);
            Assert.True(Vector3.Distance(point!.TransformPoint(SpawnWorld.Stand), m.Transform.Position) < 1e-4f);
            // A dot product close to 1 means the same rotation. The template sets none of its own,
            // so a member faces the way its point does.
            Assert.True(Quaternion.Dot(point.Rotation, m.Transform.Rotation) > 0.9999f);
        }
        // Seeded draws over three points: each of them gets soldiers.
        Assert.All(w.PointsA, p => Assert.Contains(w.Manager.GenObjTeamA, m => m.Transform.Parent == p));
        Assert.All(w.Manager.GenObjTeamB, m => Assert.Same(w.PointsB[0], m.Transform.Parent));
    }

    [Fact]
    public void A_team_without_a_template_logs_once_and_the_other_team_still_spawns()
    {
        // Capturing starts before the world is built, so an error logged while the manager wakes
        // or starts is caught as well.
        using var cap = Log.Capture();
        var w = new SpawnWorld(teamA: 2, teamB: 2, templateA: false);
        // By 9.1 s the checks at 0, 3, 6 and 9 s have passed, so a single error means that it is
        // not repeated at each of them.
        w.At(9.1f);

        Assert.Empty(w.Manager.GenObjTeamA);
        Assert.Equal(2, w.Manager.GenObjTeamB.Count);
        Assert.Single(cap.Errors, e => e.Contains("team A") && e.Contains("template"));
    }

    [Fact]
    public void A_team_without_spawn_points_spawns_nothing_and_says_so_once()
    {
        using var cap = Log.Capture();
        // Zero points gives an empty array, not null.
        var w = new SpawnWorld(teamA: 2, teamB: 1, pointsA: 0);
        w.At(9.1f);

        Assert.Empty(w.Manager.GenObjTeamA);
        Assert.Single(w.Manager.GenObjTeamB);
        Assert.Single(cap.Errors, e => e.Contains("team A") && e.Contains("spawn points"));
    }

    [Fact]
    public void The_checks_stop_while_the_manager_s_object_is_inactive()
    {
        var w = new SpawnWorld(teamA: 4, teamB: 0);
        w.At(1f);
        // One member exists at 1 s. Had the checks gone on until 20 s, the team would have reached
        // its four.
        w.Manager.Object.SetActive(false);
        w.At(20f);
        Assert.Equal(1, w.Existing("Soldier A"));
    }
}
