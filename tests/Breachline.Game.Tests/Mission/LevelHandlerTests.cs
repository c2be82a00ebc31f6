/*
 * Checks what the level handler writes and switches on when it is enabled: the mission group, the
 * player's place, the enemies, the objective and the targets in the static GlobalConstant fields.
 * Each test builds a MissionWorld, whose constructor loads the mission scene and steps it, so the
 * set-up has already run when the test starts reading. Two tests then change the handler's fields
 * and turn it off and on, which runs the set-up again in the same scene.
 */
using Breachline.Engine;
using Breachline.Game.Mission;
using Breachline.Game.State;

namespace Breachline.Game.Tests.Mission;

public class LevelHandlerTests : GameTest
{
    /// <summary>
    /// The kill target is the index plus one, so targetKill tells which mission was set up: index 3
    /// gives 4. A caller can swap in its own record at one index; the default of -1 matches none.
    /// </summary>
    private static TestLevel[] Missions(int n, TestLevel? at = null, int index = -1) =>
        Enumerable.Range(0, n).Select(i => i == index && at != null ? at : new TestLevel(LevelType.KillBase, Kills: i + 1, Spawns: 1)).ToArray();

    private static string[] Enemies(MissionWorld w) => w.Engine.FindAllWithTag("Enemy").Select(o => o.Name).ToArray();

    [Theory]
    [InlineData(9, false)]
    [InlineData(10, true)]
    [InlineData(11, true)]
    public void Missions_from_index_10_spawn_from_the_high_damage_pool(int mission, bool heavy)
    {
        // Six spawns give a pick that mixed the two pools several chances to show.
        var w = new MissionWorld(Missions(12, new TestLevel(LevelType.KillBase, Spawns: 6), mission), selected: mission);
        var names = Enemies(w);
        Assert.Equal(6, names.Length);
        Assert.All(names, n => Assert.Equal(heavy, n == "Heavy A"));
    }

    [Fact]
    public void Each_spawn_point_gets_one_enemy_at_its_place()
    {
        var w = new MissionWorld(Missions(2, new TestLevel(LevelType.KillBase, Spawns: 3), 1), selected: 1);
        var enemies = w.Engine.FindAllWithTag("Enemy");
        Assert.Equal(3, enemies.Count);
        // Three enemies and three distinct points, each matched exactly, leave one enemy per
        // point. The order of spawning does not matter.
        for (var s = 0; s < 3; s++)
            Assert.Contains(enemies, e => e.Transform.Position == w.Obj("Spawn1_" + s).Transform.Position);
    }

    [Fact]
    public void The_chosen_mission_is_switched_on_the_player_placed_and_its_objective_shown()
    {
        var w = new MissionWorld(Missions(3, new TestLevel(LevelType.KillBase, Kills: 7, Objective: "Clear the dock"), 2), selected: 2);
        Assert.Equal((false, false, true), (w.Shown("Level0"), w.Shown("Level1"), w.Shown("Level2")));
        Assert.Equal("Clear the dock", w.Text("objectiveText"));
        // The start point lies 0.1 above the floor's top, so the check leaves room for the player
        // to settle.
        Assert.True(System.Numerics.Vector3.Distance(MissionWorld.StartOf(2), w.Player.Transform.Position) < 0.5f);
        Assert.Equal(90f, w.Player.Transform.EulerAngles.Y, 1f);
        Assert.Equal(7, GlobalConstant.targetKill);
    }

    // kind, charges, time, panel shown, target charges written, timed
    [Theory]
    [InlineData(LevelType.KillBase, 0, 0f, false, 0, false)]
    [InlineData(LevelType.KillBase, 2, 0f, true, 2, false)]
    [InlineData(LevelType.TimeBase, 0, 45f, false, 9, true)]    // timed kinds leave the charge target as it was
    [InlineData(LevelType.Both, 1, 45f, true, 9, true)]
    [InlineData(LevelType.BombDiffuse, 0, 45f, false, 9, true)]
    [InlineData(LevelType.Tutorial, 0, 0f, false, 100, false)]
    public void The_kind_decides_what_the_set_up_writes(LevelType kind, int charges, float time, bool panel, int targetCharges, bool timed)
    {
        // The profile callback runs after the state reset and before the mission loads, so a 9
        // read later means the set-up left the charge target alone.
        var w = new MissionWorld([new TestLevel(kind, Kills: 4, Charges: charges, Time: time)], profile: _ => GlobalConstant.targetc4exploded = 9);
        Assert.Equal(panel, w.Shown("C4pannelshow"));
        Assert.Equal(targetCharges, GlobalConstant.targetc4exploded);
        Assert.Equal(timed, GlobalConstant.isTimeBaseLevel);
        Assert.Equal(timed ? time : 0f, GlobalConstant.levelTime);
        Assert.Equal(kind == LevelType.Tutorial ? 1000 : 4, GlobalConstant.targetKill);
    }

    [Fact]
    public void A_mission_index_out_of_range_plays_mission_0_with_one_error()
    {
        // The capture has to be open before the world is built, because the error is logged during
        // construction.
        using var cap = Log.Capture();
        var w = new MissionWorld(Missions(3), selected: 5);
        Assert.Single(cap.Errors);
        Assert.Equal(0, GlobalConstant.selectedlevel);
        Assert.True(w.Shown("Level0"));
        Assert.Equal(1, GlobalConstant.targetKill);
    }

    [Fact]
    public void The_test_switch_overrides_the_menus_choice_in_the_game_state()
    {
        var w = new MissionWorld(Missions(4), selected: 0);
        var h = w.Levels;
        h.isTestLevel = true;
        h.levelTestNo = 3;
        // Enabling is what triggers the set-up, so the new field values count only after this off
        // and on.
        h.Enabled = false;
        h.Enabled = true;
        Assert.Equal(3, GlobalConstant.selectedlevel);
        Assert.True(w.Shown("Level3"));
        Assert.Equal(4, GlobalConstant.targetKill);
    }

    [Fact]
    public void In_the_tutorial_no_enemies_spawn_and_the_tutorial_flag_is_kept()
    {
        var w = new MissionWorld(Missions(2));
        Assert.Single(Enemies(w));
        Assert.False(GlobalConstant.tutorail);
        GlobalConstant.tutorail = true;
        var h = w.Levels;
        h.isTutorail = true;
        h.Enabled = false;
        h.Enabled = true;
        Assert.True(GlobalConstant.tutorail);
        // Still the one enemy from the first set-up: enabling again neither added nor removed any.
        Assert.Single(Enemies(w));

        h.isTutorail = false;
        h.Enabled = false;
        h.Enabled = true;
        Assert.False(GlobalConstant.tutorail);
        Assert.Equal(2, Enemies(w).Length);   // every enable spawns a fresh set
    }
}
