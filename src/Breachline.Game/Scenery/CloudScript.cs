using System.Numerics;
using Breachline.Engine;

namespace Breachline.Game.Scenery;

/// <summary>
/// One cloud of the band: drifts left at a speed drawn once, and on leaving at the left edge asks "Env" for a
/// replacement and removes itself. Needs a 2D rigid body on its object.
/// </summary>
public sealed class CloudScript : Behaviour
{
    /// <summary>Local x at or past which the cloud has left the band.</summary>
    public const float LeaveX = -15f;

    public const float MinSpeed = -3f;
    public const float MaxSpeed = 0f;

    /// <summary>Horizontal speed in units per second (negative: leftwards), drawn at start.</summary>
    public float velocityValue;

    private RigidBody2D? _body;
    private bool _left;

    public override void Awake() => _body = Object.GetComponent<RigidBody2D>();

    public override void Start() => velocityValue = CosmeticRandom.For(Engine).Range(MinSpeed, MaxSpeed);

    public override void FixedUpdate()
    {
        // A long frame runs several fixed steps before the destroy takes effect; one replacement per cloud.
        if (_left) return;
        if (_body != null) _body.Velocity = new Vector2(velocityValue, 0f);
        if (Transform.LocalPosition.X > LeaveX) return;
        _left = true;
        Engine.FindByName(EnvironmentScript.ObjectName)?.GetComponent<EnvironmentScript>()?.CreateClouds();
        Engine.Destroy(Object);
    }
}
