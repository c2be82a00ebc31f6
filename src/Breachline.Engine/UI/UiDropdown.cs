using System.Numerics;

namespace Breachline.Engine.UI;

/// <summary>
/// A drop-down list of text options. <see cref="Value"/> is the chosen entry's index, always inside the list;
/// setting it raises <see cref="OnValueChanged"/> only when it changes. A click (or submit) opens the list: a canvas
/// drawn above everything with one button per option (named "Item i: text", so scripts can click them), and a
/// transparent blocker behind it that closes the list when the pointer clicks elsewhere. The list does not scroll.
/// </summary>
public sealed class UiDropdown : UiSelectable
{
    private int _value;
    private SceneObject? _list;
    private SceneObject? _blocker;
    private readonly List<UiButton> _items = new();

    public List<string> Options { get; } = new();

    /// <summary>Shows the chosen option's text.</summary>
    public UiText? CaptionText { get; set; }

    public UiEvent<int> OnValueChanged { get; } = new();

    /// <summary>Height of one entry of the open list; the drop-down's own height when 0.</summary>
    public float ItemHeight { get; set; }

    public int ListSortOrder { get; set; } = 30000;

    public Color ListColor { get; set; } = Color.White;
    public Color ItemColor { get; set; } = Color.White;
    public Color ChosenItemColor { get; set; } = new Color(0.8f, 0.88f, 1f, 1f);
    public Color ItemTextColor { get; set; } = new Color(0f, 0f, 0f, 1f);
    public float ItemFontSize { get; set; } = 24f;

    public bool IsExpanded => _list != null;

    /// <summary>The entry buttons of the open list (empty while closed).</summary>
    public IReadOnlyList<UiButton> Items => _items;

    public int Value
    {
        get => _value;
        set => Set(value, true);
    }

    public void SetValueWithoutNotify(int value) => Set(value, false);

    public void AddOptions(IEnumerable<string> options)
    {
        Options.AddRange(options);
        RefreshShownValue();
    }

    public void ClearOptions()
    {
        Options.Clear();
        _value = 0;
        RefreshShownValue();
    }

    /// <summary>Re-reads the options after a change of <see cref="Options"/>: keeps the value in range and updates the caption.</summary>
    public void RefreshShownValue()
    {
        _value = ClampIndex(_value);
        if (CaptionText is { IsDestroyed: false } c) c.Text = _value < Options.Count ? Options[_value] : "";
    }

    private int ClampIndex(int v) => Options.Count == 0 ? 0 : Math.Clamp(v, 0, Options.Count - 1);

    private void Set(int value, bool notify)
    {
        var v = ClampIndex(value);
        if (v == _value)
        {
            RefreshShownValue();
            return;
        }
        _value = v;
        RefreshShownValue();
        if (notify) OnValueChanged.Invoke(this, nameof(OnValueChanged), v);
    }

    public override bool Submit()
    {
        if (!IsInteractable) return false;
        if (IsExpanded) Hide(); else Show();
        return true;
    }

    public override void OnPointerClick(PointerEvent e)
    {
        if (e.Button == 0) Submit();
    }

    /// <summary>Opens the list below the drop-down.</summary>
    public void Show()
    {
        if (IsExpanded || !IsInteractable) return;
        var engine = Engine;
        var h = ItemHeight > 0f ? ItemHeight : (Object.GetComponent<RectTransform>()?.Rect.Height ?? 40f);

        _blocker = engine.CreateObject("Blocker");
        _blocker.AddComponent<RectTransform>().Stretch();
        _blocker.AddComponent<Canvas>().SortOrder = ListSortOrder - 1;
        _blocker.AddComponent<UiImage>().Color = Color.Clear;
        _blocker.AddComponent<UiDropdownBlocker>().Owner = this;

        _list = engine.CreateObject("Dropdown List", Transform);
        var lr = _list.AddComponent<RectTransform>();
        lr.AnchorMin = new Vector2(0f, 1f);
        lr.AnchorMax = new Vector2(1f, 1f);
        lr.Pivot = new Vector2(0.5f, 0f);
        lr.AnchoredPosition = Vector2.Zero;
        lr.SizeDelta = new Vector2(0f, h * Options.Count);
        _list.AddComponent<Canvas>().SortOrder = ListSortOrder;
        _list.AddComponent<UiImage>().Color = ListColor;

        _items.Clear();
        for (var i = 0; i < Options.Count; i++)
        {
            var item = engine.CreateObject("Item " + i + ": " + Options[i], _list.Transform);
            var ir = item.AddComponent<RectTransform>();
            ir.AnchorMin = Vector2.Zero;
            ir.AnchorMax = new Vector2(1f, 0f);
            ir.Pivot = Vector2.Zero;
            ir.AnchoredPosition = new Vector2(0f, i * h);
            ir.SizeDelta = new Vector2(0f, h);
            item.AddComponent<UiImage>().Color = ItemColor;
            var b = item.AddComponent<UiButton>();
            if (i == _value) b.NormalColor = ChosenItemColor;
            var index = i;
            b.OnClick.AddListener(() => Pick(index));
            _items.Add(b);

            var label = engine.CreateObject("Item Label", item.Transform);
            label.AddComponent<RectTransform>().Stretch(10f, 0f, 10f, 0f);
            var t = label.AddComponent<UiText>();
            t.Text = Options[i];
            t.Color = ItemTextColor;
            t.FontSize = ItemFontSize;
            t.Alignment = UiTextAlignment.MiddleLeft;
            t.Wrap = false;
        }
        if (_value < _items.Count) engine.Ui.Selected = _items[_value];
    }

    /// <summary>Closes the open list.</summary>
    public void Hide()
    {
        if (_list == null) return;
        var ui = Engine.Ui;
        var selectionInList = ui.Selected is { } s && _items.Contains(s as UiButton ?? null!);
        Remove(_list);
        if (_blocker != null) Remove(_blocker);
        _list = null;
        _blocker = null;
        _items.Clear();
        if (selectionInList && IsActiveAndEnabled) ui.Selected = this;
    }

    private void Remove(SceneObject o)
    {
        if (o.IsDestroyed) return;
        if (!o.IsDestroyQueued) o.SetActive(false);
        Engine.Destroy(o);
    }

    private void Pick(int index)
    {
        Value = index;
        Hide();
    }

    internal override void EngineDeactivate()
    {
        Hide();
        base.EngineDeactivate();
    }
}

/// <summary>The invisible full-screen layer behind an open drop-down list: a click on it closes the list.</summary>
internal sealed class UiDropdownBlocker : Behaviour
{
    internal UiDropdown? Owner;

    public override void OnPointerClick(PointerEvent e) => Owner?.Hide();
}
