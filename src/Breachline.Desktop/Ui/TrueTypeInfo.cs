using System.Buffers.Binary;

namespace Breachline.Desktop.Ui;

/// <summary>
/// The few tables of a TrueType or OpenType file that text layout needs: the em size, the line metrics, which
/// characters the face has (cmap formats 4 and 12) and their advance widths. Layout measures with these rather than
/// with a baked atlas, so line breaks are the same at every pixel size and need no atlas at all.
/// </summary>
public sealed class TrueTypeInfo
{
    private readonly byte[] _data;
    private readonly int _hmtx;
    private readonly int _hmetricCount;
    private readonly int _glyphCount;

    // cmap format 4: segments; format 12: groups.
    private readonly int[] _segEnd = [];
    private readonly int[] _segStart = [];
    private readonly int[] _segDelta = [];
    private readonly int[] _segRangeOffsetAt = [];
    private readonly int[] _segRangeOffset = [];
    private readonly uint[] _groupStart = [];
    private readonly uint[] _groupEnd = [];
    private readonly uint[] _groupGlyph = [];

    public int UnitsPerEm { get; }

    /// <summary>Above the baseline, font units (positive).</summary>
    public int Ascender { get; }

    /// <summary>Below the baseline, font units (negative).</summary>
    public int Descender { get; }

    public int LineGap { get; }

    /// <summary>Line advance as a fraction of the em.</summary>
    public float LineHeightEm => (Ascender - Descender + LineGap) / (float)UnitsPerEm;

    public float AscenderEm => Ascender / (float)UnitsPerEm;

    /// <summary>(ascender − descender) ÷ em: the bake size for a given em is em × this.</summary>
    public float BoxEm => (Ascender - Descender) / (float)UnitsPerEm;

    /// <summary>Reads a font file's bytes; the first face of a collection (.ttc). Throws <see cref="FormatException"/> on anything else.</summary>
    public TrueTypeInfo(byte[] data)
    {
        _data = data ?? throw new ArgumentNullException(nameof(data));
        var font = 0;
        if (data.Length >= 16 && Tag(0) == "ttcf") font = (int)U32(12);
        var numTables = U16(font + 4);
        int head = -1, hhea = -1, hmtx = -1, cmap = -1, maxp = -1;
        for (var i = 0; i < numTables; i++)
        {
            var rec = font + 12 + i * 16;
            var off = (int)U32(rec + 8);
            var len = (int)U32(rec + 12);
            if (off < 0 || len < 0 || (long)off + len > data.Length) throw new FormatException("a table lies outside the file");
            switch (Tag(rec))
            {
                case "head": head = off; break;
                case "hhea": hhea = off; break;
                case "hmtx": hmtx = off; break;
                case "cmap": cmap = off; break;
                case "maxp": maxp = off; break;
            }
        }
        if (head < 0 || hhea < 0 || hmtx < 0 || cmap < 0 || maxp < 0) throw new FormatException("it lacks a head, hhea, hmtx, maxp or cmap table");
        UnitsPerEm = U16(head + 18);
        if (UnitsPerEm < 16) throw new FormatException("its em size is " + UnitsPerEm);
        Ascender = I16(hhea + 4);
        Descender = I16(hhea + 6);
        LineGap = I16(hhea + 8);
        _hmetricCount = U16(hhea + 34);
        _glyphCount = U16(maxp + 4);
        _hmtx = hmtx;
        if (_hmetricCount == 0 || Ascender - Descender <= 0) throw new FormatException("its line metrics are empty");

        // Prefer the full-Unicode subtable, then the BMP one.
        int sub12 = -1, sub4 = -1;
        var n = U16(cmap + 2);
        for (var i = 0; i < n; i++)
        {
            var rec = cmap + 4 + i * 8;
            int platform = U16(rec), encoding = U16(rec + 2);
            var at = cmap + (int)U32(rec + 4);
            if (at + 2 > data.Length) continue;
            var format = U16(at);
            var unicode = platform == 0 || (platform == 3 && (encoding == 1 || encoding == 10));
            if (!unicode) continue;
            if (format == 12 && sub12 < 0) sub12 = at;
            else if (format == 4 && sub4 < 0) sub4 = at;
        }
        if (sub12 >= 0)
        {
            var groups = (int)U32(sub12 + 12);
            _groupStart = new uint[groups];
            _groupEnd = new uint[groups];
            _groupGlyph = new uint[groups];
            for (var g = 0; g < groups; g++)
            {
                var at = sub12 + 16 + g * 12;
                _groupStart[g] = U32(at);
                _groupEnd[g] = U32(at + 4);
                _groupGlyph[g] = U32(at + 8);
            }
        }
        else if (sub4 >= 0)
        {
            var segs = U16(sub4 + 6) / 2;
            _segEnd = new int[segs];
            _segStart = new int[segs];
            _segDelta = new int[segs];
            _segRangeOffset = new int[segs];
            _segRangeOffsetAt = new int[segs];
            var ends = sub4 + 14;
            var starts = ends + segs * 2 + 2;
            var deltas = starts + segs * 2;
            var ranges = deltas + segs * 2;
            for (var s = 0; s < segs; s++)
            {
                _segEnd[s] = U16(ends + s * 2);
                _segStart[s] = U16(starts + s * 2);
                _segDelta[s] = I16(deltas + s * 2);
                _segRangeOffsetAt[s] = ranges + s * 2;
                _segRangeOffset[s] = U16(ranges + s * 2);
            }
        }
        else throw new FormatException("it has no Unicode character map");
    }

