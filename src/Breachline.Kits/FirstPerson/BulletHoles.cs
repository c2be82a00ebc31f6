using System.Numerics;
using Breachline.Engine;

namespace Breachline.Kits.FirstPerson;

/// <summary>
/// Bullet holes left by the player's shots on walls and props: a fixed set of flat decals, made hidden while the
/// scene opens (so the first hit of a mission only moves one into place) and reused oldest first, so a long fight costs no more than <see cref="Capacity"/> of them. A hole on something that
/// starts to move (a wall that comes down, a crate knocked over) is taken away rather than left hanging in the air.
/// </summary>
public sealed class BulletHoles : Behaviour
{
    private SceneObject?[] _holes = [];
    private RigidBody?[] _bodies = [];
    private Collider?[] _surfaces = [];
    private int _next;
    private int _placed;

    [ThreadStatic] private static BulletHoles? _cached;

    /// <summary>Most holes shown at once.</summary>
    public int Capacity { get; set; } = 40;

    /// <summary>Holes placed since the scene started.</summary>
    public int Placed => _placed;

    /// <summary>Holes showing now.</summary>
    public int Showing
    {
        get
        {
            var n = 0;
            for (var i = 0; i < _holes.Length; i++) if (_holes[i] is { ActiveSelf: true }) n++;
            return n;
        }
    }

    /// <summary>The running scene's holes, found on first use.</summary>
    public static BulletHoles? Find(GameEngine engine)
    {
        if (Alive(_cached) && _cached!.Engine == engine) return _cached;
        _cached = engine.FindObjectOfType<BulletHoles>();
        return _cached;
    }

    private static readonly Lazy<TextureData> HoleTexture = new(MakeTexture);

    public override void Start()
    {
        Allocate();
        for (var i = 0; i < _holes.Length; i++)
        {
            if (Alive(_holes[i])) continue;
            var hole = _holes[i] = MakeHole(i);
            hole.SetActive(false);
        }
    }

    // The set sized to the capacity, keeping the holes already made.
    private void Allocate()
    {
        var n = Math.Max(0, Capacity);
        if (_holes.Length == n) return;
        for (var i = n; i < _holes.Length; i++)
            if (Alive(_holes[i])) Engine.Destroy(_holes[i]);
        Array.Resize(ref _holes, n);
        Array.Resize(ref _bodies, n);
        Array.Resize(ref _surfaces, n);
        _next = 0;
    }

    /// <summary>Leaves a hole at <paramref name="point"/> on a surface facing <paramref name="normal"/>.</summary>
    public void Place(Vector3 point, Vector3 normal, Collider? on, bool metal)
    {
        if (Capacity <= 0 || normal.LengthSquared() < 1e-6f) return;
        Allocate();
        var body = on?.Object.GetComponentInParent<RigidBody>();
        // Something already moving would carry the hole off its surface.
        if (body is { IsKinematic: false }) return;
        var hole = _holes[_next];
        if (!Alive(hole)) hole = _holes[_next] = MakeHole(_next);
        _bodies[_next] = body;
        _surfaces[_next] = on;
        _next = (_next + 1) % Capacity;
        _placed++;
        var n = Vector3.Normalize(normal);
        var t = hole!.Transform;
        // Just off the surface, so it does not flicker into it; turned at random so rows of holes do not repeat.
        t.Position = point + n * 0.006f;
        var up = MathF.Abs(n.Y) > 0.95f ? Vector3.UnitZ : Vector3.UnitY;
        t.Rotation = MathUtil.LookRotation(-n, up) * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, Engine.Rng.Range(0f, MathF.Tau));
        var size = Engine.Rng.Range(0.08f, 0.12f);
        t.LocalScale = new Vector3(size, size, 1f);
        var r = hole.GetComponent<MeshRenderer>()!;
        r.Material.Color = metal ? new Color(0.42f, 0.42f, 0.44f, 0.97f) : new Color(0.16f, 0.14f, 0.12f, 0.97f);
        if (!hole.ActiveSelf) hole.SetActive(true);
    }

    public override void LateUpdate()
    {
        for (var i = 0; i < _holes.Length; i++)
        {
            var b = _bodies[i];
            var s = _surfaces[i];
            if (b == null && s == null) continue;
            // The surface went (blown up, switched off) or started to move: the hole goes with it.
            var gone = (b != null && (b.IsDestroyed || !b.IsKinematic || !b.Object.ActiveInHierarchy))
                || (s != null && (s.IsDestroyed || !s.Enabled || !s.Object.ActiveInHierarchy));
            if (!gone) continue;
            _bodies[i] = null;
            _surfaces[i] = null;
            if (_holes[i] is { } h && Alive(h)) h.SetActive(false);
        }
    }

    private SceneObject MakeHole(int index)
    {
        var o = Engine.CreateObject("Bullet Hole " + index, Transform);
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = Mesh.Quad;
        r.CastShadows = false;
        r.Material = new Material(new Color(0.16f, 0.14f, 0.12f, 0.97f)) { Texture = HoleTexture.Value, Specular = 0f };
        return o;
    }

    /// <summary>A dark pit with a ragged, scorched rim that fades into the surface.</summary>
    private static TextureData MakeTexture()
    {
        const int size = 64;
        var px = new byte[size * size * 4];
        var rng = new Random(1234);
        var spikes = new float[16];
        for (var i = 0; i < spikes.Length; i++) spikes[i] = 0.75f + (float)rng.NextDouble() * 0.5f;
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                var u = (x + 0.5f) / size * 2f - 1f;
                var v = (y + 0.5f) / size * 2f - 1f;
                var r = MathF.Sqrt(u * u + v * v);
                var a = MathF.Atan2(v, u) / MathF.Tau * spikes.Length;
                var k = (int)MathF.Floor(a);
                var f = a - k;
                var ragged = spikes[((k % spikes.Length) + spikes.Length) % spikes.Length] * (1f - f)
                    + spikes[(((k + 1) % spikes.Length) + spikes.Length) % spikes.Length] * f;
                var rim = r / ragged;
                // Pit: near black; rim: the tint; beyond: fades to nothing.
                var shade = rim < 0.28f ? 0.05f : rim < 0.4f ? 0.05f + (rim - 0.28f) / 0.12f * 0.95f : 1f;
                var alpha = rim < 0.45f ? 1f : MathF.Max(0f, 1f - (rim - 0.45f) / 0.5f);
                alpha *= alpha;
                var i4 = (y * size + x) * 4;
                var c = (byte)(255f * shade);
                px[i4] = px[i4 + 1] = px[i4 + 2] = c;
                px[i4 + 3] = (byte)(255f * Math.Clamp(alpha, 0f, 1f));
            }
        return new TextureData("bullet-hole", size, size, px);
    }
}
