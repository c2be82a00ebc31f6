/*
 * Tests the PNG decoder against files built in memory by PngWriter, so the expected pixels come
 * from the same functions that fed the encoder. Good images must match pixel for pixel across
 * colour types, bit depths and interlacing. Files that are oversized, cut short, corrupt or of
 * another format must make TryDecode return false with an error text, never throw.
 * PngWriter.Encode builds a whole valid file, while Assemble takes ready-made image data, which
 * lets a test pair a correct file structure with wrong content.
 */
namespace Breachline.Engine.Tests.Services;

public class ImageDecoderTests
{
    /// <summary>
    /// Gives the four channels different formulas, so swapped channels, rows or columns show up.
    /// The remainder is taken before the subtraction, which keeps alpha within 0 to 255. Pixel (2,
    /// 3) gives 60, 150, 42, 235.
    /// </summary>
    private static int[] Colour(int x, int y) => [x * 30 % 256, y * 50 % 256, x * y * 7 % 256, 255 - x * 10 % 256];

    private static void AssertPixels(DecodedImage image, int width, int height, Func<int, int, int[]> expected)
    {
        Assert.Equal(width, image.Width);
        Assert.Equal(height, image.Height);
        Assert.Equal(width * height * 4, image.Rgba.Length);
        for (var y = 0; y < height; y++)
            for (var x = 0; x < width; x++)
            {
                // Rows are packed without padding at 4 bytes a pixel: in an image 7 wide, pixel
                // (2, 1) starts at (7 + 2) * 4 = 36.
                var o = (y * width + x) * 4;
                var want = expected(x, y);
                var got = new int[] { image.Rgba[o], image.Rgba[o + 1], image.Rgba[o + 2], image.Rgba[o + 3] };
                Assert.True(want.SequenceEqual(got), $"pixel ({x},{y}): expected {string.Join(",", want)}, got {string.Join(",", got)}");
            }
    }

    [Fact]
    public void The_test_encoders_checksum_is_the_standard_crc32()
    {
        // This is the published check value of CRC-32 for these nine digits. The other tests rest
        // on it, since a wrong checksum in the helper would have good files refused for the wrong
        // reason.
        Assert.Equal(0xCBF43926u, PngWriter.Crc("123456789"u8));
    }

    [Theory]
    [InlineData(7, 5, false)]
    [InlineData(13, 11, true)] // every Adam7 pass holds pixels
    [InlineData(1, 1, true)] // most passes empty
    public void An_rgba_image_using_every_filter_decodes_to_the_right_pixels(int width, int height, bool interlace)
    {
        var png = PngWriter.Encode(new PngContent { Width = width, Height = height, Interlace = interlace, Pixel = Colour });

        Assert.True(ImageDecoder.TryDecode(png, out var image, out var error), error);

        Assert.Null(error);
        AssertPixels(image, width, height, Colour);
    }

    /// <summary>
    /// Samples gives the raw values stored in the file, as many as the colour type has and in its
    /// own bit depth. Expected gives the four 8-bit channels that must come out.
    /// </summary>
    public sealed record ColourCase(string Name, byte ColourType, byte BitDepth, Func<int, int, int[]> Samples, Func<int, int, int[]> Expected,
        byte[]? Palette = null, byte[]? Transparency = null, bool Interlace = false)
    {
        /// <summary>
        /// Replaces the record's generated text, so a case shows under its short name in the test
        /// results.
        /// </summary>
        public override string ToString() => Name;
    }

    /// <summary>
    /// Three bytes per entry make four entries from these 12 bytes; entry 3 starts at byte 9.
    /// </summary>
    private static readonly byte[] Palette4 = [255, 0, 0, 0, 255, 0, 0, 0, 255, 10, 20, 30];

