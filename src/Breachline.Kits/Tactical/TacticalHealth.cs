using System.Numerics;
using Breachline.Engine;
using Breachline.Kits.Combat;
using Breachline.Kits.Soldiers;

namespace Breachline.Kits.Tactical;

/// <summary>
/// A tactical soldier's health: shields soak a hit first and recharge after a quiet spell; hit bodies multiply the
/// damage (head hits count more). A hit it survives may make it dodge sideways. The body stays shootable after death,
/// and every hit, before and after death, is reported.
/// </summary>
public sealed class TacticalHealth : Behaviour, IDamageable
{
    private float _sinceHit = float.MaxValue;

    public float MaxHealth { get; set; } = 100f;
    public float Health { get; set; } = 100f;

    public float MaxShields { get; set; } = 25f;
    public float Shields { get; set; } = 25f;

    /// <summary>Seconds without a hit before shields recharge, and how fast.</summary>
    public float ShieldDelay { get; set; } = 4f;
    public float ShieldRechargeRate { get; set; } = 10f;

    /// <summary>Chance that a survived hit makes the soldier dodge.</summary>
    public float DodgeChance { get; set; } = 0.3f;

    public bool IsDead { get; private set; }

    bool IDamageable.IsDown => IsDead;
    bool IDamageable.IsFighter => true;

    /// <summary>The dodge check said yes for the last hit.</summary>
    public bool LastHitDodged { get; private set; }

    /// <summary>
    /// After each hit has reduced shields and health and the dodge check ran, before any death handling; also for hits
    /// on the body after death.
    /// </summary>
    public event Action<TacticalHealth, DamageInfo>? Damaged;

    /// <summary>Once, when health first reaches 0 or below.</summary>
    public event Action<TacticalHealth, DamageInfo>? Died;

    /// <summary>The survived hit asks for a dodge (the brain moves).</summary>
    public event Action<TacticalHealth, DamageInfo>? Dodge;

    public void ApplyDamage(DamageInfo info)
    {
        if (!(info.Amount > 0f) || !float.IsFinite(info.Amount)) return;
        var amount = info.Amount * HitBox.MultiplierOf(info.HitCollider);
        _sinceHit = 0f;
        if (!IsDead && Shields > 0f)
        {
            var soaked = MathF.Min(Shields, amount);
            Shields -= soaked;
            amount -= soaked;
        }
        Health -= amount;
        LastHitDodged = !IsDead && Health > 0f && Engine.Rng.Value01() < DodgeChance;
        Damaged?.Invoke(this, info);
        if (Health <= 0f && !IsDead)
        {
            IsDead = true;
            Died?.Invoke(this, info);
        }
        else if (LastHitDodged) Dodge?.Invoke(this, info);
    }

    public override void Update()
    {
        if (IsDead) return;
        var dt = Engine.Clock.DeltaTime;
        _sinceHit += dt;
        if (_sinceHit >= ShieldDelay && Shields < MaxShields) Shields = MathF.Min(MaxShields, Shields + ShieldRechargeRate * dt);
    }
}
