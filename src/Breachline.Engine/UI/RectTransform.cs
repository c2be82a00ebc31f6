using System.Numerics;

namespace Breachline.Engine.UI;

/// <summary>
/// Where a UI object sits inside its parent's rectangle, in canvas units (origin top-left, y down).
/// Anchors are fractions of the parent rectangle ((0,0) top-left, (1,1) bottom-right); equal anchors pin a point,
/// different ones stretch with the parent. <see cref="SizeDelta"/> is the size added to the anchors' span,
/// <see cref="AnchoredPosition"/> the pivot's offset from the anchor point, <see cref="Pivot"/> the fraction of the
/// object's own rectangle that sits there. The object's Transform scale and rotation do not affect the layout.
/// A canvas root fills the whole canvas whatever these values say.
/// </summary>
public sealed class RectTransform : Component
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _sizeDelta = new(100f, 100f);
    private Vector2 _anchoredPosition;

    public Vector2 AnchorMin { get => _anchorMin; set => _anchorMin = value; }
    public Vector2 AnchorMax { get => _anchorMax; set => _anchorMax = value; }
    public Vector2 Pivot { get => _pivot; set => _pivot = value; }
    public Vector2 SizeDelta { get => _sizeDelta; set => _sizeDelta = value; }
    public Vector2 AnchoredPosition { get => _anchoredPosition; set => _anchoredPosition = value; }

    /// <summary>
    /// The most the rectangle may measure on each axis (0: no limit). A stretched rectangle stops growing there and
    /// keeps its pivot's place, so content stretched over a wide window stays centred at a readable width.
    /// </summary>
    public Vector2 MaxSize { get; set; }

    /// <summary>Offset of the rectangle's top-left corner from the anchor-min point.</summary>
    public Vector2 OffsetMin
    {
        get => _anchoredPosition - _sizeDelta * _pivot;
        set => SetOffsets(value, OffsetMax);
    }

    /// <summary>Offset of the rectangle's bottom-right corner from the anchor-max point.</summary>
    public Vector2 OffsetMax
    {
        get => _anchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set => SetOffsets(OffsetMin, value);
    }

    public void SetOffsets(Vector2 offsetMin, Vector2 offsetMax)
    {
        _sizeDelta = offsetMax - offsetMin;
        _anchoredPosition = offsetMin + _sizeDelta * _pivot;
    }

    /// <summary>Pins the object at one anchor point with a fixed size.</summary>
    public RectTransform Place(Vector2 anchor, Vector2 size, Vector2 position, Vector2? pivot = null)
    {
        _anchorMin = _anchorMax = anchor;
        _pivot = pivot ?? anchor;
        _sizeDelta = size;
        _anchoredPosition = position;
        return this;
    }

    /// <summary>Stretches over the parent, inset by the given margins.</summary>
    public RectTransform Stretch(float left = 0, float top = 0, float right = 0, float bottom = 0)
    {
        _anchorMin = Vector2.Zero;
        _anchorMax = Vector2.One;
        _pivot = new Vector2(0.5f, 0.5f);
        SetOffsets(new Vector2(left, top), new Vector2(-right, -bottom));
        return this;
    }

    /// <summary>The rectangle in canvas units, from the parent chain and the canvas size.</summary>
    public UiRect Rect
    {
        get
        {
            var ui = Engine.Ui;
            if (IsCanvasRoot(Object)) return ui.CanvasRect;
            return ComputeRect(ParentRectOf(Object, ui));
        }
    }

    /// <summary>The rectangle in screen pixels.</summary>
    public UiRect ScreenRect => Rect.Scaled(Engine.Ui.Scale);

    /// <summary>The size in canvas units.</summary>
    public Vector2 Size => Rect.Size;

    internal UiRect ComputeRect(UiRect parent)
    {
        var pMin = parent.Min;
        var pSize = parent.Size;
        var aMin = pMin + _anchorMin * pSize;
        var aMax = pMin + _anchorMax * pSize;
        var span = aMax - aMin;
        var size = span + _sizeDelta;
        if (MaxSize.X > 0f && size.X > MaxSize.X) size.X = MaxSize.X;
        if (MaxSize.Y > 0f && size.Y > MaxSize.Y) size.Y = MaxSize.Y;
        var pivotAt = aMin + span * _pivot + _anchoredPosition;
        var min = pivotAt - size * _pivot;
        return new UiRect(min.X, min.Y, size.X, size.Y);
    }

    /// <summary>A canvas with no RectTransform above it fills the canvas.</summary>
    internal static bool IsCanvasRoot(SceneObject o)
    {
        if (o.GetComponent<Canvas>() is not { Enabled: true }) return false;
        for (var p = o.Transform.Parent; p != null; p = p.Parent)
            if (p.Object.GetComponent<RectTransform>() != null) return false;
        return true;
    }

    /// <summary>The rectangle of the nearest RectTransform above <paramref name="o"/>, else the whole canvas.</summary>
    internal static UiRect ParentRectOf(SceneObject o, UiSystem ui)
    {
        for (var p = o.Transform.Parent; p != null; p = p.Parent)
        {
            var rt = p.Object.GetComponent<RectTransform>();
            if (rt != null) return rt.Rect;
        }
        return ui.CanvasRect;
    }
}
