using System.Numerics;

namespace Breachline.Engine.UI;

/// <summary>One UI object in draw order, with what its ancestors gave it.</summary>
public readonly record struct UiNode(
    SceneObject Object, UiRect Rect, UiRect Clip, bool Clipped, float Alpha, bool Interactable, bool BlocksRaycasts, Canvas Canvas, int Depth);

/// <summary>
/// One graphic to draw, in draw order (later items on top). Rectangles are in canvas units. <see cref="Turned"/> says
/// the object or one of its parents is turned about the screen's normal: the renderer then draws <see cref="Rect"/>
/// through <see cref="Turn"/> (canvas units, y down, a positive angle clockwise on the screen). Hit tests use the
/// unturned rectangle.
/// </summary>
public readonly record struct UiDrawItem(UiGraphic Graphic, UiRect Rect, UiRect Clip, bool Clipped, float Alpha, bool BlocksRaycasts, Canvas Canvas,
    bool Turned = false, Matrix3x2 Turn = default)
{
    /// <summary>The turn's angle in radians, clockwise on the screen (0 when not turned).</summary>
    public float TurnAngle => Turned ? MathF.Atan2(Turn.M12, Turn.M11) : 0f;
}

public enum UiDirection { Up, Down, Left, Right }

public enum UiScaleMode { MatchWidthOrHeight, Expand }

/// <summary>
/// The canvas: screen scaling, draw order, pointer hit tests and events, button look-up by name, menu navigation.
/// <para>Scaling: the 1280 × 720 reference canvas is matched halfway between width and height
/// (<see cref="MatchWidthOrHeight"/> 0.5): scale = (w/1280)^(1−m) × (h/720)^m, and the canvas measures
/// screen ÷ scale in canvas units, so widgets keep their size on a 16:9 screen and anchors stretch on others.</para>
/// <para>Pointer: the host calls <see cref="SetPointer"/> (and <see cref="AddScroll"/>) between frames; in the frame's
/// input phase every sample is replayed in order, so a press and release between two frames still clicks.</para>
/// </summary>
public sealed partial class UiSystem
{
    public const float ReferenceWidth = 1280f;
    public const float ReferenceHeight = 720f;

    private readonly GameEngine _engine;
    private readonly List<Canvas> _canvases = new();
    private readonly List<UiSelectable> _selectables = new();
    private readonly List<UiNode> _nodes = new();
    private readonly List<UiDrawItem> _draw = new();
    private bool _canvasOrderDirty;
    private int _canvasRegistrations;
    private float _match = 0.5f;
    private UiSelectable? _selected;

    internal UiSystem(GameEngine engine)
    {
        _engine = engine;
        SetScreenSize(1280, 720);
        WorldPicker = PickWithMainCamera;
    }

    // ------------------------------------------------------------------ screen and scale

    public int ScreenWidth { get; private set; }
    public int ScreenHeight { get; private set; }

    /// <summary>Screen pixels per canvas unit.</summary>
    public float Scale { get; private set; } = 1f;

    /// <summary>The canvas size in canvas units (1280 × 720 on any 16:9 screen).</summary>
    public Vector2 CanvasSize { get; private set; } = new(ReferenceWidth, ReferenceHeight);

    public UiRect CanvasRect => new(0f, 0f, CanvasSize.X, CanvasSize.Y);

    /// <summary>
    /// How the reference canvas meets a window of another shape: <see cref="UiScaleMode.MatchWidthOrHeight"/> (the
    /// default) weighs width and height by <see cref="MatchWidthOrHeight"/>; <see cref="UiScaleMode.Expand"/> scales by
    /// the tighter of the two, so the canvas is never smaller than 1280 × 720 in either direction and a screen laid
    /// out for the reference fits every window, with the extra room along the longer side.
    /// </summary>
    public UiScaleMode ScaleMode
    {
        get => _scaleMode;
        set { _scaleMode = value; Rescale(); }
    }

    private UiScaleMode _scaleMode = UiScaleMode.MatchWidthOrHeight;

