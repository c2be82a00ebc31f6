using System.Numerics;

namespace Breachline.Engine.Physics;

/// <summary>Which sides a <see cref="CharacterMotor.Move"/> touched.</summary>
[Flags]
public enum MotorHits
{
    None = 0,
    Sides = 1,
    Above = 2,
    Below = 4,
}

/// <summary>
/// An upright capsule that walks: <see cref="Move"/> slides it along walls without ever passing through them (the
/// move is cut into pieces shorter than the radius, so speed cannot tunnel), climbs steps up to
/// <see cref="StepHeight"/> and follows the ground down them. Each fixed step it falls under gravity
/// (<see cref="VerticalVelocity"/>; set it positive to jump) and lands. Solids around it are pushed out of the way
/// of nothing: walls, bodies and other characters all block it. It is also a capsule collider for triggers and rays.
/// </summary>
public sealed class CharacterMotor : CapsuleCollider
{
    private readonly List<Collider> _near = new();
    private float _lastMoveDt = 1f / 60f;
    private float _sinceGrounded = float.MaxValue;

    public CharacterMotor()
    {
        Radius = 0.4f;
        Height = 1.8f;
        Center = new Vector3(0f, 0.9f, 0f);
    }

    /// <summary>Highest ledge the character walks up without jumping (metres).</summary>
    public float StepHeight { get; set; } = 0.3f;

    /// <summary>Steepest ground (degrees) that counts as floor; steeper surfaces act as walls.</summary>
    public float SlopeLimit { get; set; } = 45f;

    public bool UseGravity { get; set; } = true;

    /// <summary>Metres per second upwards; positive while jumping, negative while falling, 0 on the ground.</summary>
    public float VerticalVelocity { get; set; }

    public bool IsGrounded { get; private set; }

    /// <summary>What the last move touched.</summary>
    public MotorHits LastHits { get; private set; }

    /// <summary>Horizontal velocity of the last <see cref="Move"/> plus the vertical velocity.</summary>
    public Vector3 Velocity { get; private set; }

    /// <summary>Raised on touching the ground after being in the air, with the downward speed at impact.</summary>
    public event Action<float>? Landed;

    /// <summary>Starts a jump with the given upward speed (only when grounded, unless <paramref name="evenInAir"/>).</summary>
    public bool Jump(float speed, bool evenInAir = false)
    {
        if (!IsGrounded && !evenInAir) return false;
        VerticalVelocity = speed;
        IsGrounded = false;
        return true;
    }

    private float MinGroundY => MathF.Cos(Math.Clamp(SlopeLimit, 0f, 89f) * MathUtil.Deg2Rad);

    /// <summary>Moves by <paramref name="displacement"/> (world metres), sliding and stepping; returns what it touched.</summary>
    public MotorHits Move(Vector3 displacement)
    {
        if (!IsRegistered || !IsFinite(displacement)) return MotorHits.None;
        var world = World!;
        world.SyncIfNeeded();
        var t = Transform;
        var start = t.Position;
        var pos = start;
        var hits = MotorHits.None;
        var horizontal = new Vector3(displacement.X, 0f, displacement.Z);
        var wasGrounded = IsGrounded;
        // Just off the ground still counts for stepping: a ledge's rounded corner can lift the feet for a moment.
        var canStep = StepHeight > 0f && VerticalVelocity <= 0.5f && (wasGrounded || _sinceGrounded < 0.2f);
        if (horizontal.LengthSquared() > 1e-12f) MoveHorizontal(ref pos, horizontal, canStep, ref hits);
        if (MathF.Abs(displacement.Y) > 1e-7f)
        {
            var vh = MoveVertical(ref pos, displacement.Y);
            hits |= vh;
            if (displacement.Y < 0f) SetGrounded((vh & MotorHits.Below) != 0, -displacement.Y / MathF.Max(_lastMoveDt, 1e-4f));
        }
        else if (wasGrounded && VerticalVelocity <= 0f && horizontal.LengthSquared() > 1e-12f)
        {
            // Walking down a step or slope: keep to the ground if it is within a step below.
            var probe = pos;
            var down = MoveVertical(ref probe, -(StepHeight + 0.05f));
            if ((down & MotorHits.Below) != 0) pos = probe;
        }
        Apply(pos);
        var dt = Engine.Clock.InFixedStep ? Engine.Clock.FixedDeltaTime : Engine.Clock.DeltaTime;
        if (dt > 1e-6f) _lastMoveDt = dt;
        var moved = pos - start;
        Velocity = new Vector3(moved.X / _lastMoveDt, VerticalVelocity, moved.Z / _lastMoveDt);
        LastHits = hits;
        return hits;
    }

