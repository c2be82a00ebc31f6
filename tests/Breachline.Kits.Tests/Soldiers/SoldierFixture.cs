using System.Numerics;
using Breachline.Engine;
using Breachline.Kits.Combat;
using Breachline.Kits.Soldiers;

namespace Breachline.Kits.Tests.Soldiers;

/// <summary>A stand-in player: a capsule tagged "Player" that records the hits it takes.</summary>
internal sealed class TargetDummy : Behaviour, IDamageable
{
    public readonly List<DamageInfo> Hits = new();

    public void ApplyDamage(DamageInfo info) => Hits.Add(info);
}

/// <summary>A floor, a dummy player and helpers to place walls and soldiers, stepped by the headless host.</summary>
internal sealed class SoldierFixture
{
    public HeadlessHost Host { get; }
    public GameEngine Engine => Host.Engine;
    public TargetDummy Player { get; }

    public SoldierFixture(int seed = 5, Vector3? playerAt = null)
    {
        Host = new HeadlessHost(new GameEngine(new EngineOptions { Seed = seed }));
        Box("Floor", new Vector3(0f, -0.5f, 0f), new Vector3(200f, 1f, 200f));
        var p = Engine.CreateObject("Player", playerAt ?? Vector3.Zero);
        p.Tag = "Player";
        var capsule = p.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.4f;
        capsule.Height = 1.8f;
        capsule.Center = new Vector3(0f, 0.9f, 0f);
        Player = p.AddComponent<TargetDummy>();
    }

    public SceneObject Box(string name, Vector3 position, Vector3 size)
    {
        var o = Engine.CreateObject(name);
        o.Transform.Position = position;
        o.AddComponent<BoxCollider>().Size = size;
        return o;
    }

    /// <summary>An enemy kit soldier at <paramref name="position"/> facing the origin.</summary>
    public KitSoldier Soldier(Vector3 position, Side side = Side.Enemy)
    {
        var yaw = MathF.Atan2(-position.X, -position.Z) * MathUtil.Rad2Deg;
        return KitSoldier.Create(Engine, position, yaw, side);
    }

    public static Collider HitBody(SoldierAgent soldier, string name) =>
        soldier.Object.GetComponentsInChildren<Collider>().Single(c => c.Object.Name == name);
}
