using System.Numerics;

namespace Breachline.Engine.Tests.UI;

/// <summary>A headless engine with helpers to build canvases and widgets and to drive the pointer in canvas units.</summary>
internal sealed class UiFixture
{
    public HeadlessHost Host { get; } = new();
    public GameEngine Engine => Host.Engine;
    public UiSystem Ui => Engine.Ui;

    public SceneObject Canvas(string name = "Canvas", int sortOrder = 0)
    {
        var o = Engine.CreateObject(name);
        o.AddComponent<RectTransform>();
        o.AddComponent<Canvas>().SortOrder = sortOrder;
        return o;
    }

    /// <summary>An object pinned at its top-left corner (canvas units) inside <paramref name="parent"/>.</summary>
    public SceneObject Box(SceneObject parent, string name, float x, float y, float w, float h)
    {
        var o = Engine.CreateObject(name, parent.Transform);
        o.AddComponent<RectTransform>().Place(Vector2.Zero, new Vector2(w, h), new Vector2(x, y));
        return o;
    }

    public UiImage Image(SceneObject parent, string name, float x, float y, float w, float h)
        => Box(parent, name, x, y, w, h).AddComponent<UiImage>();

    public UiButton Button(SceneObject parent, string name, float x, float y, float w = 100, float h = 40)
    {
        var o = Box(parent, name, x, y, w, h);
        o.AddComponent<UiImage>();
        return o.AddComponent<UiButton>();
    }

    public Vector2 Screen(Vector2 canvas) => Ui.CanvasToScreen(canvas);

    /// <summary>Feeds a pointer sample at a canvas point (the next step replays it).</summary>
    public void Pointer(float x, float y, bool down, int id = 0) => Ui.SetPointer(Screen(new Vector2(x, y)), down, id);

    /// <summary>Press and release at one canvas point inside one frame.</summary>
    public void Click(float x, float y)
    {
        Pointer(x, y, true);
        Pointer(x, y, false);
        Host.Step();
    }

    /// <summary>Press at one point, move to another over <paramref name="moves"/> frames, release there.</summary>
    public void Drag(Vector2 from, Vector2 to, int moves = 4)
    {
        Pointer(from.X, from.Y, true);
        Host.Step();
        for (var i = 1; i <= moves; i++)
        {
            var p = Vector2.Lerp(from, to, i / (float)moves);
            Pointer(p.X, p.Y, true);
            Host.Step();
        }
        Pointer(to.X, to.Y, false);
        Host.Step();
    }
}

/// <summary>Records the pointer hooks a plain game behaviour receives, as "Enter", "Down", ... in order.</summary>
internal sealed class PointerRecorder : Behaviour
{
    public readonly List<string> Events = new();
    public Vector2 DragTotal;

    public override void OnPointerEnter(PointerEvent e) => Events.Add("Enter");
    public override void OnPointerExit(PointerEvent e) => Events.Add("Exit");
    public override void OnPointerDown(PointerEvent e) => Events.Add("Down");
    public override void OnPointerUp(PointerEvent e) => Events.Add("Up");
    public override void OnPointerClick(PointerEvent e) => Events.Add("Click");

    public override void OnPointerDrag(PointerEvent e)
    {
        Events.Add("Drag");
        DragTotal += e.Delta;
    }
}
