using Breachline.Engine;

namespace Breachline.Kits.FirstPerson;

/// <summary>What a weapon slot holds.</summary>
public enum WeaponKind
{
    /// <summary>Empty hands; slot 0, which also carries the hand-held charge.</summary>
    Unarmed,
    /// <summary>A hitscan gun.</summary>
    Gun,
    /// <summary>Off-hand grenades thrown in an arc.</summary>
    Grenade,
}

/// <summary>The synthesised report of a gun: a noise crack with a body tone.</summary>
public readonly record struct GunSound(float Seconds, float BodyHz, float Noise, float Volume);

/// <summary>
/// Stats of one weapon. A scene builder passes a list of these to the weapon set, ordered by slot; the game can build
/// it from its own gun table. Times are in seconds, spread and kick in degrees, lengths in metres.
/// </summary>
public sealed record WeaponData
{
    public required string Name { get; init; }
    public WeaponKind Kind { get; init; } = WeaponKind.Gun;

    /// <summary>Seconds between two shots.</summary>
    public float FireInterval { get; init; } = 0.1f;

    /// <summary>Holding fire keeps shooting (otherwise one shot per press).</summary>
    public bool Automatic { get; init; } = true;

    /// <summary>Damage of one pellet at any range up to <see cref="Range"/>.</summary>
    public float Damage { get; init; } = 20f;

    /// <summary>Pellets per shot (shotguns fire several).</summary>
    public int Pellets { get; init; } = 1;

    public int MagazineSize { get; init; } = 30;

    /// <summary>Most rounds carried outside the magazine.</summary>
    public int ReserveMax { get; init; } = 120;

    public float ReloadTime { get; init; } = 1.5f;

    /// <summary>Cone half-angle of a shot when not zoomed.</summary>
    public float Spread { get; init; } = 1f;

    /// <summary>Spread while zoomed, usually much tighter.</summary>
    public float ZoomSpread { get; init; } = 0.2f;

    /// <summary>Camera field of view while zoomed.</summary>
    public float ZoomFov { get; init; } = 45f;

    public float Range { get; init; } = 300f;

    /// <summary>Push given to a body that is hit.</summary>
    public float Force { get; init; } = 2f;

    /// <summary>Camera kick upwards per shot.</summary>
    public float Kick { get; init; } = 0.8f;

    public GunSound Sound { get; init; } = new(0.18f, 140f, 0.8f, 0.8f);

    /// <summary>
    /// Where aiming holds the gun: the view model's position under the camera while zoomed, in metres (x right,
    /// y up, z forward). Its y is minus the height of the gun's sight line above the model's origin, so the sights sit
    /// on the eye's line and the shot lands where they point.
    /// </summary>
    public System.Numerics.Vector3 SightOffset { get; init; } = new(0f, -0.04f, 0.3f);

    /// <summary>Aiming looks through a scope: the view shows the scope's picture instead of the gun.</summary>
    public bool Scoped { get; init; }

    /// <summary>View-model barrel length and body colour, so guns look different in the hand.</summary>
    public float BarrelLength { get; init; } = 0.35f;
    public Color BodyColor { get; init; } = new(0.18f, 0.18f, 0.2f, 1f);

    /// <summary>Grenades: seconds from the throw to the blast, blast radius, damage at the centre and push.</summary>
    public float Fuse { get; init; } = 3f;
    public float BlastRadius { get; init; } = 6f;
    public float ThrowSpeed { get; init; } = 12f;

    /// <summary>The model of the gun in the shipped model library (Content/Models); null: the weapon's name.</summary>
    public string? Model { get; init; }

    /// <summary>View-model clips (Content/Clips/weapons.json): one shot's slide, bolt or pump, and the reload held at its progress.</summary>
    public string? FireClip { get; init; }
    public string? ReloadClip { get; init; }

    /// <summary>The model's name in the library.</summary>
    public string ModelName => Model ?? Name;

    /// <summary>The next weapon button may land on this slot (false for the charge and grenade slots).</summary>
    public bool Cyclable { get; init; } = true;

    public static readonly WeaponData Unarmed = new()
    {
        Name = "Hands", Kind = WeaponKind.Unarmed, MagazineSize = 0, ReserveMax = 0, Damage = 0, Cyclable = false,
    };

    public static readonly WeaponData Pistol = new()
    {
        Name = "Pistol", FireInterval = 0.22f, Automatic = false, Damage = 25, MagazineSize = 12, ReserveMax = 96,
        ReloadTime = 1.2f, Spread = 1.2f, ZoomSpread = 0.3f, ZoomFov = 50, Kick = 1.2f, Range = 150,
        Sound = new(0.14f, 220f, 0.7f, 0.7f), BarrelLength = 0.18f, BodyColor = new(0.15f, 0.15f, 0.16f, 1f),
        SightOffset = new(0f, -0.0371f, 0.26f), FireClip = "pistol_fire", ReloadClip = "pistol_reload",
    };

