/*
 * Once per frame, Draw turns the engine's UI draw list into raylib calls. It bumps the frame
 * number, refreshes the list, lets the prewarm step react to a new scene, sets up pixel space in
 * Begin, hands the items in list order to DrawImage or DrawText, then puts the matrices back in
 * End. Layout and texture caches are stamped with the frame number and pruned at the end. The
 * scissor and shapes-texture fields mirror what the GPU side was last told, so those states must
 * be changed through SetClip, ShapesFromAtlas and PlainShapes. Fonts load on first use, and
 * without them images are still drawn.
 */
using System.Numerics;
using Breachline.Desktop.Hosting;
using Breachline.Engine;
using Raylib_cs;
using EColor = Breachline.Engine.Rendering.Color;
using RColor = Raylib_cs.Color;

namespace Breachline.Desktop.Ui;

/// <summary>
/// Draws the engine's UI canvas in render pixels (so a high-DPI framebuffer gets sharp, correctly sized widgets),
/// in the model's draw order with its clipping and canvas-group alpha. Images draw their colour (the model's state
/// tint included) or sprite, filled ones only their filled part; texts are laid out here with the font files' own
/// metrics and drawn from atlases baked at the pixel size in use. Widgets get a few touches of their own: rounded
/// buttons with an edge and a hover shade, a drop-down arrow, a tick for check marks, a slim slider track, and an
/// outline round the widget keyboard or pad navigation has selected.
/// </summary>
public sealed unsafe partial class UiRenderer : IUiRenderer
{
    private readonly string? _fontFolder;
    private FontLibrary? _fonts;
    /// <summary>
    /// Remembers a failed load, so the getter neither reads the disk nor logs the error again on
    /// later frames.
    /// </summary>
    private bool _fontsFailed;
    private readonly TextLayoutCache _layouts = new();
    private readonly UiTextures _textures = new();
    /// <summary>
    /// Scratch points for DrawRadial, kept between calls so that a radial fill need not build a new
    /// list each frame.
    /// </summary>
    private readonly List<Vector2> _fan = new();
    /// <summary>
    /// Number of the current Draw call, the stamp by which the caches tell what is still in use.
    /// </summary>
    private long _frame;
    /// <summary>
    /// True while the scissor test is on; _scissorRect means something only then.
    /// </summary>
    private bool _scissor;
    private UiRect _scissorRect;
    private int _fbHeight;

    /// <summary>Colour of the outline round the selected widget.</summary>
    public EColor FocusColor { get; set; } = new(1f, 0.76f, 0.18f, 1f);

    public UiRenderer(string? fontFolder = null) { _fontFolder = fontFolder; }

    /// <summary>
    /// Runs once when a renderer loads its fonts, before any text is drawn: the place to add fallback faces
    /// (<see cref="FontLibrary.AddFallback"/>, e.g. a Chinese, Japanese or Korean face with the characters the game's
    /// texts use) and named families (<see cref="FontLibrary.AddFamily"/>).
    /// </summary>
    public static Action<FontLibrary>? ConfigureFonts { get; set; }

