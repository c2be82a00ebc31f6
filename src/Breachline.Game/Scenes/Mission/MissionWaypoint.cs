using System.Globalization;
using System.Numerics;
using Breachline.Engine;

namespace Breachline.Game.Scenes.Mission;

/// <summary>
/// The on-screen waypoint: a marker with the distance over the nearest objective still standing (a charge point or
/// the hostages' zone) of the running mission. Hidden when there is none or it is behind the view.
/// </summary>
public sealed class MissionWaypoint : Behaviour
{
    private int _shownMetres = int.MinValue;

    public RectTransform? Marker { get; set; }
    public UiText? Text { get; set; }
    public Transform? Player { get; set; }
    public Camera? Camera { get; set; }

    /// <summary>Every objective of every mission; only those active in the hierarchy count.</summary>
    public List<Transform> Objectives { get; } = new();

    /// <summary>The HUD's chips: a marker pushed to the screen's edge moves off them instead of sliding under them.</summary>
    public List<RectTransform> Avoid { get; } = new();

    /// <summary>Every layout item below this object (the HUD, once built) joins <see cref="Avoid"/> when the marker starts.</summary>
    public SceneObject? AvoidItemsUnder { get; set; }

    public override void Start()
    {
        if (AvoidItemsUnder == null) return;
        foreach (var item in AvoidItemsUnder.GetComponentsInChildren<UiLayoutItem>(includeInactive: true))
            if (item.Object.GetComponent<RectTransform>() is { } r && !Avoid.Contains(r)) Avoid.Add(r);
    }

    public override void LateUpdate()
    {
        if (Marker == null || Player == null || Camera == null) return;
        Transform? best = null;
        var bestDistance = float.MaxValue;
        for (var i = 0; i < Objectives.Count; i++)
        {
            var o = Objectives[i];
            if (!o.Object.ActiveInHierarchy) continue;
            var d = Vector3.Distance(o.Position, Player.Position);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = o;
            }
        }
        var cam = Camera.Transform;
        var point = best == null ? Vector3.Zero : best.Position + new Vector3(0f, 2.2f, 0f);
        var visible = best != null && Vector3.Dot(cam.Forward, point - cam.Position) > 0.5f;
        var img = Marker.Object;
        if (img.ActiveSelf != visible) img.SetActive(visible);
        if (!visible) return;
        var screen = Camera.WorldToScreenPoint(point);
        var canvas = Engine.Ui.ScreenToCanvas(new Vector2(screen.X, screen.Y));
        var size = Engine.Ui.CanvasSize;
        var at = new Vector2(Math.Clamp(canvas.X, 60f, size.X - 60f), Math.Clamp(canvas.Y, 60f, size.Y - 60f));
        // A few passes: moving off one chip can land the marker on its neighbour in the same column.
        for (var pass = 0; pass < 3; pass++)
        {
            var moved = false;
            for (var i = 0; i < Avoid.Count; i++)
            {
                var chip = Avoid[i];
                if (chip == null || !chip.Object.ActiveInHierarchy) continue;
                var next = PushClear(at, Marker.SizeDelta, chip.Rect, size);
                if (next != at) { at = next; moved = true; }
            }
            if (!moved) break;
        }
        Marker.AnchoredPosition = at;
        var metres = (int)bestDistance;
        if (metres != _shownMetres && Text != null)
        {
            _shownMetres = metres;
            Text.Text = metres.ToString(CultureInfo.InvariantCulture) + " m";
        }
    }

    /// <summary>
    /// Where a marker of <paramref name="size"/> centred on <paramref name="centre"/> goes to clear <paramref name="chip"/>:
    /// unchanged when they do not meet, else moved out past the nearer free side that stays on the canvas.
    /// </summary>
    public static Vector2 PushClear(Vector2 centre, Vector2 size, UiRect chip, Vector2 canvas)
    {
        var half = size * 0.5f;
        const float gap = 4f;
        if (centre.X + half.X <= chip.X || centre.X - half.X >= chip.XMax || centre.Y + half.Y <= chip.Y || centre.Y - half.Y >= chip.YMax)
            return centre;
        Span<Vector2> options =
        [
            new(chip.X - half.X - gap, centre.Y),
            new(chip.XMax + half.X + gap, centre.Y),
            new(centre.X, chip.Y - half.Y - gap),
            new(centre.X, chip.YMax + half.Y + gap),
        ];
        var best = centre;
        var bestMove = float.MaxValue;
        foreach (var o in options)
        {
            if (o.X - half.X < 0f || o.X + half.X > canvas.X || o.Y - half.Y < 0f || o.Y + half.Y > canvas.Y) continue;
            var move = Vector2.DistanceSquared(o, centre);
            if (move < bestMove) { bestMove = move; best = o; }
        }
        return best;
    }
}
