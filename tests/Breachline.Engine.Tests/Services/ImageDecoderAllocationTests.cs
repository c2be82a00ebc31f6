namespace Breachline.Engine.Tests.Services;

/// <summary>
/// What a crafted file can make the decoder allocate. Bytes allocated by the decoding thread bound its peak from
/// above, so a bound on them holds the peak too.
/// </summary>
public class ImageDecoderAllocationTests
{
    private static long AllocatedBy(byte[] png, out bool ok, out string? error)
    {
        ImageDecoder.TryDecode(png, out _, out _); // warm up: the first call pays for code, not for the image
        var before = GC.GetAllocatedBytesForCurrentThread();
        ok = ImageDecoder.TryDecode(png, out _, out error);
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    public static TheoryData<string, byte, byte> Headers() => new()
    {
        { "16-bit RGBA", 6, 16 },
        { "8-bit RGBA", 6, 8 },
        { "16-bit grey", 0, 16 },
        { "palette", 3, 8 },
    };

    [Theory]
    [MemberData(nameof(Headers))]
    public void A_tiny_file_claiming_the_largest_allowed_image_costs_next_to_nothing(string name, byte colour, byte depth)
    {
        // A few bytes of pixel data under a header of 4096 x 4096: the form that used to allocate 128 MB.
        var content = new PngContent
        {
            Width = 1, Height = 1, ColourType = colour, BitDepth = depth,
            HeaderWidth = 4096, HeaderHeight = 4096,
            Palette = colour == 3 ? [1, 2, 3] : null,
        };
        var png = PngWriter.Assemble(content, PngWriter.Zlib([0, 0, 0, 0, 0, 0, 0, 0, 0]));
        Assert.True(png.Length < 200, name + ": " + png.Length + " bytes");

        var bytes = AllocatedBy(png, out var ok, out var error);

        Assert.False(ok);
        Assert.Equal(ImageDecoder.Truncated, error);
        Assert.True(bytes < 256 * 1024, name + ": allocated " + bytes + " bytes for a " + png.Length + "-byte file");
    }

    [Theory]
    [InlineData(64 * 1024)]
    [InlineData(1024 * 1024)]
    [InlineData(4 * 1024 * 1024)]
    public void Pixel_data_that_inflates_to_less_than_the_header_claims_costs_a_small_multiple_of_what_it_inflates_to(int inflated)
    {
        // Zeros compress about 1000 to 1, so the file passes the ratio check and really inflates to `inflated` bytes,
        // then ends, under a header promising 4096 x 4096 x 8 bytes (128 MB).
        var content = new PngContent { Width = 1, Height = 1, ColourType = 6, BitDepth = 16, HeaderWidth = 4096, HeaderHeight = 4096 };
        var png = PngWriter.Assemble(content, PngWriter.Zlib(new byte[inflated]));

        var bytes = AllocatedBy(png, out var ok, out var error);

        Assert.False(ok);
        Assert.Equal(ImageDecoder.Truncated, error);
        Assert.True(bytes < 4L * inflated + 2 * png.Length + 256 * 1024, "allocated " + bytes + " bytes for " + inflated + " inflated bytes");
    }

    [Fact]
    public void A_real_image_costs_a_small_multiple_of_its_pixels()
    {
        var content = new PngContent { Width = 512, Height = 512, Pixel = (x, y) => [x & 255, y & 255, (x * y) & 255, 255] };
        var png = PngWriter.Encode(content);
        var rgba = 512L * 512 * 4;

        var bytes = AllocatedBy(png, out var ok, out _);

        Assert.True(ok);
        Assert.True(bytes < 3 * rgba + 2 * png.Length + 256 * 1024, "allocated " + bytes + " bytes for a " + rgba + "-byte image");
    }
}