    /// <summary>
    /// Packed greys are stretched so that the highest sample becomes 255: times 255 for 1 bit, 85
    /// for 2 bits (3 * 85) and 17 for 4 bits (15 * 17). Samples of 16 bits keep their high byte, so
    /// 65535 becomes 255. For grey and RGB, Transparency names one colour at two bytes a sample: 0,
    /// 40 matches the grey 40 at x = 2, and 20, 30, 200 matches only pixel (1, 1). For palettes it
    /// lists alpha by entry.
    /// </summary>
    public static TheoryData<ColourCase> ColourCases => new()
    {
        new("grey 8", 0, 8, (x, y) => [(x * 40 + y) % 256], (x, y) => Grey((x * 40 + y) % 256)),
        new("grey 1", 0, 1, (x, y) => [(x + y) % 2], (x, y) => Grey((x + y) % 2 * 255)),
        new("grey 1 interlaced", 0, 1, (x, y) => [(x * y + x) % 2], (x, y) => Grey((x * y + x) % 2 * 255), Interlace: true),
        new("grey 2", 0, 2, (x, y) => [(x + 2 * y) % 4], (x, y) => Grey((x + 2 * y) % 4 * 85)),
        new("grey 4", 0, 4, (x, y) => [(x * 3 + y) % 16], (x, y) => Grey((x * 3 + y) % 16 * 17)),
        new("grey 16", 0, 16, (x, y) => [x * 4000 + y], (x, y) => Grey((x * 4000 + y) >> 8)),
        new("grey 8 with a transparent grey", 0, 8, (x, _) => [x * 20], (x, _) => x == 2 ? [40, 40, 40, 0] : Grey(x * 20), Transparency: [0, 40]),
        new("rgb 8", 2, 8, (x, y) => [x * 20, y * 30, 200], (x, y) => [x * 20, y * 30, 200, 255]),
        new("rgb 16", 2, 16, (x, y) => [x * 1000, y * 3000 + 255, 65535], (x, y) => [x * 1000 >> 8, (y * 3000 + 255) >> 8, 255, 255]),
        new("rgb 8 with a transparent colour", 2, 8, (x, y) => [x * 20, y * 30, 200],
            (x, y) => [x * 20, y * 30, 200, x == 1 && y == 1 ? 0 : 255], Transparency: [0, 20, 0, 30, 0, 200]),
        new("palette 8 with alpha", 3, 8, (x, y) => [(x + y) % 4], (x, y) => Entry((x + y) % 4, [128, 0]), Palette4, [128, 0]),
        new("palette 2", 3, 2, (x, y) => [x * y % 4], (x, y) => Entry(x * y % 4, []), Palette4),
        new("grey and alpha 8", 4, 8, (x, y) => [x * 30, y * 40], (x, y) => [x * 30, x * 30, x * 30, y * 40]),
        new("grey and alpha 16", 4, 16, (x, y) => [x * 7000, 65535 - y * 9000], (x, y) => [x * 7000 >> 8, x * 7000 >> 8, x * 7000 >> 8, (65535 - y * 9000) >> 8]),
        new("rgba 16", 6, 16, (x, y) => [x * 7000, y * 9000, 123 << 8, 65535], (x, y) => [x * 7000 >> 8, y * 9000 >> 8, 123, 255]),
    };

    private static int[] Grey(int v) => [v, v, v, 255];

    /// <summary>
    /// The alpha list may be shorter than the palette, and entries past its end are opaque: with
    /// 128, 0 entry 1 is fully transparent and entry 2 gets 255.
    /// </summary>
    private static int[] Entry(int index, byte[] alpha) =>
        [Palette4[index * 3], Palette4[index * 3 + 1], Palette4[index * 3 + 2], index < alpha.Length ? alpha[index] : 255];

    [Theory]
    [MemberData(nameof(ColourCases))]
    public void Every_colour_type_and_bit_depth_decodes_to_rgba(ColourCase c)
    {
        const int width = 9, height = 6; // an odd width leaves padding bits at the ends of packed rows
        var png = PngWriter.Encode(new PngContent
        {
            Width = width, Height = height, ColourType = c.ColourType, BitDepth = c.BitDepth, Pixel = c.Samples,
            Palette = c.Palette, Transparency = c.Transparency, Interlace = c.Interlace,
        });

        Assert.True(ImageDecoder.TryDecode(png, out var image, out var error), error);

        AssertPixels(image, width, height, c.Expected);
    }

    /// <summary>
    /// 4097 is one past the default side limit of 4096. The last two cases probe the arithmetic:
    /// the product of the two large sides does not fit in 32 bits, and 0xFFFFFFFF would turn into
    /// -1 if read as a signed int.
    /// </summary>
    [Theory]
    [InlineData(5000u, 10u)]
    [InlineData(10u, 4097u)]
    [InlineData(0x7FFFFFFFu, 0x7FFFFFFFu)]
    [InlineData(0xFFFFFFFFu, 1u)]
    public void An_oversized_header_is_refused_before_the_pixel_data_is_read(uint width, uint height)
    {
        // The pixel data is not even valid compressed data: decoding it would give a different error.
        var garbage = Enumerable.Range(0, 64).Select(i => (byte)(i * 37)).ToArray();
        var png = PngWriter.Assemble(new PngContent { Width = 1, Height = 1, HeaderWidth = width, HeaderHeight = height }, garbage);

        Assert.False(ImageDecoder.TryDecode(png, out var image, out var error));

        Assert.StartsWith("image too large", error);
        // A refused file still hands back an image object, with empty pixel data.
        Assert.Empty(image.Rgba);
    }

