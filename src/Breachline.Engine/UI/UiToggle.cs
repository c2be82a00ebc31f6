namespace Breachline.Engine.UI;

/// <summary>
/// A check box: a click flips <see cref="IsOn"/>; the check mark graphic is enabled while on. In a
/// <see cref="UiToggleGroup"/>, turning one on turns the others off.
/// </summary>
public sealed class UiToggle : UiSelectable
{
    private bool _isOn;
    private UiToggleGroup? _group;

    /// <summary>Raised with the new state each time it changes (not by <see cref="SetIsOnWithoutNotify"/>).</summary>
    public UiEvent<bool> OnValueChanged { get; } = new();

    /// <summary>Shown (enabled) while the toggle is on.</summary>
    public UiGraphic? Checkmark { get; set; }

    public bool IsOn
    {
        get => _isOn;
        set => Set(value, true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    public UiToggleGroup? Group
    {
        get => _group;
        set
        {
            if (_group == value) return;
            _group?.Remove(this);
            _group = value;
            if (_group == null) return;
            _group.Add(this);
            if (_isOn) _group.TurnOthersOff(this, true);
        }
    }

    private void Set(bool value, bool notify)
    {
        if (_isOn == value) return;
        // The group's only ticked box stays ticked unless the group allows none.
        if (!value && _group is { AllowSwitchOff: false }) return;
        _isOn = value;
        if (value) _group?.TurnOthersOff(this, notify);
        UpdateCheckmark();
        if (notify) OnValueChanged.Invoke(this, nameof(OnValueChanged), value);
    }

    internal void ForceOff(bool notify)
    {
        if (!_isOn) return;
        _isOn = false;
        UpdateCheckmark();
        if (notify) OnValueChanged.Invoke(this, nameof(OnValueChanged), false);
    }

    private void UpdateCheckmark()
    {
        if (Checkmark is { IsDestroyed: false } c) c.Enabled = _isOn;
    }

    public override bool Submit()
    {
        if (!IsInteractable) return false;
        IsOn = !_isOn;
        return true;
    }

    public override void OnPointerClick(PointerEvent e)
    {
        if (e.Button == 0) Submit();
    }

    internal override void UpdateVisual()
    {
        base.UpdateVisual();
        if (Checkmark is { IsDestroyed: false } c && c.Enabled != _isOn) c.Enabled = _isOn;
    }

    public override void OnDestroy() => _group?.Remove(this);
}

/// <summary>Keeps at most one of its toggles on.</summary>
public sealed class UiToggleGroup : Behaviour
{
    private readonly List<UiToggle> _toggles = new();

    /// <summary>When false, clicking the ticked box leaves it ticked; one box always stays on once one was.</summary>
    public bool AllowSwitchOff { get; set; }

    public IReadOnlyList<UiToggle> Toggles => _toggles;

    public UiToggle? ActiveToggle
    {
        get
        {
            for (var i = 0; i < _toggles.Count; i++) if (_toggles[i].IsOn) return _toggles[i];
            return null;
        }
    }

    internal void Add(UiToggle t)
    {
        if (!_toggles.Contains(t)) _toggles.Add(t);
    }

    internal void Remove(UiToggle t) => _toggles.Remove(t);

    internal void TurnOthersOff(UiToggle on, bool notify)
    {
        for (var i = 0; i < _toggles.Count; i++)
            if (_toggles[i] != on) _toggles[i].ForceOff(notify);
    }
}
