/*
 * Drives one combat soldier: Think takes over the leader's target if it has none and turns the
 * order in force into a goal position, and Act moves, crouches and attacks by that goal. The two
 * share the goal fields, which Think clears whenever the order changes, so a goal never outlives
 * the order it was made for. Health events feed in alerts, dodges and death, while bursts are
 * handed to the gun, whose running state is reported back through BurstRunning. The static methods
 * assemble a soldier, or a leader with its wedge of followers, from components.
 */
using System.Numerics;
using Breachline.Engine;
using Breachline.Kits.Combat;
using Breachline.Kits.FirstPerson;
using Breachline.Kits.Soldiers;

namespace Breachline.Kits.Tactical;

/// <summary>
/// The tactical soldier: a health component with shields, a gun that fires bursts from a routine, and a brain that
/// follows squad orders (flank, suppress, take cover) or, without a squad, attacks what it sees and hunts what it
/// has lost. It dodges some of the hits it survives and shares its leader's target.
/// </summary>
public sealed class TacticalSoldier : SoldierAgent
{
    /// <summary>
    /// Counts only while _selfOrderLeft is above 0; during that time it outranks the leader's
    /// order.
    /// </summary>
    private SquadOrder _selfOrder;
    private float _selfOrderLeft;
    private Vector3 _moveGoal;
    private bool _hasGoal;
    /// <summary>
    /// Set once the move to cover has been asked for, so that Arrived is not believed while it may
    /// still refer to an earlier move.
    /// </summary>
    private bool _goalRequested;
    private bool _atGoal;
    /// <summary>
    /// Seconds left to stay crouched at the cover spot; it runs down only after the spot is
    /// reached.
    /// </summary>
    private float _coverLeft;
    private float _dodgeLeft;
    /// <summary>
    /// Starts at a value that is no SquadOrder member, so the first Think sees a change and plans
    /// from scratch.
    /// </summary>
    private SquadOrder _plannedFor = (SquadOrder)(-1);

    public TacticalHealth? Health { get; set; }
    public TacticalGun? Gun { get; set; }
    public SquadFollower? Follower { get; set; }

    public float FlankDistance { get; set; } = 9f;

    /// <summary>The order in force: the leader's for a follower, else the soldier's own.</summary>
    public SquadOrder CurrentOrder => Follower != null && Follower.Leader != null && Follower.Leader.Soldier is { IsAlive: true } && _selfOrderLeft <= 0f
        ? Follower.Order
        : _selfOrderLeft > 0f ? _selfOrder : SquadOrder.None;

    public override void Awake()
    {
        base.Awake();
        // Parts assigned beforehand are kept; only missing ones are looked up on the object.
        Health ??= GetComponent<TacticalHealth>();
        Gun ??= GetComponent<TacticalGun>();
        Follower ??= GetComponent<SquadFollower>();
        if (Gun != null) Gun.Shooter = this;
        if (Health != null)
        {
            // Health has to stay the same component from here until OnDestroy, which unsubscribes
            // from whatever the property holds by then.
            Health.Damaged += OnDamaged;
            Health.Died += OnDied;
            Health.Dodge += OnDodge;
        }
    }

    public override void OnDestroy()
    {
        if (Health == null) return;
        Health.Damaged -= OnDamaged;
        Health.Died -= OnDied;
        Health.Dodge -= OnDodge;
    }

    /// <summary>An order the soldier gives itself (the leader taking cover); it lasts a few seconds.</summary>
    public void OrderSelf(SquadOrder order, float seconds = 5f)
    {
        // A new call replaces the order and restarts its time. A hurt leader with a target gets
        // TakeCover again at each OrderInterval (2 s by default), so the 5 s do not run out in
        // between and CurrentOrder stays unchanged.
        _selfOrder = order;
        _selfOrderLeft = seconds;
    }

    private void OnDamaged(TacticalHealth h, DamageInfo info)
    {
        // Hits on the body are still reported after death, hence the check. The killing hit does
        // alert, because Damaged is raised before Died.
        if (!IsDead) AlertTo(info);
    }

    private void OnDied(TacticalHealth h, DamageInfo info) => Die(keepHitBodies: true);

