namespace Breachline.Engine.UI;

/// <summary>
/// The root of a tree of UI objects. Canvases draw in <see cref="SortOrder"/> (higher on top; equal orders in the
/// order their objects were made), and inside a canvas depth first, later siblings on top. A canvas below another
/// UI object (a drop-down's list) keeps its parent's layout but draws in its own order, unclipped.
/// </summary>
public sealed class Canvas : Behaviour
{
    private int _sortOrder;

    public int SortOrder
    {
        get => _sortOrder;
        set { _sortOrder = value; if (IsActiveAndEnabled) Engine.Ui.CanvasOrderChanged(); }
    }

    internal int Registration;

    internal override void EngineActivate() => Engine.Ui.RegisterCanvas(this);

    internal override void EngineDeactivate() => Engine.Ui.UnregisterCanvas(this);

    internal override void EngineDestroy() => Engine.Ui.UnregisterCanvas(this);
}

/// <summary>Fades, disables or lets clicks through a whole subtree; groups multiply and combine down the tree.</summary>
public sealed class CanvasGroup : Behaviour
{
    private float _alpha = 1f;

    public float Alpha { get => _alpha; set => _alpha = Math.Clamp(float.IsNaN(value) ? 1f : value, 0f, 1f); }

    /// <summary>False makes every widget below non-interactable.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>False lets the pointer pass through every graphic below.</summary>
    public bool BlocksRaycasts { get; set; } = true;

    /// <summary>True stops groups further up from affecting this subtree.</summary>
    public bool IgnoreParentGroups { get; set; }
}

/// <summary>Clips what lies below this object (not the object itself) to its rectangle, for drawing and for the pointer.</summary>
public sealed class UiMask : Behaviour
{
}
