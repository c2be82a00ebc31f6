namespace Breachline.TestSupport;

/// <summary>Small RGBA PNG files for image tests, with a header that can claim another size.</summary>
public static class TestPng
{
    public static byte[] Solid(int width, int height, byte r = 200, byte g = 40, byte b = 40) =>
        PngWriter.Encode(new PngContent { Width = width, Height = height, Pixel = (_, _) => [r, g, b, 255], Filter = _ => 0 });

    /// <summary>A valid small image whose header claims <paramref name="claimedSide"/> pixels a side.</summary>
    public static byte[] Claiming(int claimedSide) =>
        PngWriter.Encode(new PngContent { Width = 2, Height = 2, HeaderWidth = (uint)claimedSide, HeaderHeight = (uint)claimedSide, Filter = _ => 0 });
}
