using Breachline.Engine;
using Raylib_cs;

namespace Breachline.Desktop.Ui;

/// <summary>
/// One font file and the characters it serves. Glyphs are baked into an atlas per pixel size on first use, so text
/// is drawn one texel to one pixel at whatever size the canvas scale asks for; least recently used sizes are let go
/// once there are many.
/// </summary>
public sealed unsafe class FontFace : IDisposable
{
    private const int MaxBakes = 20;

    private readonly List<Bake> _bakes = new();
    private readonly Dictionary<int, int> _slots = new();
    private int[] _codepoints = [];
    private bool _failed;

    internal sealed class Bake
    {
        public int Size;
        public Font Font;
        public long LastUse;

        // The atlas's white corner (raylib bakes a 3x3 white square there), so panels drawn between texts can share the
        // atlas and its draw call; null when this atlas has none.
        public Rectangle? White;
    }

    public string Path { get; }
    public TrueTypeInfo Info { get; }

    public FontFace(string path, bool syntheticBold = false, TrueTypeInfo? info = null)
    {
        Path = path;
        Info = info ?? TrueTypeInfo.Load(path);
        SyntheticBold = syntheticBold;
    }

    /// <summary>Drawn heavier than the file: for a face with no bold of its own standing in for bold text.</summary>
    public bool SyntheticBold { get; }

    /// <summary>The characters this face bakes; only those it really has are kept.</summary>
    public IReadOnlyList<int> Codepoints => _codepoints;

    internal void SetCodepoints(IEnumerable<int> codepoints)
    {
        var list = new List<int>();
        foreach (var cp in codepoints)
            if (!_slots.ContainsKey(cp) && Info.HasGlyph(cp))
            {
                _slots[cp] = list.Count;
                list.Add(cp);
            }
        _codepoints = list.ToArray();
        Release();
    }

    public bool Serves(int codepoint) => _slots.ContainsKey(codepoint);

    /// <summary>The atlases baked so far.</summary>
    internal IReadOnlyList<Bake> Bakes => _bakes;

    /// <summary>The glyph's place in every bake of this face, or −1.</summary>
    public int SlotOf(int codepoint) => _slots.TryGetValue(codepoint, out var s) ? s : -1;

    /// <summary>The atlas for a bake size (ascender to descender, in pixels), baked now if it is new; null if baking failed.</summary>
    internal Bake? BakeFor(int size, long frame)
    {
        for (var i = 0; i < _bakes.Count; i++)
        {
            var b = _bakes[i];
            if (b.Size != size) continue;
            b.LastUse = frame;
            return b;
        }
        if (_failed || _codepoints.Length == 0) return null;
        // Raylib warns about every accented capital taller than the bake size; they are fine, and the host logs at Warning.
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        var started = Hosting.FrameLog.Start();
        var font = Raylib.LoadFontEx(Path, size, _codepoints, _codepoints.Length);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        if (font.Texture.Id == 0 || font.GlyphCount != _codepoints.Length)
        {
            if (font.Texture.Id != 0) Raylib.UnloadFont(font);
            _failed = true;
            Log.Error("UI font: could not bake " + Path + " at " + size + " px; its text is not drawn.");
            return null;
        }
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        if (SyntheticBold) Embolden(font, size);
        if (_bakes.Count >= MaxBakes) Evict();
        var bake = new Bake { Size = size, Font = font, LastUse = frame, White = WhiteCorner(font.Texture) };
        _bakes.Add(bake);
        Hosting.FrameLog.Done(Hosting.FrameEvent.FontBake, started);
        if (Hosting.FrameLog.On) Hosting.FrameLog.Detail("font " + System.IO.Path.GetFileNameWithoutExtension(Path) + " " + size + " px");
        return bake;
    }

    private static bool? _atlasesHaveWhite;

    /// <summary>The 1x1 centre of the atlas's white 3x3 corner, if raylib baked one (read back once per run).</summary>
    private static Rectangle? WhiteCorner(Texture2D atlas)
    {
        if (_atlasesHaveWhite == null)
        {
            var img = Raylib.LoadImageFromTexture(atlas);
            try
            {
                var ok = img.Data != null && img.Format == PixelFormat.UncompressedGrayAlpha && img.Width >= 3 && img.Height >= 3;
                for (var y = img.Height - 3; ok && y < img.Height; y++)
                    for (var x = img.Width - 3; ok && x < img.Width; x++)
                    {
                        var px = (byte*)img.Data + (y * img.Width + x) * 2;
                        ok = px[0] == 255 && px[1] == 255;
                    }
                _atlasesHaveWhite = ok;
            }
            finally { Raylib.UnloadImage(img); }
        }
        return _atlasesHaveWhite == true ? new Rectangle(atlas.Width - 2, atlas.Height - 2, 1, 1) : null;
    }

