using System.Numerics;
using Breachline.Engine;

namespace Breachline.Game.Scenery;

/// <summary>Spins its object about its own axes at a constant rate (radar dishes, fans, rotors).</summary>
public sealed class RotationController : Behaviour
{
    /// <summary>Degrees per second about the object's own x, y and z axes.</summary>
    public float speedX = 20f;
    public float speedY = 40f;
    public float speedZ = 80f;

    private Transform _transform = null!;

    public override void Awake() => _transform = Transform;

    public override void Update()
    {
        var dt = Engine.Clock.DeltaTime;
        _transform.Rotate(new Vector3(speedX * dt, speedY * dt, speedZ * dt), relativeToSelf: true);
    }
}
