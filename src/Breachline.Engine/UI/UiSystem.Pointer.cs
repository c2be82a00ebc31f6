using System.Numerics;

namespace Breachline.Engine.UI;

public sealed partial class UiSystem
{
    private readonly List<PointerSample> _samples = new();
    private readonly List<PointerState> _pointers = new();
    private float _scroll;
    private bool _pickerFailed;

    private readonly record struct PointerSample(int Id, Vector2 Screen, bool Down, bool End);

    private sealed class PointerState
    {
        public int Id;
        public Vector2 Screen;
        public Vector2 Position;
        public bool Down;
        public bool Dragging;
        public bool Fed;
        public Vector2 PressPosition;
        public SceneObject? Hit;
        public bool HitIsWorld;
        public SceneObject? PressTarget;
        public SceneObject? ClickTarget;
        public SceneObject? DragTarget;
        public List<SceneObject> Hovered = new();
        public List<SceneObject> Scratch = new();
        public readonly PointerEvent Event = new();
    }

    /// <summary>
    /// What the pointer is over when no UI widget takes it, from a screen point: by default
    /// <see cref="PickWithMainCamera"/>. Pointer events then go to that object (and bubble up its parents), so a
    /// model's collider can be hovered and dragged. Null turns world picking off.
    /// </summary>
    public Func<Vector2, SceneObject?>? WorldPicker { get; set; }

    /// <summary>The object of the nearest solid collider (triggers are passed through) on the main camera's ray through a screen point.</summary>
    public SceneObject? PickWithMainCamera(Vector2 screenPoint)
    {
        var cam = _engine.Render.MainCamera;
        if (cam == null) return null;
        var (origin, direction) = cam.ScreenPointToRay(screenPoint);
        return _engine.Physics.Raycast(origin, direction, cam.FarClip, out var hit) ? hit.Object : null;
    }

    /// <summary>
    /// True once a touch point (any pointer but the mouse's, id 0) has reached the input phase in this run; on-screen
    /// touch controls stay hidden on a desktop until then.
    /// </summary>
    public bool TouchSeen { get; private set; }

    /// <summary>Raised once, in the input phase of the frame the first touch point arrives, before that touch is hit
    /// tested, so controls shown by it can take the very touch that revealed them.</summary>
    public event Action? FirstTouch;

    /// <summary>Canvas units a held pointer must move before a drag starts (and a press on a button in a scrolling list is given up).</summary>
    public float DragThreshold { get; set; } = 5f;

    /// <summary>
    /// Host feed: where pointer <paramref name="pointerId"/> is (screen pixels, origin top-left) and whether it is
    /// pressed. Call it whenever the device reports a change, or once per frame; every call is replayed in order in
    /// the next frame's input phase.
    /// </summary>
    public void SetPointer(Vector2 screenPosition, bool down, int pointerId = 0)
    {
        if (!float.IsFinite(screenPosition.X) || !float.IsFinite(screenPosition.Y)) return;
        // Moves without a press or release in between fold into one: a host feeding every device event between two
        // frames queues only the transitions, not every mouse move.
        var n = _samples.Count;
        if (n > 0 && _samples[n - 1] is { End: false } last && last.Id == pointerId && last.Down == down && DownBefore(n - 1, pointerId) == down)
        {
            _samples[n - 1] = last with { Screen = screenPosition };
            return;
        }
        _samples.Add(new PointerSample(pointerId, screenPosition, down, false));
    }

    /// <summary>Whether the pointer was held just before queued sample <paramref name="index"/>.</summary>
    private bool DownBefore(int index, int pointerId)
    {
        for (var i = index - 1; i >= 0; i--)
        {
            var s = _samples[i];
            if (s.Id != pointerId) continue;
            return !s.End && s.Down;
        }
        return FindPointer(pointerId)?.Down ?? false;
    }

    /// <summary>Host feed: a touch ended or the mouse left the window. A held pointer is released where it last was
    /// (a finger lifted on a button clicks it), then its hover ends.</summary>
    public void EndPointer(int pointerId)
        => _samples.Add(new PointerSample(pointerId, default, false, true));

    /// <summary>Host feed: wheel notches since the last frame (positive away from the player); scrolls the list under the mouse.</summary>
    public void AddScroll(float notches)
    {
        if (float.IsFinite(notches)) _scroll += notches;
    }

    /// <summary>True when pointer <paramref name="pointerId"/> was over a UI widget at the last input phase.</summary>
    public bool IsPointerOverUi(int pointerId = 0)
    {
        var st = FindPointer(pointerId);
        return st is { Hit: not null, HitIsWorld: false };
    }

