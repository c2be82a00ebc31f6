/*
 * Checks the planting of charges in a mission: reaching a place, arming, typing the code, the
 * fuse, the explosion and the success panel that waits for it. MissionWorld plays a small level,
 * and the tests drive it with clicks and button calls, then step time. Progress sits in static
 * GlobalConstant fields, among them the fuse time, the charge point and the number exploded, which
 * some tests set directly to reach a state without planting. Typing takes about 2.5 s, the fuse 15
 * s, and success follows about 3 s after the last explosion.
 */
using Breachline.Engine;
using Breachline.Game.Mission;
using Breachline.Game.MissionObjects;
using Breachline.Game.State;
using Breachline.Kits.Explosives;

namespace Breachline.Game.Tests.Mission;

public class ChargeSequenceTests : GameTest
{
    /// <summary>
    /// A charge that has gone off stays in the scene and is still counted, so after two plantings
    /// the count is 2 even though the first has exploded.
    /// </summary>
    private static int Planted(MissionWorld w) => w.Engine.AllObjects.Count(o => o.Name == "PlantedC4" && !o.IsDestroyed);

    [Fact]
    public void Planting_types_the_code_places_the_charge_above_the_player_and_lights_a_15_second_fuse()
    {
        var w = new MissionWorld([new TestLevel(LevelType.KillBase, Kills: 0, Charges: 1)]).Play();
        w.MoveTo(MissionWorld.ChargeAt(0, 0));
        w.Seconds(0.1f);
        Assert.True(w.Shown("C4Button0"));
        Assert.Equal(0, GlobalConstant.c4pointId);
        w.Click("btnC4Ready");
        Assert.True(GlobalConstant.isInC4State);
        Assert.False(w.Shown("control"));
        w.Seconds(1.05f);
        Assert.True(w.Game.weaponSet!.isC4Activiting);
        Assert.True(w.Game.weaponSet.C4anim!.GetBool("Start"));
        // The typed text is the expected start and the story the full string, so this holds at any
        // point of the typing. The range after it allows for frame timing.
        Assert.StartsWith(w.Game.txt!.Text, w.Game.story);
        Assert.InRange(w.Game.txt.Text.Length, 3, 5);
        Assert.Equal(0, Planted(w));

        w.Seconds(1.5f);   // 2.55 s: all eight characters typed
        Assert.Equal(w.Game.story, w.Game.txt.Text);
        Assert.Contains(w.Game.story, w.Game.numberList);
        Assert.Equal(1, Planted(w));
        var charge = w.Engine.AllObjects.First(o => o.Name == "PlantedC4");
        Assert.True(charge.Transform.Position.Y > 3f);
        Assert.True(GlobalConstant.isC4buttonPress);
        // The fuse starts at 15 and may already have run for a few frames.
        Assert.InRange(GlobalConstant.C4DestroyTime, 14f, 15f);
        Assert.True(w.Shown("TimerObj") && w.Shown("control"));
        Assert.False(w.Game.weaponSet.isC4Activiting);
    }

    [Fact]
    public void The_fuse_counts_whole_seconds_then_detonates_blows_the_marker_and_drops_the_wall()
    {
        var w = new MissionWorld([new TestLevel(LevelType.KillBase, Kills: 0, Charges: 1)]).Play();
        w.PlantAt(0, 0);
        var shown = new List<string>();
        var frames = 0;
        // Each change of the display is recorded while the fuse runs, and the frame limit ends the
        // loop if it never runs out. Rounding to whole seconds gives sixteen texts, from 15 down
        // to 0.
        while (GlobalConstant.C4DestroyTime > 0f && frames++ < 2000)
        {
            if (shown.Count == 0 || shown[^1] != w.Text("timerText")) shown.Add(w.Text("timerText"));
            Assert.True(w.Shown("TimerObj"));
            w.Host.Step();
        }
        if (shown[^1] != w.Text("timerText")) shown.Add(w.Text("timerText"));
        Assert.Equal(Enumerable.Range(0, 16).Reverse().Select(n => n.ToString()), shown);
        Assert.True(w.Shown("TimerObj"));   // hidden in the frame after it reaches 0 or below
        Assert.All(w.WallBodies(0), b => Assert.True(b.IsKinematic));

        // The explosion is spread over frames: the one that brings the fuse to zero leaves the
        // timer and the wall as they were, the next hides the timer, counts the charge and frees
        // the wall, and the charge itself has detonated after one more.
        w.Host.Step();
        Assert.False(w.Shown("TimerObj"));
        Assert.Equal(1, GlobalConstant.totalc4exploded);
        Assert.False(w.Shown("TargetPlace0"));
        Assert.False(GlobalConstant.isInC4State);
        Assert.All(w.WallBodies(0), b => Assert.False(b.IsKinematic));
        w.Host.Step();
        Assert.True(w.Engine.AllObjects.First(o => o.Name == "PlantedC4").GetComponent<ExplosiveObject>()!.HasDetonated);
        var y = w.WallBodies(0).Max(b => b.Position.Y);
        w.Seconds(2f);
        Assert.True(w.WallBodies(0).Max(b => b.Position.Y) < y - 0.3f, "the wall falls");
    }

