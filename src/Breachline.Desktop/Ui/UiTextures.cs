/*
 * Keeps a GPU copy of each texture the UI draws, keyed by its pixel data. Get uploads on a miss or
 * a version change and stamps the entry with the caller's frame; Prune drops entries by that
 * stamp, so both need the same frame counter. Dispose unloads whatever is left, and all of it
 * needs raylib's window still open.
 */
using Breachline.Engine;
using Raylib_cs;

namespace Breachline.Desktop.Ui;

/// <summary>Sprite textures of the UI, uploaded once per texture and again only when its pixels change (its version).</summary>
internal sealed unsafe class UiTextures : IDisposable
{
    private const int ForgetAfterFrames = 1800;

    private sealed class Entry
    {
        public Texture2D Texture;
        public int Version;
        public long LastFrame;
    }

    private readonly Dictionary<TextureData, Entry> _textures = new();
    private readonly List<TextureData> _stale = new();
    private long _lastPrune;

    /// <summary>
    /// The returned handle stays valid only until a version change, Prune or Dispose unloads it, so
    /// ask again for each draw rather than keeping it.
    /// </summary>
    public Texture2D Get(TextureData data, long frame)
    {
        if (_textures.TryGetValue(data, out var e))
        {
            e.LastFrame = frame;
            if (e.Version == data.Version) return e.Texture;
            Raylib.UnloadTexture(e.Texture);
            e.Texture = Upload(data);
            e.Version = data.Version;
            return e.Texture;
        }
        e = new Entry { Texture = Upload(data), Version = data.Version, LastFrame = frame };
        _textures.Add(data, e);
        return e.Texture;
    }

    /// <summary>Every texture uploaded now.</summary>
    public IEnumerable<Texture2D> Uploaded => _textures.Values.Select(e => e.Texture);

    private static Texture2D Upload(TextureData data)
    {
        Hosting.FrameLog.Note(Hosting.FrameEvent.UiTexture);
        Texture2D tex;
        // The pixels need pinning only during the load call, which copies them to the GPU before
        // it returns.
        fixed (byte* p = data.Rgba)
        {
            var img = new Image { Data = p, Width = data.Width, Height = data.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            tex = Raylib.LoadTextureFromImage(img);
        }
        if (data.PointFilter) Raylib.SetTextureFilter(tex, TextureFilter.Point);
        else
        {
            // Icons are often drawn smaller than their pixels: mipmaps keep them from shimmering.
            Raylib.GenTextureMipmaps(ref tex);
            Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
        }
        Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        return tex;
    }

    /// <summary>Unloads textures no UI image has drawn for a while; runs now and then.</summary>
    public void Prune(long frame)
    {
        // The same limit spaces the sweeps and judges idleness: an entry last drawn at frame 1
        // survives a sweep at 1800 (1799 idle) and goes at 3600.
        if (frame - _lastPrune < ForgetAfterFrames) return;
        _lastPrune = frame;
        _stale.Clear();
        foreach (var (d, e) in _textures)
            if (frame - e.LastFrame > ForgetAfterFrames) _stale.Add(d);
        for (var i = 0; i < _stale.Count; i++)
        {
            Raylib.UnloadTexture(_textures[_stale[i]].Texture);
            _textures.Remove(_stale[i]);
        }
        // Emptied again so the list does not keep forgotten pixel data alive until the next sweep.
        _stale.Clear();
    }

    public void Dispose()
    {
        foreach (var e in _textures.Values) Raylib.UnloadTexture(e.Texture);
        _textures.Clear();
    }
}
