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
    private readonly List<UiText> _prewarmTexts = new();

    private void PrewarmIfOpened(GameEngine engine, float scale)
    {
        if (ReferenceEquals(engine.Scenes.Active, _scene)) return;
        _scene = engine.Scenes.Active;
        var fonts = Fonts;
        if (fonts == null) return;
        var started = Hosting.FrameLog.Start();
        _wanted.Clear();
        _prewarmTexts.Clear();
        var all = engine.AllObjects;
        for (var i = 0; i < all.Count; i++)
        {
            var o = all[i];
            if (o.IsDestroyed) continue;
            var comps = o.Components;
            for (var c = 0; c < comps.Count; c++)
            {
                if (comps[c] is UiText t && t.Text.Length > 0) _prewarmTexts.Add(t);
                else if (comps[c] is UiImage { Sprite: { } sprite }) _textures.Get(sprite.Texture, _frame);
            }
        }
        foreach (var t in _prewarmTexts)
        {
            var family = fonts.For(t.Font, t.Bold);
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
        foreach (var (face, size) in _wanted) face.BakeFor(size, _frame);
        if (Hosting.FrameLog.On) Hosting.FrameLog.Detail("ui opened: " + _prewarmTexts.Count + " texts, " + _wanted.Count + " glyph sizes");
        Hosting.FrameLog.Done(Hosting.FrameEvent.SceneOpening, started);
        _prewarmTexts.Clear();
    }
}
