using Breachline.Engine;
using Breachline.Game.MissionObjects;
using Breachline.Kits.Tactical;

namespace Breachline.Game.Scenes.GamePlay;

/// <summary>
/// The mission scene's enemy pools: tactical soldiers (each death counts as a kill through the game's hook) as the
/// first missions field them, and the harder-hitting, tougher ones of the later missions.
/// </summary>
public static class EnemyTemplates
{
    public static readonly Template[] Regular =
    [
        Soldier("Rifleman", health: 100f, damage: 6f, aim: 0.7f),
        Soldier("Scout", health: 85f, damage: 5f, aim: 0.6f),
    ];

    public static readonly Template[] HighDamage =
    [
        Soldier("Veteran", health: 130f, damage: 10f, aim: 0.6f),
        Soldier("Gunner", health: 150f, damage: 12f, aim: 0.7f),
    ];

    private static Template Soldier(string name, float health, float damage, float aim) => new(name, e =>
    {
        var s = TacticalSoldier.Create(e, System.Numerics.Vector3.Zero, 0f, name);
        if (s.Health != null)
        {
            s.Health.MaxHealth = health;
            s.Health.Health = health;
        }
        s.Damage = damage;
        s.AimTime = aim;
        SoldierHooksTactical.AttachTo(s);
        return s.Object;
    });
}
