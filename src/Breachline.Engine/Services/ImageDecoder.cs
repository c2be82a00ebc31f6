using System.Buffers.Binary;
using System.IO.Compression;
using SixLabors.ImageSharp;
using SixLabors.ImageSharp.Formats.Jpeg;
using SixLabors.ImageSharp.PixelFormats;

namespace Breachline.Engine.Services;

/// <summary>A decoded image: rows top to bottom, 4 bytes per pixel (red, green, blue, alpha).</summary>
public readonly struct DecodedImage
{
    private readonly byte[]? _rgba;

    public DecodedImage(int width, int height, byte[] rgba)
    {
        Width = width;
        Height = height;
        _rgba = rgba;
    }

    public int Width { get; }
    public int Height { get; }
    public byte[] Rgba => _rgba ?? [];
}

/// <summary>
/// Decodes images that come from outside the program (downloads). Managed code only, every read
/// bounds-checked, and the header's size is checked against a limit before any pixel data is
/// inflated. Buffers are sized by what the file can really hold: pixel data too short for the
/// header's size is refused before anything is allocated for it, and the inflate buffer grows only
/// with data actually inflated, so a small file never costs more than a small multiple of its real image.
/// <para>PNG: all colour types (grey, RGB, palette, grey + alpha, RGBA) and bit depths, transparency
/// chunks, every filter, and Adam7 interlacing. 16-bit samples are reduced to their high byte.</para>
/// <para>JPEG (baseline and progressive) through a fully managed decoder from NuGet, under the same side
/// limit: its header is read first, and a file too short to hold the pixels its header claims (every 8 x 8
/// block costs at least one bit) is refused before a pixel buffer is made. Other formats are refused with
/// "unsupported image format".</para>
/// </summary>
public static class ImageDecoder
{
    public const int DefaultMaxSide = 4096;

    public const string UnsupportedFormat = "unsupported image format";
    public const string Truncated = "truncated image data";

    private static ReadOnlySpan<byte> PngSignature => [137, 80, 78, 71, 13, 10, 26, 10];

    // Adam7 passes: x offset, y offset, x step, y step.
    private static readonly (int X, int Y, int Dx, int Dy)[] Adam7 =
        [(0, 0, 8, 8), (4, 0, 8, 8), (0, 4, 4, 8), (2, 0, 4, 4), (0, 2, 2, 4), (1, 0, 2, 2), (0, 1, 1, 2)];

    private static readonly (int X, int Y, int Dx, int Dy)[] SinglePass = [(0, 0, 1, 1)];

    private static readonly uint[] CrcTable = MakeCrcTable();

    /// <summary>
    /// Decodes <paramref name="data"/>. False with an error text when it is not a supported image, is
    /// truncated or corrupt, or is wider or taller than <paramref name="maxSide"/> pixels. Never throws.
    /// </summary>
    public static bool TryDecode(ReadOnlySpan<byte> data, out DecodedImage image, out string? error, int maxSide = DefaultMaxSide)
    {
        image = default;
        try
        {
            error = IsJpeg(data) ? DecodeJpegGuarded(data, maxSide, out image) : DecodePng(data, maxSide, out image);
            return error == null;
        }
        catch (Exception e) when (e is InvalidDataException or IOException or OutOfMemoryException or OverflowException)
        {
            image = default;
            error = "corrupt image data: " + e.Message;
            return false;
        }
    }

    private static bool IsJpeg(ReadOnlySpan<byte> data) => data.Length >= 3 && data[0] == 0xFF && data[1] == 0xD8 && data[2] == 0xFF;

    // Only the JPEG decoder, on the calling thread: nothing else is tried on bytes from outside.
    private static readonly Configuration JpegOnly = new(new JpegConfigurationModule()) { MaxDegreeOfParallelism = 1 };
    private static readonly JpegDecoder Jpeg = new() { IgnoreMetadata = true };

    // A decode that runs longer than this on a small icon is a hostile file, not a picture.
    private static readonly TimeSpan JpegDeadline = TimeSpan.FromSeconds(5);

