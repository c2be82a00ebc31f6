using System.Collections;
using Breachline.Engine;
using Breachline.Kits.Soldiers;

namespace Breachline.Kits.Tactical;

/// <summary>
/// A tactical soldier's gun: each burst is a routine of rounds a fixed interval apart, at the soldier's accuracy
/// for the distance times the burst's own scale. The routine checks <see cref="FireAllowed"/> when it starts and
/// before every round.
/// </summary>
public sealed class TacticalGun : Behaviour
{
    private WaitSeconds? _interval;

    public SoldierAgent? Shooter { get; set; }

    public float RoundInterval { get; set; } = 0.12f;

    public bool IsFiring { get; private set; }

    /// <summary>Extension point: the fire routine shoots only while this says yes (null: always).</summary>
    public Func<TacticalGun, bool>? FireAllowed { get; set; }

    /// <summary>Starts a burst of <paramref name="rounds"/> rounds at <paramref name="target"/>.</summary>
    public void Fire(ICombatant target, int rounds, float accuracyScale)
    {
        IsFiring = true;
        StartRoutine(Burst(target, rounds, accuracyScale));
    }

    private IEnumerator Burst(ICombatant target, int rounds, float accuracyScale)
    {
        try
        {
            if (_interval == null || _interval.Seconds != RoundInterval) _interval = new WaitSeconds(RoundInterval);
            var wait = _interval;
            for (var i = 0; i < rounds; i++)
            {
                if (FireAllowed != null && !FireAllowed(this)) yield break;
                if (Shooter == null || !Shooter.IsAlive || !target.IsAlive || !Shooter.TargetVisible) yield break;
                Shooter.Shoot(target, accuracyScale);
                if (i < rounds - 1) yield return wait;
            }
        }
        finally { IsFiring = false; }
    }

    public override void OnDisable() => IsFiring = false;
}
