using Breachline.Engine;

namespace Breachline.Game.MissionObjects;

/// <summary>
/// Draws the eye to a mission object by pulsing the glow of its renderers until <see cref="StopFlashing"/>; the
/// renderers get their own glow back then.
/// </summary>
public sealed class FlashingHighlight : Behaviour
{
    /// <summary>Glow at the peak of a pulse.</summary>
    public Color FlashColor = new(1f, 0.85f, 0.2f);

    /// <summary>Pulses per second.</summary>
    public float Rate = 1.5f;

    private readonly List<MeshRenderer> _renderers = new();
    private Color[] _baseGlow = [];
    private float _phase;

    public bool IsFlashing { get; private set; } = true;

    public override void Start()
    {
        Object.GetComponentsInChildren(_renderers, true);
        _baseGlow = new Color[_renderers.Count];
        for (var i = 0; i < _renderers.Count; i++) _baseGlow[i] = _renderers[i].Material.Emission;
    }

    public override void Update()
    {
        if (!IsFlashing) return;
        _phase += Engine.Clock.DeltaTime * Rate;
        _phase -= MathF.Floor(_phase);
        var t = 0.5f - 0.5f * MathF.Cos(_phase * MathF.Tau);
        for (var i = 0; i < _renderers.Count; i++)
        {
            _renderers[i].Material.Emission = Color.Lerp(_baseGlow[i], FlashColor, t);
        }
    }

    public void StopFlashing()
    {
        if (!IsFlashing) return;
        IsFlashing = false;
        for (var i = 0; i < _renderers.Count && i < _baseGlow.Length; i++)
            _renderers[i].Material.Emission = _baseGlow[i];
    }
}
