namespace Breachline.Engine.UI;

/// <summary>
/// Finds layout faults in the loaded screens at the current window size: a layout item outside the canvas or outside
/// the item holding it, and two items of one scope that overlap. Hidden panels are checked too, as they are laid out
/// whether shown or not.
/// </summary>
public static class UiLayoutCheck
{
    /// <summary>Overlaps thinner than this (rounding at odd sizes) are not faults.</summary>
    private const float Slack = 0.5f;

    public static List<string> Problems(GameEngine engine)
    {
        var problems = new List<string>();
        var items = new List<(UiLayoutItem Item, UiRect Rect, SceneObject Scope)>();
        foreach (var o in AllObjects(engine))
        {
            var item = o.GetComponent<UiLayoutItem>();
            var rt = o.GetComponent<RectTransform>();
            if (item == null || rt == null || item.NeverShown) continue;
            items.Add((item, rt.Rect, ScopeOf(o)));
        }
        var canvas = engine.Ui.CanvasRect;
        foreach (var (item, rect, _) in items)
        {
            if (!Inside(rect, canvas)) problems.Add(PathOf(item.Object) + " " + Show(rect) + " leaves the canvas " + Show(canvas));
            var holder = HolderOf(item.Object);
            if (holder != null)
            {
                var outer = holder.Object.GetComponent<RectTransform>()!.Rect;
                if (!Inside(rect, outer)) problems.Add(PathOf(item.Object) + " " + Show(rect) + " leaves " + PathOf(holder.Object) + " " + Show(outer));
            }
        }
        for (var i = 0; i < items.Count; i++)
            for (var j = i + 1; j < items.Count; j++)
            {
                var (a, ra, sa) = items[i];
                var (b, rb, sb) = items[j];
                if (sa != sb) continue;
                if (a.Alternative != null && a.Alternative == b.Alternative) continue;
                if (IsBelow(a.Object, b.Object) || IsBelow(b.Object, a.Object)) continue;
                var x = ra.Intersect(rb);
                if (x.Width > Slack && x.Height > Slack)
                    problems.Add(PathOf(a.Object) + " " + Show(ra) + " overlaps " + PathOf(b.Object) + " " + Show(rb));
            }
        return problems;
    }

    private static IEnumerable<SceneObject> AllObjects(GameEngine engine)
    {
        var all = engine.AllObjects;
        for (var i = 0; i < all.Count; i++)
            if (!all[i].IsDestroyed) yield return all[i];
    }

    private static SceneObject ScopeOf(SceneObject o)
    {
        var root = o;
        for (var p = o.Transform.Parent; p != null; p = p.Parent)
        {
            if (p.Object.GetComponent<UiLayoutScope>() != null) return p.Object;
            root = p.Object;
        }
        return root;
    }

    private static UiLayoutItem? HolderOf(SceneObject o)
    {
        for (var p = o.Transform.Parent; p != null; p = p.Parent)
            if (p.Object.GetComponent<UiLayoutItem>() is { } item) return item;
        return null;
    }

    private static bool IsBelow(SceneObject o, SceneObject ancestor)
    {
        for (var p = o.Transform.Parent; p != null; p = p.Parent)
            if (p.Object == ancestor) return true;
        return false;
    }

    private static bool Inside(UiRect r, UiRect outer) =>
        r.X >= outer.X - Slack && r.Y >= outer.Y - Slack && r.XMax <= outer.XMax + Slack && r.YMax <= outer.YMax + Slack;

    private static string Show(UiRect r) => $"({r.X:0},{r.Y:0} {r.Width:0}x{r.Height:0})";

    private static string PathOf(SceneObject o)
    {
        var path = o.Name;
        for (var p = o.Transform.Parent; p != null; p = p.Parent) path = p.Object.Name + "/" + path;
        return path;
    }
}

/// <summary>
/// Marks a chip, button or panel box for the layout checks: it must lie inside the canvas (and inside the layout item
/// it sits in) and must not overlap another item of its scope. Items of one <see cref="Alternative"/> group are never
/// shown together (the plant button and the arming buttons), so they may share a place.
/// </summary>
public sealed class UiLayoutItem : Component
{
    public string? Alternative { get; set; }

    /// <summary>Kept for the code that drives it but never shown on this screen (a counter a mode does without): not checked.</summary>
    public bool NeverShown { get; set; }
}

/// <summary>
/// A set of layout items shown together (a HUD layer, a panel); items of different scopes are never checked against
/// each other, as only one panel is up at a time.
/// </summary>
public sealed class UiLayoutScope : Component
{
}
