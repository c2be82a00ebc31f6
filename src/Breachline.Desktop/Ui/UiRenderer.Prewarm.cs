using Breachline.Engine;

namespace Breachline.Desktop.Ui;

/// <summary>
/// A scene's texts laid out, and its glyphs baked at the sizes they are drawn at, while it opens: every text the
/// scene holds, on hidden panels too, at the canvas scale of the moment. Baking one size of a face takes 2–3 ms, and
/// a panel that first appeared mid-mission with eight new sizes held its frame up for 20 ms.
/// </summary>
public sealed partial class UiRenderer
{
    private Scene? _scene;
    private readonly HashSet<(FontFace Face, int Size)> _wanted = new();

    private void PrewarmIfOpened(GameEngine engine, float scale)
    {
        if (ReferenceEquals(engine.Scenes.Active, _scene)) return;
        _scene = engine.Scenes.Active;
        var fonts = Fonts;
        if (fonts == null) return;
        var started = Hosting.FrameLog.Start();
        _wanted.Clear();
        foreach (var image in engine.FindObjectsOfType<UiImage>(includeInactive: true))
            if (image.Sprite is { } sprite) _textures.Get(sprite.Texture, _frame);
        var texts = engine.FindObjectsOfType<UiText>(includeInactive: true);
        foreach (var t in texts)
        {
            var family = fonts.For(t.Font, t.Bold);
            if (t.Text.Length == 0)
            {
                // Written later (a title, a score): its full size is the likeliest.
                var full = TextLayoutCache.SnapEm(family, MathF.Max(1f, t.FontSize * scale));
                _wanted.Add((family.Primary, FontLibrary.BakeSize(full, family.Primary.Info.BoxEm)));
                continue;
            }
            var rect = t.Object.GetComponent<RectTransform>()?.Rect ?? engine.Ui.CanvasRect;
            var box = rect.Scaled(scale);
            var em = _layouts.Get(t, family, scale, box.Width, box.Height, _frame).Em;
            // The faces its characters are drawn from, at the bake size each would use.
            var s = t.Text;
            var seen = -1;
            for (var k = 0; k < s.Length;)
            {
                var cp = TextLayout.CodepointAt(s, k, out var n);
                k += n;
                var fi = family.FaceIndexOf(cp);
                if (fi < 0 || fi == seen) continue;
                seen = fi;
                var face = family.Faces[fi];
                _wanted.Add((face, FontLibrary.BakeSize(em, face.Info.BoxEm)));
            }
        }
        Hosting.FrameLog.Summarising = true;
        foreach (var (face, size) in _wanted) face.BakeFor(size, _frame);
        Hosting.FrameLog.Summarising = false;
        _warmPending = true;
        if (Hosting.FrameLog.On)
            Hosting.FrameLog.Detail("ui opened: " + texts.Count + " texts, glyph sizes " + string.Join(" ", _wanted.Select(w => System.IO.Path.GetFileNameWithoutExtension(w.Face.Path).Replace("DejaVuSans", "", StringComparison.Ordinal) + w.Size)));
        Hosting.FrameLog.Done(Hosting.FrameEvent.SceneOpening, started);
    }

    private bool _warmPending;

    /// <summary>
    /// Draws each glyph atlas and picture once, one invisible pixel, so the rasteriser has built its code for each
    /// kind of texture before a panel first needs it (it builds it on the drawing thread, taking tens of ms).
    /// </summary>
    private void WarmStates()
    {
        _warmPending = false;
        var fonts = Fonts;
        var clear = new Raylib_cs.Color(0, 0, 0, 0);
        var dst = new Raylib_cs.Rectangle(0, 0, 1, 1);
        Raylib_cs.Raylib.DrawRectangleRec(dst, clear);
        foreach (var tex in _textures.Uploaded) Raylib_cs.Raylib.DrawTexturePro(tex, new Raylib_cs.Rectangle(0, 0, 1, 1), dst, System.Numerics.Vector2.Zero, 0f, clear);
        if (fonts == null) return;
        foreach (var face in fonts.AllFaces)
            foreach (var bake in face.Bakes)
                Raylib_cs.Raylib.DrawTexturePro(bake.Font.Texture, new Raylib_cs.Rectangle(0, 0, 1, 1), dst, System.Numerics.Vector2.Zero, 0f, clear);
        Raylib_cs.Rlgl.DrawRenderBatchActive();
    }
}
