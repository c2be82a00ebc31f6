/*
 * Each Update turns polled input into one displacement for the motor, then eases the eyes towards
 * the height of the current stance. The stance is settled before sprint, jump and speed are worked
 * out, so a crouch counts in the frame it is asked for. SetCrouch alone changes IsCrouching and
 * resizes the capsule with it, and HasHeadRoom can refuse the way up. While the player is dead no
 * input is read and the move stays zero, but the eyes still settle.
 */
using System.Numerics;
using Breachline.Engine;

namespace Breachline.Kits.FirstPerson;

/// <summary>
/// Walks, sprints, crouches and jumps the player's capsule (the engine's character motor) from the input reader,
/// relative to where the body faces. Crouching shortens the capsule and lowers the eyes; standing up waits for
/// head room.
/// </summary>
public sealed class FpsMovement : Behaviour
{
    private float _eyeHeight;
    /// <summary>
    /// Phase of the head bob in radians, back to zero whenever the player stops or leaves the
    /// ground, so each walk starts from level eyes.
    /// </summary>
    private float _bob;

    public FpsInput? Input { get; set; }
    public CharacterMotor? Motor { get; set; }
    public FpsPlayer? Player { get; set; }

    /// <summary>The camera holder, raised and lowered with the stance.</summary>
    public Transform? Eyes { get; set; }

    public float WalkSpeed { get; set; } = 4.2f;
    public float SprintSpeed { get; set; } = 7f;
    public float CrouchSpeed { get; set; } = 2f;
    public float JumpSpeed { get; set; } = 4.8f;
    public float StandHeight { get; set; } = 1.8f;
    public float CrouchHeight { get; set; } = 1.1f;
    public float StandEyeHeight { get; set; } = 1.62f;
    public float CrouchEyeHeight { get; set; } = 0.95f;

    /// <summary>Crouch follows the button held (desktop); with false each press toggles (touch).</summary>
    public bool HoldToCrouch { get; set; } = true;

    public bool IsCrouching { get; private set; }
    public bool IsSprinting { get; private set; }

    public override void Start() => _eyeHeight = StandEyeHeight;

    public override void Update()
    {
        var dt = Engine.Clock.DeltaTime;
        if (Motor == null || dt <= 0f) return;
        var dead = Player != null && Player.IsDead;
        var move = Vector2.Zero;
        if (Input != null && !dead)
        {
            Input.Poll();
            move = Input.Move;
            var wantCrouch = HoldToCrouch ? Input.CrouchHeld : (Input.CrouchDown ? !IsCrouching : IsCrouching);
            // A refused stand-up leaves IsCrouching true, so in hold mode the released button asks
            // again each frame until there is room; in toggle mode it takes another press.
            if (wantCrouch != IsCrouching) SetCrouch(wantCrouch);
            IsSprinting = Input.SprintHeld && !IsCrouching && move.Y > 0.1f && !(Player?.IsZoomed ?? false);
            if (Input.JumpDown && Motor.IsGrounded)
            {
                // A jump from a crouch only stands up; leaving the ground takes another press.
                if (IsCrouching) SetCrouch(false);
                else Motor.Jump(JumpSpeed);
            }
        }
        var speed = IsCrouching ? CrouchSpeed : IsSprinting ? SprintSpeed : WalkSpeed;
        var facing = Transform.Rotation;
        var forward = Vector3.Transform(Vector3.UnitZ, facing);
        var right = Vector3.Transform(Vector3.UnitX, facing);
        forward = Flat(forward);
        right = Flat(right);
        var step = (right * move.X + forward * move.Y) * (speed * dt);
        if (step.LengthSquared() > 0f) Motor.Move(step);

        if (Eyes != null)
        {
            var targetEye = IsCrouching ? CrouchEyeHeight : StandEyeHeight;
            _eyeHeight = MathUtil.MoveTowards(_eyeHeight, targetEye, 4f * dt);
            var moving = move.LengthSquared() > 0.01f && Motor.IsGrounded;
            _bob = moving ? _bob + dt * speed * 2.2f : 0f;
            var bob = moving ? MathF.Sin(_bob) * 0.025f : 0f;
            Eyes.LocalPosition = new Vector3(0f, _eyeHeight + bob, 0f);
        }
    }

    private static Vector3 Flat(Vector3 v)
    {
        v.Y = 0f;
        return v.LengthSquared() > 1e-8f ? Vector3.Normalize(v) : Vector3.Zero;
    }

    private void SetCrouch(bool crouch)
    {
        if (Motor == null) return;
        if (!crouch && !HasHeadRoom()) return;
        IsCrouching = crouch;
        var h = crouch ? CrouchHeight : StandHeight;
        Motor.Height = h;
        // Half the height keeps the capsule's bottom at the object's origin in both stances:
        // centre 0.9 standing, 0.55 crouched.
        Motor.Center = new Vector3(0f, h * 0.5f, 0f);
    }

    private bool HasHeadRoom()
    {
        if (Motor == null) return true;
        // The radius taken off the start is added back to the ray's length, so with the defaults
        // it ends 1.1 + 0.75 = 1.85 above the origin, just over standing height.
        var top = Transform.Position + new Vector3(0f, CrouchHeight - Motor.Radius, 0f);
        var need = StandHeight - CrouchHeight + 0.05f;
        return !Shots.RaycastIgnoring(Engine, top, Vector3.UnitY, need + Motor.Radius, Transform, out _);
    }
}