    /// <summary>
    /// Thickens every glyph of a baked atlas: its coverage spread right and down by a fraction of the size (about a
    /// pixel at 20 px), as a bold cut widens its strokes. Spreading the atlas once costs nothing per frame, and at
    /// small sizes it reads cleaner than a glyph drawn twice. The spread stays inside the glyphs' padding.
    /// </summary>
    internal static void Embolden(Font font, int size)
    {
        var img = Raylib.LoadImageFromTexture(font.Texture);
        try
        {
            if (img.Data == null || img.Format != PixelFormat.UncompressedGrayAlpha) return;
            var spread = MathF.Min(font.GlyphPadding - 1, MathF.Max(0.6f, size * 0.045f));
            Spread((byte*)img.Data, img.Width, img.Height, spread, spread * 0.5f);
            Raylib.UpdateTexture(font.Texture, img.Data);
        }
        finally { Raylib.UnloadImage(img); }
    }

    /// <summary>Spreads the alpha of a grey-and-alpha image <paramref name="sx"/> pixels right and <paramref name="sy"/> down,
    /// fractions fading: each pixel takes the most of its own coverage and its left and upper neighbours', weighted.</summary>
    internal static void Spread(byte* pixels, int width, int height, float sx, float sy)
    {
        var a = new float[width * height];
        for (var i = 0; i < a.Length; i++) a[i] = pixels[i * 2 + 1];
        var row = new float[Math.Max(width, height)];
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++) row[x] = a[y * width + x];
            for (var x = 0; x < width; x++)
            {
                var m = row[x];
                for (var k = 1; k <= 3 && k <= x; k++) m = MathF.Max(m, row[x - k] * Math.Clamp(sx - (k - 1), 0f, 1f));
                a[y * width + x] = m;
            }
        }
        for (var x = 0; x < width; x++)
        {
            for (var y = 0; y < height; y++) row[y] = a[y * width + x];
            for (var y = 0; y < height; y++)
            {
                var m = row[y];
                for (var k = 1; k <= 2 && k <= y; k++) m = MathF.Max(m, row[y - k] * Math.Clamp(sy - (k - 1), 0f, 1f));
                a[y * width + x] = m;
            }
        }
        for (var i = 0; i < a.Length; i++) pixels[i * 2 + 1] = (byte)MathF.Min(255f, a[i] + 0.5f);
    }

    private void Evict()
    {
        var oldest = 0;
        for (var i = 1; i < _bakes.Count; i++) if (_bakes[i].LastUse < _bakes[oldest].LastUse) oldest = i;
        Raylib.UnloadFont(_bakes[oldest].Font);
        _bakes.RemoveAt(oldest);
    }

    private void Release()
    {
        foreach (var b in _bakes) Raylib.UnloadFont(b.Font);
        _bakes.Clear();
    }

    public void Dispose() => Release();
}

/// <summary>
/// A default face plus fallback faces tried in order for characters it lacks; measures text for layout
/// (in ems, from the font files' own metrics) and says which face draws each character.
/// </summary>
public sealed class FontFamily : ITextMeasure
{
    private readonly List<FontFace> _faces = new();
    private readonly Dictionary<int, int> _faceOf = new();

    public FontFamily(FontFace primary) { _faces.Add(primary); }

    public FontFace Primary => _faces[0];

    public IReadOnlyList<FontFace> Faces => _faces;

    internal void AddFace(FontFace face)
    {
        if (!_faces.Contains(face)) _faces.Add(face);
        Remap();
    }

    internal void Remap()
    {
        _faceOf.Clear();
        for (var f = 0; f < _faces.Count; f++)
        {
            var cps = _faces[f].Codepoints;
            for (var i = 0; i < cps.Count; i++) _faceOf.TryAdd(cps[i], f);
        }
    }

    public float LineHeightEm => Primary.Info.LineHeightEm;

    public float AscenderEm => Primary.Info.AscenderEm;

    /// <summary>Which face draws a character: −1 when none has it (it is drawn as '?').</summary>
    public int FaceIndexOf(int codepoint) => _faceOf.TryGetValue(codepoint, out var f) ? f : -1;

    public float AdvanceEm(int codepoint)
    {
        var f = FaceIndexOf(codepoint);
        if (f < 0) return codepoint < 0x20 ? 0f : Primary.Info.AdvanceEm('?');
        return _faces[f].Info.AdvanceEm(codepoint);
    }
}

/// <summary>
/// The UI's fonts: the default family (DejaVu Sans and its bold from Content/Fonts), families added under a key
/// (<see cref="UiText.Font"/>), and fallback faces with the characters they add — Chinese, Japanese and Korean
/// faces go in through <see cref="AddFallback"/> at start with the set of characters the game's texts use.
/// </summary>
public sealed class FontLibrary : IDisposable
{
    public const string RegularFile = "DejaVuSans.ttf";
    public const string BoldFile = "DejaVuSans-Bold.ttf";

