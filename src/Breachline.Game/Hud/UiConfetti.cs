using System.Numerics;
using Breachline.Engine;

namespace Breachline.Game.Hud;

/// <summary>
/// Paper confetti over a reward panel: strips in the game's colours fall from the top edge, swaying and tumbling, and
/// fade out before the bottom, then fall again from the top. The pieces are made once, at build time, and only moved
/// while the object is on; unscaled time, so it keeps going when the game's clock is stopped behind the panel.
/// </summary>
public sealed class UiConfetti : Behaviour
{
    private static readonly Color[] Colours =
    [
        new(0.95f, 0.66f, 0.16f), new(0.30f, 0.78f, 0.36f), new(0.96f, 0.93f, 0.84f), new(0.86f, 0.30f, 0.22f), new(0.36f, 0.62f, 0.92f),
    ];

    private Piece[] _pieces = [];
    private Vector2 _area;

    private struct Piece
    {
        public RectTransform Rect;
        public UiImage Image;
        public Vector2 At;
        public float Fall, SwayPhase, SwaySpeed, Spin, Angle, Alpha;
    }

    /// <summary>Builds <paramref name="count"/> pieces under <paramref name="parent"/>, falling over an area of <paramref name="area"/> canvas units.</summary>
    public static UiConfetti Build(SceneObject parent, string name, Vector2 area, int count = 36, int seed = 7)
    {
        var holder = UiBuilder.Node(parent, name);
        holder.Rect().Stretch();
        var confetti = holder.AddComponent<UiConfetti>();
        confetti._area = area;
        confetti._pieces = new Piece[count];
        var rng = new Rng(seed);
        for (var i = 0; i < count; i++)
        {
            var colour = Colours[i % Colours.Length];
            var img = UiBuilder.Image(holder, "Piece" + i, colour);
            img.RaycastTarget = false;
            var rect = img.Object.Rect();
            // Long strips and small squares, so the fall does not look like one shape repeated.
            var size = i % 3 == 0 ? new Vector2(8f, 8f) : new Vector2(6f, 15f);
            rect.Place(Vector2.Zero, size, Vector2.Zero, new Vector2(0.5f, 0.5f));
            confetti._pieces[i] = new Piece
            {
                Rect = rect,
                Image = img,
                At = new Vector2(rng.Range(0f, area.X), rng.Range(-area.Y, area.Y)),
                Fall = rng.Range(70f, 140f),
                SwayPhase = rng.Range(0f, MathF.Tau),
                SwaySpeed = rng.Range(1.5f, 3.5f),
                Spin = rng.Range(-360f, 360f),
                Angle = rng.Range(0f, 360f),
                Alpha = colour.A,
            };
        }
        return confetti;
    }

    public override void Update()
    {
        var dt = Engine.Clock.UnscaledDeltaTime;
        for (var i = 0; i < _pieces.Length; i++)
        {
            ref var p = ref _pieces[i];
            p.At.Y += p.Fall * dt;
            p.SwayPhase += p.SwaySpeed * dt;
            p.Angle += p.Spin * dt;
            if (p.At.Y > _area.Y) p.At.Y -= _area.Y + 40f;
            var x = p.At.X + MathF.Sin(p.SwayPhase) * 14f;
            p.Rect.AnchoredPosition = new Vector2(x, p.At.Y);
            p.Rect.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, p.Angle * MathUtil.Deg2Rad);
            // Invisible above the top edge, full in the upper part, gone by the bottom edge.
            var y = p.At.Y / _area.Y;
            var a = y < 0f ? 0f : y < 0.6f ? 1f : MathF.Max(0f, 1f - (y - 0.6f) / 0.4f);
            var c = p.Image.Color;
            p.Image.Color = new Color(c.R, c.G, c.B, p.Alpha * a);
        }
    }
}
