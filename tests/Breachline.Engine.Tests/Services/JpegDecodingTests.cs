/*
 * Tests the image decoder with pictures the tests make themselves, so the expected size and
 * colours are known. One helper encodes a two-way colour gradient as a JPEG; a second takes an 8 x
 * 8 result of the first and overwrites the size in its frame header, which gives a tiny file
 * claiming a large picture. The tests check the decoded pixels, the side limit, the memory spent
 * on a false size, and 1500 rounds of seeded random damage for each format. Allocation is read
 * from the current thread's counter, so the decoder is called directly on the test's own thread.
 */
using System.Diagnostics;
using SixLabors.ImageSharp;
using SixLabors.ImageSharp.Formats.Jpeg;
using SixLabors.ImageSharp.PixelFormats;

namespace Breachline.Engine.Tests.Services;

/// <summary>JPEG through the image decoder, and a bounded fuzz of both formats.</summary>
public class JpegDecodingTests
{
    /// <summary>A JPEG of a known picture, made by the same package's encoder (no file from outside).</summary>
    internal static byte[] Jpeg(int width, int height, JpegColorType colour = JpegColorType.YCbCrRatio420, int quality = 90)
    {
        using var image = new Image<Rgba32>(width, height);
        // Red grows with x and green with y, each from 0 to 255: at width 64, x = 63 gives 63 *
        // 255 / 63 = 255. Math.Max keeps a side of one pixel from dividing by zero.
        for (var y = 0; y < height; y++)
            for (var x = 0; x < width; x++)
                image[x, y] = new Rgba32((byte)(x * 255 / Math.Max(1, width - 1)), (byte)(y * 255 / Math.Max(1, height - 1)), 96, 255);
        using var s = new MemoryStream();
        image.SaveAsJpeg(s, new JpegEncoder { Quality = quality, ColorType = colour });
        return s.ToArray();
    }

    [Theory]
    [InlineData(64, 48, JpegColorType.YCbCrRatio420)]
    [InlineData(33, 17, JpegColorType.YCbCrRatio444)]
    [InlineData(20, 20, JpegColorType.Luminance)]
    public void A_jpeg_decodes_to_its_picture(int width, int height, JpegColorType colour)
    {
        var jpeg = Jpeg(width, height, colour);

        Assert.True(ImageDecoder.TryDecode(jpeg, out var image, out var error), error);

        Assert.Equal((width, height), (image.Width, image.Height));
        Assert.Equal(width * height * 4, image.Rgba.Length);
        // Lossy, but the corners keep their colours: dark top left, red top right, green bottom left.
        (int R, int G, int B, int A) Px(int x, int y) { var i = (y * width + x) * 4; return (image.Rgba[i], image.Rgba[i + 1], image.Rgba[i + 2], image.Rgba[i + 3]); }
        // JPEG carries no alpha here, so the decoder has to fill in full opacity.
        Assert.Equal(255, Px(0, 0).A);
        // A luminance JPEG keeps brightness alone, so the red and green checks could not hold for
        // it.
        if (colour != JpegColorType.Luminance)
        {
            // The source has red 255 in the last column and 0 in the first; the limits 200 and 60
            // leave room for compression loss.
            Assert.True(Px(width - 1, 2).R > 200 && Px(0, 2).R < 60, "red gradient " + Px(width - 1, 2) + " / " + Px(0, 2));
            Assert.True(Px(2, height - 1).G > 200 && Px(2, 0).G < 60, "green gradient " + Px(2, height - 1) + " / " + Px(2, 0));
        }
    }

    [Fact]
    public void A_jpeg_wider_or_taller_than_the_limit_is_refused_from_its_header()
    {
        var jpeg = Jpeg(80, 30);
        Assert.False(ImageDecoder.TryDecode(jpeg, out _, out var error, maxSide: 64));
        Assert.StartsWith("image too large: 80x30", error);
        // The limit is inclusive: a width of 80 passes when maxSide is 80.
        Assert.True(ImageDecoder.TryDecode(jpeg, out _, out _, maxSide: 80));
    }

    /// <summary>The header of a real 8 x 8 JPEG with its frame size rewritten, cut right after the scan header.</summary>
    internal static byte[] JpegClaiming(int width, int height)
    {
        var jpeg = Jpeg(8, 8);
        // The search starts after the two-byte start marker, and the bound keeps the last write,
        // at i + 8, inside the array.
        for (var i = 2; i + 9 < jpeg.Length; i++)
        {
            // The frame header: FF C0 (baseline), length, precision, height, width.
            if (jpeg[i] != 0xFF || jpeg[i + 1] != 0xC0) continue;
            // Sizes are stored high byte first, height before width: 4096 is 0x1000, written as
            // 0x10 then 0x00. The bytes are patched in place, so the file's length does not
            // change.
            jpeg[i + 5] = (byte)(height >> 8);
            jpeg[i + 6] = (byte)height;
            jpeg[i + 7] = (byte)(width >> 8);
            jpeg[i + 8] = (byte)width;
            break;
        }
        return jpeg;
    }

