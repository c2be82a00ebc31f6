using System.Numerics;
using System.Text.Json;
using Breachline.Engine;
using Breachline.Kits.FirstPerson;

namespace Breachline.Game.Armoury;

/// <summary>One gun of the store: its number, shown name, coin price and one-line role, and the kit's gun data.</summary>
public sealed record StoreGun(int Gun, string Name, int Price, string Role, WeaponData Weapon);

/// <summary>A gun table that cannot be used: the message names the file, the record and the field.</summary>
public sealed class GunTableException(string message) : Exception(message);

/// <summary>
/// The gun store's table (Content/guns.json): a name, a price and a role per store gun number, one record for each
/// gun of the player's kit, in the kit's order. Checked whole when read, so a bad table stops the menu with one
/// message instead of a store with a missing price.
/// </summary>
public sealed class GunTable
{
    public const string FileName = "guns.json";

    public IReadOnlyList<StoreGun> Guns { get; }

    /// <summary>The kit's gun data in store order, with this table's sights: the player's weapon slots are built from it.</summary>
    public IReadOnlyList<WeaponData> KitGuns { get; }

    private GunTable(IReadOnlyList<StoreGun> guns)
    {
        Guns = guns;
        var kit = new WeaponData[guns.Count];
        for (var i = 0; i < kit.Length; i++) kit[i] = guns[i].Weapon;
        KitGuns = kit;
    }

    /// <summary>
    /// The store's names by weapon slot (store gun n is slot n + 1), so the HUD calls a gun what the store sold it as;
    /// the hands and the grenade slot have none.
    /// </summary>
    public IReadOnlyList<string?> SlotNames
    {
        get
        {
            var names = new string?[Guns.Count + 2];
            for (var i = 0; i < Guns.Count; i++) names[i + 1] = Guns[i].Name;
            return names;
        }
    }

    /// <summary>The player's weapon slots (hands, each gun, the grenade) from the shipped table.</summary>
    public static IReadOnlyList<WeaponData> ShippedSlots => WeaponData.Slots(Shipped.KitGuns);

    /// <summary>The player's weapon slots from the table of the engine's content folder.</summary>
    public static IReadOnlyList<WeaponData> SlotsFor(GameEngine engine) => WeaponData.Slots(For(engine).KitGuns);

    public static string ShippedPath => Path.Combine(AppPaths.ShippedContentPath, FileName);

    private static readonly Dictionary<string, GunTable> ByFolder = new(StringComparer.Ordinal);

    /// <summary>The table beside the program, read once per process.</summary>
    public static GunTable Shipped => In(AppPaths.ShippedContentPath);

    /// <summary>The table of the engine's content folder, read once per process.</summary>
    public static GunTable For(GameEngine engine) => In(engine.App.ContentPath);

    /// <summary>The table of a content folder, read once per process.</summary>
    public static GunTable In(string contentPath)
    {
        lock (ByFolder)
        {
            if (!ByFolder.TryGetValue(contentPath, out var t))
                ByFolder[contentPath] = t = Load(Path.Combine(contentPath, FileName), WeaponTable.In(contentPath).Guns);
            return t;
        }
    }

    /// <summary>Reads a table over <paramref name="kitGuns"/> (the gun statistics of weapons.json; the kit's stock guns when not given).</summary>
    public static GunTable Load(string path, IReadOnlyList<WeaponData>? kitGuns = null)
    {
        var read = DataFileReader.ReadText(path, DataFileKind.ContentTable);
        if (!read.Ok) throw new GunTableException(Path.GetFileName(path) + ": " + (read.Problem ?? "is missing"));
        return Parse(read.Text!, kitGuns ?? WeaponData.StockGuns, Path.GetFileName(path));
    }