    /// <summary>What pointer <paramref name="pointerId"/> was over at the last input phase (UI or world object), or null.</summary>
    public SceneObject? PointerTarget(int pointerId = 0) => FindPointer(pointerId)?.Hit;

    /// <summary>Whether pointer <paramref name="pointerId"/> is held, as of the last input phase.</summary>
    public bool IsPointerDown(int pointerId = 0) => FindPointer(pointerId)?.Down ?? false;

    private PointerState? FindPointer(int id)
    {
        for (var i = 0; i < _pointers.Count; i++) if (_pointers[i].Id == id) return _pointers[i];
        return null;
    }

    /// <summary>Turns the pointer input of this frame into pointer events; called in the input phase.</summary>
    internal void ProcessPointer()
    {
        if (!TouchSeen)
            for (var i = 0; i < _samples.Count; i++)
            {
                if (_samples[i] is not { Id: not 0, End: false }) continue;
                TouchSeen = true;
                FirstTouch?.Invoke();
                break;
            }
        // Headless and untouched there is nothing to hit-test: the walk over every UI object waits for a reader.
        if (_samples.Count == 0 && _pointers.Count == 0 && _scroll == 0f)
        {
            RefreshLooks();
            _drawListStale = true;
        }
        else RefreshDrawList();
        for (var i = 0; i < _pointers.Count; i++) _pointers[i].Fed = false;
        for (var i = 0; i < _samples.Count; i++)
        {
            var s = _samples[i];
            var st = FindPointer(s.Id);
            if (st == null)
            {
                if (s.End) continue;
                st = new PointerState { Id = s.Id, Screen = s.Screen, Position = ScreenToCanvas(s.Screen) };
                _pointers.Add(st);
            }
            if (i > 0) RefreshDrawList();
            st.Fed = true;
            Apply(st, s.End ? st.Screen : s.Screen, s.Down && !s.End, s.End);
        }
        _samples.Clear();
        // A still pointer may find something new under it (a panel opened): refresh its hover.
        for (var i = 0; i < _pointers.Count; i++)
        {
            var st = _pointers[i];
            if (!st.Fed) Apply(st, st.Screen, st.Down, false);
        }
        _pointers.RemoveAll(static p => p.Id == int.MinValue);
        if (_scroll != 0f)
        {
            var amount = _scroll;
            _scroll = 0f;
            DeliverScroll(amount);
        }
        if (KeyboardNavigation) NavigateWithInput();
    }

    private void Apply(PointerState st, Vector2 screen, bool down, bool end)
    {
        var pos = ScreenToCanvas(screen);
        var delta = pos - st.Position;
        var screenDelta = screen - st.Screen;
        st.Screen = screen;
        st.Position = pos;

        var hit = RaycastCanvas(pos);
        var world = false;
        if (hit == null && WorldPicker != null)
        {
            hit = PickWorld(screen);
            world = hit != null;
        }
        st.Hit = hit;
        st.HitIsWorld = world;

        var e = st.Event;
        e.PointerId = st.Id;
        e.Button = 0;
        e.Position = pos;
        e.Delta = delta;
        e.ScreenPosition = screen;
        e.ScreenDelta = screenDelta;
        e.ScrollDelta = 0f;
        e.Target = hit;
        e.OverWorld = world;

        UpdateHover(st, hit);

        if (st.Down && delta != Vector2.Zero) Move(st);
        if (down && !st.Down) Press(st, hit, world);
        else if (!down && st.Down) Release(st, hit);

        if (end)
        {
            UpdateHover(st, null);
            st.Id = int.MinValue; // removed after the sample loop
        }
    }

    private SceneObject? PickWorld(Vector2 screen)
    {
        try
        {
            var o = WorldPicker!(screen);
            return o is { IsDestroyed: false } && o.ActiveInHierarchy ? o : null;
        }
        catch (Exception ex)
        {
            // A broken picker would fail every frame: say it once.
            if (!_pickerFailed) Log.Error("UI world picker threw " + ex.GetType().Name + ": " + ex.Message);
            _pickerFailed = true;
            return null;
        }
    }

    private void UpdateHover(PointerState st, SceneObject? hit)
    {
        var next = st.Scratch;
        next.Clear();
        for (var t = hit?.Transform; t != null; t = t.Parent) next.Add(t.Object);
        var prev = st.Hovered;
        var e = st.Event;
        for (var i = 0; i < prev.Count; i++)
            if (!next.Contains(prev[i])) Send(prev[i], e, PointerHooks.Exit);
        for (var i = 0; i < next.Count; i++)
            if (!prev.Contains(next[i])) Send(next[i], e, PointerHooks.Enter);
        st.Hovered = next;
        st.Scratch = prev;
    }

