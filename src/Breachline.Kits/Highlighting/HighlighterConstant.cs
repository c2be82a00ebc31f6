using Breachline.Engine;

namespace Breachline.Kits.Highlighting;

/// <summary>
/// Keeps its object lit in one colour for good: finds the object's highlighter (adding one when it has none) on
/// waking and turns the highlight on at start, at full strength with no fade-in.
/// </summary>
public sealed class HighlighterConstant : Behaviour
{
    public Color color = Color.Cyan;

    private Highlighter _highlighter = null!;

    public Highlighter Highlighter => _highlighter;

    public override void Awake() => _highlighter = Object.GetComponent<Highlighter>() ?? Object.AddComponent<Highlighter>();

    public override void Start() => _highlighter.ConstantOnImmediate(color);
}
