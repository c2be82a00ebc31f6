namespace Breachline.Engine.UI;

public enum UiSelectionState { Normal, Highlighted, Pressed, Selected, Disabled }

/// <summary>
/// Base of the widgets a player presses: interactable flag, hover and press tracking, and the colour tint of the
/// target graphic for each state (switched at once, no fade). A widget is interactable when its flag is set, it is
/// enabled on an active object, and no canvas group above it says otherwise.
/// </summary>
public abstract class UiSelectable : Behaviour
{
    private UiGraphic? _target;
    private bool _hovered;
    private bool _pressed;

    private bool _interactable = true;

    public bool Interactable
    {
        get => _interactable;
        set { _interactable = value; if (!IsDestroyed && IsActiveAndEnabled) UpdateVisual(); }
    }

    /// <summary>The graphic tinted for the visual state; the first graphic on the same object when not set.</summary>
    public UiGraphic? TargetGraphic
    {
        get => _target is { IsDestroyed: false } ? _target : (_target = Object.GetComponent<UiGraphic>());
        set => _target = value;
    }

    public Color NormalColor { get; set; } = Color.White;
    public Color HighlightedColor { get; set; } = new Color(0.96f, 0.96f, 0.96f, 1f);
    public Color PressedColor { get; set; } = new Color(0.78f, 0.78f, 0.78f, 1f);
    public Color SelectedColor { get; set; } = new Color(0.96f, 0.96f, 0.96f, 1f);
    public Color DisabledColor { get; set; } = new Color(0.78f, 0.78f, 0.78f, 0.5f);

    public bool IsHovered => _hovered;

    /// <summary>Held down by a pointer that went down on it.</summary>
    public bool IsPressed => _pressed;

    public bool IsInteractable => Interactable && IsActiveAndEnabled && GroupsAllowInteraction(Object);

    /// <summary>What the renderer shows: disabled, pressed (held and under the pointer), highlighted, selected or normal.</summary>
    public UiSelectionState State
    {
        get
        {
            if (!IsInteractable) return UiSelectionState.Disabled;
            if (_pressed && _hovered) return UiSelectionState.Pressed;
            if (_hovered) return UiSelectionState.Highlighted;
            if (Engine.Ui.Selected == this && Engine.Ui.SelectionShown) return UiSelectionState.Selected;
            return UiSelectionState.Normal;
        }
    }

    public Color ColorFor(UiSelectionState state) => state switch
    {
        UiSelectionState.Highlighted => HighlightedColor,
        UiSelectionState.Pressed => PressedColor,
        UiSelectionState.Selected => SelectedColor,
        UiSelectionState.Disabled => DisabledColor,
        _ => NormalColor,
    };

    /// <summary>Makes this the widget keyboard navigation acts on.</summary>
    public void Select() => Engine.Ui.Selected = this;

    /// <summary>What a click, a scripted click or the submit key does; false when it did nothing.</summary>
    public virtual bool Submit() => false;

    internal virtual void UpdateVisual()
    {
        var g = TargetGraphic;
        if (g != null) g.Tint = ColorFor(State);
    }

    public override void OnPointerEnter(PointerEvent e)
    {
        _hovered = true;
        UpdateVisual();
    }

    public override void OnPointerExit(PointerEvent e)
    {
        _hovered = false;
        UpdateVisual();
    }

    public override void OnPointerDown(PointerEvent e)
    {
        if (e.Button == 0) _pressed = true;
        UpdateVisual();
    }

    public override void OnPointerUp(PointerEvent e)
    {
        if (e.Button == 0) _pressed = false;
        UpdateVisual();
    }

    internal override void EngineActivate() => Engine.Ui.RegisterSelectable(this);

    internal override void EngineDeactivate()
    {
        _hovered = false;
        _pressed = false;
        Engine.Ui.UnregisterSelectable(this);
        UpdateVisual();
    }

    internal override void EngineDestroy() => Engine.Ui.UnregisterSelectable(this);

    internal static bool GroupsAllowInteraction(SceneObject o)
    {
        for (var t = o.Transform; t != null; t = t.Parent)
        {
            var g = t.Object.GetComponent<CanvasGroup>();
            if (g is not { IsActiveAndEnabled: true }) continue;
            if (!g.Interactable) return false;
            if (g.IgnoreParentGroups) break;
        }
        return true;
    }
}

/// <summary>A push button: a click (down and up on it) or a scripted click runs <see cref="OnClick"/> when interactable.</summary>
public sealed class UiButton : UiSelectable
{
    public UiEvent OnClick { get; } = new();

    /// <summary>Clicks the button from code or a script; false (and nothing runs) when it is not interactable.</summary>
    public bool Click()
    {
        if (!IsInteractable) return false;
        Engine.Ui.RaiseClicked(this);
        OnClick.Invoke(this, nameof(OnClick));
        return true;
    }

    public override bool Submit() => Click();

    public override void OnPointerClick(PointerEvent e)
    {
        if (e.Button == 0) Click();
    }
}
