using System.Numerics;
using Breachline.Engine;
using Breachline.Kits.Combat;
using Breachline.Kits.Soldiers;

namespace Breachline.Game.Tests.MissionObjects;

/// <summary>A stand-in player for soldier fixtures: a capsule tagged "Player" that records the hits it takes.</summary>
internal sealed class PlayerDummy : Behaviour, IDamageable
{
    public readonly List<DamageInfo> Hits = new();
    public void ApplyDamage(DamageInfo info) => Hits.Add(info);
}

/// <summary>A floor and a dummy player at the origin, stepped by the headless host; soldiers face the player.</summary>
internal sealed class SoldierWorld
{
    public HeadlessHost Host { get; }
    public GameEngine Engine => Host.Engine;
    public PlayerDummy Player { get; }

    public SoldierWorld()
    {
        GameTestState.Reset();
        Host = new HeadlessHost(new GameEngine(new EngineOptions { Seed = 4 }));
        var floor = Engine.CreateObject("Floor", new Vector3(0f, -0.5f, 0f));
        floor.AddComponent<BoxCollider>().Size = new Vector3(200f, 1f, 200f);
        var p = Engine.CreateObject("Player");
        p.Tag = "Player";
        var capsule = p.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.4f;
        capsule.Height = 1.8f;
        capsule.Center = new Vector3(0f, 0.9f, 0f);
        Player = p.AddComponent<PlayerDummy>();
    }

    public KitSoldier Soldier(Vector3 at, Side side = Side.Enemy) =>
        KitSoldier.Create(Engine, at, MathF.Atan2(-at.X, -at.Z) * MathUtil.Rad2Deg, side);

    public static Collider Body(SoldierAgent s, string name = "HitBox Torso") =>
        s.Object.GetComponentsInChildren<Collider>().Single(c => c.Object.Name == name);
}
