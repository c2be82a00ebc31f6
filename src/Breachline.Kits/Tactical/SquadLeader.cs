using Breachline.Engine;
using Breachline.Kits.Soldiers;

namespace Breachline.Kits.Tactical;

/// <summary>
/// Leads a squad of followers. While the leader fights a target it hands out orders every
/// <see cref="OrderInterval"/>: followers take turns to flank left, flank right and suppress; once the leader is
/// badly hurt, everyone suppresses while it takes cover. Without a target the followers keep near it.
/// </summary>
public sealed class SquadLeader : Behaviour
{
    private readonly List<SquadFollower> _followers = new();
    private float _orderLeft;

    public TacticalSoldier? Soldier { get; set; }

    public float OrderInterval { get; set; } = 2f;

    public IReadOnlyList<SquadFollower> Followers => _followers;

    /// <summary>Replaces the follower list (null entries are left out).</summary>
    public void SetFollowers(IReadOnlyList<SquadFollower?>? followers)
    {
        for (var i = 0; i < _followers.Count; i++)
            if (_followers[i] != null && _followers[i].Leader == this) _followers[i].Leader = null;
        _followers.Clear();
        if (followers == null) return;
        for (var i = 0; i < followers.Count; i++)
        {
            var f = followers[i];
            if (f == null || _followers.Contains(f)) continue;
            f.Leader = this;
            _followers.Add(f);
        }
    }

    public override void Awake() => Soldier ??= GetComponent<TacticalSoldier>();

    public override void Update()
    {
        var dt = Engine.Clock.DeltaTime;
        if (dt <= 0f) return;
        _orderLeft -= dt;
        if (_orderLeft > 0f) return;
        _orderLeft = OrderInterval;
        IssueOrders();
    }

    /// <summary>Hands out the orders now.</summary>
    public void IssueOrders()
    {
        var leader = Soldier;
        if (leader == null || !leader.IsAlive)
        {
            // A squad without a leader fights on its own.
            for (var i = 0; i < _followers.Count; i++) if (Alive(_followers[i])) _followers[i].Give(SquadOrder.None, null);
            return;
        }
        var target = leader.Target;
        var hurt = leader.Health != null && leader.Health.Health < leader.Health.MaxHealth * 0.5f;
        var n = 0;
        for (var i = 0; i < _followers.Count; i++)
        {
            var f = _followers[i];
            if (!Alive(f)) continue;
            if (target == null || !target.IsAlive) f.Give(SquadOrder.None, null);
            else if (hurt) f.Give(SquadOrder.Suppress, target);
            else
            {
                // Two flank (one each side) for every one that suppresses.
                switch (n % 3)
                {
                    case 0: f.Give(SquadOrder.Flank, target, -1); break;
                    case 1: f.Give(SquadOrder.Flank, target, 1); break;
                    default: f.Give(SquadOrder.Suppress, target); break;
                }
            }
            n++;
        }
        if (hurt && target != null) leader.OrderSelf(SquadOrder.TakeCover);
    }
}
