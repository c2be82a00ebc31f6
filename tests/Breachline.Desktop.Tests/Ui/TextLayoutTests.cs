using Breachline.Desktop.Ui;
using Breachline.Engine;

namespace Breachline.Desktop.Tests.Ui;

public class TextLayoutTests
{
    /// <summary>Every character one em wide, except 'W' (two) and spaces (half).</summary>
    private readonly struct Mono : ITextMeasure
    {
        public float AdvanceEm(int codepoint) => codepoint == 'W' ? 2f : codepoint == ' ' ? 0.5f : 1f;
    }

    private static string Lines(string text, float maxWidth, bool wrap = true, float size = 10f)
    {
        var lines = new List<TextLine>();
        TextLayout.Layout(text, size, maxWidth, wrap, new Mono(), lines);
        return string.Join("|", lines.Select(l => text.Substring(l.Start, l.Length)));
    }

    [Theory]
    [InlineData("ab cd", 44f, "ab|cd")]
    [InlineData("ab cd", 45f, "ab cd")]
    [InlineData("one two three", 70f, "one two|three")]
    [InlineData("abcdef", 40f, "abcd|ef")]                 // a word wider than the line is cut
    [InlineData("ab    cd", 44f, "ab|cd")]                 // spaces at a break hang past the edge
    [InlineData("ab\ncd", 100f, "ab|cd")]
    [InlineData("ab\r\ncd\n", 100f, "ab|cd|")]
    [InlineData("WWW", 45f, "WW|W")]
    [InlineData("一二三四五", 20f, "一二|三四|五")]              // no spaces needed between CJK characters
    [InlineData("go 一二三", 30f, "go|一二三")]
    [InlineData("", 100f, "")]
    public void Wrapping_breaks_at_spaces_newlines_and_cjk_and_cuts_overlong_words(string text, float width, string expected)
        => Assert.Equal(expected, Lines(text, width));

    [Fact]
    public void Without_wrapping_only_newlines_break_and_lines_may_overflow()
    {
        Assert.Equal("one two three", Lines("one two three", 20f, wrap: false));
        Assert.Equal("one|two", Lines("one\ntwo", 20f, wrap: false));
    }

    [Fact]
    public void Line_widths_leave_out_trailing_spaces_and_follow_the_size()
    {
        var lines = new List<TextLine>();
        TextLayout.Layout("ab   ", 10f, 100f, true, new Mono(), lines);
        Assert.Equal(20f, Assert.Single(lines).Width);
        TextLayout.Layout("aW b", 20f, 1000f, true, new Mono(), lines);
        Assert.Equal(90f, Assert.Single(lines).Width);
    }

    [Theory]
    [InlineData(UiTextAlignment.UpperLeft, 10f, 0f)]
    [InlineData(UiTextAlignment.MiddleCenter, 40f, 30f)]
    [InlineData(UiTextAlignment.LowerRight, 70f, 60f)]
    [InlineData(UiTextAlignment.UpperRight, 70f, 0f)]
    [InlineData(UiTextAlignment.MiddleLeft, 10f, 30f)]
    [InlineData(UiTextAlignment.LowerCenter, 40f, 60f)]
    public void Alignment_places_lines_and_the_block_inside_the_box(UiTextAlignment a, float x, float y)
    {
        // Box 100 × 100 at (10, 0); a 40 px line; two lines of 20 px.
        Assert.Equal(x, TextLayout.LineX(a, 10f, 100f, 40f));
        Assert.Equal(y, TextLayout.BlockY(a, 0f, 100f, 2, 20f));
    }

    [Theory]
    // text, box width, box height, wrap, expected size (max 20, min 5, line height 1.2 em)
    [InlineData("abcd efgh", 90f, 15f, false, 10f)]   // 9 ems wide
    [InlineData("abcd efgh", 200f, 15f, false, 12f)]  // then the height limits: 1.2 × 12 ≤ 15
    [InlineData("abcd efgh", 45f, 30f, true, 11f)]    // two lines of 4 ems, 2.4 ems high
    [InlineData("abcd efgh", 200f, 100f, true, 20f)]  // fits at the full size
    [InlineData("abcd efgh", 1f, 1f, true, 5f)]       // nothing fits: the smallest size
    public void Auto_size_finds_the_largest_whole_size_that_fits(string text, float w, float h, bool wrap, float expected)
    {
        var scratch = new List<TextLine>();
        Assert.Equal(expected, TextLayout.FitSize(text, 20f, 5f, w, h, wrap, 1.2f, new Mono(), scratch));
    }
}
