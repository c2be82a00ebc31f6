using Breachline.Desktop.Ui;
using Breachline.Engine;

namespace Breachline.Desktop.Tests.Ui;

public class FontTests
{
    private static string Font(string file) => Path.Combine(FontLibrary.FontFolder, file);

    [Fact]
    public void The_shipped_faces_and_their_licence_are_in_the_output()
    {
        Assert.True(File.Exists(Font(FontLibrary.RegularFile)));
        Assert.True(File.Exists(Font(FontLibrary.BoldFile)));
        Assert.Contains("Permission is hereby granted", File.ReadAllText(Font("LICENSE-DejaVu.txt")));
    }

    [Fact]
    public void Metrics_come_from_the_font_file()
    {
        var info = TrueTypeInfo.Load(Font(FontLibrary.RegularFile));
        Assert.Equal(2048, info.UnitsPerEm);
        Assert.InRange(info.LineHeightEm, 1.1f, 1.25f);
        Assert.InRange(info.AscenderEm, 0.85f, 1f);
        Assert.True(info.AdvanceEm('W') > info.AdvanceEm('i'));
        Assert.True(info.HasGlyph('é') && info.HasGlyph('Ж') && info.HasGlyph('€'));
        Assert.False(info.HasGlyph(0x4E00));
    }

    [Fact]
    public void A_file_that_is_no_font_is_refused()
    {
        Assert.Throws<FormatException>(() => new TrueTypeInfo(new byte[40]));
        var cut = File.ReadAllBytes(Font(FontLibrary.RegularFile)).AsSpan(0, 300).ToArray();
        Assert.Throws<FormatException>(() => new TrueTypeInfo(cut));
    }

    [Fact]
    public void A_fallback_face_serves_what_the_default_lacks_and_missing_characters_measure_as_a_question_mark()
    {
        using var fonts = new FontLibrary();
        var family = fonts.Regular;
        Assert.Equal(0, family.FaceIndexOf('A'));
        // Greek is not in the default set; a fallback given it serves it, in the bold family too.
        Assert.Equal(-1, family.FaceIndexOf('λ'));
        fonts.AddFallback(Font(FontLibrary.BoldFile), ['λ', 0x4E00]);
        Assert.Equal(1, family.FaceIndexOf('λ'));
        Assert.Equal(1, fonts.Bold.FaceIndexOf('λ'));
        // The fallback has no bold cut of its own: bold text gets it thickened, regular text as it is.
        Assert.False(family.Faces[1].SyntheticBold);
        Assert.True(fonts.Bold.Faces[1].SyntheticBold);
        Assert.Same(family.Faces[1].Info, fonts.Bold.Faces[1].Info);
        // A character no face has is not taken on.
        Assert.Equal(-1, family.FaceIndexOf(0x4E00));
        Assert.Equal(family.AdvanceEm('?'), family.AdvanceEm(0x4E00));
        Assert.Same(fonts.Regular, fonts.For("no such key", false));
        Assert.Same(fonts.Bold, fonts.For(null, true));
    }

    [Theory]
    // A one-pixel stroke thickened by a pixel and a half: full to its right, half beyond, nothing to its left; and
    // three quarters of a pixel down. The image is grey and alpha, 2 bytes a pixel.
    [InlineData(1.5f, 0.75f, new byte[] { 0, 0, 255, 255, 128, 0 }, new byte[] { 0, 0, 191, 191, 96, 0 })]
    // Less than a pixel: a faint edge only.
    [InlineData(0.6f, 0.3f, new byte[] { 0, 0, 255, 153, 0, 0 }, new byte[] { 0, 0, 77, 46, 0, 0 })]
    public unsafe void Synthetic_bold_spreads_coverage_right_and_down_by_fractions_of_a_pixel(float sx, float sy, byte[] row1, byte[] row2)
    {
        // 6 x 3: a single lit pixel column at x = 2 in the top row.
        var img = new byte[6 * 3 * 2];
        img[(0 * 6 + 2) * 2 + 1] = 255;
        fixed (byte* p = img) FontFace.Spread(p, 6, 3, sx, sy);
        byte[] Alpha(int y) => Enumerable.Range(0, 6).Select(x => img[(y * 6 + x) * 2 + 1]).ToArray();
        Assert.Equal(row1, Alpha(0));
        Assert.Equal(row2, Alpha(1));
        Assert.Equal(new byte[6], Alpha(2));
    }

    [Theory]
    [InlineData(16f, 1.1641f, 19)]
    [InlineData(54f, 1.1641f, 63)]
    [InlineData(70f, 1.1641f, 80)]
    [InlineData(300f, 1.1641f, 192)]
    public void Bake_sizes_are_exact_for_small_text_and_stepped_for_large(float em, float box, int expected)
        => Assert.Equal(expected, FontLibrary.BakeSize(em, box));

    [Fact]
    public void A_text_is_laid_out_again_only_when_its_words_box_or_size_change()
    {
        var host = new HeadlessHost();
        var canvas = UiBuilder.Canvas(host.Engine, "Canvas");
        var text = UiBuilder.Text(canvas, "Label", "Ready when you are", 20f);
        using var fonts = new FontLibrary();
        var cache = new TextLayoutCache();
        var e = cache.Get(text, fonts.Regular, 1f, 120f, 60f, 1);
        Assert.True(e.Lines.Count > 1);
        cache.Get(text, fonts.Regular, 1f, 120f, 60f, 2);
        text.Text = "Ready when" + " you are"; // same words, a new string
        cache.Get(text, fonts.Regular, 1f, 120f, 60f, 3);
        Assert.Equal(1, e.Layouts);
        cache.Get(text, fonts.Regular, 1f, 400f, 60f, 4);
        Assert.Equal(2, e.Layouts);
        Assert.Single(e.Lines);
        cache.Get(text, fonts.Regular, 2f, 400f, 60f, 5);
        Assert.Equal(3, e.Layouts);
        Assert.InRange(e.Em, 38f, 42f);
        text.Text = "Go";
        cache.Get(text, fonts.Regular, 2f, 400f, 60f, 6);
        Assert.Equal(4, e.Layouts);
    }
}
