/*
 * Checks what the mission scene contains as soon as it has been built. Every test starts its own
 * MissionRun with the bot off, steps no frames itself, and compares the objects in the engine with
 * the records held by the controller's level handler. The panel tests go through Find, which looks
 * below the MissionCanvas object and includes hidden objects, since a panel need not be showing to
 * be checked. Each run is disposed at the end of its test, so none is shared.
 */
using System.Numerics;
using Breachline.Engine;
using Breachline.Game.Ads;
using Breachline.Game.Mission;
using Breachline.Game.State;

namespace Breachline.Game.Tests.Scenes.Mission;

public sealed class GamePlaySceneTests : GameTest
{
    /// <summary>A HUD object by name, shown or not.</summary>
    private static SceneObject Find(MissionRun run, string name) =>
        run.Engine.FindByName("MissionCanvas")!.GetComponentsInChildren<RectTransform>(includeInactive: true).Single(r => r.Object.Name == name).Object;

    [Theory]
    [InlineData(0)]
    [InlineData(5)]
    [InlineData(13)]
    public void Only_the_chosen_mission_is_switched_on_and_the_player_stands_at_its_start(int level)
    {
        using var run = new MissionRun(level, bot: false);
        var missions = run.Controller.levelHandler!.levelData;
        // Walks the whole table, so a second mission left switched on fails the test just as the
        // chosen one being off does.
        for (var i = 0; i < missions.Length; i++)
            Assert.Equal(i == level, missions[i].levelObjectList!.ActiveSelf);
        var start = missions[level].playerPosition!.Position;
        var player = run.Engine.FindWithTag("Player")!.Transform.Position;
        // Height is zeroed on both sides, so only the distance along the ground counts: a player
        // standing above or below the marker still passes.
        Assert.True(Vector3.Distance(new Vector3(start.X, 0f, start.Z), new Vector3(player.X, 0f, player.Z)) < 0.5f, "player at " + player);
        Assert.Equal(missions[level].Objective, run.Controller.levelHandler.objectiveText!.Text);
        // One enemy stands at each spawn point (set pieces may bring more of their own).
        var enemies = run.Engine.FindAllWithTag("Enemy");
        Assert.All(missions[level].enemiesSpwanPoint, p => Assert.Contains(enemies, x => Vector3.Distance(x.Transform.Position, p!.Position) < 1f));
    }

    [Fact]
    public void An_index_past_the_table_plays_mission_0_with_one_error_line()
    {
        // The capture opens before the run, because the error line is expected while the scene is
        // being built.
        using var cap = Log.Capture();
        using var run = new MissionRun(99, bot: false);
        // The fallback is written back to the shared selection: 99 becomes 0, not the last valid
        // index.
        Assert.Equal(0, GlobalConstant.selectedlevel);
        Assert.True(run.Controller.levelHandler!.levelData[0].levelObjectList!.ActiveSelf);
        Assert.Single(cap.Errors);
    }

    [Theory]
    [InlineData("ObjectivePannel", "btnGotIt")]
    [InlineData("pauseMenu", "btnResume")]
    [InlineData("pauseMenu", "btnRetry")]
    [InlineData("pauseMenu", "btnMainMenu")]
    [InlineData("pauseMenu", "senstivity")]
    [InlineData("recoverHealthPannel", "btnWatchVideoHealth")]
    [InlineData("recoverHealthPannel", "btnNotNow")]
    [InlineData("recoverGarnadePannel", "btnWatchVideoGranade")]
    [InlineData("gameOver", "btnRetry")]
    [InlineData("gameOver", "btnMainMenu")]
    [InlineData("gameSuccess", "btnNext")]
    [InlineData("HostageSavePannel", "btnNext")]
    [InlineData("gameOn", "btnPasue")]
    [InlineData("gameOn", "btnC4Ready")]
    [InlineData("gameOn", "c4ActivationBtn")]
    [InlineData("gameOn", "btnChangeToGunControll")]
    [InlineData("gameOn", "TimerObj")]
    public void Panels_hold_their_buttons_under_the_names_scripts_use(string panel, string child)
    {
        using var run = new MissionRun(0, bot: false);
        var p = Find(run, panel);
        // Searches inside the one panel at any depth. Names such as btnRetry are expected under
        // several panels, and the Single in Find throws when a name matches twice.
        Assert.Contains(p.GetComponentsInChildren<RectTransform>(includeInactive: true), r => r.Object.Name == child);
    }

    [Theory]
    [InlineData("pauseMenu", AdLocation.Pause)]
    [InlineData("gameOver", AdLocation.GameEnd)]
    [InlineData("gameSuccess", AdLocation.GameEnd)]
    [InlineData("HostageSavePannel", AdLocation.GameEnd)]
    public void Pause_and_end_panels_carry_their_advert_placement(string panel, AdLocation location)
    {
        using var run = new MissionRun(0, bot: false);
        var caller = Find(run, panel).GetComponent<AdsCaller>();
        Assert.NotNull(caller);
        Assert.Equal(location, caller!.adLocation);
    }

    [Fact]
    public void Charge_points_and_walls_are_numbered_across_missions_so_each_point_brings_down_its_own_wall()
    {
        using var run = new MissionRun(2, bot: false);
        var gp = run.Controller;
        var record = gp.levelHandler!.Current!;
        // One id indexes both lists, so they must be equally long.
        Assert.Equal(gp.C4PointList.Length, gp.Walls.Length);
        for (var i = 0; i < record.c4PointList.Length; i++)
        {
            var place = record.c4PointList[i]!.GetComponent<Breachline.Game.MissionObjects.TargetPlace>()!;
            // i counts within this mission while id counts across all of them: with three points
            // in earlier missions, i = 0 would go with id 3. Same demands the very same object,
            // not an equal one.
            Assert.Same(record.c4PointList[i], gp.C4PointList[place.id]);
            Assert.Same(record.destructiveObject[i], gp.Walls[place.id]);
        }
    }
}
