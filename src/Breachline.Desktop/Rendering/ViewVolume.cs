using System.Numerics;

namespace Breachline.Desktop.Rendering;

/// <summary>
/// What a camera can see, in engine space: a perspective frustum (or an orthographic box) up to a far distance.
/// Bounding spheres are tested against it; a sphere partly inside counts as seen.
/// </summary>
internal readonly struct ViewVolume
{
    private readonly Vector3 _pos, _fwd, _right, _up;
    private readonly float _near, _far;
    // Side planes in camera space: outward normals (±cx, 0, -sx) and (0, ±cy, -sy); for ortho, half sizes.
    private readonly float _cx, _sx, _cy, _sy, _halfW, _halfH;
    private readonly bool _ortho;

    public ViewVolume(Vector3 position, Vector3 forward, Vector3 right, Vector3 up, float fovYDegrees, float aspect, float near, float far, bool orthographic, float orthoSize)
    {
        _pos = position; _fwd = forward; _right = right; _up = up;
        _near = near; _far = far;
        _ortho = orthographic;
        _halfH = orthoSize;
        _halfW = orthoSize * aspect;
        var ty = MathF.Tan(fovYDegrees * 0.5f * MathF.PI / 180f);
        var tx = ty * aspect;
        var nx = 1f / MathF.Sqrt(1f + tx * tx);
        var ny = 1f / MathF.Sqrt(1f + ty * ty);
        _cx = nx; _sx = tx * nx;
        _cy = ny; _sy = ty * ny;
    }

    public Vector3 Position => _pos;

    /// <summary>True when a sphere at <paramref name="centre"/> of <paramref name="radius"/> may show; <paramref name="depth"/> is its distance along the view.</summary>
    public bool Sees(Vector3 centre, float radius, out float depth)
    {
        var v = centre - _pos;
        var z = Vector3.Dot(v, _fwd);
        depth = z;
        if (z < _near - radius || z > _far + radius) return false;
        var x = Vector3.Dot(v, _right);
        var y = Vector3.Dot(v, _up);
        if (_ortho) return MathF.Abs(x) <= _halfW + radius && MathF.Abs(y) <= _halfH + radius;
        if (MathF.Abs(x) * _cx - z * _sx > radius) return false;
        return !(MathF.Abs(y) * _cy - z * _sy > radius);
    }
}
