using System.Globalization;
using System.Numerics;
using Breachline.Engine;

namespace Breachline.Kits.FirstPerson;

/// <summary>
/// The kit's own player HUD: health, the held gun's ammunition (magazine / reserve) and the grenades left. Texts are
/// rebuilt only when their numbers change. The crosshair is the renderer's.
/// </summary>
public sealed class FpsHud : Behaviour
{
    private int _hp = int.MinValue;
    private int _mag = int.MinValue;
    private int _reserve = int.MinValue;
    private int _grenades = int.MinValue;
    private int _slot = int.MinValue;

    public FpsPlayer? Player { get; set; }
    public WeaponSet? Weapons { get; set; }
    public UiText? HealthText { get; set; }
    public UiText? AmmoText { get; set; }
    public UiText? WeaponText { get; set; }
    public UiText? GrenadeText { get; set; }

    /// <summary>
    /// The name to show for each weapon slot (a game's own model names); a slot without one, or a null entry, shows
    /// the kit's name for the weapon.
    /// </summary>
    public IReadOnlyList<string?>? SlotNames { get; set; }

    /// <summary>The grenades to show; by default the grenade slot's rounds. A game with its own budget sets this.</summary>
    public Func<int>? GrenadeCount { get; set; }

    public override void LateUpdate()
    {
        if (Player != null && HealthText != null)
        {
            var hp = Math.Max(0, (int)MathF.Round(Player.HitPoints, MidpointRounding.AwayFromZero));
            if (hp != _hp) { _hp = hp; HealthText.Text = "HP " + hp.ToString(CultureInfo.InvariantCulture); }
        }
        if (Weapons == null) return;
        var held = Weapons.Held;
        var slot = Weapons.HeldSlot;
        if (slot != _slot)
        {
            _slot = slot;
            if (WeaponText != null) WeaponText.Text = NameOf(slot, held);
            _mag = _reserve = int.MinValue;
        }
        if (AmmoText != null)
        {
            var isGun = held is { Data.Kind: WeaponKind.Gun };
            var mag = isGun ? held!.Magazine : -1;
            var reserve = isGun ? held!.Reserve : -1;
            if (mag != _mag || reserve != _reserve)
            {
                _mag = mag;
                _reserve = reserve;
                AmmoText.Text = isGun ? mag.ToString(CultureInfo.InvariantCulture) + " / " + reserve.ToString(CultureInfo.InvariantCulture) : "";
            }
        }
        if (GrenadeText != null)
        {
            var g = GrenadeCount?.Invoke() ?? Weapons.Grenade?.TotalAmmo ?? 0;
            if (g != _grenades) { _grenades = g; GrenadeText.Text = "G " + g.ToString(CultureInfo.InvariantCulture); }
        }
    }

    private string NameOf(int slot, Weapon? held)
    {
        if (held == null) return "";
        var names = SlotNames;
        if (names != null && slot >= 0 && slot < names.Count && names[slot] is { Length: > 0 } name) return name;
        return held.Data.Name;
    }

    /// <summary>Builds the HUD texts in the corners of <paramref name="canvas"/>.</summary>
    public static FpsHud Build(GameEngine engine, Transform canvas, FpsPlayer player, WeaponSet weapons)
    {
        var root = engine.CreateObject("Player HUD", canvas);
        root.AddComponent<RectTransform>().Stretch();
        var hud = root.AddComponent<FpsHud>();
        hud.Player = player;
        hud.Weapons = weapons;
        hud.HealthText = Text(engine, root, "Health", new Vector2(0f, 0f), new Vector2(20f, 20f), UiTextAlignment.UpperLeft);
        hud.WeaponText = Text(engine, root, "Weapon", new Vector2(1f, 0f), new Vector2(-20f, 20f), UiTextAlignment.UpperRight);
        hud.AmmoText = Text(engine, root, "Ammo", new Vector2(1f, 0f), new Vector2(-20f, 52f), UiTextAlignment.UpperRight);
        hud.GrenadeText = Text(engine, root, "Grenades", new Vector2(1f, 0f), new Vector2(-20f, 84f), UiTextAlignment.UpperRight);
        return hud;
    }

    private static UiText Text(GameEngine engine, SceneObject root, string name, Vector2 anchor, Vector2 offset, UiTextAlignment align)
    {
        var o = engine.CreateObject(name, root.Transform);
        o.AddComponent<RectTransform>().Place(anchor, new Vector2(300f, 30f), offset);
        var t = o.AddComponent<UiText>();
        t.FontSize = 24f;
        t.Alignment = align;
        t.Bold = true;
        return t;
    }
}