    private void OnDodge(TacticalHealth h, DamageInfo info)
    {
        // A burst under way is not broken off for a dodge.
        if (IsDead || Gun is { IsFiring: true }) return;
        var across = Vector3.Cross(Vector3.UnitY, info.Direction == Vector3.Zero ? Transform.Forward : info.Direction);
        // A hit from straight above or below has no sideways direction: the cross product is near
        // zero and normalizing it would give NaN.
        if (across.LengthSquared() < 1e-6f) return;
        across = Vector3.Normalize(Flat(across)) * (Engine.Rng.Value01() < 0.5f ? -1f : 1f);
        var spot = Transform.Position + across * Engine.Rng.Range(1.5f, 2.5f);
        // If the random side is blocked, try 2 m to the other side; if that is blocked too, the
        // soldier does not dodge.
        if (!Engine.Navigation.IsWalkable(spot)) spot = Transform.Position - across * 2f;
        if (!Engine.Navigation.IsWalkable(spot)) return;
        // For this long Act gives no move of its own, which would otherwise replace the sidestep
        // at once.
        _dodgeLeft = 0.7f;
        MoveTo(spot, run: true);
    }

    protected override void BeginBurst(ICombatant target)
    {
        if (Gun == null) return;
        // Suppressing trades accuracy for volume: with BurstRounds at 4, the gun fires 8 rounds at
        // 0.6 of the usual accuracy scale.
        var suppress = CurrentOrder == SquadOrder.Suppress;
        Gun.Fire(target, suppress ? BurstRounds * 2 : BurstRounds, suppress ? 0.6f : 1f);
    }

    protected override bool BurstRunning => Gun != null && Gun.IsFiring;

    protected override void Think()
    {
        // Share the leader's target: a follower told about a target goes for it even before seeing it.
        if (Target == null && Follower?.OrderTarget is { IsAlive: true } told) { Target = told; }
        var order = CurrentOrder;
        // Only a change of order drops the plan. The leader repeats its orders regularly, and a
        // repeated Flank must not restart a run already under way.
        if (order != _plannedFor)
        {
            _plannedFor = order;
            _hasGoal = false;
            _goalRequested = false;
            _atGoal = false;
            _coverLeft = 0f;
        }
        if (Target == null || !Target.IsAlive) return;
        switch (order)
        {
            // Act clears _hasGoal when a flank run ends, so while the order stands a new spot is
            // worked out from the soldier's new position.
            case SquadOrder.Flank when !_hasGoal:
                _moveGoal = FlankSpot(Target.Root.Position, Follower?.FlankSide ?? 1);
                _hasGoal = true;
                break;
            case SquadOrder.TakeCover when !_hasGoal:
                // When no cover is found _hasGoal stays false: Act then fights as usual, and the
                // next Think with a live target searches again.
                _hasGoal = FindCover(Target, out _moveGoal);
                _coverLeft = 2.5f;
                break;
        }
    }

