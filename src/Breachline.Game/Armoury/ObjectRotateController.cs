using System.Numerics;
using Breachline.Engine;

namespace Breachline.Game.Armoury;

/// <summary>
/// Lets the player turn a displayed model about the vertical axis by dragging over it, and eases it back to its
/// resting pose once let go: each frame closes 2 × the frame time of the remaining turn.
/// </summary>
public sealed class ObjectRotateController : Behaviour
{
    private const float DegreesPerRadian = 0.017453292f;

    public float rotatSpeed = 200f;
    public bool isMouseDraging;
    public Quaternion idleRotation = Quaternion.Identity;

    public override void Start()
    {
        Engine.Clock.TimeScale = 1f;
        idleRotation = Transform.Rotation;
    }

    public override void OnPointerDrag(PointerEvent e)
    {
        isMouseDraging = true;
        var x = Engine.Input.GetAxis(StandardInputs.MouseX);
        Transform.Rotate(new Vector3(0f, -(x * rotatSpeed * DegreesPerRadian), 0f), relativeToSelf: false);
    }

    // Taking the press is what makes the release come back to this model.
    public override void OnPointerDown(PointerEvent e) { }

    public override void OnPointerUp(PointerEvent e) => isMouseDraging = false;

    public override void Update()
    {
        if (isMouseDraging) return;
        var t = Math.Clamp(2f * Engine.Clock.DeltaTime, 0f, 1f);
        Transform.Rotation = Quaternion.Normalize(Quaternion.Lerp(Transform.Rotation, idleRotation, t));
    }
}
