namespace Breachline.Kits.FirstPerson;

/// <summary>The named buttons and axes the kit reads; host bindings and on-screen buttons press the same names.</summary>
public static class InputNames
{
    public const string Fire = "Fire";
    public const string Zoom = "Zoom";
    public const string Reload = "Reload";
    public const string ThrowGrenade = "Throw Grenade";
    public const string NextWeapon = "Select Next Weapon";
    public const string UseHealth = "Use Health";
    public const string Jump = "Jump";
    public const string Crouch = "Crouch";
    public const string Sprint = "Sprint";
    public const string Horizontal = "Horizontal";
    public const string Vertical = "Vertical";

    /// <summary>Raw mouse motion of this frame (counts, not scaled by frame time).</summary>
    public const string MouseX = "Mouse X";
    public const string MouseY = "Mouse Y";
    public const string MouseScrollWheel = "Mouse ScrollWheel";

    /// <summary>Gamepad right stick, a rate: -1..1, turned into degrees per second.</summary>
    public const string LookX = "Look X";
    public const string LookY = "Look Y";

    /// <summary>The touch look pad's drag of this frame, in canvas units (like mouse motion, not a rate).</summary>
    public const string TouchLookX = "Touch Look X";
    public const string TouchLookY = "Touch Look Y";
}
