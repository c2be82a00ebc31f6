using Breachline.Engine;
using Breachline.Kits.Soldiers;

namespace Breachline.Game.Scenes.GamePlay;

/// <summary>
/// The mission scene's enemy pools: kit soldiers as the first missions field them, and the better armed, tougher
/// ones of the later missions.
/// </summary>
public static class EnemyTemplates
{
    public static readonly Template[] Regular =
    [
        Soldier("Rifleman", hitPoints: 100f, damage: 6f, aim: 0.85f, sight: 40f),
        Soldier("Scout", hitPoints: 80f, damage: 5f, aim: 0.7f, sight: 45f),
    ];

    public static readonly Template[] HighDamage =
    [
        Soldier("Veteran", hitPoints: 140f, damage: 10f, aim: 0.8f, sight: 45f),
        Soldier("Gunner", hitPoints: 160f, damage: 12f, aim: 0.9f, sight: 40f),
    ];

    private static Template Soldier(string name, float hitPoints, float damage, float aim, float sight) => new(name, e =>
    {
        var s = KitSoldier.Create(e, System.Numerics.Vector3.Zero, 0f, Side.Enemy, name);
        s.MaxHitPoints = hitPoints;
        s.HitPoints = hitPoints;
        s.Damage = damage;
        s.AimTime = aim;
        s.SightRange = sight;
        return s.Object;
    });
}