    /// <summary>0 scales by width only, 1 by height only; 0.5 (the default) weighs both.</summary>
    public float MatchWidthOrHeight
    {
        get => _match;
        set { _match = Math.Clamp(float.IsNaN(value) ? 0.5f : value, 0f, 1f); Rescale(); }
    }

    /// <summary>
    /// Tells the canvas the window's size in pixels (sizes below 1 are taken as 1). The app's screen size follows, so
    /// camera rays agree; a host that sets only <c>App.Screen</c> is followed at the next input phase.
    /// </summary>
    public void SetScreenSize(int width, int height)
    {
        ScreenWidth = Math.Max(1, width);
        ScreenHeight = Math.Max(1, height);
        Rescale();
        if (_engine.App is { } app && (app.Screen.Width != ScreenWidth || app.Screen.Height != ScreenHeight))
            app.Screen = new ScreenInfo(ScreenWidth, ScreenHeight);
    }

    private void FollowAppScreen()
    {
        if (_engine.App is not { } app) return;
        var s = app.Screen;
        if (s.Width != ScreenWidth || s.Height != ScreenHeight) SetScreenSize(s.Width, s.Height);
    }

    private void Rescale()
    {
        if (_scaleMode == UiScaleMode.Expand) Scale = MathF.Min(ScreenWidth / ReferenceWidth, ScreenHeight / ReferenceHeight);
        else
        {
            var lw = MathF.Log2(ScreenWidth / ReferenceWidth);
            var lh = MathF.Log2(ScreenHeight / ReferenceHeight);
            Scale = MathF.Pow(2f, lw + (lh - lw) * _match);
        }
        CanvasSize = new Vector2(ScreenWidth / Scale, ScreenHeight / Scale);
    }

    public Vector2 ScreenToCanvas(Vector2 screen) => screen / Scale;

    public Vector2 CanvasToScreen(Vector2 canvas) => canvas * Scale;

    public UiRect CanvasToScreen(UiRect canvas) => canvas.Scaled(Scale);

    // ------------------------------------------------------------------ registration

    internal void RegisterCanvas(Canvas c)
    {
        if (_canvases.Contains(c)) return;
        c.Registration = _canvasRegistrations++;
        _canvases.Add(c);
        _canvasOrderDirty = true;
    }

    internal void UnregisterCanvas(Canvas c) => _canvases.Remove(c);

    internal void CanvasOrderChanged() => _canvasOrderDirty = true;

    internal void RegisterSelectable(UiSelectable s)
    {
        if (!_selectables.Contains(s)) _selectables.Add(s);
    }

    internal void UnregisterSelectable(UiSelectable s)
    {
        _selectables.Remove(s);
        if (_selected == s) _selected = null;
    }

    // ------------------------------------------------------------------ draw list

    /// <summary>Every active UI object in draw order, as of the last <see cref="RefreshDrawList"/>.</summary>
    public IReadOnlyList<UiNode> Nodes
    {
        get
        {
            if (_drawListStale) RefreshDrawList();
            return _nodes;
        }
    }

    /// <summary>Every enabled graphic in draw order (first drawn first), as of the last <see cref="RefreshDrawList"/>.</summary>
    public IReadOnlyList<UiDrawItem> DrawList
    {
        get
        {
            if (_drawListStale) RefreshDrawList();
            return _draw;
        }
    }

    // The input phase leaves the lists for whoever reads them next when no pointer needs a hit test.
    private bool _drawListStale;

    /// <summary>
    /// Makes the draw lists room for every object under the canvases, hidden panels included, so that the first
    /// refresh of a scene and the panels it opens later do not grow them during play. Called when a scene is built.
    /// </summary>
    internal void ReserveDrawLists()
    {
        var n = 0;
        for (var i = 0; i < _canvases.Count; i++) n += CountTree(_canvases[i].Transform);
        if (_nodes.Capacity < n) _nodes.Capacity = n;
        if (_draw.Capacity < n) _draw.Capacity = n;
    }

    private static int CountTree(Transform t)
    {
        var n = 1;
        var children = t.ChildList;
        for (var i = 0; i < children.Count; i++) n += CountTree(children[i]);
        return n;
    }

