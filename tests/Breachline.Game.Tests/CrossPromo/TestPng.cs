/*
 * Builds PNG files byte by byte, so that the size in the header can differ from the pixels. Solid
 * and Claiming both go through Encode, which compresses the rows and has Chunk frame each part
 * with its length and checksum. Crc runs over the claimed size too, so a Claiming file does not
 * fail on its checksum.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Breachline.Game.Tests.CrossPromo;

/// <summary>Small RGBA PNG files for image tests, with a header that can claim another size.</summary>
internal static class TestPng
{
    public static byte[] Solid(int width, int height, byte r = 200, byte g = 40, byte b = 40) => Encode(width, height, r, g, b, (uint)width, (uint)height);

    /// <summary>A valid small image whose header claims <paramref name="claimedSide"/> pixels a side.</summary>
    public static byte[] Claiming(int claimedSide) => Encode(2, 2, 0, 0, 0, (uint)claimedSide, (uint)claimedSide);

    private static byte[] Encode(int width, int height, byte r, byte g, byte b, uint headerWidth, uint headerHeight)
    {
        var raw = new MemoryStream();
        for (var y = 0; y < height; y++)
        {
            // Each row opens with its filter type, 0 for none, so a row 8 pixels wide takes 1 + 8
            // * 4 = 33 bytes.
            raw.WriteByte(0);
            for (var x = 0; x < width; x++) raw.Write([r, g, b, 255]);
        }
        var z = new MemoryStream();
        // Must be disposed before z is read, since closing writes the end of the compressed data.
        using (var zs = new ZLibStream(z, CompressionLevel.Fastest, leaveOpen: true)) zs.Write(raw.ToArray());

        var ihdr = new byte[13];
        BinaryPrimitives.WriteUInt32BigEndian(ihdr, headerWidth);
        BinaryPrimitives.WriteUInt32BigEndian(ihdr.AsSpan(4), headerHeight);
        ihdr[8] = 8;
        ihdr[9] = 6;
        var file = new MemoryStream();
        file.Write([137, 80, 78, 71, 13, 10, 26, 10]);
        file.Write(Chunk("IHDR", ihdr));
        file.Write(Chunk("IDAT", z.ToArray()));
        file.Write(Chunk("IEND", []));
        return file.ToArray();
    }

    private static byte[] Chunk(string type, byte[] data)
    {
        var chunk = new byte[12 + data.Length];
        BinaryPrimitives.WriteUInt32BigEndian(chunk, (uint)data.Length);
        Encoding.ASCII.GetBytes(type, chunk.AsSpan(4));
        data.CopyTo(chunk, 8);
        // The checksum covers type and data but not the length field, hence the start at 4.
        BinaryPrimitives.WriteUInt32BigEndian(chunk.AsSpan(8 + data.Length), Crc(chunk.AsSpan(4, 4 + data.Length)));
        return chunk;
    }

    private static uint Crc(ReadOnlySpan<byte> data)
    {
        var crc = 0xFFFFFFFFu;
        foreach (var x in data)
        {
            crc ^= x;
            // The negated low bit is a mask of all ones or zero, so the polynomial is applied only
            // when a 1 is shifted out.
            for (var k = 0; k < 8; k++) crc = (crc >> 1) ^ (0xEDB88320u & (uint)-(int)(crc & 1));
        }
        return ~crc;
    }
}
