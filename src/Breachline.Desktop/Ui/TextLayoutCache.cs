using Breachline.Engine;

namespace Breachline.Desktop.Ui;

/// <summary>
/// Laid-out lines per UI text, kept until its words, box, size or font change, so a frame that changes nothing
/// measures nothing and allocates nothing. Texts not drawn for a while are dropped.
/// </summary>
public sealed class TextLayoutCache
{
    private const int ForgetAfterFrames = 600;

    public sealed class Entry
    {
        internal string? Text;
        internal float Scale;
        internal float FontSize;
        internal float MinFontSize;
        internal bool AutoSize;
        internal bool Wrap;
        internal float BoxWidth;
        internal float BoxHeight;
        internal FontFamily? Family;
        internal long LastFrame;

        /// <summary>The pixels per em the text is drawn at (after auto-size and snapping to a bake size).</summary>
        public float Em { get; internal set; }

        public List<TextLine> Lines { get; } = new();

        /// <summary>Times this entry was laid out (a test sees the cache work).</summary>
        public int Layouts { get; internal set; }
    }

    private readonly Dictionary<UiText, Entry> _entries = new();
    private readonly List<UiText> _stale = new();
    private readonly List<TextLine> _scratch = new();
    private long _lastPrune;

    public int Count => _entries.Count;

    /// <summary>
    /// The lines of <paramref name="text"/> in a box of <paramref name="boxWidth"/> × <paramref name="boxHeight"/> pixels
    /// at <paramref name="scale"/> pixels per canvas unit.
    /// </summary>
    public Entry Get(UiText text, FontFamily family, float scale, float boxWidth, float boxHeight, long frame)
    {
        if (!_entries.TryGetValue(text, out var e))
        {
            e = new Entry();
            _entries.Add(text, e);
        }
        e.LastFrame = frame;
        var s = text.Text;
        var same = e.Layouts > 0 && e.Family == family && e.Scale == scale && e.FontSize == text.FontSize && e.Wrap == text.Wrap
            && e.AutoSize == text.AutoSize && (!text.AutoSize || e.MinFontSize == text.MinFontSize)
            && (ReferenceEquals(e.Text, s) || string.Equals(e.Text, s, StringComparison.Ordinal))
            && (e.BoxWidth == boxWidth || (!text.Wrap && !text.AutoSize))
            && (e.BoxHeight == boxHeight || !text.AutoSize);
        if (same)
        {
            e.Text = s;
            return e;
        }
        var started = Hosting.FrameLog.Start();
        e.Text = s;
        e.Family = family;
        e.Scale = scale;
        e.FontSize = text.FontSize;
        e.MinFontSize = text.MinFontSize;
        e.AutoSize = text.AutoSize;
        e.Wrap = text.Wrap;
        e.BoxWidth = boxWidth;
        e.BoxHeight = boxHeight;
        var em = MathF.Max(1f, text.FontSize * scale);
        if (text.AutoSize)
            em = TextLayout.FitSize(s, em, MathF.Max(1f, text.MinFontSize * scale), boxWidth, boxHeight, text.Wrap, family.LineHeightEm, family, _scratch);
        e.Em = SnapEm(family, em);
        TextLayout.Layout(s, e.Em, boxWidth, text.Wrap, family, e.Lines);
        e.Layouts++;
        Hosting.FrameLog.Done(Hosting.FrameEvent.TextLayout, started);
        return e;
    }

    /// <summary>The em nearest <paramref name="em"/> whose bake size is a whole pixel count, so glyphs land one texel to one pixel.</summary>
    public static float SnapEm(FontFamily family, float em)
    {
        var box = family.Primary.Info.BoxEm;
        var size = FontLibrary.BakeSize(em, box);
        var snapped = size / box;
        // Large sizes are baked in steps; there the asked size is kept and the atlas scaled a little.
        return size <= 64 ? snapped : em;
    }

    /// <summary>Drops entries of destroyed texts and of texts not drawn for a while; runs now and then.</summary>
    public void Prune(long frame)
    {
        if (frame - _lastPrune < ForgetAfterFrames) return;
        _lastPrune = frame;
        _stale.Clear();
        foreach (var (t, e) in _entries)
            if (t.IsDestroyed || frame - e.LastFrame > ForgetAfterFrames) _stale.Add(t);
        for (var i = 0; i < _stale.Count; i++) _entries.Remove(_stale[i]);
        _stale.Clear();
    }
}