    private readonly Dictionary<string, (FontFamily Regular, FontFamily Bold)> _named = new(StringComparer.Ordinal);
    private readonly List<FontFace> _fallbacks = new();
    private readonly List<FontFace> _boldFallbacks = new();
    private readonly List<FontFace> _all = new();

    public FontFamily Regular { get; }
    public FontFamily Bold { get; }

    /// <summary>Every face loaded, fallbacks and named families' included.</summary>
    internal IReadOnlyList<FontFace> AllFaces => _all;

    public static string FontFolder => System.IO.Path.Combine(Breachline.Engine.Services.AppPaths.ShippedContentPath, "Fonts");

    /// <summary>Latin (with Latin-1 and Extended-A), Cyrillic, common punctuation, the euro, arrows and a few marks.</summary>
    public static IEnumerable<int> DefaultCodepoints()
    {
        for (var c = 0x20; c <= 0x7E; c++) yield return c;
        for (var c = 0xA0; c <= 0x17F; c++) yield return c;
        for (var c = 0x400; c <= 0x45F; c++) yield return c;
        for (var c = 0x2010; c <= 0x2027; c++) yield return c;
        for (var c = 0x2030; c <= 0x203A; c++) yield return c;
        foreach (var c in new[] { 0x20AC, 0x2122, 0x2190, 0x2191, 0x2192, 0x2193, 0x25B2, 0x25BC, 0x25CF, 0x2713, 0x2715 }) yield return c;
    }

    /// <summary>Loads the default faces from <paramref name="folder"/> (the output's Content/Fonts when null).</summary>
    public FontLibrary(string? folder = null)
    {
        folder ??= FontFolder;
        var regular = Face(System.IO.Path.Combine(folder, RegularFile), DefaultCodepoints());
        var bold = Face(System.IO.Path.Combine(folder, BoldFile), DefaultCodepoints());
        Regular = new FontFamily(regular);
        Bold = new FontFamily(bold);
        Regular.Remap();
        Bold.Remap();
    }

    private FontFace Face(string path, IEnumerable<int> codepoints, bool syntheticBold = false, TrueTypeInfo? info = null)
    {
        var f = new FontFace(path, syntheticBold, info);
        f.SetCodepoints(codepoints);
        _all.Add(f);
        return f;
    }

    /// <summary>
    /// Adds a face tried after the default ones (and after earlier fallbacks) for the given characters, in every family.
    /// Call at start: each pixel size bakes all of these characters.
    /// </summary>
    public FontFace AddFallback(string path, IEnumerable<int> codepoints)
    {
        var cps = codepoints.ToArray();
        var f = Face(path, cps);
        // The fallback faces have no bold cut: bold text gets the same face thickened.
        var bold = Face(path, cps, syntheticBold: true, info: f.Info);
        _fallbacks.Add(f);
        _boldFallbacks.Add(bold);
        Regular.AddFace(f);
        Bold.AddFace(bold);
        foreach (var (r, b) in _named.Values)
        {
            r.AddFace(f);
            b.AddFace(bold);
        }
        return f;
    }

    /// <summary>Makes a face (and optionally its bold) available to texts whose <see cref="UiText.Font"/> is <paramref name="key"/>.</summary>
    public void AddFamily(string key, string path, string? boldPath = null, IEnumerable<int>? codepoints = null)
    {
        var cps = (codepoints ?? DefaultCodepoints()).ToArray();
        var r = new FontFamily(Face(path, cps));
        var b = boldPath != null ? new FontFamily(Face(boldPath, cps)) : new FontFamily(r.Primary);
        foreach (var f in _fallbacks) r.AddFace(f);
        foreach (var f in _boldFallbacks) b.AddFace(f);
        r.Remap();
        b.Remap();
        _named[key] = (r, b);
    }

    /// <summary>The family a text draws with; unknown keys get the default.</summary>
    public FontFamily For(string? key, bool bold)
    {
        if (key != null && _named.TryGetValue(key, out var fam)) return bold ? fam.Bold : fam.Regular;
        return bold ? Bold : Regular;
    }

    /// <summary>
    /// The bake size (ascender to descender, whole pixels) for text of <paramref name="em"/> pixels per em in a face
    /// whose box is <paramref name="boxEm"/> ems: exact up to 64 px so small text maps texel to pixel, then in steps
    /// (at most about 6% apart) so a window being resized does not bake every size on the way.
    /// </summary>
    public static int BakeSize(float em, float boxEm)
    {
        var px = Math.Max(4, (int)MathF.Round(em * boxEm));
        if (px <= 64) return px;
        if (px >= 192) return 192;
        // 64, 68, 72, ... steps of 1/16 of a power of two.
        var step = px < 128 ? 4 : 8;
        return (px + step / 2) / step * step;
    }

    public void Dispose()
    {
        foreach (var f in _all) f.Dispose();
        _all.Clear();
    }
}
