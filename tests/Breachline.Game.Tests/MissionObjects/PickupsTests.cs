/*
 * Checks the coin chest pickup by moving tagged bodies into a trigger zone and reading the
 * outcome. ChestWorld builds the zone and its chest, and each test then looks at the static signal
 * GlobalConstant.coinsBoxTrigger and at whether the chest and its handler still exist. Because the
 * signal is static and stays up until someone clears it, a test that expects silence has to lower
 * it first.
 */
using System.Numerics;
using Breachline.Engine;
using Breachline.Game.MissionObjects;
using Breachline.Game.State;

namespace Breachline.Game.Tests.MissionObjects;

public class PickupsTests : GameTest
{
    /// <summary>
    /// With triggerOnChest the zone's own object is the chest, so both go together. Without it the
    /// chest is a separate model and the zone survives the pickup.
    /// </summary>
    private static (HazardsWorld World, CoinsHandlers Handler, SceneObject Chest) ChestWorld(bool triggerOnChest)
    {
        var w = new HazardsWorld();
        var zone = w.Trigger<CoinsHandlers>("Coin Chest", new Vector3(0f, 1f, 5f), new Vector3(2f, 2f, 2f));
        var chest = triggerOnChest ? zone.Object : w.Engine.CreateObject("Chest Model", new Vector3(0f, 0.4f, 5f));
        zone.Chest = chest;
        return (w, zone, chest);
    }

    [Theory]
    [InlineData("Player", true)]
    [InlineData("Enemy", false)]
    [InlineData("NPC", false)]
    [InlineData("Untagged", false)]
    public void Only_the_player_picks_the_chest_up(string tag, bool taken)
    {
        var (w, handler, chest) = ChestWorld(triggerOnChest: false);
        var walker = w.Mover(tag);
        w.Put(walker, new Vector3(0f, 1f, 5f));

        Assert.Equal(taken, GlobalConstant.coinsBoxTrigger);
        Assert.Equal(taken, handler.IsTaken);
        Assert.Equal(!taken, SceneObject.Alive(chest));
    }

    [Fact]
    public void A_trigger_that_outlives_its_chest_announces_the_coins_only_once()
    {
        var (w, _, chest) = ChestWorld(triggerOnChest: false);
        var player = w.Mover("Player");
        w.Pass(player, new Vector3(0f, 1f, 5f));
        Assert.True(GlobalConstant.coinsBoxTrigger);
        Assert.False(SceneObject.Alive(chest));
        // The mission controller consumes the signal; walking back in must not raise it for an empty spot.
        GlobalConstant.coinsBoxTrigger = false;
        // The flag was lowered by hand, so finding it raised here would mean the surviving zone
        // had announced a second time.
        w.Put(player, new Vector3(0f, 1f, 5f));
        Assert.False(GlobalConstant.coinsBoxTrigger);
    }

    [Fact]
    public void A_chest_that_carries_its_own_trigger_goes_with_it()
    {
        var (w, handler, chest) = ChestWorld(triggerOnChest: true);
        w.Put(w.Mover("Player"), new Vector3(0f, 1f, 5f));
        Assert.True(GlobalConstant.coinsBoxTrigger);
        Assert.False(SceneObject.Alive(chest));
        Assert.True(handler.IsDestroyed);
    }
}