    // The library throws more kinds than its documented ones on hostile files (the fuzz test found a null
    // reference); whatever it throws is a refused image, never a crash.
    private static string? DecodeJpegGuarded(ReadOnlySpan<byte> data, int maxSide, out DecodedImage image)
    {
        try
        {
            return DecodeJpeg(data, maxSide, out image);
        }
        catch (Exception e) when (e is not (OutOfMemoryException or StackOverflowException or AccessViolationException))
        {
            image = default;
            return "corrupt image data: " + e.Message.Replace('\n', ' ');
        }
    }

    private static string? DecodeJpeg(ReadOnlySpan<byte> data, int maxSide, out DecodedImage image)
    {
        image = default;
        if (maxSide < 1) return "invalid size limit";
        var bytes = data.ToArray();
        using var cancel = new CancellationTokenSource(JpegDeadline);
        SixLabors.ImageSharp.IImageInfo info;
        using (var header = new MemoryStream(bytes, writable: false))
            info = Jpeg.Identify(JpegOnly, header, cancel.Token);
        if (info == null) return "corrupt image data: no JPEG header";
        if (info.Width <= 0 || info.Height <= 0) return "corrupt image data: empty image";
        if (info.Width > maxSide || info.Height > maxSide)
            return "image too large: " + info.Width + "x" + info.Height + " exceeds the limit of " + maxSide + " pixels per side";
        var blocks = ((long)info.Width + 7) / 8 * (((long)info.Height + 7) / 8);
        if (blocks > (long)bytes.Length * 8) return Truncated;

        using var stream = new MemoryStream(bytes, writable: false);
        using var decoded = Jpeg.Decode<Rgba32>(JpegOnly, stream, cancel.Token);
        var rgba = new byte[(long)decoded.Width * decoded.Height * 4];
        decoded.CopyPixelDataTo(rgba);
        image = new DecodedImage(decoded.Width, decoded.Height, rgba);
        return null;
    }

