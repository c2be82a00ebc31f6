using Breachline.Engine;
using Breachline.Game.State;
using Breachline.Kits.FirstPerson;

namespace Breachline.Game.Armoury;

/// <summary>
/// The guns' statistics (Content/weapons.json): damage, rate, spread, range, magazine, reserve, reload and kick of
/// every store gun, laid over the kit's gun of the same number (which keeps its look and report). Tuning a gun is
/// editing this table.
/// </summary>
public sealed class WeaponTable
{
    public const string FileName = "weapons.json";

    /// <summary>The guns in store order, gun n at index n.</summary>
    public IReadOnlyList<WeaponData> Guns { get; }

    private WeaponTable(IReadOnlyList<WeaponData> guns) { Guns = guns; }

    /// <summary>The player's weapon slots built from these guns: hands, each gun, the grenade.</summary>
    public IReadOnlyList<WeaponData> Slots => WeaponData.Slots(Guns);

    private static readonly Dictionary<string, WeaponTable> ByFolder = new(StringComparer.Ordinal);

    /// <summary>The table beside the program, read once per process.</summary>
    public static WeaponTable Shipped => In(AppPaths.ShippedContentPath);

    /// <summary>The table of the engine's content folder, read once per process.</summary>
    public static WeaponTable For(GameEngine engine) => In(engine.App.ContentPath);

    /// <summary>The table of a content folder, read once per process.</summary>
    public static WeaponTable In(string contentPath) => ContentTable.In(ByFolder, contentPath, static p => Load(Path.Combine(p, FileName)));

    public static WeaponTable Load(string path) => Parse(ContentTable.ReadFile(path), WeaponData.StockGuns, Path.GetFileName(path));

    public static WeaponTable Parse(string json, IReadOnlyList<WeaponData> kitGuns, string file = FileName)
    {
        ArgumentNullException.ThrowIfNull(kitGuns);
        using var doc = ContentTable.Parse(json, file);
        var list = ContentTable.RootArray(doc, file, "weapons");
        var byNumber = new WeaponData?[kitGuns.Count];
        for (var i = 0; i < list.GetArrayLength(); i++)
        {
            var el = list[i];
            var r = new RecordReader(file, "record " + i);
            var gun = r.Int(el, "gun", 0, kitGuns.Count - 1);
            r = new RecordReader(file, "record " + i + " (gun " + gun + ")");
            if (byNumber[gun] != null) throw r.Fail("gun", "is " + gun + ", which has a record already");
            var rpm = r.Number(el, "roundsPerMinute", 20f, 1500f);
            var spread = r.Number(el, "spread", 0f, 15f);
            byNumber[gun] = kitGuns[gun] with
            {
                Name = r.OptionalText(el, "name", kitGuns[gun].Name),
                Damage = r.Number(el, "damage", 1f, 1000f),
                Pellets = r.OptionalInt(el, "pellets", 1, 1, 20),
                FireInterval = 60f / rpm,
                Automatic = r.Flag(el, "automatic"),
                Spread = spread,
                ZoomSpread = r.Number(el, "zoomSpread", 0f, spread),
                Range = r.Number(el, "range", 5f, 2000f),
                MagazineSize = r.Int(el, "magazine", 1, 500),
                ReserveMax = r.Int(el, "reserve", 0, 2000),
                ReloadTime = r.Number(el, "reload", 0.1f, 10f),
                Kick = r.Number(el, "kick", 0f, 10f),
            };
        }
        for (var g = 0; g < byNumber.Length; g++)
            if (byNumber[g] == null) throw new ContentTableException(file + ": gun " + g + " (" + kitGuns[g].Name + ") has no record");
        return new WeaponTable(byNumber!);
    }
}
