/*
 * Checks the zones where a charge can be planted: entering one shows its button and selects it as
 * the charge point. The nested Zones fixture builds a player and one TargetPlace per given
 * position, and MoveTo carries the player between them. The tests then read the buttons and the
 * static fields c4pointId, isC4buttonPress and isInC4State. The last of these, once set, makes the
 * zones ignore new arrivals.
 */
using System.Numerics;
using Breachline.Engine;
using Breachline.Game.MissionObjects;
using Breachline.Game.State;

namespace Breachline.Game.Tests.MissionObjects;

public class TargetPlaceTests : GameTest
{
    private sealed class Zones
    {
        public readonly HeadlessHost Host = new(new GameEngine());
        public readonly SceneObject Player;
        public readonly TargetPlace[] Places;

        public Zones(params Vector3[] at)
        {
            var e = Host.Engine;
            Player = e.CreateObject("Player");
            Player.Tag = "Player";
            // The player starts 50 units back, clear of the 4-unit boxes, so no zone is entered
            // before a test moves it.
            Player.Transform.Position = new Vector3(0f, 1f, -50f);
            var motor = Player.AddComponent<CharacterMotor>();
            // There is no floor here, so gravity would pull the player down out of the zones.
            motor.UseGravity = false;
            Places = at.Select((p, i) =>
            {
                var o = e.CreateObject("Place" + i);
                o.Transform.Position = p;
                var box = o.AddComponent<BoxCollider>();
                box.IsTrigger = true;
                box.Size = new Vector3(4f, 4f, 4f);
                var place = o.AddComponent<TargetPlace>();
                // Ids count from 1 while Places counts from 0, so Places[1] reports charge point
                // 2.
                place.id = i + 1;
                place.C4Button = e.CreateObject("Button" + i);
                place.C4Button.SetActive(false);
                return place;
            }).ToArray();
            Host.Step();
        }

        public void MoveTo(Vector3 p)
        {
            Player.GetComponent<CharacterMotor>()!.Teleport(p);
            Host.Step(3);
        }
    }

    [Fact]
    public void Standing_in_a_zone_shows_its_button_and_makes_it_the_charge_point_leaving_hides_the_button()
    {
        var z = new Zones(new Vector3(0f, 1f, 0f), new Vector3(20f, 1f, 0f));
        // Raised beforehand so that the zone's clearing of it on entry can be seen.
        GlobalConstant.isC4buttonPress = true;
        z.MoveTo(new Vector3(20f, 1f, 0f));
        Assert.Equal(2, GlobalConstant.c4pointId);
        Assert.False(GlobalConstant.isC4buttonPress);
        Assert.Equal((false, true), (z.Places[0].C4Button!.ActiveSelf, z.Places[1].C4Button!.ActiveSelf));
        z.MoveTo(new Vector3(40f, 1f, 0f));
        Assert.False(z.Places[1].C4Button!.ActiveSelf);
        // Leaving hides the button only. The last zone entered stays the charge point.
        Assert.Equal(2, GlobalConstant.c4pointId);
    }

    [Fact]
    public void Once_planting_has_started_another_zone_neither_shows_its_button_nor_changes_the_charge_point()
    {
        var z = new Zones(new Vector3(0f, 1f, 0f), new Vector3(20f, 1f, 0f));
        z.MoveTo(new Vector3(0f, 1f, 0f));
        // Set by hand after zone 1 is selected, so the move into zone 2 happens with planting
        // under way.
        GlobalConstant.isInC4State = true;
        GlobalConstant.isC4buttonPress = true;
        z.MoveTo(new Vector3(20f, 1f, 0f));
        Assert.Equal(1, GlobalConstant.c4pointId);
        Assert.True(GlobalConstant.isC4buttonPress);
        Assert.False(z.Places[1].C4Button!.ActiveSelf);
    }

    [Fact]
    public void Only_the_player_counts()
    {
        var z = new Zones(new Vector3(0f, 1f, 0f));
        z.Player.Tag = "Enemy";
        z.MoveTo(new Vector3(0f, 1f, 0f));
        // -1 is the value while no zone has been chosen.
        Assert.Equal(-1, GlobalConstant.c4pointId);
        Assert.False(z.Places[0].C4Button!.ActiveSelf);
    }
}
