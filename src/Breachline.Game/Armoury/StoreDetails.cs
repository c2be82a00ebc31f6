using Breachline.Engine;

namespace Breachline.Game.Armoury;

/// <summary>
/// The store's detail card beyond name and price: the shown gun's role and its stat bars (damage, fire rate,
/// magazine, range), scaled against the best gun of the store. Follows <see cref="Store.index"/>.
/// </summary>
public sealed class StoreDetails : Behaviour
{
    public Store? store;
    public UiText? roleText;
    public IReadOnlyList<StoreGun> guns = [];
    /// <summary>Fills of the damage, fire rate, magazine and range bars.</summary>
    public UiImage?[] bars = new UiImage?[4];

    private int _shown = int.MinValue;
    private float _maxDamage = 1f, _maxRate = 1f, _maxMagazine = 1f, _maxRange = 1f;

    public override void Awake()
    {
        for (var i = 0; i < guns.Count; i++)
        {
            var w = guns[i].Weapon;
            _maxDamage = MathF.Max(_maxDamage, Damage(w));
            _maxRate = MathF.Max(_maxRate, 1f / w.FireInterval);
            _maxMagazine = MathF.Max(_maxMagazine, w.MagazineSize);
            _maxRange = MathF.Max(_maxRange, w.Range);
        }
    }

    public override void Update()
    {
        if (store == null) return;
        var i = store.index;
        if (i == _shown) return;
        _shown = i;
        if (i < 0 || i >= guns.Count) return;
        var w = guns[i].Weapon;
        if (roleText != null) roleText.Text = guns[i].Role;
        Fill(0, Damage(w) / _maxDamage);
        Fill(1, 1f / w.FireInterval / _maxRate);
        Fill(2, w.MagazineSize / _maxMagazine);
        Fill(3, w.Range / _maxRange);
    }

    private static float Damage(Kits.FirstPerson.WeaponData w) => w.Damage * w.Pellets;

    private void Fill(int bar, float amount)
    {
        if (bar < bars.Length && bars[bar] != null) bars[bar]!.FillAmount = Math.Clamp(amount, 0.05f, 1f);
    }
}
