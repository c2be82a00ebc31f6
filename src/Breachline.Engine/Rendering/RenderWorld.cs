namespace Breachline.Engine.Rendering;

/// <summary>
/// What there is to draw; the host reads it, headless nothing does. Components put themselves in these
/// lists while they are enabled on an active object and take themselves out when disabled, deactivated
/// or destroyed. Hosts walk them by index each frame.
/// </summary>
public sealed class RenderWorld
{
    private readonly Dictionary<string, TextureData> _textures = new(StringComparer.Ordinal);
    private Animator[] _animatorScratch = new Animator[8];
    private ParticleSystem[] _particleScratch = new ParticleSystem[8];

    public RenderList<MeshRenderer> MeshRenderers { get; } = new();
    public RenderList<Light> Lights { get; } = new();
    public RenderList<Camera> Cameras { get; } = new();
    public RenderList<ParticleSystem> ParticleSystems { get; } = new();
    public RenderList<TextMesh> TextMeshes { get; } = new();
    public RenderList<SpriteRenderer> SpriteRenderers { get; } = new();
    public RenderList<Animator> Animators { get; } = new();

    public RenderSettings Settings { get; } = new();

    /// <summary>
    /// Who asks the host to leave its crosshair out this frame (a scope draws its own): the asker sets it while it
    /// wants it and clears it when done.
    /// </summary>
    public object? CrosshairHiddenBy { get; set; }

    /// <summary>The active camera tagged "MainCamera" with the highest depth; else the first active camera; else null.</summary>
    public Camera? MainCamera
    {
        get
        {
            Camera? best = null;
            for (var i = 0; i < Cameras.Count; i++)
            {
                var c = Cameras[i];
                if (c.Object.Tag != Camera.MainCameraTag) continue;
                if (best == null || c.Depth > best.Depth) best = c;
            }
            return best ?? (Cameras.Count > 0 ? Cameras[0] : null);
        }
    }

    /// <summary>The brightest active directional light, or null.</summary>
    public Light? Sun
    {
        get
        {
            Light? best = null;
            for (var i = 0; i < Lights.Count; i++)
            {
                var l = Lights[i];
                if (l.Kind != LightKind.Directional) continue;
                if (best == null || l.Intensity > best.Intensity) best = l;
            }
            return best;
        }
    }

    /// <summary>Makes a texture known by its key (materials name it in <see cref="Material.TextureKey"/>); a second one under a key replaces the first.</summary>
    public void RegisterTexture(TextureData texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        _textures[texture.Key] = texture;
    }

    public TextureData? FindTexture(string? key) => key != null && _textures.TryGetValue(key, out var t) ? t : null;

    /// <summary>A material's texture: its own, else the registered one named by its key.</summary>
    public TextureData? TextureOf(Material m) => m.Texture ?? FindTexture(m.TextureKey);

    /// <summary>Moves animators and particles on by <paramref name="dt"/> scaled seconds; called at the end of every frame.</summary>
    internal void Advance(float dt)
    {
        // Snapshots: an animation event may switch objects on or off while we walk.
        var n = Animators.Snapshot(ref _animatorScratch);
        for (var i = 0; i < n; i++)
        {
            var a = _animatorScratch[i];
            _animatorScratch[i] = null!;
            if (!a.IsDestroyed && a.IsActiveAndEnabled) a.Advance(dt);
        }
        n = ParticleSystems.Snapshot(ref _particleScratch);
        for (var i = 0; i < n; i++)
        {
            var p = _particleScratch[i];
            _particleScratch[i] = null!;
            if (!p.IsDestroyed && p.IsActiveAndEnabled) p.Simulate(dt);
        }
    }
}
