using Breachline.Engine;

namespace Breachline.Kits.Highlighting;

/// <summary>
/// Lights an object and everything below it in a colour, through the glow of its mesh renderers. A constant
/// highlight stays until turned off; it can come on at once or fade in. Turning it off gives every renderer
/// back the glow it had before.
/// </summary>
public sealed class Highlighter : Behaviour
{
    private readonly List<MeshRenderer> _renderers = new();
    private Color[] _baseGlow = [];
    private Color _color;
    private float _level;
    private float _fadeRate;
    private bool _captured;

    /// <summary>Whether a constant highlight is on (also while it is still fading in).</summary>
    public bool IsConstant { get; private set; }

    /// <summary>The colour of the constant highlight.</summary>
    public Color ConstantColor => _color;

    /// <summary>0 (unlit) to 1 (fully lit): how far the highlight has come in.</summary>
    public float Level => _level;

    /// <summary>Lights the object permanently in <paramref name="color"/>, fully and at once.</summary>
    public void ConstantOnImmediate(Color color) => ConstantOn(color, 0f);

    /// <summary>Lights the object permanently in <paramref name="color"/>, reaching full strength over <paramref name="fadeSeconds"/>.</summary>
    public void ConstantOn(Color color, float fadeSeconds)
    {
        Capture();
        _color = color;
        IsConstant = true;
        if (fadeSeconds > 0f && float.IsFinite(fadeSeconds))
        {
            _fadeRate = 1f / fadeSeconds;
        }
        else
        {
            _fadeRate = 0f;
            _level = 1f;
        }
        Apply();
    }

    /// <summary>Turns the highlight off at once; the renderers get their own glow back.</summary>
    public void ConstantOff()
    {
        IsConstant = false;
        _level = 0f;
        _fadeRate = 0f;
        Apply();
    }

    /// <summary>Picks up renderers added below the object since the highlight first came on.</summary>
    public void Refresh()
    {
        Restore();
        _captured = false;
        Capture();
        Apply();
    }

    public override void Update()
    {
        if (!IsConstant || _fadeRate <= 0f || _level >= 1f) return;
        _level = MathF.Min(1f, _level + _fadeRate * Engine.Clock.DeltaTime);
        Apply();
    }

    public override void OnDestroy() => Restore();

    private void Capture()
    {
        if (_captured) return;
        _captured = true;
        Object.GetComponentsInChildren(_renderers, true);
        _baseGlow = new Color[_renderers.Count];
        for (var i = 0; i < _renderers.Count; i++) _baseGlow[i] = _renderers[i].Material.Emission;
    }

    private void Apply()
    {
        if (!_captured) return;
        for (var i = 0; i < _renderers.Count; i++)
            _renderers[i].Material.Emission = Color.Lerp(_baseGlow[i], _color, _level);
    }

    private void Restore()
    {
        if (!_captured) return;
        for (var i = 0; i < _renderers.Count && i < _baseGlow.Length; i++) _renderers[i].Material.Emission = _baseGlow[i];
    }
}
