using System.Numerics;
using Breachline.Engine;
using Breachline.Game.State;
using Breachline.Kits.Pooling;

namespace Breachline.Game.MissionObjects;

/// <summary>
/// Shelling: from 2 seconds after start and then every 3 seconds, the pool's explosion goes off at one of
/// <see cref="minPo"/> drawn at random, until the mission is over (the schedule keeps running, it just spawns nothing).
/// </summary>
public sealed class RandomExplosion : Behaviour
{
    public const float FirstDelay = 2f;
    public const float Interval = 3f;

    /// <summary>Where explosions may go off.</summary>
    public Transform[] minPo = [];

    public override void Start() => InvokeRepeating(nameof(GenMins), FirstDelay, Interval);

    public void GenMins()
    {
        if (GlobalConstant.isGameOver || GlobalConstant.isSuccess) return;
        if (minPo == null || minPo.Length == 0) return;
        var point = minPo[Engine.Rng.Range(0, minPo.Length)];
        if (point is null || !Alive(point.Object)) return;
        ObjectPool.Find(Engine)?.Spawn(KitPoolEntries.Explosion, point.Position, Quaternion.Identity);
    }
}