    /// <summary>The UI fonts (loaded on first use; null when the font files are missing): add fallback faces here at start.</summary>
    public FontLibrary? Fonts
    {
        get
        {
            // The field is set before ConfigureFonts runs, so a callback that reads Fonts gets
            // this library instead of starting a second load. Exceptions other than the three
            // kinds caught below reach the caller.
            if (_fonts != null || _fontsFailed) return _fonts;
            try
            {
                _fonts = new FontLibrary(_fontFolder);
                ConfigureFonts?.Invoke(_fonts);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
            {
                _fontsFailed = true;
                Log.Error("UI font: cannot load the UI fonts from " + (_fontFolder ?? FontLibrary.FontFolder) + " (" + e.Message + "); texts are not drawn.");
            }
            return _fonts;
        }
    }

    public void Draw(GameEngine engine, int width, int height)
    {
        _frame++;
        var ui = engine.Ui;
        ui.RefreshDrawList();
        // Runs before the empty-list return, so a scene whose panels are all hidden still gets its
        // glyphs baked.
        PrewarmIfOpened(engine, ui.Scale);
        var list = ui.DrawList;
        if (list.Count == 0) return;
        var s = ui.Scale;
        Begin(width, height);
        // Needs the pixel projection from Begin. At this point no scissor is set that could cut
        // its pixel away, and every widget is drawn after it.
        if (_warmPending) WarmStates();

        var focus = ui.SelectionShown ? ui.Selected : null;
        var focusSeen = false;
        // With no selection to show this starts true, and the loop skips the ancestor walk for all
        // items.
        var focusDone = focus == null;
        for (var i = 0; i < list.Count; i++)
        {
            var item = list[i];
            if (!focusDone)
            {
                // The outline goes over the selected widget's whole subtree (its label too), under whatever comes after.
                if (IsWithin(item.Graphic.Object, focus!.Object)) focusSeen = true;
                else if (focusSeen)
                {
                    DrawFocus(ui, focus, s);
                    focusDone = true;
                }
            }
            // Must follow the focus outline above, because DrawFocus sets the clip of the focused
            // widget and this item needs its own.
            SetClip(item.Clipped, item.Clip, s);
            // Pushes a matrix that the PopMatrix after the switch takes off again; the two
            // conditions must stay the same.
            if (item.Turned) BeginTurn(item, s);
            switch (item.Graphic)
            {
                case UiImage img: DrawImage(img, item, s); break;
                case UiText text: DrawText(text, item, s); break;
            }
            if (item.Turned) Rlgl.PopMatrix();
        }
        // When the selected subtree ends the list, no later item triggers the outline, so it is
        // drawn here. If none of its graphics was listed, focusSeen is false and there is no
        // outline.
        if (!focusDone && focusSeen) DrawFocus(ui, focus!, s);
        End();
        _layouts.Prune(_frame);
        _textures.Prune(_frame);
    }

    // ------------------------------------------------------------------ frame set-up

    private void Begin(int width, int height)
    {
        // Vertices already batched belong to the caller's projection, so they are drawn before it
        // changes.
        Rlgl.DrawRenderBatchActive();
        _fbHeight = height;
        // Our own pixel space: one unit is one framebuffer pixel whatever scaling the window applies.
        Rlgl.Viewport(0, 0, width, height);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        // Bottom is height and top is 0, which puts the origin in the top left corner with y
        // growing downwards, as in the canvas rectangles.
        Rlgl.Ortho(0, width, height, 0, 0, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        // Widgets all lie at one depth; the draw order alone decides what covers what.
        Rlgl.DisableDepthTest();
        _scissor = false;
        // Forgets last frame's atlas, so panels ahead of the first text use the plain white
        // texture.
        _atlas = default;
        PlainShapes();
    }

    // Plain shapes (panels, frames) are drawn from the white corner of the last text's atlas: texts and the panels
    // between them then share one texture, so the batch does not break into a draw call at every change.
    private Texture2D _atlas;
    /// <summary>
    /// The white patch inside _atlas, set together with it in DrawText.
    /// </summary>
    private Rectangle _atlasWhite;
    /// <summary>
    /// Id of the atlas raylib now takes its shapes from; 0 stands for the default white texture.
    /// </summary>
    private uint _shapesTexture;

    private void ShapesFromAtlas()
    {
        // Does nothing before the first text of the frame, or when the atlas is already set. For a
        // text, a panel and a text that all use atlas 7, the panel switches shapes to 7 and the
        // three can stay in one batch.
        if (_atlas.Id == 0 || _shapesTexture == _atlas.Id) return;
        Raylib.SetShapesTexture(_atlas, _atlasWhite);
        _shapesTexture = _atlas.Id;
    }

    private void PlainShapes()
    {
        var white = new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        Raylib.SetShapesTexture(white, new Rectangle(0, 0, 1, 1));
        // Storing 0 rather than the default texture's id makes the next ShapesFromAtlas see a
        // difference from any real atlas and switch back.
        _shapesTexture = 0;
    }

    /// <summary>
    /// Draws the item through its turn: the canvas turn is a rotation plus a shift, the same in pixels once the shift is
    /// scaled. The batch applies the matrix per vertex, so a turned item costs no extra draw call.
    /// </summary>
    private static void BeginTurn(in UiDrawItem item, float s)
    {
        var m = item.Turn;
        Rlgl.PushMatrix();
        // M31 and M32 are the shift in canvas units. rlgl applies the latest call to a vertex
        // first, so points are rotated and then shifted. TurnAngle is in radians and Rotatef takes
        // degrees: π/2 becomes 90.
        Rlgl.Translatef(m.M31 * s, m.M32 * s, 0f);
        Rlgl.Rotatef(item.TurnAngle * (180f / MathF.PI), 0f, 0f, 1f);
    }

    private void End()
    {
        // Pending vertices must go out while our projection and scissor still hold; after the pops
        // they would land in the caller's space.
        Rlgl.DrawRenderBatchActive();
        // Shapes drawn by other code after the UI must not sample a glyph atlas.
        PlainShapes();
        if (_scissor) Rlgl.DisableScissorTest();
        _scissor = false;
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.PopMatrix();
    }

    private void SetClip(bool clipped, UiRect clip, float s)
    {
        // The scissor acts when the batch is drawn, not when vertices are added, so each change
        // below flushes first. An unchanged clip returns early and keeps the batch whole.
        if (!clipped)
        {
            if (!_scissor) return;
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableScissorTest();
            _scissor = false;
            return;
        }
        // Edges round outwards so that partly covered pixels stay visible: at scale 1.5 a clip
        // from 10.4 to 20.2 spans 15.6 to 30.3 and becomes 15 to 31, 16 pixels wide.
        var x0 = (int)MathF.Floor(clip.X * s);
        var y0 = (int)MathF.Floor(clip.Y * s);
        var x1 = (int)MathF.Ceiling(clip.XMax * s);
        var y1 = (int)MathF.Ceiling(clip.YMax * s);
        // An inverted clip becomes an empty box, which hides the item; a scissor size may not be
        // negative.
        var r = new UiRect(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
        if (_scissor && r == _scissorRect) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableScissorTest();
        // The scissor box counts from the framebuffer's bottom.
        Rlgl.Scissor(x0, _fbHeight - y1, (int)r.Width, (int)r.Height);
        _scissor = true;
        _scissorRect = r;
    }

    // ------------------------------------------------------------------ images

    private enum Role { Plain, Button, ListItem, ToggleBox, Checkmark, DropdownBox, DropdownList, SliderTrack, SliderFill, SliderHandle }

    /// <summary>
    /// Works out a widget part's look from its place in the object tree. DrawImage uses the owner
    /// without a null check for buttons, toggle and drop-down boxes, list items and slider handles,
    /// so every return of those roles must leave it set.
    /// </summary>
    private static Role Classify(UiImage img, out UiSelectable? owner)
    {
        var obj = img.Object;
        owner = obj.GetComponent<UiSelectable>();
        if (owner != null)
        {
            // An image on the slider's own object is the handle only if the slider names it as
            // both target graphic and handle; otherwise it is the track.
            if (owner is UiSlider sl) return sl.TargetGraphic == img && sl.HandleRect?.Object == obj ? Role.SliderHandle : Role.SliderTrack;
            if (owner.TargetGraphic != img) return Role.Plain;
            // Entries of an open drop-down list are flat rows.
            if (obj.Transform.Parent?.Object is { } list && list.GetComponent<Canvas>() != null && list.Transform.Parent?.Object.GetComponent<UiDropdown>() != null)
                return Role.ListItem;
            // Has to come after the list test: a UiToggle serving as a list row would otherwise be
            // drawn as a rounded toggle box.
            return owner switch
            {
                UiToggle => Role.ToggleBox,
                UiDropdown => Role.DropdownBox,
                _ => Role.Button,
            };
        }
        var parent = obj.Transform.Parent?.Object;
        if (parent == null) return Role.Plain;
        if (parent.GetComponent<UiToggle>() is { } toggle && toggle.Checkmark == img) { owner = toggle; return Role.Checkmark; }
        if (parent.GetComponent<UiDropdown>() != null && obj.GetComponent<Canvas>() != null) return Role.DropdownList;
        // Slider parts sit one or two levels below the slider (fill area / handle slide area).
        var t = obj.Transform.Parent;
        // Checks at most the parent, grandparent and great-grandparent; the nearest slider settles
        // the role.
        for (var up = 0; t != null && up < 3; up++, t = t.Parent)
        {
            if (t.Object.GetComponent<UiSlider>() is not { } slider) continue;
            owner = slider;
            if (slider.TargetGraphic == img) return Role.SliderHandle;
            if (slider.FillRect?.Object == obj) return Role.SliderFill;
            // The image is under a slider but is neither its handle nor its fill, so it must not
            // carry the slider as owner.
            owner = null;
            return Role.Plain;
        }
        return Role.Plain;
    }

    private void DrawImage(UiImage img, in UiDrawItem item, float s)
    {
        var c = img.EffectiveColor;
        var alpha = c.A * item.Alpha;
        // 0.002 of 255 is about half a colour step, so nothing visible is lost, and a faded-out
        // sprite does not touch the texture cache.
        if (alpha <= 0.002f) return;
        var col = ToRl(c, item.Alpha);
        var r = Snap(item.Rect, s);
        // Snapping can collapse a thin box: one from 10.0 to 10.4 pixels rounds to 10 at both
        // edges and is dropped.
        if (r.Width <= 0f || r.Height <= 0f) return;

        var sprite = img.Sprite;
        Texture2D tex = default;
        var src = default(UiRect);
        if (sprite != null)
        {
            tex = _textures.Get(sprite.Texture, _frame);
            src = new UiRect(sprite.Rect.X, sprite.Rect.Y, sprite.Rect.Width, sprite.Rect.Height);
            // The aspect is that of the sprite's region, not of the whole texture it lies in.
            if (img.PreserveAspect) r = Fit(r, src.Width / src.Height);
        }

        if (sprite == null) ShapesFromAtlas();
        if (img.Type == UiImageType.Filled)
        {
            if (img.FillMethod == UiFillMethod.Radial360) DrawRadial(r, sprite != null, tex, src, img, col);
            else
            {
                // fr is the filled part in pixels and uv the matching fraction of the sprite, so a
                // partial fill crops the picture instead of squeezing it. A region at x 64, 32
                // wide, with uv from 0 to 0.25 is read from 64 to 72.
                var (fr, uv) = FillGeometry.Linear(r, img.FillMethod, img.FillOrigin, img.FillAmount);
                if (fr.Width <= 0f || fr.Height <= 0f) return;
                if (sprite == null) Raylib.DrawRectangleRec(Rec(fr), col);
                else Raylib.DrawTexturePro(tex, Rec(new UiRect(src.X + uv.X * src.Width, src.Y + uv.Y * src.Height, uv.Width * src.Width, uv.Height * src.Height)), Rec(fr), Vector2.Zero, 0f, col);
            }
            return;
        }
        if (sprite != null)
        {
            Raylib.DrawTexturePro(tex, Rec(src), Rec(r), Vector2.Zero, 0f, col);
            return;
        }

        // Only unfilled images without a sprite get this far, so the widget looks never apply to
        // pictures.
        var role = Classify(img, out var owner);
        switch (role)
        {
            case Role.Button:
            case Role.DropdownBox:
            case Role.ToggleBox:
            {
                // The cap at half the shorter side keeps opposite corners from overlapping: at
                // scale 1.5 a button asks for 9 pixels, but one 12 pixels high gets 6.
                var radius = MathF.Min((role == Role.ToggleBox ? 4f : 6f) * s, MathF.Min(r.Width, r.Height) * 0.5f);
                Rounded(r, radius, col);
                RoundedEdge(r, radius, MathF.Max(1f, s), Shade(col, 0.62f, 0.9f));
                HoverShade(owner!, r, radius, c, item.Alpha);
                if (role == Role.DropdownBox) DrawArrow((UiDropdown)owner!, r, s, c, item.Alpha);
                break;
            }
            case Role.ListItem:
                Raylib.DrawRectangleRec(Rec(r), col);
                HoverShade(owner!, r, 0f, c, item.Alpha);
                break;
            case Role.Checkmark:
                DrawTick(r, col);
                break;
            case Role.SliderTrack:
            case Role.SliderFill:
            {
                // A slim bar through the middle; the slider keeps its full height for the pointer.
                var h = MathF.Max(2f, MathF.Round(r.Height * 0.36f));
                // A box 20 high gives a bar of 7; its top offset of 6.5 is rounded with the box's
                // top, so the bar's edges fall on whole pixels.
                var bar = new UiRect(r.X, MathF.Round(r.Y + (r.Height - h) * 0.5f), r.Width, h);
                Rounded(bar, h * 0.5f, col);
                break;
            }
            case Role.SliderHandle:
            {
                var radius = MathF.Min(r.Width, r.Height) * 0.5f;
                Rounded(r, radius, col);
                RoundedEdge(r, radius, MathF.Max(1f, s), Shade(col, 0.55f, 0.9f));
                HoverShade(owner!, r, radius, c, item.Alpha);
                break;
            }
            case Role.DropdownList:
            {
                // Drawn before the list so that only the strips at the right and bottom show. Its
                // strength follows the item's alpha, not the list's own colour.
                var shadow = new UiRect(r.X + 2f * s, r.Y + 4f * s, r.Width, r.Height);
                Raylib.DrawRectangleRec(Rec(shadow), new RColor((byte)0, (byte)0, (byte)0, (byte)(90 * item.Alpha)));
                Raylib.DrawRectangleRec(Rec(r), col);
                RoundedEdge(r, 0f, MathF.Max(1f, s), Shade(col, 0.6f, 0.9f));
                break;
            }
            default:
                Raylib.DrawRectangleRec(Rec(r), col);
                break;
        }
    }

    /// <summary>Hover lifts a widget a little (darkens a light one); a press presses it in. The model's tints do the rest.</summary>
    private static void HoverShade(UiSelectable owner, UiRect r, float radius, EColor c, float alpha)
    {
        var state = owner.State;
        if (state is not (UiSelectionState.Highlighted or UiSelectionState.Pressed)) return;
        // Weighted brightness: white over a light widget would hardly show, so above 0.7 the hover
        // shade turns black.
        var light = 0.3f * c.R + 0.59f * c.G + 0.11f * c.B > 0.7f;
        var a = (state == UiSelectionState.Pressed ? 0.14f : 0.10f) * alpha * c.A;
        // At full opacity a press lays black at alpha 35, hovering a light widget black at 25, and
        // hovering a dark one white at 35.
        var shade = state == UiSelectionState.Pressed || light
            ? new RColor((byte)0, (byte)0, (byte)0, (byte)(255 * a))
            : new RColor((byte)255, (byte)255, (byte)255, (byte)(255 * a * 1.4f));
        Rounded(r, radius, shade);
    }

    private static void DrawArrow(UiDropdown dd, UiRect r, float s, EColor box, float alpha)
    {
        // Takes the caption's colour so that arrow and text match; with no live caption it picks
        // black or white, whichever contrasts with the box.
        var ink = dd.CaptionText is { IsDestroyed: false } cap ? cap.EffectiveColor : (0.3f * box.R + 0.59f * box.G + 0.11f * box.B > 0.5f ? EColor.Black : EColor.White);
        var col = ToRl(new EColor(ink.R, ink.G, ink.B, ink.A * 0.85f), alpha);
        var size = MathF.Min(6f * s, r.Height * 0.22f);
        var cx = r.XMax - MathF.Max(14f * s, size * 2.4f);
        var cy = r.Y + r.Height * 0.5f;
        // Despite the name, 1 puts the tip below the base (closed) and -1 above it (expanded),
        // since y grows downwards.
        var up = dd.IsExpanded ? -1f : 1f;
        // Counter-clockwise on the screen, as raylib wants its triangles.
        var a = new Vector2(cx - size, cy - up * size * 0.5f);
        var b = new Vector2(cx + size, cy - up * size * 0.5f);
        var tip = new Vector2(cx, cy + up * size * 0.6f);
        // Flipping the tip reverses the winding, so the last two corners swap to keep it
        // counter-clockwise.
        if (up > 0) Raylib.DrawTriangle(a, tip, b, col); else Raylib.DrawTriangle(a, b, tip, col);
    }

    private static void DrawTick(UiRect r, RColor col)
    {
        // The tick's corners are fractions of the largest centred square, so it keeps its shape in
        // an oblong box.
        var m = MathF.Min(r.Width, r.Height);
        var thick = MathF.Max(2f, m * 0.16f);
        var x = r.X + (r.Width - m) * 0.5f;
        var y = r.Y + (r.Height - m) * 0.5f;
        var p0 = new Vector2(x + m * 0.16f, y + m * 0.54f);
        var p1 = new Vector2(x + m * 0.41f, y + m * 0.80f);
        var p2 = new Vector2(x + m * 0.86f, y + m * 0.22f);
        Raylib.DrawLineEx(p0, p1, thick, col);
        Raylib.DrawLineEx(p1, p2, thick, col);
        // Two thick lines meeting at an angle leave a notch at the joint; the disc fills it.
        Raylib.DrawCircleV(p1, thick * 0.5f, col);
    }

    private void DrawRadial(UiRect r, bool hasSprite, Texture2D tex, UiRect src, UiImage img, RColor col)
    {
        FillGeometry.Radial(img.FillOrigin, img.FillClockwise, img.FillAmount, _fan);
        if (_fan.Count < 3) return;
        var id = hasSprite ? tex.Id : Rlgl.GetTextureIdDefault();
        float tw = hasSprite ? tex.Width : 1f, th = hasSprite ? tex.Height : 1f;
        // Culling also acts when the batch is drawn. Earlier vertices go out before it is switched
        // off, and the fan goes out before it is switched on again, so the fan may wind either
        // way.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        // Makes room for the whole fan before its first vertex: n points give n - 2 triangles, so
        // 5 points need 9 vertices.
        Rlgl.CheckRenderBatchLimit(3 * (_fan.Count - 2));
        Rlgl.SetTexture(id);
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.Color4ub(col.R, col.G, col.B, col.A);
        // The first point is the hub shared by all triangles; the others run along the rim in
        // order.
        var c = _fan[0];
        for (var i = 1; i + 1 < _fan.Count; i++)
        {
            Vertex(c, r, hasSprite, src, tw, th);
            Vertex(_fan[i], r, hasSprite, src, tw, th);
            Vertex(_fan[i + 1], r, hasSprite, src, tw, th);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    private static void Vertex(Vector2 f, UiRect r, bool hasSprite, UiRect src, float tw, float th)
    {
        // f is a fraction of the box and serves both position and texture. Halfway through a
        // region at 64, 32 wide, in a 256-wide texture is 80 / 256 = 0.3125. The coordinate comes
        // first because rlgl stores the current one with each vertex.
        if (hasSprite) Rlgl.TexCoord2f((src.X + f.X * src.Width) / tw, (src.Y + f.Y * src.Height) / th);
        else Rlgl.TexCoord2f(0.5f, 0.5f);
        Rlgl.Vertex2f(r.X + f.X * r.Width, r.Y + f.Y * r.Height);
    }

    // ------------------------------------------------------------------ texts

    private void DrawText(UiText t, in UiDrawItem item, float s)
    {
        var str = t.Text;
        if (str.Length == 0) return;
        var c = t.EffectiveColor;
        if (c.A * item.Alpha <= 0.002f) return;
        var fonts = Fonts;
        if (fonts == null) return;
        var family = fonts.For(t.Font, t.Bold);
        var box = item.Rect.Scaled(s);
        var layout = _layouts.Get(t, family, s, box.Width, box.Height, _frame);
        var lines = layout.Lines;
        if (lines.Count == 0) return;
        var col = ToRl(c, item.Alpha);
        var em = layout.Em;
        var lineHeight = family.LineHeightEm * em;
        var ascent = family.AscenderEm * em;
        var top = TextLayout.BlockY(t.Alignment, box.Y, box.Height, lines.Count, lineHeight);
        var question = family.FaceIndexOf('?');

        FontFace? face = null;
        FontFace.Bake? bake = null;
        // Face and bake carry over from line to line and are looked up again only when the face
        // changes, which works because em is the same for the whole text.
        var faceIndex = -1;
        float glyphScale = 1f, baseInBake = 0f;
        for (var l = 0; l < lines.Count; l++)
        {
            var line = lines[l];
            var pen = TextLayout.LineX(t.Alignment, box.X, box.Width, line.Width);
            // Whole-pixel baselines keep a line's glyphs level. With top 100, line height 23.3 and
            // ascent 18.6 the second line lands at 141.9, drawn at 142.
            var baseline = MathF.Round(top + l * lineHeight + ascent);
            var end = line.Start + line.Length;
            for (var i = line.Start; i < end;)
            {
                var cp = TextLayout.CodepointAt(str, i, out var n);
                i += n;
                // Taken before a missing character is swapped for '?', so the pen moves by the
                // original character's advance. Every skipped glyph below still adds it, which
                // keeps the rest of the line in place.
                var advance = family.AdvanceEm(cp) * em;
                if (cp is ' ' or '\t' or 0x3000 || cp < 0x20)
                {
                    pen += advance;
                    continue;
                }
                var fi = family.FaceIndexOf(cp);
                if (fi < 0)
                {
                    fi = question;
                    cp = '?';
                    if (fi < 0) { pen += advance; continue; }
                }
                if (fi != faceIndex)
                {
                    faceIndex = fi;
                    face = family.Faces[fi];
                    var info = face.Info;
                    var size = FontLibrary.BakeSize(em, info.BoxEm);
                    bake = face.BakeFor(size, _frame);
                    if (bake != null)
                    {
                        // Only noted here; the next plain shape switches to it through
                        // ShapesFromAtlas. A bake without a white patch leaves the previous atlas
                        // in use.
                        if (bake.White is { } white)
                        {
                            _atlas = bake.Font.Texture;
                            _atlasWhite = white;
                        }
                        // Ratio of the wanted box height to the baked one: em 20 with a box of 1.2
                        // em wants 24 pixels, so a bake of 24 gives 1 and one of 32 gives 0.75.
                        glyphScale = em * info.BoxEm / bake.Size;
                        // Where the baker put the baseline in its glyph boxes (it rounds down).
                        baseInBake = (int)(info.Ascender * (bake.Size / (float)(info.Ascender - info.Descender)));
                    }
                }
                if (bake == null) { pen += advance; continue; }
                var slot = face!.SlotOf(cp);
                if (slot < 0 || slot >= bake.Font.GlyphCount) { pen += advance; continue; }
                var font = bake.Font;
                var rec = font.Recs[slot];
                var g = font.Glyphs[slot];
                float pad = font.GlyphPadding;
                var x = pen + (g.OffsetX - pad) * glyphScale;
                // Moves from box top to baseline. With baseline 142, offset 5, baseInBake 19,
                // padding 4 and scale 1, y is 124; the glyph itself starts after the padding at
                // 128, 14 above the baseline.
                var y = baseline + (g.OffsetY - baseInBake - pad) * glyphScale;
                if (MathF.Abs(glyphScale - 1f) < 0.01f)
                {
                    // One texel to one pixel: keep glyphs on whole pixels so they stay sharp.
                    x = MathF.Round(x);
                    y = MathF.Round(y);
                }
                // Takes in the padding on all sides, matching the shift by pad in x and y, so
                // softened glyph edges are not cut off.
                var srcRec = new Rectangle(rec.X - pad, rec.Y - pad, rec.Width + 2 * pad, rec.Height + 2 * pad);
                var dst = new Rectangle(x, y, srcRec.Width * glyphScale, srcRec.Height * glyphScale);
                Raylib.DrawTexturePro(font.Texture, srcRec, dst, Vector2.Zero, 0f, col);
                pen += advance;
            }
        }
    }

    // ------------------------------------------------------------------ focus

    private static bool IsWithin(SceneObject o, SceneObject root)
    {
        // Starts at the object itself, so a widget counts as within its own subtree.
        for (var t = o.Transform; t != null; t = t.Parent) if (t.Object == root) return true;
        return false;
    }

    private void DrawFocus(UiSystem ui, UiSelectable focus, float s)
    {
        // Searches the nodes rather than the draw list, because the outline needs the rectangle,
        // clip and alpha of the widget's own object, whichever of its graphics are drawn.
        var nodes = ui.Nodes;
        for (var i = 0; i < nodes.Count; i++)
        {
            var n = nodes[i];
            if (n.Object != focus.Object) continue;
            SetClip(n.Clipped, n.Clip, s);
            var r = Snap(n.Rect, s);
            var grow = MathF.Round(3f * s);
            r = new UiRect(r.X - grow, r.Y - grow, r.Width + 2 * grow, r.Height + 2 * grow);
            // At scale 1 the box grows by 3 and the line is 2 thick (2.5 rounds to even), leaving
            // a one-pixel gap round the widget.
            var thick = MathF.Max(2f, MathF.Round(2.5f * s));
            var radius = MathF.Min(9f * s, MathF.Min(r.Width, r.Height) * 0.5f);
            ShapesFromAtlas();
            RoundedEdge(r, radius, thick, ToRl(FocusColor, n.Alpha));
            return;
        }
    }

    // ------------------------------------------------------------------ helpers

    private static void Rounded(UiRect r, float radius, RColor col)
    {
        if (radius < 0.75f)
        {
            Raylib.DrawRectangleRec(Rec(r), col);
            return;
        }
        var m = MathF.Min(r.Width, r.Height);
        // raylib wants roundness as a share of half the shorter side: radius 9 on a side of 40 is
        // 0.45. A nearly empty slider fill can be narrower than its bar is high, and the clamp
        // then holds it at 1.
        Raylib.DrawRectangleRounded(Rec(r), Math.Clamp(2f * radius / m, 0f, 1f), Segments(radius), col);
    }

    /// <summary>An outline just inside <paramref name="r"/>, <paramref name="thick"/> pixels wide.</summary>
    private static void RoundedEdge(UiRect r, float radius, float thick, RColor col)
    {
        if (radius < 0.75f)
        {
            Raylib.DrawRectangleLinesEx(Rec(r), thick, col);
            return;
        }
        // Lines are drawn outside the box; shrink it so the edge lies inside.
        var inner = new UiRect(r.X + thick, r.Y + thick, r.Width - 2 * thick, r.Height - 2 * thick);
        if (inner.Width <= 0f || inner.Height <= 0f) return;
        // The line grows outwards from the inner box, so its corner radius shrinks by the
        // thickness: 9 with a line of 2 gives 7 inside and 9 at the outer edge.
        var rr = MathF.Max(0f, radius - thick);
        var m = MathF.Min(inner.Width, inner.Height);
        Raylib.DrawRectangleRoundedLinesEx(Rec(inner), Math.Clamp(2f * rr / m, 0f, 1f), Segments(radius), thick, col);
    }

    /// <summary>
    /// More segments for larger corners, within limits: radius 6 gives 4, 12 gives 9 and 30 gives
    /// 16.
    /// </summary>
    private static int Segments(float radius) => Math.Clamp((int)(radius * 0.8f), 4, 16);

    private static UiRect Snap(UiRect canvas, float s)
    {
        // Rounds edges rather than sizes, so boxes that touch on the canvas touch on screen. At
        // scale 1.25, spans 0 to 10.1 and 10.1 to 20 become 0 to 13 and 13 to 25.
        var x0 = MathF.Round(canvas.X * s);
        var y0 = MathF.Round(canvas.Y * s);
        var x1 = MathF.Round(canvas.XMax * s);
        var y1 = MathF.Round(canvas.YMax * s);
        return new UiRect(x0, y0, x1 - x0, y1 - y0);
    }

    private static UiRect Fit(UiRect r, float aspect)
    {
        // Written as a negated test so that NaN, from an empty 0 by 0 sprite region, also returns
        // the box unchanged.
        if (!(aspect > 0f)) return r;
        var w = r.Width;
        var h = w / aspect;
        // Full width is tried first. A square sprite in a 100 by 50 box would be 100 high, so it
        // becomes 50 by 50, centred 25 in from the left.
        if (h > r.Height)
        {
            h = r.Height;
            w = h * aspect;
        }
        return new UiRect(r.X + (r.Width - w) * 0.5f, r.Y + (r.Height - h) * 0.5f, w, h);
    }

    private static Rectangle Rec(UiRect r) => new(r.X, r.Y, r.Width, r.Height);

    private static RColor ToRl(EColor c, float alpha)
        => new(EColor.ToByte(c.R), EColor.ToByte(c.G), EColor.ToByte(c.B), EColor.ToByte(c.A * alpha));

    /// <summary>
    /// Factors must lie between 0 and 1 for the byte casts to hold; 0.62 turns 200 into 124.
    /// </summary>
    private static RColor Shade(RColor c, float factor, float alpha)
        => new((byte)(c.R * factor), (byte)(c.G * factor), (byte)(c.B * factor), (byte)(c.A * alpha));

    public void Dispose()
    {
        _fonts?.Dispose();
        // Clearing the field means a later read of Fonts loads a new library rather than returning
        // the disposed one.
        _fonts = null;
        _textures.Dispose();
    }
}
