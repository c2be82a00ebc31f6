using System.Globalization;
using System.Numerics;
using Breachline.Desktop.Rendering;
using Raylib_cs;
using Color = Raylib_cs.Color;

namespace Breachline.Desktop.Hosting;

/// <summary>
/// The frame-time figures a player can switch on (or paste into a bug report): frames per second, the mean and the
/// worst frame of the last two seconds, and what the renderer drew. The text is rebuilt a few times a second, not
/// every frame.
/// </summary>
public sealed class FrameStatsText
{
    public const int Window = 120;
    public const float RefreshSeconds = 0.25f;

    private readonly float[] _ms = new float[Window];
    private int _count, _next;
    private float _sinceText = float.MaxValue;

    public string Text { get; private set; } = "";

    /// <summary>Adds one frame of <paramref name="dtSeconds"/>; true when <see cref="Text"/> was rebuilt.</summary>
    public bool Add(float dtSeconds, RenderStats stats)
    {
        if (!float.IsFinite(dtSeconds) || dtSeconds < 0f) dtSeconds = 0f;
        _ms[_next] = dtSeconds * 1000f;
        _next = (_next + 1) % Window;
        if (_count < Window) _count++;
        _sinceText += dtSeconds;
        if (_sinceText < RefreshSeconds) return false;
        _sinceText = 0f;
        float sum = 0f, max = 0f;
        for (var i = 0; i < _count; i++)
        {
            sum += _ms[i];
            if (_ms[i] > max) max = _ms[i];
        }
        var mean = _count > 0 ? sum / _count : 0f;
        var fps = mean > 0f ? 1000f / mean : 0f;
        Text = string.Format(CultureInfo.InvariantCulture, "{0:F0} fps   {1:F1} ms   max {2:F1} ms   {3} draws   {4:F1}k tris",
            fps, mean, max, stats.DrawCalls, stats.Triangles / 1000f);
        return true;
    }
}

/// <summary>Draws the F3 figures and the screenshot notice in the window's corner, over everything else.</summary>
public sealed class FrameOverlay : IDisposable
{
    public const float NoticeSeconds = 2.5f;

    private readonly FrameStatsText _stats = new();
    private Font _font;
    private bool _fontLoaded;
    private string? _notice;
    private float _noticeLeft;

    public bool Visible { get; set; }

    /// <summary>Shows <paramref name="text"/> for a moment (the screenshot's file name, or why it failed).</summary>
    public void Notice(string text)
    {
        _notice = text;
        _noticeLeft = NoticeSeconds;
    }

    /// <summary>Draws the lines upwards from <paramref name="bottom"/> (default: the window's bottom edge).</summary>
    public void Draw(float dt, RenderStats stats, int screenWidth, int screenHeight, float? bottom = null)
    {
        _stats.Add(dt, stats);
        _noticeLeft -= dt;
        if (!Visible && (_notice == null || _noticeLeft <= 0f)) return;
        if (!_fontLoaded) LoadFont();
        var scale = Math.Max(1f, screenHeight / 720f);
        var size = 18f * scale;
        var pad = 8f * scale;
        var y = (bottom ?? screenHeight) - pad;
        if (Visible) y = Line(_stats.Text, pad, y, size, new Color(210, 240, 200, 255));
        if (_notice != null && _noticeLeft > 0f) Line(_notice, pad, y, size, new Color(245, 215, 120, 255));
    }

    // One line of text on a dark plate, its bottom at y; gives the next line's bottom.
    private float Line(string text, float x, float bottom, float size, Color ink)
    {
        var extent = Raylib.MeasureTextEx(_font, text, size, 0f);
        var top = bottom - extent.Y - size * 0.5f;
        Raylib.DrawRectangleRec(new Rectangle(x, top, extent.X + size, extent.Y + size * 0.5f), new Color(0, 0, 0, 170));
        Raylib.DrawTextEx(_font, text, new Vector2(x + size * 0.5f, top + size * 0.25f), size, 0f, ink);
        return top - size * 0.25f;
    }

    private void LoadFont()
    {
        _fontLoaded = true;
        var path = Path.Combine(Ui.FontLibrary.FontFolder, "DejaVuSans.ttf");
        _font = File.Exists(path) ? Raylib.LoadFontEx(path, 36, null, 0) : Raylib.GetFontDefault();
        Raylib.SetTextureFilter(_font.Texture, TextureFilter.Bilinear);
    }

    public void Dispose()
    {
        if (_fontLoaded && _font.Texture.Id != Raylib.GetFontDefault().Texture.Id) Raylib.UnloadFont(_font);
        _fontLoaded = false;
    }
}
