using System.Numerics;
using Breachline.Engine;

namespace Breachline.Kits.FirstPerson;

/// <summary>
/// A short bright streak that flies from the muzzle to where the shot landed, fast. It never comes closer to the eye
/// than <see cref="EyeClearance"/>: the player's own shots start out past the gun, and a shot at the player ends
/// before it reaches the view, so no streak is ever a bar across the screen. Its width follows its distance from the
/// eye, so it reads as a thin line near and far.
/// </summary>
public sealed class Tracer : Behaviour
{
    private Vector3 _from;
    private Vector3 _dir;
    private float _start;
    private float _end;
    private float _travel;
    private bool _flying;

    /// <summary>Metres a second the streak flies.</summary>
    public float Speed { get; set; } = 320f;

    /// <summary>Metres from the streak's head to its tail.</summary>
    public float Length { get; set; } = 3.5f;

    /// <summary>Width of the streak per metre of distance from the eye (about two pixels), within the limits below.</summary>
    public float WidthPerMetre { get; set; } = 0.0018f;
    public float MinWidth { get; set; } = 0.006f;
    public float MaxWidth { get; set; } = 0.05f;

    /// <summary>The streak keeps at least this far from the main camera.</summary>
    public float EyeClearance { get; set; } = 2.2f;

    public bool IsFlying => _flying;

    public void Show(Vector3 from, Vector3 to)
    {
        var d = to - from;
        var dist = d.Length();
        _flying = false;
        Transform.LocalScale = Vector3.Zero;
        if (dist < 1e-3f) return;
        _from = from;
        _dir = d / dist;
        _start = 0f;
        _end = dist;
        if (Engine.Render.MainCamera is { } cam)
        {
            // The part of the line within the clearance of the eye is left out.
            var eye = cam.Transform.Position;
            var along = Vector3.Dot(eye - from, _dir);
            var miss2 = (eye - (from + _dir * along)).LengthSquared();
            var r2 = EyeClearance * EyeClearance;
            if (miss2 < r2)
            {
                var half = MathF.Sqrt(r2 - miss2);
                var enter = along - half;
                var leave = along + half;
                if (enter <= 0f) _start = MathF.Max(_start, leave);
                else _end = MathF.Min(_end, enter);
            }
        }
        if (_end - _start < 0.3f) return;
        _travel = _start;
        _flying = true;
        Place();
    }

    public override void Update()
    {
        if (!_flying) return;
        _travel += Speed * Engine.Clock.DeltaTime;
        if (_travel - Length >= _end)
        {
            _flying = false;
            Transform.LocalScale = Vector3.Zero;
            return;
        }
        Place();
    }

    private void Place()
    {
        var head = MathF.Min(_travel + Length * 0.5f, _end);
        var tail = MathF.Max(_travel - Length * 0.5f, _start);
        if (head - tail < 0.01f)
        {
            Transform.LocalScale = Vector3.Zero;
            return;
        }
        var mid = _from + _dir * ((head + tail) * 0.5f);
        var width = MinWidth;
        if (Engine.Render.MainCamera is { } cam)
            width = Math.Clamp(Vector3.Distance(cam.Transform.Position, mid) * WidthPerMetre, MinWidth, MaxWidth);
        Transform.Position = mid;
        Transform.Rotation = MathUtil.LookRotation(_dir, MathF.Abs(_dir.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY);
        Transform.LocalScale = new Vector3(width, width, head - tail);
    }
}
