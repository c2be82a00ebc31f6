using System.Numerics;

namespace Breachline.Engine.Rendering;

/// <summary>How a surface looks: base colour, glow, an optional texture and named vector parameters.</summary>
public sealed class Material
{
    private Dictionary<string, Vector4>? _vectors;

    internal Material Copy() => (Material)MemberwiseClone();

    public string Name { get; set; } = "Material";

    /// <summary>Base colour; alpha below 1 draws the surface blended.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Light the surface gives off on its own, added after lighting (black: none).</summary>
    public Color Emission { get; set; } = Color.Black;

    /// <summary>Texture multiplied with <see cref="Color"/>; looked up in <see cref="RenderWorld.Textures"/> by <see cref="TextureKey"/> when null.</summary>
    public TextureData? Texture { get; set; }

    /// <summary>Key of a texture registered with the render world; ignored when <see cref="Texture"/> is set.</summary>
    public string? TextureKey { get; set; }

    /// <summary>Texture repeats across the surface.</summary>
    public Vector2 TextureScale { get; set; } = Vector2.One;

    /// <summary>Ignore lights and fog's shading: the colour shows as it is (sky props, glowing signs).</summary>
    public bool Unlit { get; set; }

    /// <summary>0 matte to 1 shiny: strength of the sun's highlight.</summary>
    public float Specular { get; set; } = 0.15f;

    /// <summary>
    /// Texels whose alpha is below this are not drawn, nor do they cast a shadow: netting and wire mesh with holes
    /// in them. The rest is drawn solid (it writes depth; it is not blended). 0: off.
    /// </summary>
    public float AlphaCutoff
    {
        get => _alphaCutoff;
        set => _alphaCutoff = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
    }

    private float _alphaCutoff;

    public Material() { }

    public Material(Color color) { Color = color; }

    public Material(Color color, Color emission) { Color = color; Emission = emission; }

    public bool IsTransparent => Color.A < 0.999f;

    /// <summary>Sets a named four-component parameter (e.g. "_WaveAndDistance").</summary>
    public void SetVector(string name, Vector4 value)
    {
        _vectors ??= new Dictionary<string, Vector4>(StringComparer.Ordinal);
        _vectors[name] = value;
    }

    /// <summary>The named parameter, or zero when it was never set.</summary>
    public Vector4 GetVector(string name) => _vectors != null && _vectors.TryGetValue(name, out var v) ? v : Vector4.Zero;

    public bool HasVector(string name) => _vectors != null && _vectors.ContainsKey(name);

    /// <summary>A separate copy (changing it leaves this one alone).</summary>
    public Material Clone()
    {
        var m = (Material)MemberwiseClone();
        if (_vectors != null) m._vectors = new Dictionary<string, Vector4>(_vectors, StringComparer.Ordinal);
        return m;
    }
}