    private void Press(PointerState st, SceneObject? hit, bool world)
    {
        st.Down = true;
        st.Dragging = false;
        st.PressPosition = st.Position;
        var e = st.Event;
        e.PressPosition = st.Position;
        e.IsDragging = false;
        st.ClickTarget = PointerHandlers.Find(hit, PointerHooks.Click);
        st.PressTarget = PointerHandlers.Find(hit, PointerHooks.Down) ?? st.ClickTarget;
        st.DragTarget = PointerHandlers.Find(hit, PointerHooks.Drag);
        if (!world)
        {
            // A press picks the widget for keyboard navigation; a press on nothing clears it.
            var sel = hit?.GetComponentInParent<UiSelectable>();
            _selected = sel is { IsActiveAndEnabled: true } && sel.IsInteractable ? sel : null;
            SelectionShown = false;
        }
        if (st.PressTarget != null) Send(st.PressTarget, e, PointerHooks.Down);
    }

    private void Move(PointerState st)
    {
        if (st.DragTarget == null) return;
        var e = st.Event;
        if (!st.Dragging)
        {
            if (Vector2.Distance(st.Position, st.PressPosition) < DragThreshold) return;
            st.Dragging = true;
            // Dragging a list by one of its buttons gives the button's press up: no click follows.
            if (st.PressTarget != null && st.PressTarget != st.DragTarget)
            {
                Send(st.PressTarget, e, PointerHooks.Up);
                st.PressTarget = null;
                st.ClickTarget = null;
            }
        }
        e.IsDragging = true;
        Send(st.DragTarget, e, PointerHooks.Drag);
    }

    private void Release(PointerState st, SceneObject? hit)
    {
        st.Down = false;
        var e = st.Event;
        if (st.PressTarget != null) Send(st.PressTarget, e, PointerHooks.Up);
        if (st.ClickTarget != null && PointerHandlers.Find(hit, PointerHooks.Click) == st.ClickTarget)
            Send(st.ClickTarget, e, PointerHooks.Click);
        st.PressTarget = null;
        st.ClickTarget = null;
        st.DragTarget = null;
        st.Dragging = false;
        e.IsDragging = false;
    }

    private void DeliverScroll(float notches)
    {
        var st = FindPointer(0);
        if (st?.Hit == null || st.HitIsWorld) return;
        var view = st.Hit.GetComponentInParent<UiScrollView>();
        if (view is { IsActiveAndEnabled: true }) view.Scroll(notches);
    }

    private static readonly Action<Behaviour, PointerEvent> EnterCall = static (b, e) => b.OnPointerEnter(e);
    private static readonly Action<Behaviour, PointerEvent> ExitCall = static (b, e) => b.OnPointerExit(e);
    private static readonly Action<Behaviour, PointerEvent> DownCall = static (b, e) => b.OnPointerDown(e);
    private static readonly Action<Behaviour, PointerEvent> UpCall = static (b, e) => b.OnPointerUp(e);
    private static readonly Action<Behaviour, PointerEvent> ClickCall = static (b, e) => b.OnPointerClick(e);
    private static readonly Action<Behaviour, PointerEvent> DragCall = static (b, e) => b.OnPointerDrag(e);

    private void Send(SceneObject o, PointerEvent e, PointerHooks hook)
    {
        if (o.IsDestroyed) return;
        switch (hook)
        {
            case PointerHooks.Enter: _engine.SendToBehaviours(o, e, EnterCall, nameof(Behaviour.OnPointerEnter)); break;
            case PointerHooks.Exit: _engine.SendToBehaviours(o, e, ExitCall, nameof(Behaviour.OnPointerExit)); break;
            case PointerHooks.Down: _engine.SendToBehaviours(o, e, DownCall, nameof(Behaviour.OnPointerDown)); break;
            case PointerHooks.Up: _engine.SendToBehaviours(o, e, UpCall, nameof(Behaviour.OnPointerUp)); break;
            case PointerHooks.Click: _engine.SendToBehaviours(o, e, ClickCall, nameof(Behaviour.OnPointerClick)); break;
            case PointerHooks.Drag: _engine.SendToBehaviours(o, e, DragCall, nameof(Behaviour.OnPointerDrag)); break;
        }
    }
}