    /// <summary>
    /// Setting the fuse time is enough to make it run, without a planted charge. The 13.5 row also
    /// fixes the order within a frame: if the frame's time came off before the text was written, it
    /// would read 13.
    /// </summary>
    [Theory]
    [InlineData(14.5f, "14")]   // a half goes to the even neighbour, as the "F0" format rounds
    [InlineData(13.5f, "14")]
    [InlineData(2.6f, "3")]
    [InlineData(0.4f, "0")]
    public void The_fuse_display_rounds_to_whole_seconds(float left, string text)
    {
        var w = new MissionWorld([new TestLevel(LevelType.KillBase, Charges: 1)]).Play();
        GlobalConstant.C4DestroyTime = left;
        w.Host.Step();
        Assert.Equal(text, w.Text("timerText"));
    }

    [Fact]
    public void One_charge_holds_the_success_back_until_its_fuse_has_run_out()
    {
        var w = new MissionWorld([new TestLevel(LevelType.KillBase, Kills: 2, Charges: 1)]).Play();
        w.Kill(2);
        // Four seconds is more than the success delay, so the kills alone would have brought the
        // panel up by now if the charge did not hold it back.
        w.Seconds(4f);
        Assert.False(w.Shown("gameSuccess"));
        w.PlantAt(0, 0);
        w.Seconds(15.1f);
        Assert.Equal(1, GlobalConstant.totalc4exploded);
        w.Seconds(2.8f);
        Assert.False(w.Shown("gameSuccess"));
        w.Seconds(0.3f);
        Assert.True(w.Shown("gameSuccess"));
    }

    [Fact]
    public void Two_charges_are_armed_in_turn_and_the_success_follows_the_second_fuse()
    {
        var w = new MissionWorld([new TestLevel(LevelType.KillBase, Kills: 1, Charges: 2)]).Play();
        w.Kill();
        w.PlantAt(0, 0);
        w.Seconds(15.1f);
        Assert.Equal(1, GlobalConstant.totalc4exploded);
        w.MoveTo(MissionWorld.ChargeAt(0, 1));
        // Long enough for a whole code to be typed and for the success delay to pass, so neither
        // arming by itself nor an early success could go unnoticed.
        w.Seconds(4f);   // at the next place: nothing arms without a press
        Assert.True(w.Shown("C4Button1"));
        Assert.Equal(1, Planted(w));
        Assert.False(w.Game.weaponSet!.isC4Activiting);
        Assert.False(w.Shown("gameSuccess"));

        w.PlantAt(0, 1);
        Assert.Equal(2, Planted(w));
        Assert.Equal(1, GlobalConstant.c4pointId);
        w.Seconds(15.1f);
        Assert.Equal(2, GlobalConstant.totalc4exploded);
        Assert.False(w.Shown("TargetPlace1"));
        Assert.All(w.WallBodies(1), b => Assert.False(b.IsKinematic));
        Assert.All(w.Engine.AllObjects.Where(o => o.Name == "PlantedC4"), o => Assert.True(o.GetComponent<ExplosiveObject>()!.HasDetonated));
        w.Seconds(3.1f);
        Assert.True(w.Shown("gameSuccess"));
    }

    [Fact]
    public void Changing_back_to_the_gun_leaves_planting_mode_and_returns_the_gun()
    {
        var w = new MissionWorld([new TestLevel(LevelType.KillBase, Charges: 1)]).Play();
        // The slot is read before arming, so the last check compares with the gun that was in hand
        // then.
        var gun = w.Game.weaponSet!.weaponSet!.CurrentSlot;
        w.MoveTo(MissionWorld.ChargeAt(0, 0));
        w.Seconds(0.1f);
        w.Click("btnC4Ready");
        w.Host.Step();
        w.Game.C4buttonUp();
        w.Click("btnChangeToGunControll");
        w.Seconds(1.5f);
        Assert.False(GlobalConstant.isInC4State);
        Assert.False(w.Game.weaponSet.isC4Activiting);
        Assert.True(w.Shown("control"));
        Assert.Equal(gun, w.Game.weaponSet.weaponSet.CurrentSlot);
    }

