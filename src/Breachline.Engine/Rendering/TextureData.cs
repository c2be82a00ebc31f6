namespace Breachline.Engine.Rendering;

/// <summary>
/// Pixels for the host to upload: RGBA, 4 bytes a pixel, rows from the top. Change the pixels through
/// <see cref="SetPixels"/> so the host sees the new <see cref="Version"/> and uploads again.
/// </summary>
public sealed class TextureData
{
    private byte[] _rgba;

    public string Key { get; }
    public int Width { get; private set; }
    public int Height { get; private set; }

    /// <summary>Bumped on every change of the pixels.</summary>
    public int Version { get; private set; }

    /// <summary>Sample with the nearest texel (pixel art) rather than blending neighbours.</summary>
    public bool PointFilter { get; set; }

    public ReadOnlySpan<byte> Rgba => _rgba;

    public TextureData(string key, int width, int height, byte[] rgba)
    {
        Key = key ?? throw new ArgumentNullException(nameof(key));
        _rgba = Check(width, height, rgba);
        Width = width;
        Height = height;
    }

    public static TextureData FromImage(string key, DecodedImage image) => new(key, image.Width, image.Height, image.Rgba);

    /// <summary>A width × height texture of one colour.</summary>
    public static TextureData Solid(string key, int width, int height, Color c)
    {
        var px = new byte[checked(width * height * 4)];
        for (var i = 0; i < px.Length; i += 4)
        {
            px[i] = Color.ToByte(c.R);
            px[i + 1] = Color.ToByte(c.G);
            px[i + 2] = Color.ToByte(c.B);
            px[i + 3] = Color.ToByte(c.A);
        }
        return new TextureData(key, width, height, px);
    }

    public void SetPixels(int width, int height, byte[] rgba)
    {
        _rgba = Check(width, height, rgba);
        Width = width;
        Height = height;
        Version++;
    }

    private static byte[] Check(int width, int height, byte[] rgba)
    {
        ArgumentNullException.ThrowIfNull(rgba);
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A texture needs a positive width and height.");
        if ((long)width * height * 4 != rgba.Length)
            throw new ArgumentException("Expected " + ((long)width * height * 4) + " bytes of RGBA for " + width + "x" + height + ", got " + rgba.Length + ".", nameof(rgba));
        return rgba;
    }
}
