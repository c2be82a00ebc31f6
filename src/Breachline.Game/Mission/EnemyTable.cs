using Breachline.Engine;
using Breachline.Game.State;

namespace Breachline.Game.Mission;

/// <summary>
/// One kind of enemy soldier: its hit points and shields, the damage of one round, its hit chance near and far,
/// how long it takes to aim (its reaction), how fast it walks and runs, rounds per burst and how far it sees.
/// </summary>
public sealed record SoldierStats(
    string Name, string Pool, float HitPoints, float Shields, float Damage, float AccuracyNear, float AccuracyFar,
    float Reaction, float WalkSpeed, float RunSpeed, int Burst, float Sight);

/// <summary>
/// A difficulty tier: what a mission's soldiers are scaled by (hit points, damage, accuracy, reaction time, speed)
/// and how they behave: the chance to dodge a hit, taking cover when hurt, how far they hear, and how hard they
/// press the player (every <see cref="HuntEvery"/> seconds up to <see cref="Hunters"/> soldiers are sent after
/// the player; 0 leaves them at their posts), and their grenades: the chance per second that a soldier with a reason
/// throws one (<see cref="Grenades"/>, 0: never), the seconds before the same soldier throws again and the damage at
/// the blast's centre.
/// </summary>
public sealed record DifficultyTier(
    string Name, float HitPoints, float Damage, float Accuracy, float Reaction, float Speed,
    float Dodge, bool Cover, float HearRange, int Hunters, float HuntEvery,
    float Grenades = 0f, float GrenadeCooldown = 0f, float GrenadeDamage = 0f);

/// <summary>
/// The enemy soldiers and the difficulty tiers (Content/enemies.json). The two pools ("regular" for the first
/// missions, "highDamage" from mission 10) are the level set-up's; a mission names a tier that scales what it spawns.
/// </summary>
public sealed class EnemyTable
{
    public const string FileName = "enemies.json";
    public static readonly IReadOnlyList<string> Pools = ["regular", "highDamage"];

    public IReadOnlyList<SoldierStats> Soldiers { get; }
    public IReadOnlyList<DifficultyTier> Tiers { get; }

    private EnemyTable(IReadOnlyList<SoldierStats> soldiers, IReadOnlyList<DifficultyTier> tiers)
    {
        Soldiers = soldiers;
        Tiers = tiers;
    }

    public IReadOnlyList<SoldierStats> Pool(string pool) => Soldiers.Where(s => s.Pool == pool).ToArray();

    /// <summary>The tier named <paramref name="name"/>, or null.</summary>
    public DifficultyTier? Tier(string name)
    {
        for (var i = 0; i < Tiers.Count; i++) if (Tiers[i].Name == name) return Tiers[i];
        return null;
    }

    private static readonly Dictionary<string, EnemyTable> ByFolder = new(StringComparer.Ordinal);

    /// <summary>The table beside the program, read once per process.</summary>
    public static EnemyTable Shipped => In(AppPaths.ShippedContentPath);

    /// <summary>The table of the engine's content folder, read once per process.</summary>
    public static EnemyTable For(GameEngine engine) => In(engine.App.ContentPath);

    /// <summary>The table of a content folder, read once per process.</summary>
    public static EnemyTable In(string contentPath) => ContentTable.In(ByFolder, contentPath, static p => Load(Path.Combine(p, FileName)));

    public static EnemyTable Load(string path) => Parse(ContentTable.ReadFile(path), Path.GetFileName(path));

    public static EnemyTable Parse(string json, string file = FileName)
    {
        using var doc = ContentTable.Parse(json, file);
        var soldiersEl = ContentTable.RootArray(doc, file, "soldiers");
        var soldiers = new List<SoldierStats>();
        for (var i = 0; i < soldiersEl.GetArrayLength(); i++)
        {
            var el = soldiersEl[i];
            var r = new RecordReader(file, "soldier " + i);
            var name = r.Text(el, "name");
            r = r.Named(name);
            if (soldiers.Any(s => s.Name == name)) throw r.Fail("name", "is used by another soldier already");
            var near = r.Number(el, "accuracyNear", 0f, 1f);
            var walk = r.Number(el, "walkSpeed", 0.5f, 8f);
            soldiers.Add(new SoldierStats(name, r.Choice(el, "pool", Pools),
                r.Number(el, "hitPoints", 1f, 5000f), r.Number(el, "shields", 0f, 5000f), r.Number(el, "damage", 0f, 500f),
                near, r.Number(el, "accuracyFar", 0f, near), r.Number(el, "reaction", 0.05f, 5f),
                walk, r.Number(el, "runSpeed", walk, 12f), r.Int(el, "burst", 1, 30), r.Number(el, "sight", 5f, 200f)));
        }
        for (var p = 0; p < Pools.Count; p++)
            if (!soldiers.Any(s => s.Pool == Pools[p])) throw new ContentTableException(file + ": the pool \"" + Pools[p] + "\" has no soldier");

        var tiersEl = ContentTable.RootArray(doc, file, "tiers");
        var tiers = new List<DifficultyTier>();
        for (var i = 0; i < tiersEl.GetArrayLength(); i++)
        {
            var el = tiersEl[i];
            var r = new RecordReader(file, "tier " + i);
            var name = r.Text(el, "name");
            r = r.Named(name);
            if (tiers.Any(t => t.Name == name)) throw r.Fail("name", "is used by another tier already");
            var hunters = r.Int(el, "hunters", 0, 20);
            var every = r.Number(el, "huntEvery", 0f, 600f);
            if (hunters > 0 && !(every >= 1f)) throw r.Fail("huntEvery", "must be 1 or more when hunters is above 0");
            var grenades = r.Number(el, "grenades", 0f, 1f);
            var grenadeCooldown = r.Number(el, "grenadeCooldown", 0f, 600f);
            var grenadeDamage = r.Number(el, "grenadeDamage", 0f, 1000f);
            if (grenades > 0f && grenadeCooldown < 4f) throw r.Fail("grenadeCooldown", "must be 4 or more when grenades is above 0");
            if (grenades > 0f && !(grenadeDamage > 0f)) throw r.Fail("grenadeDamage", "must be above 0 when grenades is above 0");
            tiers.Add(new DifficultyTier(name, r.Number(el, "hitPoints", 0.1f, 10f), r.Number(el, "damage", 0f, 10f),
                r.Number(el, "accuracy", 0f, 3f), r.Number(el, "reaction", 0.1f, 5f), r.Number(el, "speed", 0.3f, 3f),
                r.Number(el, "dodge", 0f, 1f), r.Flag(el, "cover"), r.Number(el, "hearRange", 0f, 60f), hunters, every,
                grenades, grenadeCooldown, grenadeDamage));
        }
        if (tiers.Count == 0) throw new ContentTableException(file + ": \"tiers\" needs at least one tier");
        return new EnemyTable(soldiers, tiers);
    }
}
