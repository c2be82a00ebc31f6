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
        at = Place(ClearOfCrosshair(at, Marker.SizeDelta, size), Marker.SizeDelta, Avoid, size);
        Marker.AnchoredPosition = at;
        var metres = (int)bestDistance;
        if (metres != _shownMetres && Text != null)
        {
            _shownMetres = metres;
            Text.Text = metres.ToString(CultureInfo.InvariantCulture) + " m";
        }
    }

    /// <summary>Canvas units kept free round the crosshair (its arms and the hit marker) in every direction.</summary>
    public const float CrosshairClear = 26f;

    /// <summary>
    /// A marker that would sit on the crosshair (an objective straight ahead) rises to just above it: it still points
    /// at the objective, and the player can still see what they aim at.
    /// </summary>
    public static Vector2 ClearOfCrosshair(Vector2 centre, Vector2 size, Vector2 canvas)
    {
        var mid = canvas * 0.5f;
        var half = size * 0.5f;
        if (MathF.Abs(centre.X - mid.X) >= half.X + CrosshairClear || MathF.Abs(centre.Y - mid.Y) >= half.Y + CrosshairClear) return centre;
        return new Vector2(centre.X, mid.Y - CrosshairClear - half.Y);
    }

    /// <summary>
    /// Where a marker of <paramref name="size"/> centred on <paramref name="centre"/> goes to clear every active chip at
    /// once: the nearest spot beside one of the chips it meets that meets none and stays on the canvas. Pushing off one
    /// chip at a time can bounce between two stacked chips (the right column's cards) and end on one of them.
    /// </summary>
    public static Vector2 Place(Vector2 centre, Vector2 size, List<RectTransform> chips, Vector2 canvas)
    {
        if (IsClear(centre, size, chips)) return centre;
        var best = centre;
        var bestMove = float.MaxValue;
        Span<Vector2> options = stackalloc Vector2[4];
        for (var i = 0; i < chips.Count; i++)
        {
            if (chips[i] is not { } chip || !chip.Object.ActiveInHierarchy) continue;
            SidesOf(centre, size, chip.Rect, options);
            for (var k = 0; k < options.Length; k++)
            {
                var o = options[k];
                var move = Vector2.DistanceSquared(o, centre);
                if (move >= bestMove || !OnCanvas(o, size, canvas) || !IsClear(o, size, chips)) continue;
                bestMove = move;
                best = o;
            }
        }
        if (bestMove < float.MaxValue) return best;
        // Nowhere beside a chip is clear (a crowded small window): settle for the one-chip-at-a-time push.
        for (var i = 0; i < chips.Count; i++)
            if (chips[i] is { } chip && chip.Object.ActiveInHierarchy) centre = PushClear(centre, size, chip.Rect, canvas);
        return centre;
    }

    private static bool IsClear(Vector2 centre, Vector2 size, List<RectTransform> chips)
    {
        for (var i = 0; i < chips.Count; i++)
            if (chips[i] is { } chip && chip.Object.ActiveInHierarchy && Meets(centre, size * 0.5f, chip.Rect)) return false;
        return true;
    }

    private static bool Meets(Vector2 centre, Vector2 half, UiRect chip) =>
        !(centre.X + half.X <= chip.X || centre.X - half.X >= chip.XMax || centre.Y + half.Y <= chip.Y || centre.Y - half.Y >= chip.YMax);

    private static bool OnCanvas(Vector2 o, Vector2 size, Vector2 canvas)
    {
        var half = size * 0.5f;
        return o.X - half.X >= 0f && o.X + half.X <= canvas.X && o.Y - half.Y >= 0f && o.Y + half.Y <= canvas.Y;
    }

    private static void SidesOf(Vector2 centre, Vector2 size, UiRect chip, Span<Vector2> into)
    {
        var half = size * 0.5f;
        const float gap = 4f;
        into[0] = new(chip.X - half.X - gap, centre.Y);
        into[1] = new(chip.XMax + half.X + gap, centre.Y);
        into[2] = new(centre.X, chip.Y - half.Y - gap);
        into[3] = new(centre.X, chip.YMax + half.Y + gap);
    }

    /// <summary>
    /// Where a marker of <paramref name="size"/> centred on <paramref name="centre"/> goes to clear <paramref name="chip"/>:
    /// unchanged when they do not meet, else moved out past the nearer free side that stays on the canvas.
    /// </summary>
    public static Vector2 PushClear(Vector2 centre, Vector2 size, UiRect chip, Vector2 canvas)
    {
        if (!Meets(centre, size * 0.5f, chip)) return centre;
        Span<Vector2> options = stackalloc Vector2[4];
        SidesOf(centre, size, chip, options);
        var best = centre;
        var bestMove = float.MaxValue;
        foreach (var o in options)
        {
            if (!OnCanvas(o, size, canvas)) continue;
            var move = Vector2.DistanceSquared(o, centre);
            if (move < bestMove) { bestMove = move; best = o; }
        }
        return best;
    }
}
