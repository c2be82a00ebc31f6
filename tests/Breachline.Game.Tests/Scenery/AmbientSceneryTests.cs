/*
 * Runs the cloud band, radar and patrol drone in a headless engine with a fixed seed, once to see
 * that they move without adding colliders and once to see that they leave the engine's random
 * stream untouched.
 */
using System.Numerics;
using Breachline.Engine;
using Breachline.Game.Scenery;

namespace Breachline.Game.Tests.Scenery;

public sealed class AmbientSceneryTests : GameTest
{
    [Fact]
    public void ThePlacedMoversMoveAndNoneOfThemCanBeHit()
    {
        var host = new HeadlessHost(new GameEngine(new EngineOptions { Seed = 4 }));
        var e = host.Engine;
        var band = AmbientScenery.AddClouds(e, null, new Vector3(0f, 30f, 60f), 3f);
        var radar = AmbientScenery.AddRadar(e, null, new Vector3(40f, 0f, 40f));
        var drone = AmbientScenery.AddPatrolDrone(e, null, [new Vector3(-20, 12, -20), new Vector3(20, 12, -20), new Vector3(20, 12, 20), new Vector3(-20, 12, 20)]);
        // Rotation and position are structs, so these two locals keep the values from before the
        // run and can be compared with the live transforms afterwards.
        var dish = radar.Transform.Rotation;
        var at = drone.Transform.Position;

        host.StepSeconds(5f);

        Assert.Equal(6, e.FindObjectsOfType<CloudScript>().Count);
        Assert.All(e.FindObjectsOfType<CloudScript>(), c => Assert.Same(band.Transform, c.Transform.Parent));
        Assert.NotEqual(dish, radar.Transform.Rotation);
        Assert.NotEqual(at, drone.Transform.Position);
        Assert.Empty(e.FindObjectsOfType<Collider>());
    }

    [Fact]
    public void SceneryDrawsItsOwnRandomNumbersSoASeededMissionPlaysTheSameWithOrWithoutIt()
    {
        var host = new HeadlessHost(new GameEngine(new EngineOptions { Seed = 9 }));
        var e = host.Engine;
        AmbientScenery.AddClouds(e, null, Vector3.Zero, 1f);
        AmbientScenery.AddPatrolDrone(e, null, [new Vector3(0, 0, 2), new Vector3(0, 0, 4)]);
        var grass = e.CreateObject("grass");
        grass.AddComponent<MeshRenderer>().Material.SetVector(WavingAnimationScript.WaveParameter, new Vector4(0, 0, 0, 1));
        grass.AddComponent<WavingAnimationScript>();
        host.StepSeconds(20f);

        // A fresh Rng with seed 9 gives the first number of that seed's sequence; the engine can
        // only match it if 20 seconds of scenery drew nothing from e.Rng.
        Assert.Equal(new Rng(9).NextULong(), e.Rng.NextULong());
    }
}