    /// <summary>
    /// Rebuilds the draw list from the live hierarchy and brings every widget's look (button tints, check marks,
    /// slider fills) up to date. The input phase calls it; the renderer calls it once more just before drawing.
    /// Allocates nothing once the lists have grown to the scene's size.
    /// </summary>
    public void RefreshDrawList()
    {
        RefreshLooks();
        _drawListStale = false;
        _nodes.Clear();
        _draw.Clear();
        if (_canvasOrderDirty) SortCanvases();
        for (var i = 0; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            if (!c.IsActiveAndEnabled) continue;
            var obj = c.Object;
            UiRect rect;
            if (RectTransform.IsCanvasRoot(obj)) rect = CanvasRect;
            else rect = obj.GetComponent<RectTransform>()?.Rect ?? RectTransform.ParentRectOf(obj, this);
            AncestorGroups(obj, out var alpha, out var interactable, out var blocks);
            Walk(obj, rect, default, false, alpha, interactable, blocks, c, 0, true, false, Matrix3x2.Identity);
        }
    }

    /// <summary>The part of <see cref="RefreshDrawList"/> that is not the walk: the screen size and the widgets' looks.</summary>
    private void RefreshLooks()
    {
        FollowAppScreen();
        for (var i = 0; i < _selectables.Count; i++) _selectables[i].UpdateVisual();
    }

    private void SortCanvases()
    {
        _canvasOrderDirty = false;
        // Insertion sort: stable, allocation-free, and the list is nearly sorted.
        for (var i = 1; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            var j = i - 1;
            while (j >= 0 && Before(c, _canvases[j]))
            {
                _canvases[j + 1] = _canvases[j];
                j--;
            }
            _canvases[j + 1] = c;
        }
    }

    private static bool Before(Canvas a, Canvas b)
        => a.SortOrder != b.SortOrder ? a.SortOrder < b.SortOrder : a.Registration < b.Registration;

    private static void AncestorGroups(SceneObject o, out float alpha, out bool interactable, out bool blocks)
    {
        alpha = 1f;
        interactable = true;
        blocks = true;
        for (var t = o.Transform.Parent; t != null; t = t.Parent)
        {
            var g = t.Object.GetComponent<CanvasGroup>();
            if (g is not { IsActiveAndEnabled: true }) continue;
            alpha *= g.Alpha;
            interactable &= g.Interactable;
            blocks &= g.BlocksRaycasts;
            if (g.IgnoreParentGroups) break;
        }
    }

    /// <summary>
    /// The turn a RectTransform's object carries about the screen's normal, as a canvas angle (radians, clockwise on
    /// the screen): the world's positive turn about z is counter-clockwise seen from the camera, and canvas y runs down.
    /// </summary>
    internal static float CanvasTurnOf(Transform t)
    {
        var q = t.LocalRotation;
        if (q.Z == 0f) return 0f;
        return -2f * MathF.Atan2(q.Z, q.W);
    }

