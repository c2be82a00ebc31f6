using System.Numerics;
using System.Text;
using Raylib_cs;
using Color = Raylib_cs.Color;

namespace Breachline.Desktop.Hosting;

/// <summary>What the replay bar shows: the pace, where the replay is and how long the recording is.</summary>
public readonly record struct ReplayBarState(bool Paused, bool Ended, int Speed, int Frame, int LastFrame, double Seconds, double TotalSeconds);

/// <summary>
/// The strip a watched replay shows at the top of the window: "REPLAY", play or pause, the speed, the time and frame
/// against the recording's length, a progress line and the keys. Text is composed into a fixed buffer each frame, so
/// the bar allocates nothing while it is drawn.
/// </summary>
public sealed unsafe class ReplayBar : IDisposable
{
    private const int BufferBytes = 160;
    private static readonly int[] Codepoints = BuildCodepoints();

    private readonly byte[] _text = new byte[BufferBytes];
    private int _length;
    private Font _font;
    private bool _fontLoaded;

    private static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (var c = 32; c < 127; c++) list.Add(c);
        list.AddRange([0x2190, 0x2192, 0x00B7]);
        return list.ToArray();
    }

    /// <summary>Seconds the keys stay written under the bar after the start or the last key; paused, they stay.</summary>
    public const float HintSeconds = 5f;

    private float _hintLeft = HintSeconds;

    /// <summary>Shows the keys again for a while (the watcher pressed one).</summary>
    public void Touch() => _hintLeft = HintSeconds;

    /// <summary>Draws the bar at the bottom of the window; gives the top of what it drew.</summary>
    public float Draw(in ReplayBarState s, float dt, int screenWidth, int screenHeight)
    {
        if (!_fontLoaded) LoadFont();
        _hintLeft -= dt;
        var scale = Math.Max(1f, screenHeight / 720f);
        var size = 17f * scale;
        var small = 14f * scale;
        var pad = 12f * scale;
        var width = Math.Min(screenWidth - 2f * pad, 600f * scale);
        var height = size + 21f * scale;
        var x = (screenWidth - width) / 2f;
        var y = screenHeight - height - 6f * scale;
        Raylib.DrawRectangleRounded(new Rectangle(x, y, width, height), 0.3f, 6, new Color(8, 10, 12, 250));

        // A red light and REPLAY, the play or pause mark and the speed, the time, the frame on the right.
        var row = y + 7f * scale;
        var cx = x + pad;
        var red = new Color(230, 60, 50, 255);
        var ink = new Color(236, 240, 236, 255);
        var dim = new Color(170, 178, 172, 255);
        Raylib.DrawCircleV(new Vector2(cx + 5f * scale, row + size * 0.5f), 5f * scale, s.Ended ? dim : red);
        cx += 16f * scale;
        cx = Text(s.Ended ? "END OF REPLAY" : "REPLAY", cx, row, size, s.Ended ? dim : red) + 18f * scale;

        var mark = new Rectangle(cx, row + size * 0.15f, size * 0.7f, size * 0.7f);
        if (s.Paused || s.Ended)
        {
            var bar = mark.Width * 0.32f;
            Raylib.DrawRectangleRec(new Rectangle(mark.X, mark.Y, bar, mark.Height), ink);
            Raylib.DrawRectangleRec(new Rectangle(mark.X + mark.Width - bar, mark.Y, bar, mark.Height), ink);
        }
        else
            Raylib.DrawTriangle(new Vector2(mark.X, mark.Y), new Vector2(mark.X, mark.Y + mark.Height), new Vector2(mark.X + mark.Width, mark.Y + mark.Height * 0.5f), ink);
        cx += mark.Width + 8f * scale;
        Clear();
        Append(s.Speed);
        Append("x");
        cx = Draw(cx, row, size, s.Speed > 1 ? new Color(250, 210, 110, 255) : ink) + 18f * scale;

        Clear();
        Time(s.Seconds);
        Append(" / ");
        Time(s.TotalSeconds);
        Draw(cx, row, size, ink);

        Clear();
        Append("frame ");
        Append(Math.Max(0, s.Frame));
        Append(" / ");
        Append(Math.Max(0, s.LastFrame));
        Draw(x + width - pad - Measure(size), row, size, dim);

        // How far it has got.
        var line = row + size + 5f * scale;
        var full = width - 2f * pad;
        var done = s.LastFrame > 0 ? Math.Clamp((float)s.Frame / s.LastFrame, 0f, 1f) : 1f;
        Raylib.DrawRectangleRec(new Rectangle(x + pad, line, full, 3f * scale), new Color(255, 255, 255, 50));
        Raylib.DrawRectangleRec(new Rectangle(x + pad, line, full * done, 3f * scale), s.Ended ? dim : red);

        // The keys that work now, on a plate of their own above the bar.
        if (!s.Paused && !s.Ended && _hintLeft <= 0f) return y;
        var hint = s.Ended ? "[Esc] close"
            : s.Paused ? "[Space] play    [.] next frame    [\u2190 \u2192] speed    [Esc] close"
            : "[Space] pause    [\u2190 \u2192] speed    [.] step    [Esc] close";
        Clear();
        Append(hint);
        var hw = Measure(small) + 2f * pad;
        var hy = y - small - 14f * scale;
        Raylib.DrawRectangleRounded(new Rectangle((screenWidth - hw) / 2f, hy, hw, small + 10f * scale), 0.4f, 6, new Color(8, 10, 12, 170));
        Draw((screenWidth - hw) / 2f + pad, hy + 5f * scale, small, dim);
        return hy;
    }

    private float Text(string text, float x, float y, float size, Color ink)
    {
        Clear();
        Append(text);
        return Draw(x, y, size, ink);
    }

    // Draws the buffer at x, y; gives the x after it.
    private float Draw(float x, float y, float size, Color ink)
    {
        fixed (byte* p = _text)
        {
            Raylib.DrawTextEx(_font, (sbyte*)p, new Vector2(x, y), size, 0f, ink);
            return x + Raylib.MeasureTextEx(_font, (sbyte*)p, size, 0f).X;
        }
    }

    private float Measure(float size)
    {
        fixed (byte* p = _text) return Raylib.MeasureTextEx(_font, (sbyte*)p, size, 0f).X;
    }

    private void Clear()
    {
        _length = 0;
        _text[0] = 0;
    }

    private void Append(string s)
    {
        var room = BufferBytes - 1 - _length;
        if (room <= 0) return;
        if (!Encoding.UTF8.TryGetBytes(s, _text.AsSpan(_length, room), out var n)) return;
        _length += n;
        _text[_length] = 0;
    }

    private void Append(int value)
    {
        if (value.TryFormat(_text.AsSpan(_length, BufferBytes - 1 - _length), out var n, default, System.Globalization.CultureInfo.InvariantCulture))
        {
            _length += n;
            _text[_length] = 0;
        }
    }

    // m:ss, or h:mm:ss for an hour or more.
    private void Time(double seconds)
    {
        var t = (int)Math.Max(0, seconds);
        if (t >= 3600)
        {
            Append(t / 3600);
            Append(":");
            Two(t / 60 % 60);
        }
        else Append(t / 60);
        Append(":");
        Two(t % 60);
    }

    private void Two(int v)
    {
        if (v < 10) Append("0");
        Append(v);
    }

    private void LoadFont()
    {
        _fontLoaded = true;
        var path = Path.Combine(Ui.FontLibrary.FontFolder, "DejaVuSans.ttf");
        _font = File.Exists(path) ? Raylib.LoadFontEx(path, 36, Codepoints, Codepoints.Length) : Raylib.GetFontDefault();
        Raylib.SetTextureFilter(_font.Texture, TextureFilter.Bilinear);
    }

    public void Dispose()
    {
        if (_fontLoaded && _font.Texture.Id != Raylib.GetFontDefault().Texture.Id) Raylib.UnloadFont(_font);
        _fontLoaded = false;
    }
}