    /// <summary>Puts the character at <paramref name="position"/> without sweeping (a spawn or a teleport).</summary>
    public void Teleport(Vector3 position)
    {
        Transform.Position = position;
        VerticalVelocity = 0f;
        IsGrounded = false;
    }

    /// <summary>Gravity and landing, once per fixed step.</summary>
    internal void FixedStep(float dt)
    {
        if (!UseGravity || !IsRegistered) return;
        World!.SyncIfNeeded();
        var before = VerticalVelocity;
        VerticalVelocity += World.Gravity.Y * dt;
        var pos = Transform.Position;
        var hits = MoveVertical(ref pos, VerticalVelocity * dt);
        Apply(pos);
        if ((hits & MotorHits.Below) != 0 && VerticalVelocity <= 0f)
        {
            SetGrounded(true, -MathF.Min(before, VerticalVelocity));
            VerticalVelocity = 0f;
        }
        else
        {
            SetGrounded(false, 0f);
            if ((hits & MotorHits.Above) != 0 && VerticalVelocity > 0f) VerticalVelocity = 0f;
        }
        _sinceGrounded = IsGrounded ? 0f : _sinceGrounded + dt;
        Velocity = new Vector3(Velocity.X, VerticalVelocity, Velocity.Z);
    }

    private void SetGrounded(bool grounded, float impactSpeed)
    {
        var was = IsGrounded;
        IsGrounded = grounded;
        if (grounded && !was && Landed != null)
        {
            try { Landed(impactSpeed); }
            catch (Exception e) { Engine.ReportException(this, "Landed", e); }
        }
    }

    private void Apply(Vector3 pos)
    {
        var t = Transform;
        if (t.Position != pos) t.Position = pos;
        World?.Resync(this);
    }

    private void MoveHorizontal(ref Vector3 pos, Vector3 move, bool canStep, ref MotorHits hits)
    {
        var len = move.Length();
        var piece = MathF.Max(0.01f, Shape.Radius * 0.5f);
        var n = (int)MathF.Ceiling(len / piece);
        if (n > 100000) n = 100000;
        var stepMove = move / n;
        for (var i = 0; i < n; i++)
        {
            var pieceHits = MotorHits.None;
            pos += stepMove;
            Depenetrate(ref pos, true, canStep, ref pieceHits);
            hits |= pieceHits;
            if ((pieceHits & MotorHits.Below) != 0) canStep = true;
        }
    }