    /// <summary>Reads and checks a table against the kit's guns; <paramref name="file"/> names it in messages.</summary>
    public static GunTable Parse(string json, IReadOnlyList<WeaponData> kitGuns, string file = FileName)
    {
        ArgumentNullException.ThrowIfNull(kitGuns);
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }); }
        catch (JsonException e)
        {
            throw new GunTableException(file + ": not valid JSON (line " + ((e.LineNumber ?? 0) + 1) + "): " + e.Message);
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("guns", out var list) || list.ValueKind != JsonValueKind.Array)
                throw new GunTableException(file + ": must be an object with a \"guns\" array");
            var byNumber = new StoreGun?[kitGuns.Count];
            for (var i = 0; i < list.GetArrayLength(); i++)
            {
                var el = list[i];
                var where = file + ": record " + i;
                if (el.ValueKind != JsonValueKind.Object) throw new GunTableException(where + ": must be an object");
                var gun = Int(el, "gun", where);
                if (gun < 0 || gun >= kitGuns.Count)
                    throw new GunTableException(where + ": field \"gun\": " + gun + " is not a gun of the kit (0 to " + (kitGuns.Count - 1) + ")");
                where = file + ": record " + i + " (gun " + gun + ")";
                if (byNumber[gun] != null) throw new GunTableException(where + ": field \"gun\": gun " + gun + " has a record already");
                var name = Text(el, "name", where);
                var price = Int(el, "price", where);
                if (price < 0) throw new GunTableException(where + ": field \"price\": must be 0 or more, got " + price);
                var role = el.TryGetProperty("role", out var r) && r.ValueKind == JsonValueKind.String ? r.GetString()! : "";
                var weapon = kitGuns[gun];
                if (el.TryGetProperty("sightOffset", out _)) weapon = weapon with { SightOffset = Sight(el, where) };
                if (el.TryGetProperty("scope", out var scope))
                {
                    if (scope.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
                        throw new GunTableException(where + ": field \"scope\": must be true or false");
                    weapon = weapon with { Scoped = scope.GetBoolean() };
                }
                byNumber[gun] = new StoreGun(gun, name, price, role, weapon);
            }
            for (var g = 0; g < byNumber.Length; g++)
                if (byNumber[g] == null) throw new GunTableException(file + ": gun " + g + " (" + kitGuns[g].Name + ") has no record");
            return new GunTable(byNumber!);
        }
    }

    private static int Int(JsonElement el, string field, string where)
    {
        if (!el.TryGetProperty(field, out var v)) throw new GunTableException(where + ": field \"" + field + "\" is missing");
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out var n))
            throw new GunTableException(where + ": field \"" + field + "\": must be a whole number");
        return n;
    }

    /// <summary>
    /// The aimed gun's place under the eye: three numbers in metres, [right, up, forward]. Forward must keep the gun in
    /// front of the camera's near plane and within arm's reach; sideways and up stay within a hand's breadth.
    /// </summary>
    private static Vector3 Sight(JsonElement el, string where)
    {
        var v = el.GetProperty("sightOffset");
        const string field = "sightOffset";
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != 3)
            throw new GunTableException(where + ": field \"" + field + "\": must be three numbers [right, up, forward] in metres");
        Span<float> n = stackalloc float[3];
        for (var i = 0; i < 3; i++)
        {
            if (v[i].ValueKind != JsonValueKind.Number || !v[i].TryGetSingle(out n[i]) || !float.IsFinite(n[i]))
                throw new GunTableException(where + ": field \"" + field + "\": must be three numbers [right, up, forward] in metres");
        }
        if (MathF.Abs(n[0]) > 0.2f || MathF.Abs(n[1]) > 0.2f)
            throw new GunTableException(where + ": field \"" + field + "\": right and up must be within 0.2 m of the eye");
        if (n[2] < 0.08f || n[2] > 0.8f)
            throw new GunTableException(where + ": field \"" + field + "\": forward must be 0.08 to 0.8 m, got " + n[2].ToString(System.Globalization.CultureInfo.InvariantCulture));
        return new Vector3(n[0], n[1], n[2]);
    }

    private static string Text(JsonElement el, string field, string where)
    {
        if (!el.TryGetProperty(field, out var v)) throw new GunTableException(where + ": field \"" + field + "\" is missing");
        var s = v.ValueKind == JsonValueKind.String ? v.GetString() : null;
        if (string.IsNullOrWhiteSpace(s)) throw new GunTableException(where + ": field \"" + field + "\": must be a non-empty text");
        return s;
    }
}