    [Fact]
    public void A_header_too_large_to_allocate_is_refused_even_under_a_huge_limit()
    {
        // The caller's limit lets both sides through, so the total size has to stop it. Four bytes
        // for each of these pixels comes to just under 2^64, more than a signed 64-bit count can
        // hold, so a careless product would wrap around.
        var png = PngWriter.Assemble(new PngContent { Width = 1, Height = 1, HeaderWidth = 0x7FFFFFFF, HeaderHeight = 0x7FFFFFFF }, PngWriter.Zlib([0, 0, 0, 0, 0]));

        Assert.False(ImageDecoder.TryDecode(png, out _, out var error, maxSide: int.MaxValue));

        Assert.StartsWith("image too large", error);
    }

    /// <summary>
    /// The limit is inclusive and applies to each side alone: 32 by 32 passes, while one side of 33
    /// fails even though the other is only 8.
    /// </summary>
    [Theory]
    [InlineData(32, 32, true)]
    [InlineData(33, 8, false)]
    [InlineData(8, 33, false)]
    public void The_side_limit_can_be_set_by_the_caller(int width, int height, bool accepted)
    {
        var png = PngWriter.Encode(new PngContent { Width = width, Height = height, Pixel = Colour });

        Assert.Equal(accepted, ImageDecoder.TryDecode(png, out _, out var error, maxSide: 32));
        if (!accepted) Assert.StartsWith("image too large", error);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(7)] // inside the signature
    [InlineData(8)] // signature only
    [InlineData(20)] // inside the header chunk
    [InlineData(-1)] // missing the last byte
    [InlineData(-12)] // missing the end chunk
    [InlineData(-40)] // inside the pixel data
    [InlineData(-1000)]
    public void Truncated_data_is_refused(int cut)
    {
        var png = PngWriter.Encode(new PngContent { Width = 40, Height = 30, Pixel = (x, y) => [x * 13, y * 7, x ^ y, 200] });
        // Zero or more is a length to keep, and a negative cut drops bytes from the end. Dropping
        // 12 removes the whole end chunk: 4 bytes of length, 4 of type, no data and 4 of checksum.
        var length = cut >= 0 ? cut : png.Length + cut;
        // Makes sure the file is really shortened and is long enough for the largest cut; a file
        // under 1000 bytes would fail here and not pass unnoticed.
        Assert.InRange(length, 0, png.Length - 1);

        Assert.False(ImageDecoder.TryDecode(png.AsSpan(0, length), out var image, out var error));

        Assert.False(string.IsNullOrEmpty(error));
        Assert.Empty(image.Rgba);
    }

    [Fact]
    public void Pixel_data_that_ends_early_inside_intact_chunks_is_refused()
    {
        var content = new PngContent { Width = 20, Height = 20, Pixel = Colour };
        // The scanlines are halved before compression, so the compressed stream and the chunks
        // around it are complete in themselves. Only the count of inflated bytes falls short,
        // which must give the exact Truncated error.
        var scanlines = PngWriter.Scanlines(content);
        var png = PngWriter.Assemble(content, PngWriter.Zlib(scanlines[..(scanlines.Length / 2)]));

        Assert.False(ImageDecoder.TryDecode(png, out _, out var error));

        Assert.Equal(ImageDecoder.Truncated, error);
    }

