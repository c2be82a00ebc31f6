using System.Numerics;
using Breachline.Engine;

namespace Breachline.Kits.FirstPerson;

/// <summary>
/// Input reader: turns the named buttons and axes into this frame's flags for the player, the look and the weapons.
/// It reads at most once per frame; readers that update before it call <see cref="Poll"/> themselves, so the order
/// components update in does not matter.
/// </summary>
public sealed class FpsInput : Behaviour
{
    private int _readFrame = -1;

    /// <summary>Desktop devices or the touch controls; set in the scene.</summary>
    public Control Control { get; set; } = Control.PC;

    /// <summary>Off: every flag reads as released (menus over the game, death).</summary>
    public bool InputEnabled { get; set; } = true;

    /// <summary>Raised once per frame, first, before the kit reads its own buttons; extra buttons are read here.</summary>
    public event Action<FpsInput>? Reading;

    public bool FireHeld { get; private set; }
    public bool FireDown { get; private set; }
    public bool ZoomHeld { get; private set; }
    public bool ZoomDown { get; private set; }
    public bool ReloadDown { get; private set; }
    public bool GrenadeHeld { get; private set; }
    public bool NextWeaponDown { get; private set; }
    public bool JumpDown { get; private set; }
    public bool CrouchHeld { get; private set; }
    public bool CrouchDown { get; private set; }
    public bool SprintHeld { get; private set; }

    /// <summary>Walk input, x strafe and y forward, length at most 1.</summary>
    public Vector2 Move { get; private set; }

    /// <summary>Look motion of this frame, not scaled by time (mouse counts or touch drag); x right, y up.</summary>
    public Vector2 LookDelta { get; private set; }

    /// <summary>Look rate of a stick, -1..1 per axis; the look turns it into degrees per second.</summary>
    public Vector2 LookRate { get; private set; }

    /// <summary>Scroll wheel of this frame; above 0 is forward.</summary>
    public float Scroll { get; private set; }

    /// <summary>The named buttons and axes, for extra buttons read in <see cref="Reading"/>.</summary>
    public InputSystem Buttons => Engine.Input;

    public override void Update() => Poll();

    /// <summary>Reads this frame's input unless it has been read already this frame.</summary>
    public void Poll()
    {
        var frame = Engine.Clock.FrameCount;
        if (_readFrame == frame) return;
        _readFrame = frame;
        Reading?.Invoke(this);
        if (!InputEnabled)
        {
            Clear();
            return;
        }
        var input = Engine.Input;
        FireHeld = input.GetButton(InputNames.Fire);
        FireDown = input.GetButtonDown(InputNames.Fire);
        ZoomHeld = input.GetButton(InputNames.Zoom);
        ZoomDown = input.GetButtonDown(InputNames.Zoom);
        ReloadDown = input.GetButtonDown(InputNames.Reload);
        GrenadeHeld = input.GetButton(InputNames.ThrowGrenade);
        NextWeaponDown = input.GetButtonDown(InputNames.NextWeapon);
        JumpDown = input.GetButtonDown(InputNames.Jump);
        CrouchHeld = input.GetButton(InputNames.Crouch);
        CrouchDown = input.GetButtonDown(InputNames.Crouch);
        SprintHeld = input.GetButton(InputNames.Sprint);
        var move = new Vector2(input.GetAxis(InputNames.Horizontal), input.GetAxis(InputNames.Vertical));
        Move = move.LengthSquared() > 1f ? Vector2.Normalize(move) : move;
        Scroll = input.GetAxis(InputNames.MouseScrollWheel);
        if (Control == Control.Mobile)
        {
            // The touch pad reports a drag like a mouse reports motion; there is no stick on a phone.
            LookDelta = new Vector2(input.GetAxis(InputNames.TouchLookX), input.GetAxis(InputNames.TouchLookY));
            LookRate = Vector2.Zero;
        }
        else
        {
            LookDelta = new Vector2(input.GetAxis(InputNames.MouseX), input.GetAxis(InputNames.MouseY));
            LookRate = new Vector2(input.GetAxis(InputNames.LookX), input.GetAxis(InputNames.LookY));
        }
    }

    private void Clear()
    {
        FireHeld = FireDown = ZoomHeld = ZoomDown = ReloadDown = GrenadeHeld = NextWeaponDown = false;
        JumpDown = CrouchHeld = CrouchDown = SprintHeld = false;
        Move = LookDelta = LookRate = Vector2.Zero;
        Scroll = 0f;
    }
}
