using System.Numerics;

namespace Breachline.Engine.Navigation;

/// <summary>
/// Walks its object along a path on the scene's walkable grid, turning towards where it goes. A destination that
/// cannot be reached sends the agent to the reachable point nearest to it (<see cref="PathStatus"/> is then
/// Partial), where it stops; an agent that is not on the grid at all gets no path and stays stopped. Agents keep a
/// little apart from each other.
/// </summary>
public sealed class NavAgent : Behaviour
{
    private readonly List<Vector3> _corners = new();

    internal override void RestoreAsBuilt(Component built)
    {
        base.RestoreAsBuilt(built);
        // A built agent has no path yet.
        _corners.Clear();
    }
    private int _next;
    private float _segmentStartY;

    /// <summary>Metres per second.</summary>
    public float Speed { get; set; } = 3.5f;

    /// <summary>Degrees per second the agent turns towards its heading.</summary>
    public float AngularSpeed { get; set; } = 120f;

    /// <summary>The agent stops this far short of its destination.</summary>
    public float StoppingDistance { get; set; }

    /// <summary>Radius used to keep agents apart.</summary>
    public float Radius { get; set; } = 0.4f;

    /// <summary>Height of the object's origin above the floor.</summary>
    public float BaseOffset { get; set; }

    /// <summary>Off: the agent plans and reports but leaves the transform's position to someone else.</summary>
    public bool UpdatePosition { get; set; } = true;

    /// <summary>Feet follow the baked floor between path corners (slopes and terrain), not just the line between them.</summary>
    public bool FollowFloor { get; set; } = true;

    public bool UpdateRotation { get; set; } = true;

    /// <summary>Keeps agents from walking through each other.</summary>
    public bool AvoidOthers { get; set; } = true;

    /// <summary>Paused: the path is kept but the agent does not move.</summary>
    public bool IsStopped { get; set; }

    public bool HasPath => _next < _corners.Count;

    public NavPathStatus PathStatus { get; private set; } = NavPathStatus.Invalid;

    public Vector3 Destination { get; private set; }

    /// <summary>What the agent actually moved at over the last frame.</summary>
    public Vector3 Velocity { get; private set; }

    /// <summary>The path's corners (first the start, last the end).</summary>
    public IReadOnlyList<Vector3> Corners => _corners;

    /// <summary>Distance left along the path; 0 without a path.</summary>
    public float RemainingDistance
    {
        get
        {
            return HasPath ? RemainingFrom(Transform.Position) : 0f;
        }
    }

    /// <summary>Plans a path and starts walking; false (and stopped) when the agent is not on the grid.</summary>
    public bool SetDestination(Vector3 destination)
    {
        Destination = destination;
        var nav = Engine.Navigation;
        PathStatus = nav.FindPath(Transform.Position, destination, _corners);
        if (PathStatus == NavPathStatus.Invalid || _corners.Count == 0)
        {
            _corners.Clear();
            _next = 0;
            Velocity = Vector3.Zero;
            return false;
        }
        _next = _corners.Count > 1 ? 1 : 0;
        _segmentStartY = _corners[0].Y;
        IsStopped = false;
        return true;
    }

    /// <summary>Pauses the agent (the path is kept; set <see cref="IsStopped"/> false to go on).</summary>
    public void Stop()
    {
        IsStopped = true;
        Velocity = Vector3.Zero;
    }

    /// <summary>Forgets the path.</summary>
    public void ResetPath()
    {
        _corners.Clear();
        _next = 0;
        Velocity = Vector3.Zero;
    }

    /// <summary>Puts the agent at a position (on the grid if possible) and forgets its path.</summary>
    public bool Warp(Vector3 position)
    {
        ResetPath();
        var ok = Engine.Navigation.SamplePosition(position, 1f, out var p);
        Transform.Position = ok ? p + new Vector3(0f, BaseOffset, 0f) : position;
        return ok;
    }

    public override void OnEnable() => Engine.Navigation.Agents.Add(this);

