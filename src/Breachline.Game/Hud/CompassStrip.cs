using System.Numerics;
using Breachline.Engine;
using Breachline.Kits.Soldiers;

namespace Breachline.Game.Hud;

/// <summary>
/// The compass along the top of the HUD: the heading's letters and ticks slide past as the player turns, and a marker
/// stands at the bearing of each open objective (a charge point, the hostages' zone) and one at the remaining
/// enemies' general direction. A marker off the strip waits at its nearer end, so it still says which way to turn.
/// </summary>
public sealed class CompassStrip : Behaviour
{
    public const float Width = 400f;
    public const float Height = 36f;

    /// <summary>Degrees either side of the heading that the strip shows.</summary>
    public const float HalfSpan = 65f;

    private static readonly string[] Points = ["N", "NE", "E", "SE", "S", "SW", "W", "NW"];

    private readonly List<(RectTransform Rect, float Bearing, UiGraphic Graphic, float Alpha)> _scale = new();
    private readonly RectTransform?[] _objectiveMarks = new RectTransform?[MaxObjectives];
    private RectTransform? _enemyMark;

    public const int MaxObjectives = 6;

    public Transform? Player { get; set; }
    public Camera? Camera { get; set; }

    /// <summary>Places to mark; only those active in the hierarchy count (the mission's open objectives).</summary>
    public List<Transform> Objectives { get; set; } = new();

    /// <summary>Marks shown now: objectives, and 1 more while enemies are left.</summary>
    public int ObjectiveMarksShown { get; private set; }
    public bool EnemyMarkShown { get; private set; }

    /// <summary>Where the enemy mark points, degrees from north (world +z) clockwise.</summary>
    public float EnemyBearing { get; private set; }

    public static float BearingOf(Vector3 dir) => MathF.Atan2(dir.X, dir.Z) * MathUtil.Rad2Deg;

    /// <summary>Signed degrees from <paramref name="heading"/> to <paramref name="bearing"/>, -180 to 180.</summary>
    public static float Delta(float bearing, float heading)
    {
        var d = (bearing - heading) % 360f;
        if (d > 180f) d -= 360f;
        if (d < -180f) d += 360f;
        return d;
    }

    public override void LateUpdate()
    {
        var view = Camera != null ? Camera.Transform : Player;
        if (view == null) return;
        var f = view.Forward;
        var heading = BearingOf(new Vector3(f.X, 0f, f.Z));
        const float perDegree = Width / (2f * HalfSpan);
        for (var i = 0; i < _scale.Count; i++)
        {
            var (rect, bearing, graphic, alpha) = _scale[i];
            var d = Delta(bearing, heading);
            var x = d * perDegree;
            rect.AnchoredPosition = new Vector2(x, rect.AnchoredPosition.Y);
            // Fades out towards the ends instead of being cut off.
            var edge = Math.Clamp((HalfSpan - MathF.Abs(d)) / 12f, 0f, 1f);
            var c = graphic.Color;
            graphic.Color = new Color(c.R, c.G, c.B, alpha * edge);
        }

        var origin = Player?.Position ?? view.Position;
        var shown = 0;
        for (var i = 0; i < Objectives.Count && shown < MaxObjectives; i++)
        {
            var o = Objectives[i];
            if (!o.Object.ActiveInHierarchy) continue;
            Mark(_objectiveMarks[shown++], o.Position - origin, heading, perDegree);
        }
        for (var i = shown; i < MaxObjectives; i++) Hide(_objectiveMarks[i]);
        ObjectiveMarksShown = shown;

        // The enemies left: their middle, as one direction to head for.
        var roster = CombatRoster.For(Engine);
        var sum = Vector3.Zero;
        var n = 0;
        for (var i = 0; i < roster.Count; i++)
        {
            var c = roster[i];
            if (c.Side != Side.Enemy || !c.IsAlive) continue;
            sum += c.Root.Position;
            n++;
        }
        EnemyMarkShown = n > 0;
        if (n > 0)
        {
            var to = sum / n - origin;
            EnemyBearing = BearingOf(new Vector3(to.X, 0f, to.Z));
            Mark(_enemyMark, to, heading, perDegree);
        }
        else Hide(_enemyMark);
    }