    protected override void Act(float dt)
    {
        // Runs down before the dodge check, so a self-given order also ages during a dodge.
        if (_selfOrderLeft > 0f) _selfOrderLeft -= dt;
        if (_dodgeLeft > 0f)
        {
            _dodgeLeft -= dt;
            Engage(false, dt);
            return;
        }
        var target = Target;
        var order = CurrentOrder;
        // Standing is the default; only the wait behind cover below sets it again.
        Crouched = false;
        if (target == null || !target.IsAlive)
        {
            Target = null;
            Engage(false, dt);
            KeepNearLeader();
            return;
        }
        switch (order)
        {
            case SquadOrder.Flank when _hasGoal:
                // The run ends within 1.2 m of the spot, or early once the target is in sight
                // closer than 10 m. The soldier then attacks from where it is.
                if (Flat(_moveGoal - Transform.Position).Length() > 1.2f && !(TargetVisible && TargetDistance < 10f))
                {
                    Engage(false, dt);
                    MoveTo(_moveGoal, run: true);
                    return;
                }
                _hasGoal = false;
                break;
            case SquadOrder.TakeCover when _hasGoal:
                if (!_atGoal)
                {
                    // Arrived also ends the run, for a path that stops more than 0.3 m short of
                    // the spot.
                    if (Flat(_moveGoal - Transform.Position).Length() > 0.3f && !(_goalRequested && Arrived))
                    {
                        Engage(false, dt);
                        MoveTo(_moveGoal, run: true);
                        _goalRequested = true;
                        return;
                    }
                    _atGoal = true;
                    StopMoving();
                }
                // _atGoal and _hasGoal stay set after the wait, so the soldier crouches once per
                // TakeCover order and then goes on to the ordinary attack below.
                if (_coverLeft > 0f)
                {
                    // Down behind cover for a moment, then up to shoot back.
                    _coverLeft -= dt;
                    Crouched = true;
                    Engage(false, dt);
                    FaceTowards(target.Root.Position, dt);
                    return;
                }
                break;
        }
        if (TargetVisible && TargetDistance <= AttackRange)
        {
            StopMoving();
            Engage(true, dt);
            return;
        }
        Engage(false, dt);
        MoveTo(LastSeenPosition, run: true);
        // The target is given up only at the place it was last seen; the distance test keeps an
        // Arrived from another destination from ending the hunt. A follower whose OrderTarget is
        // still alive takes it up again in Think.
        if (Arrived && !TargetVisible && Flat(LastSeenPosition - Transform.Position).Length() < 1.5f) Target = null;
    }

    private void KeepNearLeader()
    {
        var leader = Follower?.Leader?.Soldier;
        if (leader == null || !leader.IsAlive || leader == this) { StopMoving(); return; }
        var to = Flat(leader.Transform.Position - Transform.Position);
        if (to.Length() < 4f) { StopMoving(); return; }
        // Heads for a point 2.5 m short of the leader, inside the 4 m at which it stops, so it
        // does not start and stop at the edge. Beyond 10 m it runs.
        MoveTo(leader.Transform.Position - Vector3.Normalize(to) * 2.5f, run: to.Length() > 10f);
    }

    private Vector3 FlankSpot(Vector3 target, int side)
    {
        var away = Flat(Transform.Position - target);
        // Standing on top of the target gives no direction to normalize, so a fixed one is used.
        away = away.LengthSquared() < 1e-4f ? Vector3.UnitZ : Vector3.Normalize(away);
        var across = Vector3.Cross(Vector3.UnitY, away) * side;
        var nav = Engine.Navigation;
        // Try the full flank, then shorter ones, then the straight approach.
        for (var k = 0; k < 3; k++)
        {
            // With FlankDistance 9 the reach is 9, then 6.3, then 3.6. For a target at the origin,
            // the soldier at (0, 0, 10) and side 1, the spots are (9, 0, 4.5), (6.3, 0, 3.15) and
            // (3.6, 0, 1.8); if none is walkable, the result is (0, 0, 6).
            var reach = FlankDistance * (1f - 0.3f * k);
            var spot = target + across * reach + away * (reach * 0.5f);
            if (nav.IsWalkable(spot)) return spot;
        }
        return target + away * 6f;
    }