    /// <summary>
    /// Public because a public test method takes it as a parameter.
    /// </summary>
    public enum Cancel { ReleaseHold, BackToGun }

    [Theory]
    [InlineData(Cancel.ReleaseHold)]
    [InlineData(Cancel.BackToGun)]
    public void A_cancel_while_the_code_is_typed_stops_the_typing_and_plants_nothing_and_the_place_can_be_armed_again(Cancel how)
    {
        var w = new MissionWorld([new TestLevel(LevelType.KillBase, Charges: 1)]).Play();
        w.MoveTo(MissionWorld.ChargeAt(0, 0));
        w.Seconds(0.1f);
        w.Click("btnC4Ready");
        // While arming, the hold button and the way back to the gun are on screen.
        Assert.True(w.Shown("c4ActivationBtn") && w.Shown("btnChangeToGunControll"));
        w.Game.C4buttonDown();
        w.Seconds(1.05f);
        var typed = w.Game.txt!.Text.Length;
        Assert.InRange(typed, 3, 5);

        if (how == Cancel.ReleaseHold) w.Game.C4buttonUp();
        else w.Click("btnChangeToGunControll");
        // Outlasts the rest of the typing, so a routine that had not been stopped would have
        // planted its charge by now.
        w.Seconds(3f);

        Assert.Equal(0, Planted(w));
        Assert.Equal("", w.Game.txt.Text);
        Assert.Equal(0f, GlobalConstant.C4DestroyTime);
        Assert.False(GlobalConstant.isC4buttonPress);
        Assert.False(GlobalConstant.isInC4State);
        Assert.False(w.Shown("TimerObj"));
        Assert.False(w.Shown("c4ActivationBtn") || w.Shown("btnChangeToGunControll"));
        Assert.True(w.Shown("control"));
        Assert.False(w.Game.weaponSet!.isC4Activiting);
        Assert.True(w.Shown("C4Button0"), "still at the place: its button is back");

        // Held to the end this time: the charge goes down.
        w.Click("btnC4Ready");
        w.Game.C4buttonDown();
        w.Seconds(2.6f);
        Assert.Equal(w.Game.story, w.Game.txt.Text);
        Assert.Equal(1, Planted(w));
        Assert.True(GlobalConstant.C4DestroyTime > 14f);
        // Letting go once it is planted cancels nothing.
        w.Game.C4buttonUp();
        w.Host.Step();
        Assert.Equal(1, Planted(w));
        Assert.True(w.Shown("TimerObj"));
    }

    [Fact]
    public void A_player_killed_while_the_code_is_typed_plants_nothing()
    {
        var w = new MissionWorld([new TestLevel(LevelType.KillBase, Charges: 1)]).Play();
        w.MoveTo(MissionWorld.ChargeAt(0, 0));
        w.Seconds(0.1f);
        w.Click("btnC4Ready");
        w.Seconds(0.5f);
        // Ends the game half a second into the typing. The wait that follows would have finished
        // the code, and unlike after a cancel the controls stay hidden.
        w.Game.GameOverPannel();
        w.Seconds(3f);
        Assert.Equal(0, Planted(w));
        Assert.Equal(0f, GlobalConstant.C4DestroyTime);
        Assert.False(w.Shown("control"));
    }

    [Fact]
    public void An_out_of_range_charge_point_is_logged_and_blows_nothing()
    {
        var w = new MissionWorld([new TestLevel(LevelType.KillBase, Charges: 1)]).Play();
        // Point 7 does not exist in a level with one charge. The fuse still runs out and the
        // explosion is counted, but the marker and the wall stay, and the error is logged once,
        // not in each frame.
        GlobalConstant.c4pointId = 7;
        GlobalConstant.C4DestroyTime = 0.05f;
        using var cap = Log.Capture();
        w.Seconds(0.2f);
        Assert.Single(cap.Errors);
        Assert.Equal(1, GlobalConstant.totalc4exploded);
        Assert.True(w.Shown("TargetPlace0"));
        Assert.All(w.WallBodies(0), b => Assert.True(b.IsKinematic));
    }
}