    private static void Mark(RectTransform? mark, Vector3 to, float heading, float perDegree)
    {
        if (mark == null) return;
        if (!mark.Object.ActiveSelf) mark.Object.SetActive(true);
        var d = Delta(BearingOf(new Vector3(to.X, 0f, to.Z)), heading);
        var x = Math.Clamp(d, -HalfSpan + 3f, HalfSpan - 3f) * perDegree;
        mark.AnchoredPosition = new Vector2(x, mark.AnchoredPosition.Y);
    }

    private static void Hide(RectTransform? mark)
    {
        if (mark != null && mark.Object.ActiveSelf) mark.Object.SetActive(false);
    }

    /// <summary>Builds the strip at the top centre of <paramref name="parent"/>, <paramref name="top"/> units down.</summary>
    public static CompassStrip Build(SceneObject parent, float top, Color ink, Color muted, Color objective, Color enemy, Color back)
    {
        var strip = UiBuilder.Node(parent, "CompassStrip");
        strip.Rect().Place(new Vector2(0.5f, 0f), new Vector2(Width, Height), new Vector2(0f, top), new Vector2(0.5f, 0f));
        var plate = strip.AddComponent<UiImage>();
        plate.Color = back;
        plate.RaycastTarget = false;
        strip.AddComponent<UiMask>();
        var compass = strip.AddComponent<CompassStrip>();
        var centre = new Vector2(0.5f, 0.5f);
        for (var deg = 0; deg < 360; deg += 15)
        {
            var major = deg % 45 == 0;
            if (major)
            {
                var label = Points[deg / 45];
                var t = UiBuilder.Text(strip, "Point " + label, label, deg % 90 == 0 ? 18f : 14f, UiTextAlignment.MiddleCenter, deg == 0 ? objective : ink);
                t.Bold = deg % 90 == 0;
                t.Object.Rect().Place(centre, new Vector2(36f, 24f), new Vector2(0f, 5f), centre);
                compass._scale.Add((t.Object.Rect(), deg, t, 1f));
            }
            else
            {
                var tick = UiBuilder.Image(strip, "Tick " + deg, muted);
                tick.RaycastTarget = false;
                tick.Object.Rect().Place(centre, new Vector2(2f, 9f), new Vector2(0f, 7f), centre);
                compass._scale.Add((tick.Object.Rect(), deg, tick, 0.8f));
            }
        }
        // The heading's own notch in the middle.
        var notch = UiBuilder.Image(strip, "Heading", ink);
        notch.RaycastTarget = false;
        notch.Object.Rect().Place(new Vector2(0.5f, 1f), new Vector2(2f, 7f), Vector2.Zero, new Vector2(0.5f, 1f));
        for (var i = 0; i < MaxObjectives; i++)
        {
            var m = Diamond(strip, "Objective " + i, objective, 12f);
            compass._objectiveMarks[i] = m;
        }
        compass._enemyMark = Diamond(strip, "Enemies", enemy, 10f);
        return compass;
    }

    /// <summary>A small diamond under the strip's top edge: a square turned a quarter of a right angle.</summary>
    private static RectTransform Diamond(SceneObject strip, string name, Color color, float size)
    {
        var holder = UiBuilder.Node(strip, name);
        var r = holder.Rect().Place(new Vector2(0.5f, 0f), new Vector2(size, size), new Vector2(0f, 8f), new Vector2(0.5f, 0.5f));
        holder.Transform.LocalRotation = MathUtil.Euler(0f, 0f, 45f);
        var img = holder.AddComponent<UiImage>();
        img.Color = color;
        img.RaycastTarget = false;
        holder.SetActive(false);
        return r;
    }
}
