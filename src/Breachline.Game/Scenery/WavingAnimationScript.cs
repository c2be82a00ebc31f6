using System.Numerics;
using Breachline.Engine;

namespace Breachline.Game.Scenery;

/// <summary>
/// Drifts the wave parameters of its object's own material at random, so foliage or water never sways in step:
/// x only grows and y only shrinks, each by up to a tenth of w per second; z and w stay.
/// </summary>
public sealed class WavingAnimationScript : Behaviour
{
    public const string WaveParameter = "_WaveAndDistance";

    private Material? _material;

    public override void Awake()
    {
        var renderer = Object.GetComponent<MeshRenderer>();
        if (renderer == null) return;
        // Its own copy: a material shared with other objects would drift all of them at once.
        renderer.Material = renderer.Material.Clone();
        _material = renderer.Material;
    }

    public override void Update()
    {
        if (_material == null) return;
        var v = _material.GetVector(WaveParameter);
        var step = v.W * Engine.Clock.DeltaTime * 0.1f;
        var rng = CosmeticRandom.For(Engine);
        var r1 = rng.Range(0f, 1f);
        var r2 = rng.Range(0f, 1f);
        _material.SetVector(WaveParameter, new Vector4(v.X + r1 * step, v.Y - r2 * step, v.Z, v.W));
    }
}
