using Breachline.Kits.FirstPerson;

namespace Breachline.Kits.Soldiers;

/// <summary>
/// How a soldier looks: its body model in the shipped library (a look of the "Soldier" skeleton: cloth, headgear and
/// gear per side and kind) and the gun it carries (none: unarmed, like a hostage).
/// </summary>
public sealed record SoldierLook(string Model, WeaponData? Gun)
{
    /// <summary>Enemies of the simple kind: rust-red shirts, red berets, webbing.</summary>
    public static readonly SoldierLook Enemy = new("Soldier Kit Enemy", WeaponData.AssaultRifle);

    /// <summary>Allies (the squad partner): olive green, helmet, vest and pack with blue patches.</summary>
    public static readonly SoldierLook Ally = new("Soldier Ally", WeaponData.AssaultRifle);

    /// <summary>Tactical riflemen: charcoal with black helmets and vests.</summary>
    public static readonly SoldierLook Tactical = new("Soldier Rifleman", WeaponData.AssaultRifle);

    /// <summary>Scouts: light khaki, boonie hat, scarf over the face, a pack and a short gun.</summary>
    public static readonly SoldierLook Scout = new("Soldier Scout", WeaponData.Smg);

    /// <summary>Veterans: all black, goggles and mask, plate carrier, red armband, a shotgun.</summary>
    public static readonly SoldierLook Veteran = new("Soldier Veteran", WeaponData.Shotgun);

    /// <summary>Gunners: heavy vest and pads, an ammunition belt across the chest, a machine gun.</summary>
    public static readonly SoldierLook Gunner = new("Soldier Gunner", WeaponData.Lmg);
}