    public static readonly WeaponData Smg = new()
    {
        Name = "SMG", FireInterval = 0.07f, Damage = 16, MagazineSize = 32, ReserveMax = 192, ReloadTime = 1.6f,
        Spread = 2.2f, ZoomSpread = 0.8f, ZoomFov = 50, Kick = 0.5f, Range = 120,
        Sound = new(0.12f, 260f, 0.75f, 0.65f), BarrelLength = 0.28f, BodyColor = new(0.22f, 0.22f, 0.24f, 1f),
        SightOffset = new(0f, -0.0602f, 0.18f), FireClip = "rifle_fire", ReloadClip = "rifle_reload",
    };

    public static readonly WeaponData AssaultRifle = new()
    {
        Name = "Assault Rifle", FireInterval = 0.1f, Damage = 28, MagazineSize = 30, ReserveMax = 180, ReloadTime = 2f,
        Spread = 1.5f, ZoomSpread = 0.3f, ZoomFov = 40, Kick = 0.9f, Range = 300,
        Sound = new(0.2f, 150f, 0.85f, 0.8f), BarrelLength = 0.45f, BodyColor = new(0.24f, 0.22f, 0.16f, 1f),
        SightOffset = new(0f, -0.07f, 0.2f), FireClip = "rifle_fire", ReloadClip = "rifle_reload",
    };

    public static readonly WeaponData Shotgun = new()
    {
        Name = "Shotgun", FireInterval = 0.85f, Automatic = false, Damage = 14, Pellets = 8, MagazineSize = 7,
        ReserveMax = 42, ReloadTime = 2.6f, Spread = 5f, ZoomSpread = 3.5f, ZoomFov = 55, Kick = 4f, Range = 60,
        Force = 4f, Sound = new(0.35f, 90f, 0.95f, 1f), BarrelLength = 0.5f, BodyColor = new(0.3f, 0.2f, 0.12f, 1f),
        SightOffset = new(0f, -0.0462f, 0.14f), FireClip = "shotgun_fire", ReloadClip = "shotgun_reload",
    };

    public static readonly WeaponData Sniper = new()
    {
        Name = "Sniper", FireInterval = 1.3f, Automatic = false, Damage = 150, MagazineSize = 5, ReserveMax = 30,
        ReloadTime = 2.8f, Spread = 3f, ZoomSpread = 0f, ZoomFov = 15, Kick = 5f, Range = 1000, Force = 6f,
        Sound = new(0.45f, 80f, 0.9f, 1f), BarrelLength = 0.7f, BodyColor = new(0.16f, 0.2f, 0.14f, 1f),
        Scoped = true, SightOffset = new(0f, -0.0546f, 0.22f), FireClip = "sniper_fire", ReloadClip = "sniper_reload",
    };

    public static readonly WeaponData Lmg = new()
    {
        Name = "LMG", FireInterval = 0.085f, Damage = 30, MagazineSize = 100, ReserveMax = 300, ReloadTime = 4f,
        Spread = 2.5f, ZoomSpread = 1f, ZoomFov = 45, Kick = 1f, Range = 300,
        Sound = new(0.22f, 110f, 0.9f, 0.9f), BarrelLength = 0.6f, BodyColor = new(0.2f, 0.2f, 0.2f, 1f),
        SightOffset = new(0f, -0.07f, 0.2f), FireClip = "rifle_fire", ReloadClip = "lmg_reload",
    };

    public static readonly WeaponData FragGrenade = new()
    {
        Name = "Grenade", Kind = WeaponKind.Grenade, MagazineSize = 1, ReserveMax = 98, Damage = 200, Force = 12f,
        FireInterval = 0.6f, ReloadTime = 0f, Fuse = 3f, BlastRadius = 6f, Cyclable = false,
        Sound = new(0.9f, 45f, 1f, 1f),
    };

    /// <summary>The kit's stock guns in store order: store gun n is slot n + 1 of <see cref="StockSlots"/>.</summary>
    public static readonly IReadOnlyList<WeaponData> StockGuns = [Pistol, Smg, AssaultRifle, Shotgun, Sniper, Lmg];

    /// <summary>Slot list built from guns in store order: hands (slot 0), each gun (slot n + 1), then the grenade.</summary>
    public static IReadOnlyList<WeaponData> Slots(IReadOnlyList<WeaponData> guns, WeaponData? grenade = null)
    {
        var list = new List<WeaponData>(guns.Count + 2) { Unarmed };
        for (var i = 0; i < guns.Count; i++)
        {
            if (guns[i].Kind != WeaponKind.Gun) throw new ArgumentException("Entry " + i + " (" + guns[i].Name + ") of the gun list is not a gun.", nameof(guns));
            list.Add(guns[i]);
        }
        list.Add(grenade ?? FragGrenade);
        return list;
    }

    public static IReadOnlyList<WeaponData> StockSlots => Slots(StockGuns);
}