    [Fact]
    public void A_small_jpeg_claiming_a_large_image_is_refused_before_a_pixel_buffer_is_made()
    {
        var jpeg = JpegClaiming(4096, 4096);
        Assert.True(jpeg.Length < 1024, jpeg.Length + " bytes");
        // A first call outside the measurement pays for one-time costs such as static set-up,
        // which would otherwise count against the limit below.
        ImageDecoder.TryDecode(jpeg, out _, out _);
        var before = GC.GetAllocatedBytesForCurrentThread();
        Assert.False(ImageDecoder.TryDecode(jpeg, out _, out var error));
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // The refusal is for missing data, not for size, as no maxSide is passed. Pixels for 4096
        // x 4096 would take 64 MiB, so staying under 1 MiB shows that no such buffer was allocated
        // on this thread.
        Assert.Equal(ImageDecoder.Truncated, error);
        Assert.True(allocated < 1024 * 1024, "allocated " + allocated + " bytes for a " + jpeg.Length + "-byte file");
    }

    public static TheoryData<string> Formats() => new() { "png", "jpeg" };

    [Theory]
    [MemberData(nameof(Formats))]
    public void Mutated_files_never_throw_never_hang_and_cost_at_most_a_small_multiple_of_the_largest_allowed_image(string format)
    {
        const int maxSide = 96;
        var original = format == "png"
            ? PngWriter.Encode(new PngContent { Width = 40, Height = 30, Pixel = (x, y) => [x * 6, y * 8, (x ^ y) & 255, 255] })
            : Jpeg(40, 30);
        // The decoder's own buffers for the largest image it accepts here, with room for the decoder's tables.
        const long bound = 16L * maxSide * maxSide * 4 + 4 * 1024 * 1024;
        // Fixed seeds give each format a repeatable run of damage, so a failure can be reproduced.
        var random = new Random(format == "png" ? 17 : 23);
        int decoded = 0, refused = 0;
        long worst = 0, slowestTicks = 0;
        var clock = new Stopwatch();
        for (var i = 0; i < 1500; i++)
        {
            // Each round starts from a fresh copy, so damage does not pile up.
            var damaged = (byte[])original.Clone();
            // One to five bytes are overwritten; the count is drawn once, when the loop starts.
            for (var k = random.Next(1, 6); k > 0; k--) damaged[random.Next(damaged.Length)] = (byte)random.Next(256);
            // PNG chunks carry checksums, so damage alone tends to be caught there. Alternating
            // rounds with and without Resign covers both cases.
            if (format == "png" && i % 2 == 0) PngWriter.Resign(damaged);
            // Every fourth round also cuts the file; the + 1 lets the cut length reach the full
            // length, and zero is possible too.
            var length = i % 4 == 0 ? random.Next(damaged.Length + 1) : damaged.Length;

            var before = GC.GetAllocatedBytesForCurrentThread();
            clock.Restart();
            var ok = ImageDecoder.TryDecode(damaged.AsSpan(0, length), out var image, out var error, maxSide);
            clock.Stop();
            worst = Math.Max(worst, GC.GetAllocatedBytesForCurrentThread() - before);
            slowestTicks = Math.Max(slowestTicks, clock.ElapsedTicks);
            if (ok)
            {
                decoded++;
                // The size is compared with the buffer, not with 40 x 30, because damage may
                // change the header and still leave a decodable file.
                Assert.Equal(image.Width * image.Height * 4, image.Rgba.Length);
                Assert.InRange(image.Width, 1, maxSide);
                Assert.InRange(image.Height, 1, maxSide);
            }
            else
            {
                refused++;
                Assert.False(string.IsNullOrEmpty(error));
            }
        }
        // Without both outcomes the loop would prove little: all refused would mean that no pixel
        // code ran to its end.
        Assert.True(decoded > 0 && refused > 0, format + ": " + decoded + " decoded, " + refused + " refused; the damage misses the decoder");
        // The bound is 16 * 96 * 96 * 4 + 4,194,304 = 4,784,128 bytes.
        Assert.True(worst < bound, format + ": one damaged file made the decoder allocate " + worst + " bytes");
        // A hang, not a speed check: no single small file may take seconds.
        Assert.True(slowestTicks < Stopwatch.Frequency * 10, format + ": one damaged file took " + slowestTicks * 1000 / Stopwatch.Frequency + " ms");
    }
}