    /// <summary>
    /// A ledge met while walking: if its top, just behind the point touched, is no higher than a step above the feet
    /// and the character fits up there, the lift to climb onto it; otherwise 0 (it is a wall).
    /// </summary>
    private float StepLift(Collider c, Vector3 pos, Vector3 pointOnObstacle, Vector3 flatNormal)
    {
        var feet = ShapeAt(pos).P0.Y - Shape.Radius;
        var probeTop = feet + StepHeight + 0.01f;
        // Start just inside the obstacle; a start inside it means the obstacle rises above the step height.
        var origin = new Vector3(pointOnObstacle.X, probeTop, pointOnObstacle.Z) - flatNormal * 0.02f;
        if (!Geometry.Ray(c.Shape, origin, -Vector3.UnitY, StepHeight + 0.02f, 0f, out var t, out var n) || n.Y < MinGroundY) return 0f;
        var lift = probeTop - t - feet + 0.001f;
        if (lift <= 0f || lift > StepHeight + 0.01f) return 0f;
        return Penetrates(pos + new Vector3(0f, lift, 0f)) ? 0f : lift;
    }
    /// <summary>Vertical travel in pieces shorter than the radius; stops on the ground (down) or a ceiling (up).</summary>
    private MotorHits MoveVertical(ref Vector3 pos, float dy)
    {
        var hits = MotorHits.None;
        var piece = MathF.Max(0.01f, Shape.Radius * 0.5f);
        var n = (int)MathF.Ceiling(MathF.Abs(dy) / piece);
        if (n > 100000) n = 100000;
        var step = dy / n;
        for (var i = 0; i < n; i++)
        {
            pos.Y += step;
            var h = MotorHits.None;
            Depenetrate(ref pos, false, false, ref h);
            hits |= h;
            if (dy < 0f && (h & MotorHits.Below) != 0) break;
            if (dy > 0f && (h & MotorHits.Above) != 0) break;
        }
        return hits;
    }

    private WorldShape ShapeAt(Vector3 pos)
    {
        var offset = pos - Transform.Position;
        var s = Shape;
        s.Center += offset;
        s.P0 += offset;
        s.P1 += offset;
        return s;
    }

    private bool Blocks(Collider c) => c != this && c.IsRegistered && !c.IsTrigger && c.Motor != this && c.Object != Object;

    private bool Penetrates(Vector3 pos)
    {
        var shape = ShapeAt(pos);
        _near.Clear();
        World!.QueryBox(shape.Bounds, _near);
        for (var i = 0; i < _near.Count; i++)
        {
            var c = _near[i];
            if (!Blocks(c)) continue;
            if (Geometry.Separation(shape, c.Shape, out _, out _) < -1e-3f) { _near.Clear(); return true; }
        }
        _near.Clear();
        return false;
    }

    /// <summary>
    /// Pushes the capsule out of every solid it overlaps. Floors push straight up (no sliding down walkable slopes);
    /// walls push sideways only when moving sideways, so a ledge is never climbed by accident.
    /// </summary>
    private void Depenetrate(ref Vector3 pos, bool horizontal, bool canStep, ref MotorHits hits)
    {
        var minGround = MinGroundY;
        for (var iter = 0; iter < 4; iter++)
        {
            var shape = ShapeAt(pos);
            _near.Clear();
            World!.QueryBox(shape.Bounds.Expanded(0.01f), _near);
            var any = false;
            for (var i = 0; i < _near.Count; i++)
            {
                var c = _near[i];
                if (!Blocks(c)) continue;
                var sep = Geometry.Separation(shape, c.Shape, out var n, out var onObstacle);
                if (sep >= -1e-4f) continue;
                var depth = -sep;
                Vector3 push;
                if (n.Y >= minGround)
                {
                    hits |= MotorHits.Below;
                    push = new Vector3(0f, MathF.Min(depth / n.Y, depth * 4f), 0f);
                }
                else if (n.Y <= -0.7f)
                {
                    hits |= MotorHits.Above;
                    push = n * depth;
                }
                else
                {
                    var flat = new Vector3(n.X, 0f, n.Z);
                    var fl = flat.Length();
                    var lift = horizontal && canStep && fl > 0.2f ? StepLift(c, pos, onObstacle, flat / fl) : 0f;
                    if (lift > 0f)
                    {
                        hits |= MotorHits.Below;
                        push = new Vector3(0f, lift, 0f);
                    }
                    else
                    {
                        hits |= MotorHits.Sides;
                        push = horizontal && fl > 0.2f ? flat / fl * MathF.Min(depth / fl, Shape.Radius) : n * depth;
                    }
                }
                pos += push;
                shape = ShapeAt(pos);
                any = true;
            }
            if (!any) break;
        }
        _near.Clear();
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
