using System.Numerics;

namespace Breachline.Engine.Rendering;

/// <summary>
/// A picture to draw flat in the world: a texture (or a rectangle of it), a pivot and a scale of
/// pixels per world unit. Its size in world units at scale 1 is the rectangle's pixels divided by
/// <see cref="PixelsPerUnit"/>.
/// </summary>
public sealed class Sprite
{
    public TextureData Texture { get; }

    /// <summary>The rectangle of the texture shown, in pixels from the top left: x, y, width, height.</summary>
    public (int X, int Y, int Width, int Height) Rect { get; }

    /// <summary>The point the sprite turns about and is placed at, 0..1 from the bottom left ((0.5, 0.5) is the centre).</summary>
    public Vector2 Pivot { get; }

    public float PixelsPerUnit { get; }

    public Sprite(TextureData texture, Vector2 pivot, float pixelsPerUnit = 100f)
        : this(texture, (0, 0, texture?.Width ?? 0, texture?.Height ?? 0), pivot, pixelsPerUnit) { }

    public Sprite(TextureData texture, (int X, int Y, int Width, int Height) rect, Vector2 pivot, float pixelsPerUnit = 100f)
    {
        Texture = texture ?? throw new ArgumentNullException(nameof(texture));
        if (rect.Width <= 0 || rect.Height <= 0 || rect.X < 0 || rect.Y < 0 || rect.X + rect.Width > texture.Width || rect.Y + rect.Height > texture.Height)
            throw new ArgumentOutOfRangeException(nameof(rect), "The sprite's rectangle must lie inside its " + texture.Width + "x" + texture.Height + " texture.");
        if (!(pixelsPerUnit > 0) || !float.IsFinite(pixelsPerUnit)) throw new ArgumentOutOfRangeException(nameof(pixelsPerUnit), "Pixels per unit must be positive.");
        Rect = rect;
        Pivot = pivot;
        PixelsPerUnit = pixelsPerUnit;
    }

    /// <summary>A sprite over a whole new texture made of <paramref name="rgba"/>.</summary>
    public static Sprite Create(string key, int width, int height, byte[] rgba, Vector2 pivot, float pixelsPerUnit = 100f)
        => new(new TextureData(key, width, height, rgba), pivot, pixelsPerUnit);

    /// <summary>Size in world units at scale 1.</summary>
    public Vector2 Size => new(Rect.Width / PixelsPerUnit, Rect.Height / PixelsPerUnit);

    /// <summary>Bounds relative to the pivot at scale 1: lower-left corner and size.</summary>
    public (Vector2 Min, Vector2 Size) LocalBounds => (-Pivot * Size, Size);
}

/// <summary>Draws a sprite in its object's x-y plane, facing -z, tinted by <see cref="Color"/>.</summary>
public sealed class SpriteRenderer : Renderer
{
    public Sprite? Sprite { get; set; }
    public Color Color { get; set; } = Color.White;
    public bool FlipX { get; set; }
    public bool FlipY { get; set; }

    /// <summary>Higher orders are drawn over lower ones where sprites overlap.</summary>
    public int SortingOrder { get; set; }

    /// <summary>The sprite's size in world units with the object's scale; zero without a sprite.</summary>
    public Vector2 BoundsSize
    {
        get
        {
            if (Sprite == null) return Vector2.Zero;
            var s = Transform.LossyScale;
            var size = Sprite.Size;
            return new Vector2(MathF.Abs(size.X * s.X), MathF.Abs(size.Y * s.Y));
        }
    }

    private protected override void Register(RenderWorld world, bool add)
    {
        if (add) world.SpriteRenderers.Add(this); else world.SpriteRenderers.Remove(this);
    }
}
