using System.Numerics;
using Breachline.Engine;

namespace Breachline.Game.Hud;

/// <summary>
/// Lays the damage arrow's pieces out round the screen centre in the direction the indicator's rotation points, so
/// the arrow reads the same where UI rectangles are drawn unturned: pieces further out are drawn smaller, a pointer
/// made of dots. Put it on the indicator's arrow object (the one <see cref="IndicatorDamage"/> turns).
/// </summary>
public sealed class DamageArrowLayout : Behaviour
{
    private readonly List<(RectTransform Rect, float Radius)> _pieces = new();

    /// <summary>Adds a piece at <paramref name="radius"/> canvas units from the centre.</summary>
    public void Add(RectTransform piece, float radius) => _pieces.Add((piece, radius));

    public override void LateUpdate()
    {
        // The arrow is drawn pointing up; its turn about the screen normal says where "up" went (canvas y runs down).
        var up = Vector3.Transform(Vector3.UnitY, Transform.Rotation);
        var dir = new Vector2(up.X, -up.Y);
        if (dir.LengthSquared() < 1e-6f) dir = new Vector2(0f, -1f);
        else dir = Vector2.Normalize(dir);
        for (var i = 0; i < _pieces.Count; i++) _pieces[i].Rect.AnchoredPosition = dir * _pieces[i].Radius;
    }
}
