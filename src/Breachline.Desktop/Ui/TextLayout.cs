using Breachline.Engine;

namespace Breachline.Desktop.Ui;

/// <summary>Advance widths of characters, in ems (the layout multiplies by the pixel size).</summary>
public interface ITextMeasure
{
    float AdvanceEm(int codepoint);
}

/// <summary>One laid-out line: a range of the text's chars and its width without trailing spaces.</summary>
public readonly record struct TextLine(int Start, int Length, float Width);

/// <summary>
/// Line breaking and alignment for UI texts, independent of how glyphs are drawn. Lines break at '\n', and when
/// wrapping, at spaces (which hang past the edge rather than start a line) and around Chinese, Japanese and Korean
/// characters; a word wider than the whole line is cut between characters.
/// </summary>
public static class TextLayout
{
    /// <summary>
    /// Fills <paramref name="lines"/> with <paramref name="text"/> laid out at <paramref name="size"/> pixels per em,
    /// no line wider than <paramref name="maxWidth"/> pixels when <paramref name="wrap"/> is on. Empty text gives no lines.
    /// </summary>
    public static void Layout<TMeasure>(string text, float size, float maxWidth, bool wrap, TMeasure measure, List<TextLine> lines)
        where TMeasure : ITextMeasure
    {
        lines.Clear();
        if (text.Length == 0) return;
        if (!(maxWidth > 0f)) maxWidth = 0f;
        var start = 0;
        var width = 0f;       // up to here, spaces included
        var content = 0f;     // up to the last non-space
        var breakAt = -1;     // a line may end just before this char...
        var breakWidth = 0f;  // ...being this wide
        var resumeAt = -1;    // and the next line then starts here
        var resumeWidth = 0f; // where the width stood at that point
        var prevCjk = false;
        var inSpaces = false;
        for (var i = 0; i < text.Length;)
        {
            var cp = CodepointAt(text, i, out var n);
            if (cp == '\n')
            {
                lines.Add(new TextLine(start, TrimEnd(text, start, i), content));
                i += n;
                start = i;
                width = content = 0f;
                breakAt = resumeAt = -1;
                prevCjk = inSpaces = false;
                continue;
            }
            if (cp == '\r')
            {
                i += n;
                continue;
            }
            var space = cp is ' ' or '\t' or 0x3000;
            var advance = measure.AdvanceEm(cp == '\t' ? ' ' : cp) * size;
            if (space)
            {
                if (!inSpaces && i > start)
                {
                    breakAt = i;
                    breakWidth = content;
                }
                inSpaces = true;
                width += advance;
                i += n;
                prevCjk = false;
                continue;
            }
            var cjk = IsCjk(cp);
            if (inSpaces || ((cjk || prevCjk) && i > start))
            {
                // A break opportunity before this char.
                if (!inSpaces)
                {
                    breakAt = i;
                    breakWidth = content;
                }
                resumeAt = i;
                resumeWidth = width;
            }
            inSpaces = false;
            if (wrap && width + advance > maxWidth + 0.01f && content > 0f)
            {
                if (breakAt > start && resumeAt > start)
                {
                    lines.Add(new TextLine(start, breakAt - start, breakWidth));
                    start = resumeAt;
                    width -= resumeWidth;
                    content = width;
                }
                else
                {
                    // One word wider than the line: cut it here.
                    lines.Add(new TextLine(start, i - start, content));
                    start = i;
                    width = content = 0f;
                }
                breakAt = resumeAt = -1;
            }
            width += advance;
            content = width;
            prevCjk = cjk;
            i += n;
        }
        lines.Add(new TextLine(start, TrimEnd(text, start, text.Length), content));
    }

    /// <summary>Length of text[start..end) without trailing spaces.</summary>
    private static int TrimEnd(string text, int start, int end)
    {
        while (end > start && text[end - 1] is ' ' or '\t' or '\r' or '\u3000') end--;
        return end - start;
    }

