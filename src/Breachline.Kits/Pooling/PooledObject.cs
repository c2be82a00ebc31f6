using Breachline.Engine;

namespace Breachline.Kits.Pooling;

/// <summary>
/// Marks an instance of a pool entry. With a positive <see cref="LifeTime"/> it goes back to the pool on its own
/// that many seconds (scaled time) after each spawn, which is what short-lived effects want.
/// </summary>
public sealed class PooledObject : Behaviour
{
    public ObjectPool? Pool { get; internal set; }

    /// <summary>The entry number this instance belongs to.</summary>
    public int Entry { get; internal set; } = -1;

    /// <summary>Handed out and not yet returned.</summary>
    public bool InUse { get; internal set; }

    /// <summary>Seconds before the instance returns by itself; 0 or less keeps it out until despawned.</summary>
    public float LifeTime { get; set; }

    /// <summary>Seconds since the last spawn.</summary>
    public float Age { get; internal set; }

    public override void Update()
    {
        if (!InUse) return;
        Age += Engine.Clock.DeltaTime;
        if (LifeTime > 0f && Age >= LifeTime) Despawn();
    }

    /// <summary>Returns this instance to its pool (or destroys it when the pool is gone).</summary>
    public void Despawn()
    {
        if (Alive(Pool)) Pool!.Despawn(Object);
        else Destroy(Object);
    }
}