    /// <summary>
    /// Pairs each broken file with a piece of text its error must contain, so a file refused for
    /// some other reason fails the test.
    /// </summary>
    public static TheoryData<string, byte[]> CorruptFiles()
    {
        var content = new PngContent { Width = 6, Height = 4, Pixel = Colour };
        var flipped = PngWriter.Encode(content);
        flipped[^20] ^= 0x55; // inside the last IDAT chunk, checksum left as it was

        // PNG defines filter types 0 to 4, so the 9 returned for n = 2 is invalid while the rest
        // of the file stays well formed.
        var badFilter = PngWriter.Encode(new PngContent { Width = 6, Height = 4, Pixel = Colour, Filter = n => n == 2 ? 9 : 0 });
        var outOfPalette = PngWriter.Encode(new PngContent
        {
            Width = 4, Height = 1, ColourType = 3, Pixel = (x, _) => [x], Palette = [1, 2, 3, 4, 5, 6], // 2 entries, indices up to 3
        });
        var noPalette = PngWriter.Encode(new PngContent { Width = 4, Height = 1, ColourType = 3, Pixel = (_, _) => [0] });
        // PNG allows RGB only at 8 or 16 bits a sample, so a depth of 4 must be refused.
        var badDepth = PngWriter.Encode(new PngContent { Width = 4, Height = 1, ColourType = 2, BitDepth = 4, Pixel = (_, _) => [0, 0, 0] });
        var good = PngWriter.Encode(content);
        // The first 33 bytes are the 8-byte signature and the 25-byte header chunk (4 + 4 + 13 +
        // 4), so the new chunk lands right after the header. A capital first letter marks a chunk
        // as critical, which means a decoder that does not know it may not skip it.
        var unknownCritical = good[..33].Concat(PngWriter.Chunk("ZZZZ", [1, 2, 3])).Concat(good[33..]).ToArray();
        // Puts a text chunk between signature and header. Such a chunk could be skipped elsewhere,
        // so what breaks the rule here is the header not coming first.
        var headerNotFirst = good[..8].Concat(PngWriter.Chunk("tEXt", "a\0b"u8.ToArray())).Concat(good[8..]).ToArray();
        // The bytes go into well-formed chunks, so the failure has to come from inflating them and
        // not from a checksum.
        var badZlib = PngWriter.Assemble(content, [0x78, 0x9C, 0xFF, 0xFF, 0xFF, 0xFF, 0x00, 0x12, 0x34]);

        return new TheoryData<string, byte[]>
        {
            { "checksum", flipped },
            { "filter", badFilter },
            { "palette index", outOfPalette },
            { "missing palette", noPalette },
            { "bit depth", badDepth },
            { "critical chunk", unknownCritical },
            { "missing header", headerNotFirst },
            { "corrupt image data", badZlib },
        };
    }

    [Theory]
    [MemberData(nameof(CorruptFiles))]
    public void Corrupt_data_is_refused_with_an_error_text(string expectedInError, byte[] png)
    {
        Assert.False(ImageDecoder.TryDecode(png, out var image, out var error));

        Assert.Contains(expectedInError, error);
        Assert.Empty(image.Rgba);
    }

    /// <summary>
    /// None of these inputs begins with the PNG signature, and empty input is treated the same way:
    /// as an unsupported format, not as truncated data.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { (byte)'G', (byte)'I', (byte)'F', (byte)'8', (byte)'9', (byte)'a', 1, 0, 1, 0 })]
    [InlineData(new byte[] { })]
    [InlineData(new byte[] { (byte)'<', (byte)'h', (byte)'t', (byte)'m', (byte)'l', (byte)'>' })]
    public void Other_formats_are_refused_as_unsupported(byte[] data)
    {
        Assert.False(ImageDecoder.TryDecode(data, out _, out var error));

        Assert.Equal(ImageDecoder.UnsupportedFormat, error);
    }

    [Fact]
    public void Randomly_damaged_files_never_throw_and_decode_only_to_whole_images()
    {
        var original = PngWriter.Encode(new PngContent { Width = 9, Height = 7, Interlace = true, Pixel = Colour });
        // The fixed seed repeats the same damage on each run, so a failing round can be
        // reproduced.
        var random = new Random(1234);
        var decoded = 0;
        for (var i = 0; i < 3000; i++)
        {
            // Starts from a fresh copy, so damage does not add up over the rounds.
            var damaged = (byte[])original.Clone();
            // Overwrites one to three bytes. A position can be hit twice and a byte can receive
            // its old value, so some files may come out unchanged.
            for (var k = random.Next(1, 4); k > 0; k--) damaged[random.Next(damaged.Length)] = (byte)random.Next(256);
            // Half the time the checksums are made to match, so the damage reaches the inflater and the filters.
            if (i % 2 == 0) PngWriter.Resign(damaged);
            // Every third round is also cut at a random length, which can be zero or the full
            // size. Together with the check above this mixes the kinds of damage: round 0 is
            // re-signed and cut, 1 is neither, 2 is only re-signed and 3 is only cut.
            var length = i % 3 == 0 ? random.Next(damaged.Length + 1) : damaged.Length;

            // A side limit of 64 keeps a damaged header from asking for a huge image, and the
            // ranges below hold the decoder to it.
            if (ImageDecoder.TryDecode(damaged.AsSpan(0, length), out var image, out var error, maxSide: 64))
            {
                decoded++;
                Assert.Equal(image.Width * image.Height * 4, image.Rgba.Length);
                Assert.InRange(image.Width, 1, 64);
                Assert.InRange(image.Height, 1, 64);
            }
            else
            {
                Assert.False(string.IsNullOrEmpty(error));
            }
        }
        // Guards the test itself: if all 3000 files were refused, the checks on decoded images
        // would never have run.
        Assert.True(decoded > 0, "no damaged file decoded at all; the damage is not reaching the pixel data");
    }
}
