using Breachline.Engine;
using Breachline.Game.Mission;
using Breachline.Game.MissionObjects;
using Breachline.Game.State;
using Breachline.Kits.Soldiers;
using Breachline.Kits.Tactical;

namespace Breachline.Game.Scenes.Mission;

/// <summary>
/// The mission scene's enemy pools, made from the enemy table (Content/enemies.json): tactical soldiers (each death
/// counts as a kill through the game's hook), the "regular" pool of the first missions and the tougher,
/// harder-hitting "highDamage" pool of the later ones, each scaled by the mission's difficulty tier.
/// </summary>
public static class EnemyTemplates
{
    /// <summary>A tier that changes nothing.</summary>
    public static readonly DifficultyTier Unscaled = new("unscaled", 1f, 1f, 1f, 1f, 1f, 0.3f, false, 7f, 0, 0f);

    private static readonly Dictionary<(EnemyTable, string, DifficultyTier), Template[]> Cache = new();

    public static Template[] Regular => Pool(EnemyTable.Shipped, "regular", Unscaled);

    public static Template[] HighDamage => Pool(EnemyTable.Shipped, "highDamage", Unscaled);

    /// <summary>The templates of one pool of <paramref name="table"/> scaled by <paramref name="tier"/>, made once per tier.</summary>
    public static Template[] Pool(EnemyTable table, string pool, DifficultyTier tier)
    {
        if (Cache.TryGetValue((table, pool, tier), out var made)) return made;
        var stats = table.Pool(pool);
        made = new Template[stats.Count];
        for (var i = 0; i < made.Length; i++)
        {
            var s = stats[i];
            made[i] = new Template(s.Name, e => Create(e, s, tier, follower: false).Object);
        }
        Cache[(table, pool, tier)] = made;
        return made;
    }

    /// <summary>One soldier of <paramref name="s"/> scaled by <paramref name="tier"/>, hooked into the mission's counters.</summary>
    public static TacticalSoldier Create(GameEngine e, SoldierStats s, DifficultyTier tier, bool follower, Transform? parent = null)
    {
        var soldier = TacticalSoldier.Create(e, System.Numerics.Vector3.Zero, 0f, s.Name, parent, follower);
        Apply(soldier, s, tier);
        SoldierHooksTactical.AttachTo(soldier);
        if (tier.Cover) soldier.Object.AddComponent<TakeCoverWhenHurt>();
        if (tier.Grenades > 0f)
        {
            var thrower = soldier.Object.AddComponent<GrenadeThrower>();
            thrower.Rules = GrenadesOf(tier);
            thrower.MayThrow = MissionRunning;
        }
        return soldier;
    }

    private static readonly Func<GrenadeThrower, bool> MissionRunning = static _ => !GlobalConstant.isGameOver;

    /// <summary>The grenades a tier's soldiers carry (none when its chance is 0).</summary>
    public static GrenadeRules GrenadesOf(DifficultyTier tier) =>
        tier.Grenades > 0f ? new GrenadeRules(tier.Grenades, tier.GrenadeCooldown, tier.GrenadeDamage) : GrenadeRules.None;

    public static void Apply(TacticalSoldier soldier, SoldierStats s, DifficultyTier tier)
    {
        if (soldier.Health != null)
        {
            soldier.Health.MaxHealth = soldier.Health.Health = s.HitPoints * tier.HitPoints;
            soldier.Health.MaxShields = soldier.Health.Shields = s.Shields * tier.HitPoints;
            soldier.Health.DodgeChance = tier.Dodge;
        }
        soldier.Damage = s.Damage * tier.Damage;
        soldier.Accuracy = new Accuracy(MathF.Min(0.95f, s.AccuracyNear * tier.Accuracy), MathF.Min(0.9f, s.AccuracyFar * tier.Accuracy),
            Accuracy.Default.NearRange, Accuracy.Default.FarRange);
        soldier.AimTime = s.Reaction * tier.Reaction;
        soldier.WalkSpeed = s.WalkSpeed * tier.Speed;
        soldier.RunSpeed = s.RunSpeed * tier.Speed;
        if (soldier.Agent != null) soldier.Agent.Speed = soldier.WalkSpeed;
        soldier.BurstRounds = s.Burst;
        soldier.SightRange = s.Sight;
        soldier.AttackRange = MathF.Min(soldier.AttackRange, s.Sight);
        soldier.HearRange = tier.HearRange;
    }
}
