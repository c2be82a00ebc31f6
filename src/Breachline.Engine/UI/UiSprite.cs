namespace Breachline.Engine;

/// <summary>
/// A picture for UI images: either RGBA8 pixels (row by row from the top) or a content key the host resolves
/// (a bundled texture). The host may cache its texture per instance; bump <see cref="Version"/> after editing
/// <see cref="Rgba"/> in place.
/// </summary>
public sealed class UiSprite
{
    private UiSprite(string? key, int width, int height, byte[]? rgba)
    {
        Key = key;
        Width = width;
        Height = height;
        Rgba = rgba;
    }

    /// <summary>Content key for host-side textures; null for pixel sprites.</summary>
    public string? Key { get; }
    public int Width { get; }
    public int Height { get; }
    public byte[]? Rgba { get; }
    public int Version { get; set; }

    public static UiSprite FromKey(string key, int width = 0, int height = 0)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        return new UiSprite(key, width, height, null);
    }

    /// <summary>A sprite over the whole of a decoded picture; the byte count must match the size.</summary>
    public static UiSprite FromRgba(int width, int height, byte[] rgba)
    {
        ArgumentNullException.ThrowIfNull(rgba);
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A sprite needs a positive size.");
        if (rgba.LongLength != (long)width * height * 4) throw new ArgumentException("RGBA data does not match " + width + " × " + height + ".", nameof(rgba));
        return new UiSprite(null, width, height, rgba);
    }

    public override string ToString() => Key ?? ("rgba " + Width + "x" + Height);
}
