/*
 * Builds PNG files in memory from a PngContent description, including deliberately wrong ones for
 * decoder tests. Encode runs the whole path: Scanlines samples and filters the pixels, Zlib
 * compresses them, and Assemble wraps the result in chunks, each sealed by Crc. The stages are
 * public, so a test can alter the bytes between two of them. Resign works on a finished file, in
 * place, after its bytes have been changed.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Breachline.TestSupport;

/// <summary>What a test PNG holds. <see cref="Pixel"/> gives each pixel's samples at full bit depth.</summary>
public sealed class PngContent
{
    public int Width { get; init; }
    public int Height { get; init; }
    public byte ColourType { get; init; } = 6;
    public byte BitDepth { get; init; } = 8;
    public bool Interlace { get; init; }
    /// <summary>
    /// Called with full-image coordinates, also when interlaced. It must return at least one sample
    /// per channel of the colour type; extra ones are ignored, so the four-value default suits
    /// every type.
    /// </summary>
    public Func<int, int, int[]> Pixel { get; init; } = (_, _) => [0, 0, 0, 255];
    public byte[]? Palette { get; init; }
    public byte[]? Transparency { get; init; }
    /// <summary>Filter type used for the n-th scanline written.</summary>
    public Func<int, int> Filter { get; init; } = n => n % 5;
    /// <summary>
    /// Replaces the width in the header only; the scanlines still follow Width, so the two can
    /// disagree.
    /// </summary>
    public uint? HeaderWidth { get; init; }
    public uint? HeaderHeight { get; init; }
}

/// <summary>A small independent PNG encoder for the decoder's tests: its own filters, CRC and chunking.</summary>
public static class PngWriter
{
    /// <summary>
    /// Start offset and step of each interlace pass, in the order the format stores them.
    /// </summary>
    private static readonly (int X, int Y, int Dx, int Dy)[] Adam7 =
        [(0, 0, 8, 8), (4, 0, 8, 8), (0, 4, 4, 8), (2, 0, 4, 4), (0, 2, 2, 4), (1, 0, 2, 2), (0, 1, 1, 2)];

    public static byte[] Encode(PngContent content) => Assemble(content, Zlib(Scanlines(content)));

    /// <summary>The file around a given IDAT payload (split over two chunks), with the header and tables.</summary>
    public static byte[] Assemble(PngContent content, byte[] idatPayload, bool includeEnd = true)
    {
        // Bytes 10 and 11, the compression and filter methods, stay zero, the only value PNG
        // defines for them.
        var ihdr = new byte[13];
        BinaryPrimitives.WriteUInt32BigEndian(ihdr, content.HeaderWidth ?? (uint)content.Width);
        BinaryPrimitives.WriteUInt32BigEndian(ihdr.AsSpan(4), content.HeaderHeight ?? (uint)content.Height);
        ihdr[8] = content.BitDepth;
        ihdr[9] = content.ColourType;
        ihdr[12] = (byte)(content.Interlace ? 1 : 0);

        var file = new MemoryStream();
        file.Write([137, 80, 78, 71, 13, 10, 26, 10]);
        file.Write(Chunk("IHDR", ihdr));
        file.Write(Chunk("tEXt", Encoding.ASCII.GetBytes("Comment\0ancillary chunks are skipped")));
        if (content.Palette != null) file.Write(Chunk("PLTE", content.Palette));
        if (content.Transparency != null) file.Write(Chunk("tRNS", content.Transparency));
        // Rounds down: 5 bytes split into 2 and 3, and an empty payload still gives two empty
        // chunks.
        var half = idatPayload.Length / 2;
        file.Write(Chunk("IDAT", idatPayload[..half]));
        file.Write(Chunk("IDAT", idatPayload[half..]));
        if (includeEnd) file.Write(Chunk("IEND", []));
        return file.ToArray();
    }

    /// <summary>
    /// Lays out length, type, data and CRC. The length counts the data alone, while the CRC covers
    /// type and data. The type must be four ASCII characters, as the data is copied in at offset 8.
    /// </summary>
    public static byte[] Chunk(string type, byte[] data)
    {
        var chunk = new byte[12 + data.Length];
        BinaryPrimitives.WriteUInt32BigEndian(chunk, (uint)data.Length);
        Encoding.ASCII.GetBytes(type, chunk.AsSpan(4));
        data.CopyTo(chunk, 8);
        BinaryPrimitives.WriteUInt32BigEndian(chunk.AsSpan(8 + data.Length), Crc(chunk.AsSpan(4, 4 + data.Length)));
        return chunk;
    }

    /// <summary>The filtered scanlines (filter byte + row) of every pass, before compression.</summary>
    public static byte[] Scanlines(PngContent content)
    {
        var channels = content.ColourType switch { 2 => 3, 4 => 2, 6 => 4, _ => 1 };
        var bits = channels * content.BitDepth;
        // Distance in bytes to the matching byte of the pixel on the left, at least 1: 16-bit RGBA
        // gives 8, 1-bit grey gives 1.
        var bpp = Math.Max(1, bits / 8);
        var passes = content.Interlace ? Adam7 : [(0, 0, 1, 1)];
        var output = new MemoryStream();
        var rowNumber = 0;
        foreach (var (px, py, dx, dy) in passes)
        {
            // Rounds up, so a partly filled step counts: with px 4 and dx 8, width 5 gives one
            // column and width 4 gives none.
            var pw = content.Width > px ? (content.Width - px + dx - 1) / dx : 0;
            var ph = content.Height > py ? (content.Height - py + dy - 1) / dy : 0;
            // An empty pass writes nothing, not even filter bytes, and does not advance rowNumber.
            if (pw == 0 || ph == 0) continue;
            var rowBytes = (pw * bits + 7) / 8;
            // Starts as zeros for each pass, because the first row of a pass has no row above it.
            var previous = new byte[rowBytes];
            for (var y = 0; y < ph; y++)
            {
                var row = new byte[rowBytes];
                for (var x = 0; x < pw; x++)
                {
                    var samples = content.Pixel(px + x * dx, py + y * dy);
                    for (var c = 0; c < channels; c++) PutSample(row, x * channels + c, content.BitDepth, samples[c]);
                }
                // The count runs on across passes, so a Filter function sees the row's place in
                // the whole stream.
                var filter = content.Filter(rowNumber++);
                output.WriteByte((byte)filter);
                output.Write(ApplyFilter(filter, row, previous, bpp));
                // Keeps the unfiltered row, since filters predict from original bytes.
                previous = row;
            }
        }
        return output.ToArray();
    }

    public static byte[] Zlib(byte[] raw)
    {
        var output = new MemoryStream();
        // The stream must be disposed before the buffer is read, because that writes the final
        // block and checksum; leaveOpen keeps the buffer usable.
        using (var z = new ZLibStream(output, CompressionLevel.Optimal, leaveOpen: true)) z.Write(raw);
        return output.ToArray();
    }

    private static void PutSample(byte[] row, int index, int depth, int value)
    {
        switch (depth)
        {
            case 16:
                row[index * 2] = (byte)(value >> 8);
                row[index * 2 + 1] = (byte)value;
                break;
            case 8:
                row[index] = (byte)value;
                break;
            default:
                var bit = index * depth;
                // Packs from the high bit down: depth 2, index 1, value 3 shifts by 4 and sets
                // 0x30. The value is not masked, so one too large for the depth would spill into
                // its neighbours.
                row[bit / 8] |= (byte)(value << (8 - depth - bit % 8));
                break;
        }
    }

    private static byte[] ApplyFilter(int filter, byte[] row, byte[] up, int bpp)
    {
        var o = new byte[row.Length];
        for (var i = 0; i < row.Length; i++)
        {
            // Left, above and above-left; the ones outside the row count as zero.
            int a = i >= bpp ? row[i - bpp] : 0, b = up[i], c = i >= bpp ? up[i - bpp] : 0;
            var predictor = filter switch
            {
                1 => a,
                2 => b,
                3 => (a + b) / 2,
                4 => Paeth(a, b, c),
                _ => 0, // none, and the invalid types tests write on purpose
            };
            // Wraps modulo 256, which the decoder's addition undoes: 5 - 250 is stored as 11.
            o[i] = (byte)(row[i] - predictor);
        }
        return o;
    }

    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        // The order of the tests settles ties: left, then above, then above-left. For a 10, b 20,
        // c 15, p is 15 and c wins with distance 0.
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    public static uint Crc(ReadOnlySpan<byte> data)
    {
        // Bitwise, no table: deliberately not the decoder's way of computing it.
        var crc = 0xFFFFFFFFu;
        foreach (var x in data)
        {
            crc ^= x;
            // The negated low bit is a mask of all ones or all zeros, so the polynomial is applied
            // only when a 1 is shifted out.
            for (var k = 0; k < 8; k++) crc = (crc >> 1) ^ (0xEDB88320u & (uint)-(int)(crc & 1));
        }
        return ~crc;
    }

    /// <summary>Recomputes every chunk's CRC that can still be found, so a mutation reaches past the checksum.</summary>
    public static void Resign(byte[] file)
    {
        // Skips the 8-byte signature.
        var pos = 8;
        while (pos + 12 <= file.Length)
        {
            var len = BinaryPrimitives.ReadUInt32BigEndian(file.AsSpan(pos));
            // The length may itself have been mutated; one that runs past the end stops the walk,
            // leaving the remaining bytes as they are.
            if (len > file.Length - pos - 12) return;
            BinaryPrimitives.WriteUInt32BigEndian(file.AsSpan(pos + 8 + (int)len), Crc(file.AsSpan(pos + 4, 4 + (int)len)));
            pos += 12 + (int)len;
        }
    }
}
