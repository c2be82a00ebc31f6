using System.Numerics;
using Breachline.Engine;

namespace Breachline.Game.Hud;

/// <summary>The kill watcher's coin burst: gold sparks just in front of the eyes that hide themselves a moment later.</summary>
public static class CoinBurst
{
    public const float ShowSeconds = 1.2f;

    /// <summary>Builds the burst under the camera, hidden, and returns its object and particles.</summary>
    public static (SceneObject Object, ParticleSystem Particles) Build(GameEngine e, Transform camera)
    {
        var coins = e.CreateObject("Coin Burst", camera);
        coins.Transform.LocalPosition = new Vector3(0f, -0.15f, 1.2f);
        var burst = coins.AddComponent<ParticleSystem>();
        burst.MakeOneShot(24, 0.2f);
        burst.Shape = ParticleShape.Sphere;
        burst.ShapeRadius = 0.05f;
        burst.StartLifetimeMin = 0.5f;
        burst.StartLifetimeMax = 0.9f;
        burst.StartSpeedMin = 0.4f;
        burst.StartSpeedMax = 1.2f;
        burst.StartSizeMin = 0.02f;
        burst.StartSizeMax = 0.04f;
        burst.GravityModifier = 0.3f;
        burst.StartColor = new Color(1f, 0.85f, 0.2f);
        burst.EndColor = new Color(1f, 0.6f, 0.1f, 0f);
        burst.Additive = true;
        burst.Space = ParticleSpace.World;
        coins.AddComponent<HideAfter>().Seconds = ShowSeconds;
        coins.SetActive(false);
        return (coins, burst);
    }
}

/// <summary>Switches its object off a while after it was switched on (the coin burst).</summary>
public sealed class HideAfter : Behaviour
{
    private float _left;

    public float Seconds { get; set; } = 1f;

    public override void OnEnable() => _left = Seconds;

    public override void Update()
    {
        _left -= Engine.Clock.DeltaTime;
        if (_left <= 0f) Object.SetActive(false);
    }
}
