using Breachline.Engine;
using Breachline.Kits.Combat;
using Breachline.Kits.Pooling;

namespace Breachline.Kits.Explosives;

/// <summary>
/// An object with hit points that blows up once when they run out (barrels, charges, helicopters): after a short
/// delay it shows its explosion effect, hides its own renderers, and its blast hurts and pushes what is near.
/// </summary>
public sealed class ExplosiveObject : Behaviour, IDamageable
{
    private float _fuseLeft = -1f;
    private readonly List<Renderer> _renderers = new();
    private readonly List<Collider> _colliders = new();

    public float HitPoints { get; set; } = 50f;

    /// <summary>Seconds between the killing hit and the blast (barrels hit by a blast go off one after another).</summary>
    public float DetonationDelay { get; set; } = 0.15f;

    public float BlastRadius { get; set; } = 7f;
    public float BlastDamage { get; set; } = 150f;
    public float BlastForce { get; set; } = 12f;

    /// <summary>Shown at the blast; when null a stock effect is made at the object's position.</summary>
    public ExplosionEffect? Effect { get; set; }

    /// <summary>Seconds after the blast to remove the object; 0 or less keeps the wreck.</summary>
    public float RemoveAfter { get; set; }

    /// <summary>Who set it off (the last attacker), passed on as the blast's attacker.</summary>
    public Transform? LastAttacker { get; private set; }
    public bool LastHitFromPlayer { get; private set; }

    public bool IsArmed => _fuseLeft >= 0f;
    public bool HasDetonated { get; private set; }

    bool IDamageable.IsDown => HasDetonated || IsArmed;

    /// <summary>After each damage has been taken off.</summary>
    public event Action<ExplosiveObject>? Damaged;

    /// <summary>At the blast, after the effect has started and the object's own renderers are hidden, before the area damage.</summary>
    public event Action<ExplosiveObject>? Detonating;

    /// <summary>After the area damage.</summary>
    public event Action<ExplosiveObject>? Detonated;

    public void ApplyDamage(DamageInfo info)
    {
        if (HasDetonated || IsArmed) return;
        LastAttacker = info.Attacker;
        LastHitFromPlayer = info.FromPlayer;
        Damage(info.Amount);
    }

    /// <summary>Takes <paramref name="amount"/> off the hit points; at 0 or below it detonates, once.</summary>
    public void Damage(float amount)
    {
        if (HasDetonated || IsArmed || !float.IsFinite(amount)) return;
        HitPoints -= amount;
        Damaged?.Invoke(this);
        if (HitPoints <= 0f) _fuseLeft = Math.Max(0f, DetonationDelay);
    }

    public override void Update()
    {
        if (_fuseLeft < 0f) return;
        _fuseLeft -= Engine.Clock.DeltaTime;
        if (_fuseLeft <= 0f) Detonate();
    }

    private void Detonate()
    {
        _fuseLeft = -1f;
        HasDetonated = true;
        var center = Transform.Position;
        var effect = Effect;
        var pool = ObjectPool.Find(Engine);
        if (effect == null && pool != null && pool.HasEntry(KitPoolEntries.BlastEffect))
            pool.Spawn(KitPoolEntries.BlastEffect, center, System.Numerics.Quaternion.Identity);
        else
        {
            if (effect == null)
            {
                effect = ExplosionEffect.Build(Engine, null);
                effect.Transform.Position = center;
                Destroy(effect.Object, 5f);
            }
            else if (!effect.Object.ActiveInHierarchy) effect.Object.SetActive(true);
            effect.Play();
        }
        _renderers.Clear();
        Object.GetComponents(_renderers);
        for (var i = 0; i < _renderers.Count; i++) _renderers[i].Visible = false;
        Detonating?.Invoke(this);
        Blast.Apply(Engine, center, BlastRadius, BlastDamage, BlastForce, LastAttacker, LastHitFromPlayer, Object);
        // What is left no longer stops shots or walkers.
        _colliders.Clear();
        Object.GetComponents(_colliders);
        for (var i = 0; i < _colliders.Count; i++) _colliders[i].Enabled = false;
        Detonated?.Invoke(this);
        if (RemoveAfter > 0f) Destroy(Object, RemoveAfter);
    }
}
