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

    // The burst under way, reused for the next one: a soldier fires hundreds in a mission.
    private Burst? _burst;

    /// <summary>Starts a burst of <paramref name="rounds"/> rounds at <paramref name="target"/>.</summary>
    public void Fire(ICombatant target, int rounds, float accuracyScale)
    {
        IsFiring = true;
        var burst = _burst is { Running: false } idle ? idle : _burst = new Burst(this);
        burst.Begin(target, rounds, accuracyScale);
        RunRoutine(burst);
    }

    public override void OnDisable()
    {
        IsFiring = false;
        // Deactivation has ended the routine running it.
        if (_burst != null) _burst.Running = false;
    }

    /// <summary>
    /// One burst as a routine: a round, then the interval, until the rounds are fired or the shot is no longer there
    /// (the fire check says no, the shooter or the target is down, or the target is out of sight).
    /// </summary>
    private sealed class Burst : IEnumerator
    {
        private readonly TacticalGun _gun;
        private ICombatant _target = null!;
        private int _rounds;
        private float _scale;
        private int _round;
        private bool _started;
        private WaitSeconds? _wait;

        public bool Running;

        public Burst(TacticalGun gun) { _gun = gun; }

        public object? Current { get; private set; }

        public void Begin(ICombatant target, int rounds, float scale)
        {
            _target = target;
            _rounds = rounds;
            _scale = scale;
            _round = 0;
            _started = false;
            Current = null;
            Running = true;
        }

        public bool MoveNext()
        {
            var gun = _gun;
            if (!_started)
            {
                _started = true;
                if (gun._interval == null || gun._interval.Seconds != gun.RoundInterval) gun._interval = new WaitSeconds(gun.RoundInterval);
                _wait = gun._interval;
            }
            else _round++;
            if (_round >= _rounds) return End();
            if (gun.FireAllowed != null && !gun.FireAllowed(gun)) return End();
            var shooter = gun.Shooter;
            if (shooter == null || !shooter.IsAlive || !_target.IsAlive || !shooter.TargetVisible) return End();
            try { shooter.Shoot(_target, _scale); }
            catch
            {
                End();
                throw;
            }
            if (_round >= _rounds - 1) return End();
            Current = _wait;
            return true;
        }

        private bool End()
        {
            _gun.IsFiring = false;
            Running = false;
            Current = null;
            return false;
        }

        public void Reset() => throw new NotSupportedException();
    }
}