    private static string? DecodePng(ReadOnlySpan<byte> data, int maxSide, out DecodedImage image)
    {
        image = default;
        if (maxSide < 1) return "invalid size limit";
        if (data.Length < PngSignature.Length || !data[..PngSignature.Length].SequenceEqual(PngSignature)) return UnsupportedFormat;

        var header = default(Header);
        var haveHeader = false;
        byte[]? palette = null; // RGBA per entry
        var paletteCount = 0;
        int[]? transparentKey = null; // grey, or red, green, blue, at full sample precision
        var idat = new List<(int Start, int Length)>();
        var idatTotal = 0L;
        var ended = false;

        var pos = PngSignature.Length;
        while (!ended)
        {
            if (data.Length - pos < 12) return Truncated;
            var length = BinaryPrimitives.ReadUInt32BigEndian(data[pos..]);
            if (length > (uint)(data.Length - pos - 12)) return Truncated;
            var len = (int)length;
            var type = data.Slice(pos + 4, 4);
            var body = data.Slice(pos + 8, len);
            var crc = BinaryPrimitives.ReadUInt32BigEndian(data[(pos + 8 + len)..]);
            if (Crc(data.Slice(pos + 4, 4 + len)) != crc) return "corrupt image data: checksum mismatch in chunk " + ChunkName(type);
            var bodyStart = pos + 8;
            pos += 12 + len;

            if (!haveHeader && !type.SequenceEqual("IHDR"u8)) return "corrupt image data: missing header";

            if (type.SequenceEqual("IHDR"u8))
            {
                if (haveHeader) return "corrupt image data: second header";
                var problem = ReadHeader(body, maxSide, out header);
                if (problem != null) return problem;
                haveHeader = true;
            }
            else if (type.SequenceEqual("PLTE"u8))
            {
                if (idat.Count > 0 || palette != null) return "corrupt image data: misplaced palette";
                if (len % 3 != 0 || len == 0 || len > 256 * 3) return "corrupt image data: bad palette";
                paletteCount = len / 3;
                palette = new byte[256 * 4];
                for (var i = 0; i < paletteCount; i++)
                {
                    palette[i * 4] = body[i * 3];
                    palette[i * 4 + 1] = body[i * 3 + 1];
                    palette[i * 4 + 2] = body[i * 3 + 2];
                    palette[i * 4 + 3] = 255;
                }
            }
            else if (type.SequenceEqual("tRNS"u8))
            {
                if (idat.Count > 0) return "corrupt image data: misplaced transparency";
                switch (header.ColourType)
                {
                    case 3:
                        if (palette == null || len > paletteCount) return "corrupt image data: bad transparency";
                        for (var i = 0; i < len; i++) palette[i * 4 + 3] = body[i];
                        break;
                    case 0:
                        if (len != 2) return "corrupt image data: bad transparency";
                        transparentKey = [BinaryPrimitives.ReadUInt16BigEndian(body)];
                        break;
                    case 2:
                        if (len != 6) return "corrupt image data: bad transparency";
                        transparentKey = [BinaryPrimitives.ReadUInt16BigEndian(body), BinaryPrimitives.ReadUInt16BigEndian(body[2..]), BinaryPrimitives.ReadUInt16BigEndian(body[4..])];
                        break;
                        // Images with an alpha channel carry no transparency chunk; ignore a stray one.
                }
            }
            else if (type.SequenceEqual("IDAT"u8))
            {
                idat.Add((bodyStart, len));
                idatTotal += len;
            }
            else if (type.SequenceEqual("IEND"u8))
            {
                ended = true;
            }
            else if ((type[0] & 0x20) == 0)
            {
                // An unknown critical chunk changes how the image must be read.
                return "unsupported image format: critical chunk " + ChunkName(type);
            }
        }

        if (idat.Count == 0) return "corrupt image data: no pixel data";
        if (header.ColourType == 3 && palette == null) return "corrupt image data: missing palette";

        // Only a caller's very large limit gets here; the arrays must still be allocatable. Checking the
        // pixel count first also keeps the sizes below from overflowing.
        if ((long)header.Width * header.Height > Array.MaxLength / 4) return "image too large";
        var passes = header.Interlaced ? Adam7 : SinglePass;
        var channels = Channels(header.ColourType);
        var bitsPerPixel = channels * header.BitDepth;
        var expected = 0L;
        foreach (var p in passes)
        {
            var (pw, ph) = PassSize(header, p);
            if (pw == 0 || ph == 0) continue;
            expected += ph * (1 + ((long)pw * bitsPerPixel + 7) / 8);
        }
        if (expected > Array.MaxLength) return "image too large";
        // Deflate cannot inflate more than about 1032 bytes from one: pixel data too short for the header's size
        // is refused before a buffer of that size is made.
        if (expected > idatTotal * MaxInflateRatio + 1024) return Truncated;

        var compressed = new byte[idatTotal];
        var at = 0;
        foreach (var (start, length) in idat)
        {
            data.Slice(start, length).CopyTo(compressed.AsSpan(at));
            at += length;
        }
        var raw = Inflate(compressed, (int)expected);
        if (raw == null) return Truncated;
        var rgba = new byte[(long)header.Width * header.Height * 4];
        var offset = 0;
        foreach (var p in passes)
        {
            var (pw, ph) = PassSize(header, p);
            if (pw == 0 || ph == 0) continue;
            var rowBytes = (int)(((long)pw * bitsPerPixel + 7) / 8);
            var filterBpp = Math.Max(1, bitsPerPixel / 8);
            for (var y = 0; y < ph; y++)
            {
                var filter = raw[offset];
                var row = raw.AsSpan(offset + 1, rowBytes);
                var previous = y == 0 ? Span<byte>.Empty : raw.AsSpan(offset - rowBytes, rowBytes);
                if (!Unfilter(filter, row, previous, filterBpp)) return "corrupt image data: bad filter type " + filter;
                var problem = WriteRow(header, row, pw, p.Y + y * p.Dy, p.X, p.Dx, palette, paletteCount, transparentKey, rgba);
                if (problem != null) return problem;
                offset += 1 + rowBytes;
            }
        }

        image = new DecodedImage(header.Width, header.Height, rgba);
        return null;
    }