    /// <summary>The character at <paramref name="i"/>, joining a surrogate pair; <paramref name="length"/> is 1 or 2.</summary>
    public static int CodepointAt(string text, int i, out int length)
    {
        var c = text[i];
        if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
        {
            length = 2;
            return char.ConvertToUtf32(c, text[i + 1]);
        }
        length = 1;
        return c;
    }

    /// <summary>Scripts written without spaces between words, where a line may break between any two characters.</summary>
    public static bool IsCjk(int cp)
        => cp is >= 0x2E80 and <= 0x9FFF   // radicals, kana, CJK symbols and ideographs
            or >= 0xAC00 and <= 0xD7AF     // Hangul syllables
            or >= 0xF900 and <= 0xFAFF     // compatibility ideographs
            or >= 0xFF00 and <= 0xFFEF     // full-width forms
            or >= 0x20000 and <= 0x3FFFF;  // ideograph extensions

    /// <summary>Left edge of a line of <paramref name="lineWidth"/> in a box from <paramref name="left"/>, <paramref name="width"/> wide.</summary>
    public static float LineX(UiTextAlignment alignment, float left, float width, float lineWidth) => alignment switch
    {
        UiTextAlignment.UpperCenter or UiTextAlignment.MiddleCenter or UiTextAlignment.LowerCenter => left + (width - lineWidth) * 0.5f,
        UiTextAlignment.UpperRight or UiTextAlignment.MiddleRight or UiTextAlignment.LowerRight => left + width - lineWidth,
        _ => left,
    };

    /// <summary>Top of a block of <paramref name="lineCount"/> lines in a box from <paramref name="top"/>, <paramref name="height"/> high.</summary>
    public static float BlockY(UiTextAlignment alignment, float top, float height, int lineCount, float lineHeight)
    {
        var block = lineCount * lineHeight;
        return alignment switch
        {
            UiTextAlignment.MiddleLeft or UiTextAlignment.MiddleCenter or UiTextAlignment.MiddleRight => top + (height - block) * 0.5f,
            UiTextAlignment.LowerLeft or UiTextAlignment.LowerCenter or UiTextAlignment.LowerRight => top + height - block,
            _ => top,
        };
    }

    /// <summary>
    /// The largest whole pixel size from <paramref name="maxSize"/> down to <paramref name="minSize"/> at which the text
    /// fits the box (every line inside the width, all lines inside the height); <paramref name="minSize"/> when none does.
    /// <paramref name="lines"/> is scratch space.
    /// </summary>
    public static float FitSize<TMeasure>(string text, float maxSize, float minSize, float boxWidth, float boxHeight, bool wrap,
        float lineHeightEm, TMeasure measure, List<TextLine> lines) where TMeasure : ITextMeasure
    {
        var hi = (int)MathF.Floor(maxSize);
        var lo = (int)MathF.Ceiling(MathF.Min(minSize, maxSize));
        if (hi < 1) return MathF.Max(1f, maxSize);
        lo = Math.Max(1, Math.Min(lo, hi));
        if (Fits(text, hi, boxWidth, boxHeight, wrap, lineHeightEm, measure, lines)) return hi;
        // Largest fitting size in [lo, hi): binary search, taking the text to fit less as the size grows.
        int good = lo, bad = hi;
        if (!Fits(text, lo, boxWidth, boxHeight, wrap, lineHeightEm, measure, lines)) return lo;
        while (bad - good > 1)
        {
            var mid = (good + bad) >> 1;
            if (Fits(text, mid, boxWidth, boxHeight, wrap, lineHeightEm, measure, lines)) good = mid; else bad = mid;
        }
        return good;
    }

    private static bool Fits<TMeasure>(string text, float size, float w, float h, bool wrap, float lineHeightEm, TMeasure m, List<TextLine> lines)
        where TMeasure : ITextMeasure
    {
        Layout(text, size, w, wrap, m, lines);
        if (lines.Count * lineHeightEm * size > h + 0.01f) return false;
        for (var i = 0; i < lines.Count; i++) if (lines[i].Width > w + 0.01f) return false;
        return true;
    }
}