    public static TrueTypeInfo Load(string path)
    {
        var read = Breachline.Engine.Files.DataFileReader.ReadBytes(path, Breachline.Engine.Files.DataFileKind.Font);
        return read.Ok ? new(read.Bytes!) : throw new IOException(path + " " + (read.Problem ?? "is missing"));
    }

    /// <summary>The face's glyph for a character, 0 (the missing-glyph box) when it has none.</summary>
    public int GlyphIndex(int codepoint)
    {
        if (codepoint < 0) return 0;
        if (_groupStart.Length > 0)
        {
            int lo = 0, hi = _groupStart.Length - 1;
            var cp = (uint)codepoint;
            while (lo <= hi)
            {
                var mid = (lo + hi) >> 1;
                if (cp < _groupStart[mid]) hi = mid - 1;
                else if (cp > _groupEnd[mid]) lo = mid + 1;
                else return Checked((int)(_groupGlyph[mid] + (cp - _groupStart[mid])));
            }
            return 0;
        }
        if (codepoint > 0xFFFF) return 0;
        int l = 0, h = _segEnd.Length - 1;
        while (l < h)
        {
            var mid = (l + h) >> 1;
            if (_segEnd[mid] < codepoint) l = mid + 1; else h = mid;
        }
        if (_segEnd.Length == 0 || _segStart[l] > codepoint || _segEnd[l] < codepoint) return 0;
        if (_segRangeOffset[l] == 0) return Checked((codepoint + _segDelta[l]) & 0xFFFF);
        var at = _segRangeOffsetAt[l] + _segRangeOffset[l] + (codepoint - _segStart[l]) * 2;
        if (at + 2 > _data.Length) return 0;
        var g = U16(at);
        return g == 0 ? 0 : Checked((g + _segDelta[l]) & 0xFFFF);
    }

    private int Checked(int glyph) => glyph > 0 && glyph < _glyphCount ? glyph : 0;

    public bool HasGlyph(int codepoint) => GlyphIndex(codepoint) != 0;

    /// <summary>Horizontal advance of a glyph, font units.</summary>
    public int AdvanceOfGlyph(int glyph)
    {
        var i = Math.Min(Math.Max(0, glyph), _hmetricCount - 1);
        var at = _hmtx + i * 4;
        return at + 2 <= _data.Length ? U16(at) : 0;
    }

    /// <summary>Horizontal advance of a character as a fraction of the em.</summary>
    public float AdvanceEm(int codepoint) => AdvanceOfGlyph(GlyphIndex(codepoint)) / (float)UnitsPerEm;

    private string Tag(int at) => at + 4 <= _data.Length ? string.Create(4, (_data, at), static (s, st) => { for (var i = 0; i < 4; i++) s[i] = (char)st._data[st.at + i]; }) : "";

    private int U16(int at) => at >= 0 && at + 2 <= _data.Length ? BinaryPrimitives.ReadUInt16BigEndian(_data.AsSpan(at)) : throw new FormatException("it ends early");

    private int I16(int at) => at >= 0 && at + 2 <= _data.Length ? BinaryPrimitives.ReadInt16BigEndian(_data.AsSpan(at)) : throw new FormatException("it ends early");

    private uint U32(int at) => at >= 0 && at + 4 <= _data.Length ? BinaryPrimitives.ReadUInt32BigEndian(_data.AsSpan(at)) : throw new FormatException("it ends early");
}