    private const long MaxInflateRatio = 1100;

    // Inflates exactly `expected` bytes, or gives null when the stream ends first. The buffer grows with what has
    // really been inflated, so a stream that promises much and ends early costs little.
    private static byte[]? Inflate(byte[] compressed, int expected)
    {
        var buffer = new byte[Math.Min(expected, Math.Max(64 * 1024, compressed.Length * 4))];
        var got = 0;
        using var z = new ZLibStream(new MemoryStream(compressed, writable: false), CompressionMode.Decompress);
        while (true)
        {
            // Reads no more than the image needs, however much the stream would inflate to.
            var n = z.ReadAtLeast(buffer.AsSpan(got), buffer.Length - got, throwOnEndOfStream: false);
            got += n;
            if (got == expected) return buffer;
            if (got < buffer.Length) return null;
            Array.Resize(ref buffer, (int)Math.Min((long)buffer.Length * 2, expected));
        }
    }

    private static string? ReadHeader(ReadOnlySpan<byte> body, int maxSide, out Header header)
    {
        header = default;
        if (body.Length != 13) return "corrupt image data: bad header";
        var width = BinaryPrimitives.ReadUInt32BigEndian(body);
        var height = BinaryPrimitives.ReadUInt32BigEndian(body[4..]);
        if (width == 0 || height == 0) return "corrupt image data: empty image";
        if (width > maxSide || height > maxSide)
            return "image too large: " + width + "x" + height + " exceeds the limit of " + maxSide + " pixels per side";
        var depth = body[8];
        var colour = body[9];
        var valid = colour switch
        {
            0 => depth is 1 or 2 or 4 or 8 or 16,
            3 => depth is 1 or 2 or 4 or 8,
            2 or 4 or 6 => depth is 8 or 16,
            _ => false,
        };
        if (!valid) return "corrupt image data: colour type " + colour + " with bit depth " + depth;
        if (body[10] != 0 || body[11] != 0) return "unsupported image format: compression or filter method";
        if (body[12] > 1) return "corrupt image data: interlace method " + body[12];
        header = new Header((int)width, (int)height, depth, colour, body[12] == 1);
        return null;
    }

    private static int Channels(byte colourType) => colourType switch { 2 => 3, 4 => 2, 6 => 4, _ => 1 };

    private static (int W, int H) PassSize(in Header h, (int X, int Y, int Dx, int Dy) p) =>
        (h.Width > p.X ? (h.Width - p.X + p.Dx - 1) / p.Dx : 0, h.Height > p.Y ? (h.Height - p.Y + p.Dy - 1) / p.Dy : 0);

    private static bool Unfilter(byte filter, Span<byte> row, ReadOnlySpan<byte> previous, int bpp)
    {
        var hasPrevious = !previous.IsEmpty;
        switch (filter)
        {
            case 0:
                return true;
            case 1:
                for (var i = bpp; i < row.Length; i++) row[i] += row[i - bpp];
                return true;
            case 2:
                if (hasPrevious)
                    for (var i = 0; i < row.Length; i++) row[i] += previous[i];
                return true;
            case 3:
                for (var i = 0; i < row.Length; i++)
                {
                    var left = i >= bpp ? row[i - bpp] : 0;
                    var up = hasPrevious ? previous[i] : 0;
                    row[i] += (byte)((left + up) >> 1);
                }
                return true;
            case 4:
                for (var i = 0; i < row.Length; i++)
                {
                    int a = i >= bpp ? row[i - bpp] : 0;
                    int b = hasPrevious ? previous[i] : 0;
                    int c = hasPrevious && i >= bpp ? previous[i - bpp] : 0;
                    row[i] += Paeth(a, b, c);
                }
                return true;
            default:
                return false;
        }
    }