    private void Walk(SceneObject o, UiRect rect, UiRect clip, bool clipped, float alpha, bool interactable, bool blocks, Canvas canvas, int depth, bool isRoot,
        bool turned, Matrix3x2 turn)
    {
        if (!o.ActiveInHierarchy) return;
        var comps = o.Components;
        RectTransform? rt = null;
        CanvasGroup? group = null;
        var masks = false;
        for (var i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case RectTransform r: rt ??= r; break;
                case Canvas { IsActiveAndEnabled: true } when !isRoot: return; // drawn from its own canvas entry
                case CanvasGroup { IsActiveAndEnabled: true } g: group ??= g; break;
                case UiMask { IsActiveAndEnabled: true }: masks = true; break;
            }
        }
        if (!isRoot && rt != null)
        {
            rect = rt.ComputeRect(rect);
            var angle = CanvasTurnOf(o.Transform);
            if (MathF.Abs(angle) > 1e-5f)
            {
                // Turned about its own pivot, inside whatever turn its parents carry; children turn with it.
                var pivot = rect.Min + rect.Size * rt.Pivot;
                turn = Matrix3x2.CreateRotation(angle, pivot) * turn;
                turned = true;
            }
        }
        if (group != null)
        {
            if (group.IgnoreParentGroups) { alpha = 1f; interactable = true; blocks = true; }
            alpha *= group.Alpha;
            interactable &= group.Interactable;
            blocks &= group.BlocksRaycasts;
        }
        _nodes.Add(new UiNode(o, rect, clip, clipped, alpha, interactable, blocks, canvas, depth));
        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is UiGraphic { IsActiveAndEnabled: true } g)
                _draw.Add(new UiDrawItem(g, rect, clip, clipped, alpha, blocks, canvas, turned, turned ? turn : default));
        if (masks)
        {
            clip = clipped ? clip.Intersect(rect) : rect;
            clipped = true;
        }
        var children = o.Transform.ChildList;
        for (var i = 0; i < children.Count; i++)
            Walk(children[i].Object, rect, clip, clipped, alpha, interactable, blocks, canvas, depth + 1, false, turned, turn);
    }

    /// <summary>Adds the active UI objects, in draw order, to <paramref name="results"/> (state dumps).</summary>
    public void CollectActive(List<SceneObject> results)
    {
        RefreshDrawList();
        for (var i = 0; i < _nodes.Count; i++) results.Add(_nodes[i].Object);
    }

    // ------------------------------------------------------------------ hit tests

    /// <summary>The topmost UI object under a point in canvas units whose graphic takes the pointer, or null.</summary>
    public SceneObject? RaycastCanvas(Vector2 canvasPoint)
    {
        if (_drawListStale) RefreshDrawList();
        for (var i = _draw.Count - 1; i >= 0; i--)
        {
            var d = _draw[i];
            if (!d.BlocksRaycasts || !d.Graphic.RaycastTarget || !d.Graphic.IsActiveAndEnabled) continue;
            if (!d.Rect.Contains(canvasPoint)) continue;
            if (d.Clipped && !d.Clip.Contains(canvasPoint)) continue;
            return d.Graphic.Object;
        }
        return null;
    }

    /// <summary>The topmost UI object under a screen point (refreshing the draw list first), or null.</summary>
    public SceneObject? HitTest(Vector2 screenPoint)
    {
        RefreshDrawList();
        return RaycastCanvas(ScreenToCanvas(screenPoint));
    }

    /// <summary>True when a UI widget would take a press at this screen point (the host keeps such presses from firing).</summary>
    public bool IsOverUi(Vector2 screenPoint) => HitTest(screenPoint) != null;

    // ------------------------------------------------------------------ buttons by name

    /// <summary>The topmost active, interactable button whose object is named <paramref name="name"/>, or null.</summary>
    public UiButton? FindActiveButton(string name) => FindActive<UiButton>(name);

    /// <summary>Like <see cref="FindActiveButton"/> for any widget (button, toggle, drop-down, slider).</summary>
    public UiSelectable? FindActiveSelectable(string name) => FindActive<UiSelectable>(name);

    private T? FindActive<T>(string name) where T : UiSelectable
    {
        RefreshDrawList();
        for (var i = _nodes.Count - 1; i >= 0; i--)
        {
            var n = _nodes[i];
            if (n.Object.Name != name || !n.Interactable) continue;
            var comps = n.Object.Components;
            for (var k = 0; k < comps.Count; k++)
                if (comps[k] is T { IsActiveAndEnabled: true, Interactable: true } s) return s;
        }
        return null;
    }

    /// <summary>
    /// Scripted click: presses the topmost active, interactable widget named <paramref name="name"/> (a button clicks,
    /// a toggle flips, a drop-down opens). False when there is none.
    /// </summary>
    /// <summary>Raised as any button's click runs, whoever clicked it (pointer, navigation, a script, the game).</summary>
    public event Action<UiButton>? ButtonClicked;

    internal void RaiseClicked(UiButton b) => ButtonClicked?.Invoke(b);

    public bool ClickButton(string name)
    {
        var s = FindActiveSelectable(name);
        return s != null && s.Submit();
    }

    // ------------------------------------------------------------------ navigation

    /// <summary>
    /// The widget that keyboard or pad navigation acts on. A pointer press also moves it (so the arrows go on from
    /// the widget last pressed), but only a widget chosen by navigation or by code shows the Selected look.
    /// </summary>
    public UiSelectable? Selected
    {
        get => _selected is { IsDestroyed: false, IsActiveAndEnabled: true } ? _selected : null;
        set
        {
            _selected = value;
            SelectionShown = value != null;
        }
    }

    /// <summary>True when the selection came from navigation or code, not from a pointer press.</summary>
    public bool SelectionShown { get; private set; }

    /// <summary>When true, the input phase reads "Menu Up/Down/Left/Right" and "Submit" and navigates with them.</summary>
    public bool KeyboardNavigation { get; set; }

    /// <summary>
    /// Moves the selection to the nearest interactable widget in <paramref name="direction"/> (a selected horizontal
    /// slider takes left and right as value steps). With nothing selected, picks the top-left widget of the topmost
    /// canvas. False when nothing changed.
    /// </summary>
    public bool MoveSelection(UiDirection direction)
    {
        RefreshDrawList();
        var cur = Selected;
        if (cur != null && !cur.IsInteractable) cur = null;
        if (cur is UiSlider slider && slider.StepFor(direction))
        {
            SelectionShown = true;
            return true;
        }
        if (cur == null)
        {
            var first = FirstSelectable();
            if (first == null) return false;
            Selected = first;
            return true;
        }
        var from = CenterOf(cur);
        var dir = direction switch
        {
            UiDirection.Up => new Vector2(0, -1),
            UiDirection.Down => new Vector2(0, 1),
            UiDirection.Left => new Vector2(-1, 0),
            _ => new Vector2(1, 0),
        };
        UiSelectable? best = null;
        var bestScore = 0f;
        for (var i = 0; i < _selectables.Count; i++)
        {
            var s = _selectables[i];
            if (s == cur || !s.IsInteractable || !IsDrawn(s.Object)) continue;
            var v = CenterOf(s) - from;
            var along = Vector2.Dot(dir, v);
            if (along <= 0f) continue;
            // Favour near and well aligned widgets: cos(angle) / distance.
            var score = along / v.LengthSquared();
            if (score > bestScore) { bestScore = score; best = s; }
        }
        if (best == null) return false;
        Selected = best;
        return true;
    }

    /// <summary>Presses the selected widget as a click would. False when nothing is selected or it is not interactable.</summary>
    public bool SubmitSelected()
    {
        var s = Selected;
        return s != null && s.IsInteractable && s.Submit();
    }

    private UiSelectable? FirstSelectable()
    {
        UiSelectable? best = null;
        Canvas? bestCanvas = null;
        var bestCenter = Vector2.Zero;
        for (var i = 0; i < _nodes.Count; i++)
        {
            var n = _nodes[i];
            if (!n.Interactable) continue;
            var s = n.Object.GetComponent<UiSelectable>();
            if (s is not { IsActiveAndEnabled: true, Interactable: true }) continue;
            var c = n.Rect.Center;
            // Nodes come in draw order, so a later canvas is on top and wins; inside one canvas the top-most, then left-most widget.
            var better = best == null || n.Canvas != bestCanvas || c.Y < bestCenter.Y || (c.Y == bestCenter.Y && c.X < bestCenter.X);
            if (!better) continue;
            best = s;
            bestCanvas = n.Canvas;
            bestCenter = c;
        }
        return best;
    }

    private bool IsDrawn(SceneObject o)
    {
        for (var i = 0; i < _nodes.Count; i++) if (_nodes[i].Object == o) return true;
        return false;
    }

    private Vector2 CenterOf(UiSelectable s) => s.Object.GetComponent<RectTransform>()?.Rect.Center ?? Vector2.Zero;

    private void NavigateWithInput()
    {
        var input = _engine.Input;
        if (input.GetButtonDown(StandardInputs.MenuUp)) MoveSelection(UiDirection.Up);
        if (input.GetButtonDown(StandardInputs.MenuDown)) MoveSelection(UiDirection.Down);
        if (input.GetButtonDown(StandardInputs.MenuLeft)) MoveSelection(UiDirection.Left);
        if (input.GetButtonDown(StandardInputs.MenuRight)) MoveSelection(UiDirection.Right);
        if (input.GetButtonDown(StandardInputs.Submit)) SubmitSelected();
    }
}