    public override void OnDisable()
    {
        Engine.Navigation.Agents.Remove(this);
        Velocity = Vector3.Zero;
    }

    public override void Update()
    {
        var dt = Engine.Clock.DeltaTime;
        if (!HasPath || IsStopped || dt <= 0f)
        {
            Velocity = Vector3.Zero;
            return;
        }
        var t = Transform;
        var pos = t.Position;
        var start = pos;
        var feet = pos.Y - BaseOffset;
        var budget = MathF.Max(0f, Speed) * dt;
        var heading = Vector3.Zero;
        while (budget > 1e-6f && HasPath)
        {
            var corner = _corners[_next];
            var to = Flat(corner - pos);
            var dist = to.Length();
            var remaining = RemainingFrom(pos);
            if (remaining <= StoppingDistance + 1e-4f) { Arrive(); break; }
            var step = MathF.Min(budget, MathF.Min(dist, remaining - StoppingDistance));
            if (dist > 1e-6f)
            {
                heading = to / dist;
                pos += heading * step;
                var segLen = Flat(corner - (_next > 0 ? _corners[_next - 1] : corner)).Length();
                var done = segLen > 1e-6f ? 1f - (dist - step) / segLen : 1f;
                feet = _segmentStartY + (corner.Y - _segmentStartY) * Math.Clamp(done, 0f, 1f);
            }
            budget -= step;
            if (dist - step <= 1e-4f)
            {
                _segmentStartY = corner.Y;
                _next++;
                if (!HasPath) { feet = corner.Y; Arrive(); }
            }
        }
        if (AvoidOthers) pos += Separation(pos, dt);
        // Between corners the path is straight but the ground is not: keep the feet on the baked floor.
        if (FollowFloor && Engine.Navigation.FloorHeight(new Vector3(pos.X, start.Y - BaseOffset, pos.Z), Engine.Navigation.StepHeight * 2f, out var floor)) feet = floor;
        pos.Y = feet + BaseOffset;
        Velocity = dt > 0f ? (pos - start) / dt : Vector3.Zero;
        if (UpdatePosition) t.Position = pos;
        if (UpdateRotation && heading != Vector3.Zero) TurnTowards(heading, dt);
    }

    private float RemainingFrom(Vector3 pos)
    {
        var d = Flat(_corners[_next] - pos).Length();
        for (var i = _next + 1; i < _corners.Count; i++) d += Flat(_corners[i] - _corners[i - 1]).Length();
        return d;
    }

    private void Arrive()
    {
        _corners.Clear();
        _next = 0;
    }

    /// <summary>A gentle push away from agents closer than the two radii, kept on walkable ground.</summary>
    private Vector3 Separation(Vector3 pos, float dt)
    {
        var agents = Engine.Navigation.Agents;
        var push = Vector3.Zero;
        for (var i = 0; i < agents.Count; i++)
        {
            var o = agents[i];
            if (o == this) continue;
            var d = Flat(pos - o.Transform.Position);
            var min = Radius + o.Radius;
            var len = d.Length();
            if (len >= min || len < 1e-5f) continue;
            push += d / len * (min - len);
        }
        if (push == Vector3.Zero) return push;
        var max = MathF.Max(Speed, 1f) * dt;
        if (push.Length() > max) push = Vector3.Normalize(push) * max;
        return Engine.Navigation.IsWalkable(pos + push) ? push : Vector3.Zero;
    }

    private void TurnTowards(Vector3 heading, float dt)
    {
        var target = MathUtil.LookRotation(heading, Vector3.UnitY);
        var current = Transform.Rotation;
        var dot = MathF.Min(1f, MathF.Abs(Quaternion.Dot(current, target)));
        var angle = 2f * MathF.Acos(dot) * MathUtil.Rad2Deg;
        var maxTurn = AngularSpeed * dt;
        Transform.Rotation = angle <= maxTurn || angle < 1e-3f ? target : Quaternion.Slerp(current, target, maxTurn / angle);
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);
}
