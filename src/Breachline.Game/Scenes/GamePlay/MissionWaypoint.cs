using System.Globalization;
using System.Numerics;
using Breachline.Engine;

namespace Breachline.Game.Scenes.GamePlay;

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
        Marker.AnchoredPosition = new Vector2(Math.Clamp(canvas.X, 60f, size.X - 60f), Math.Clamp(canvas.Y, 60f, size.Y - 60f));
        var metres = (int)bestDistance;
        if (metres != _shownMetres && Text != null)
        {
            _shownMetres = metres;
            Text.Text = metres.ToString(CultureInfo.InvariantCulture) + " m";
        }
    }
}
