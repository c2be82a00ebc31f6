using System.Numerics;
using Breachline.Engine;

namespace Breachline.Kits.FirstPerson;

/// <summary>A bright streak from the muzzle to where the shot landed; it shrinks away in a few hundredths of a second.</summary>
public sealed class Tracer : Behaviour
{
    private float _left;
    private float _length;

    public float Seconds { get; set; } = 0.06f;
    public float Width { get; set; } = 0.015f;

    public void Show(Vector3 from, Vector3 to)
    {
        var d = to - from;
        _length = d.Length();
        if (_length < 1e-3f) { _left = 0f; return; }
        Transform.Position = from + d * 0.5f;
        Transform.Rotation = MathUtil.LookRotation(d / _length, MathF.Abs(d.Y / _length) > 0.99f ? Vector3.UnitZ : Vector3.UnitY);
        Transform.LocalScale = new Vector3(Width, Width, _length);
        _left = Seconds;
    }

    public override void Update()
    {
        if (_left <= 0f) return;
        _left -= Engine.Clock.DeltaTime;
        var k = Math.Max(0f, _left / Seconds);
        Transform.LocalScale = new Vector3(Width * k, Width * k, _length);
    }
}