    /// <summary>The nearest walkable spot within 8 m that the target cannot see (a wall is between them).</summary>
    private bool FindCover(ICombatant target, out Vector3 spot)
    {
        spot = Transform.Position;
        var nav = Engine.Navigation;
        var from = target.AimPoint;
        var best = float.MaxValue;
        var found = false;
        for (var ring = 1; ring <= 3; ring++)
        {
            // Rings lie at 2.7, 5.4 and 8.1 m with ten points each, 36 degrees apart. Each ring is
            // turned 0.3 rad further so its points do not line up with those of the ring before.
            var radius = ring * 2.7f;
            for (var i = 0; i < 10; i++)
            {
                var a = i * (MathF.Tau / 10f) + ring * 0.3f;
                var p = Transform.Position + new Vector3(MathF.Cos(a), 0f, MathF.Sin(a)) * radius;
                if (!nav.IsWalkable(p)) continue;
                var chest = p + new Vector3(0f, 0.8f, 0f);
                var len = Vector3.Distance(chest, from);
                // Spots almost on top of the target are no use, and this also keeps the length
                // Hidden divides by well above zero.
                if (len < 2f) continue;
                // The whole body must be hidden, not just its middle: check both shoulders too.
                var side = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, chest - from)) * 0.45f;
                if (!Hidden(from, chest, target.Root) || !Hidden(from, chest + side, target.Root) || !Hidden(from, chest - side, target.Root)) continue;
                // Points of one ring are equally far from the soldier, so in effect the second
                // term decides: the hidden spot closest to the target wins.
                var d = Vector3.DistanceSquared(p, Transform.Position) + 0.2f * len;
                if (d >= best) continue;
                best = d;
                spot = p;
                found = true;
            }
            // A nearer ring always beats a farther one, so the search stops at the first ring with
            // a hit.
            if (found) return true;
        }
        return false;
    }

    private bool Hidden(Vector3 from, Vector3 point, Transform viewer)
    {
        var to = point - from;
        var len = to.Length();
        // The ray runs from the target's aim point and skips the target's own body. Hitting
        // nothing means a clear view, so the point is not hidden.
        if (!Shots.RaycastIgnoring(Engine, from, to / len, len, viewer, out var hit)) return false;
        // Only the world is cover: another soldier in the way is not.
        return hit.Collider.Object.GetComponentInParent<ICombatant>() == null;
    }

    /// <summary>Makes a tactical soldier (tagged "Enemy") with its health, gun, voice, navigation agent and body.</summary>
    public static TacticalSoldier Create(GameEngine engine, Vector3 position, float yawDegrees = 0f, string name = "Tactical Soldier",
        Transform? parent = null, bool follower = false, SoldierLook? look = null)
    {
        var root = engine.CreateObject(name, parent);
        root.Tag = "Enemy";
        root.Transform.Position = position;
        root.Transform.Rotation = MathUtil.Euler(0f, yawDegrees, 0f);
        root.AddComponent<RigidBody>().IsKinematic = true;
        var agent = root.AddComponent<NavAgent>();
        agent.AngularSpeed = 360f;
        var health = root.AddComponent<TacticalHealth>();
        var gun = root.AddComponent<TacticalGun>();
        // Added after health and gun, so that Awake can find both on the object whenever it runs.
        var soldier = root.AddComponent<TacticalSoldier>();
        soldier.Agent = agent;
        soldier.Health = health;
        soldier.Gun = gun;
        soldier.Damage = 4f;
        soldier.AimTime = 0.65f;
        agent.Speed = soldier.WalkSpeed;
        if (follower) soldier.Follower = root.AddComponent<SquadFollower>();
        soldier.GunAudio = root.AddComponent<AudioSource>();
        soldier.GunAudio.SpatialBlend = 1f;
        SoldierBody.Build(engine, soldier, look ?? SoldierLook.Tactical);
        return soldier;
    }

    /// <summary>
    /// A squad: a leader at <paramref name="position"/> and <paramref name="followers"/> followers in a wedge behind it,
    /// all facing <paramref name="yawDegrees"/>, the followers already on the leader's list.
    /// </summary>
    public static SquadLeader CreateSquad(GameEngine engine, Vector3 position, float yawDegrees, int followers, string name = "Squad")
    {
        var leaderSoldier = Create(engine, position, yawDegrees, name + " Leader");
        var leader = leaderSoldier.Object.AddComponent<SquadLeader>();
        leader.Soldier = leaderSoldier;
        var rot = MathUtil.Euler(0f, yawDegrees, 0f);
        var list = new List<SquadFollower?>();
        for (var i = 0; i < followers; i++)
        {
            // Two followers per row, left then right: the first pair stands 1.6 m to each side and
            // 1.8 m back, the second pair 3.2 m and 3.6 m.
            var row = 1 + i / 2;
            var offset = new Vector3((i % 2 == 0 ? -1f : 1f) * 1.6f * row, 0f, -1.8f * row);
            var f = Create(engine, position + Vector3.Transform(offset, rot), yawDegrees, name + " Follower " + (i + 1), follower: true);
            list.Add(f.Follower);
        }
        // Sets each follower's Leader, without which CurrentOrder ignores the orders given. List
        // order also decides the roles: first flanks left, second right, third suppresses, and so
        // on.
        leader.SetFollowers(list);
        return leader;
    }
}