    private static byte Paeth(int a, int b, int c)
    {
        var p = a + b - c;
        var pa = Math.Abs(p - a);
        var pb = Math.Abs(p - b);
        var pc = Math.Abs(p - c);
        if (pa <= pb && pa <= pc) return (byte)a;
        return pb <= pc ? (byte)b : (byte)c;
    }

    // Converts one unfiltered row of a pass to RGBA at its pixels' places in the image.
    private static string? WriteRow(in Header h, ReadOnlySpan<byte> row, int passWidth, int y, int x0, int dx,
        byte[]? palette, int paletteCount, int[]? key, byte[] rgba)
    {
        var depth = h.BitDepth;
        var channels = Channels(h.ColourType);
        var max = (1 << depth) - 1;
        for (var i = 0; i < passWidth; i++)
        {
            var o = ((long)y * h.Width + x0 + (long)i * dx) * 4;
            byte r, g, b, a = 255;
            switch (h.ColourType)
            {
                case 0:
                {
                    var v = Sample(row, i, 0, 1, depth);
                    r = g = b = depth == 16 ? (byte)(v >> 8) : (byte)(v * 255 / max);
                    if (key != null && v == key[0]) a = 0;
                    break;
                }
                case 3:
                {
                    var index = Sample(row, i, 0, 1, depth);
                    if (index >= paletteCount) return "corrupt image data: palette index out of range";
                    r = palette![index * 4];
                    g = palette[index * 4 + 1];
                    b = palette[index * 4 + 2];
                    a = palette[index * 4 + 3];
                    break;
                }
                case 2:
                {
                    int vr = Sample(row, i, 0, 3, depth), vg = Sample(row, i, 1, 3, depth), vb = Sample(row, i, 2, 3, depth);
                    r = Eight(vr, depth);
                    g = Eight(vg, depth);
                    b = Eight(vb, depth);
                    if (key != null && vr == key[0] && vg == key[1] && vb == key[2]) a = 0;
                    break;
                }
                case 4:
                    r = g = b = Eight(Sample(row, i, 0, 2, depth), depth);
                    a = Eight(Sample(row, i, 1, 2, depth), depth);
                    break;
                default: // 6
                    r = Eight(Sample(row, i, 0, channels, depth), depth);
                    g = Eight(Sample(row, i, 1, channels, depth), depth);
                    b = Eight(Sample(row, i, 2, channels, depth), depth);
                    a = Eight(Sample(row, i, 3, channels, depth), depth);
                    break;
            }
            rgba[o] = r;
            rgba[o + 1] = g;
            rgba[o + 2] = b;
            rgba[o + 3] = a;
        }
        return null;
    }

    private static byte Eight(int sample, int depth) => depth == 16 ? (byte)(sample >> 8) : (byte)sample;

    private static int Sample(ReadOnlySpan<byte> row, int pixel, int channel, int channels, int depth)
    {
        switch (depth)
        {
            case 8:
                return row[pixel * channels + channel];
            case 16:
            {
                var at = (pixel * channels + channel) * 2;
                return (row[at] << 8) | row[at + 1];
            }
            default: // 1, 2, 4: one channel only
            {
                var bit = pixel * depth;
                var shift = 8 - depth - (bit & 7);
                return (row[bit >> 3] >> shift) & ((1 << depth) - 1);
            }
        }
    }

    internal static uint Crc(ReadOnlySpan<byte> bytes)
    {
        var c = 0xFFFFFFFFu;
        foreach (var x in bytes) c = CrcTable[(c ^ x) & 0xFF] ^ (c >> 8);
        return c ^ 0xFFFFFFFFu;
    }

    private static uint[] MakeCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            var c = n;
            for (var k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }

    private static string ChunkName(ReadOnlySpan<byte> type)
    {
        Span<char> name = stackalloc char[4];
        for (var i = 0; i < 4; i++) name[i] = type[i] is >= 32 and < 127 ? (char)type[i] : '?';
        return new string(name);
    }

    private readonly record struct Header(int Width, int Height, byte BitDepth, byte ColourType, bool Interlaced);
}
