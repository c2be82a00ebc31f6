namespace Breachline.Engine.Input;

/// <summary>
/// The named buttons and axes the default bindings feed. Any other name works too: reading a name nothing feeds
/// gives false or 0.
/// </summary>
public static class StandardInputs
{
    public const string Fire = "Fire";
    public const string Zoom = "Zoom";
    public const string Reload = "Reload";
    public const string ThrowGrenade = "Throw Grenade";
    public const string SelectNextWeapon = "Select Next Weapon";
    public const string SelectPreviousWeapon = "Select Previous Weapon";
    public const string UseHealth = "Use Health";
    public const string Jump = "Jump";
    public const string Crouch = "Crouch";
    public const string Sprint = "Sprint";
    public const string Pause = "Pause";

    /// <summary>The mission HUD's charge buttons: press to start planting, hold to arm.</summary>
    public const string PlantCharge = "Plant Charge";

    /// <summary>The mission HUD's "back to the gun" (leaves planting).</summary>
    public const string BackToGun = "Back To Gun";

    /// <summary>The mission HUD's auto-fire toggle.</summary>
    public const string ToggleAutoFire = "Toggle Auto-fire";

    /// <summary>Saves the picture on screen into the data folder's screenshots.</summary>
    public const string Screenshot = "Screenshot";

    /// <summary>Shows or hides the frame-time and FPS overlay.</summary>
    public const string FrameStats = "Frame Stats";

    /// <summary>-1 left .. 1 right.</summary>
    public const string Horizontal = "Horizontal";

    /// <summary>-1 back .. 1 forward.</summary>
    public const string Vertical = "Vertical";

    /// <summary>Mouse motion of this frame (right positive), summed, never scaled by frame time.</summary>
    public const string MouseX = "Mouse X";

    /// <summary>Mouse motion of this frame (up positive), summed, never scaled by frame time.</summary>
    public const string MouseY = "Mouse Y";

    /// <summary>Wheel of this frame: 0.1 per notch, positive away from the player.</summary>
    public const string MouseScrollWheel = "Mouse ScrollWheel";

    /// <summary>Gamepad right stick, a rate -1..1 (right positive).</summary>
    public const string LookX = "Look X";

    /// <summary>Gamepad right stick, a rate -1..1 (up positive).</summary>
    public const string LookY = "Look Y";

    public const string Submit = "Submit";
    public const string Cancel = "Cancel";
    public const string MenuUp = "Menu Up";
    public const string MenuDown = "Menu Down";
    public const string MenuLeft = "Menu Left";
    public const string MenuRight = "Menu Right";
}
