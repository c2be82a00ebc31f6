/*
 * Turns one frame of the engine's render lists into raylib draws. Draw works out sizes, clip
 * distances and the view, then Gather writes the drawable meshes into _items, and the batches,
 * moving groups and draw lists refer to a mesh by its index there. UpdateBatches runs before
 * UpdateMoving, and both before the draw passes, because the flags on an item decide whether it is
 * drawn merged or alone. The lighting fields and lamp arrays must be filled before UseLit, which
 * picks a shader variant and sends it what it lacks for this frame. Opaque meshes go first, then
 * sky, see-through meshes, sprites, texts and particles.
 */
using System.Numerics;
using Breachline.Engine;
using Raylib_cs;
using ECamera = Breachline.Engine.Rendering.Camera;
using EColor = Breachline.Engine.Rendering.Color;
using ELight = Breachline.Engine.Rendering.Light;
using EMaterial = Breachline.Engine.Rendering.Material;
using RColor = Raylib_cs.Color;
using RMaterial = Raylib_cs.Material;
using RMesh = Raylib_cs.Mesh;

namespace Breachline.Desktop.Rendering;

/// <summary>
/// Draws the engine's render data: sky, lit meshes (shadows from the sun at high quality), sprites, text in the
/// world and particles, into a scaled render target that is then copied to the window (or straight into the
/// multisampled window at full resolution). Walks the render lists by index; nothing is allocated per frame.
/// </summary>
internal sealed unsafe partial class SceneRenderer : IDisposable
{
    /// <summary>
    /// Sizes the lamp arrays below and bounds the bit numbers in the lamp masks: lamp i is bit i of
    /// an int, so this has to stay below 32.
    /// </summary>
    private const int MaxPointLights = 8;

    private readonly GpuCache _gpu = new();
    private LitPrograms _lit;
    private Shader _depth;
    private Shader _sky;
    private Shader _blit;
    private Shader _blitSame;
    private Shader _copy;
    private RMaterial _material;
    private RMaterial _depthMaterial;
    private RenderTexture2D _target;
    /// <summary>
    /// False until EnsureTarget first makes _target; Dispose and EnsureTarget unload the target
    /// only when this is set.
    /// </summary>
    private bool _hasTarget;
    private Texture2D _softDot;
    private Font _font;

    // Uniform locations.
    private int _locSkyFwd, _locSkyRight, _locSkyUp, _locSkyLens, _locSkyTop, _locSkyHorizon, _locSkyBottom, _locSkySun, _locSkySunColor;
    private int _locBlitTexel, _locBlitSameTexel;

    /// <summary>
    /// Slot i of these three arrays describes one lamp. Only the first _pointCount slots belong to
    /// the current frame, in no particular order; W of the position holds the lamp's range, and
    /// _pointDist holds squared distances.
    /// </summary>
    private readonly Vector4[] _pointPos = new Vector4[MaxPointLights];
    private readonly Vector3[] _pointColor = new Vector3[MaxPointLights];
    private readonly float[] _pointDist = new float[MaxPointLights];
    /// <summary>
    /// Parallel to _opaqueKeys, _opaqueDistance and _opaqueBatch, which EnsureOpaque grows
    /// together. An entry is an index into _items, or -1 when _opaqueBatch names a batch or a group
    /// instead.
    /// </summary>
    private int[] _opaque = new int[256];
    private long[] _opaqueKeys = new long[256];
    private float[] _opaqueDistance = new float[256];
    private int[] _transparent = new int[64];
    private float[] _transparentKeys = new float[64];
    private float[] _transparentDistance = new float[64];
    /// <summary>
    /// Sorted directly along with _spriteKeys, without going through _order as the mesh lists do.
    /// </summary>
    private SpriteRenderer[] _sprites = new SpriteRenderer[32];
    private float[] _spriteKeys = new float[32];

    public SceneRenderer()
    {
        // Raylib must already have its window open, since shaders, textures and fonts are created
        // on its graphics context. The lit programs come first because the material below takes
        // its starting shader from them.
        _lit = new LitPrograms();
        _depth = Raylib.LoadShaderFromMemory(Shaders.DepthVertex, Shaders.DepthFragment);
        _sky = Raylib.LoadShaderFromMemory(Shaders.SkyVertex, Shaders.SkyFragment);
        _blit = Raylib.LoadShaderFromMemory(Shaders.ScreenVertex, Shaders.BlitFragment(sameSize: false));
        _blitSame = Raylib.LoadShaderFromMemory(Shaders.ScreenVertex, Shaders.BlitFragment(sameSize: true));
        _copy = Raylib.LoadShaderFromMemory(Shaders.ScreenVertex, Shaders.CopyFragment);
        _locSkyFwd = Raylib.GetShaderLocation(_sky, "camForward");
        _locSkyRight = Raylib.GetShaderLocation(_sky, "camRight");
        _locSkyUp = Raylib.GetShaderLocation(_sky, "camUp");
        _locSkyLens = Raylib.GetShaderLocation(_sky, "lens");
        _locSkyTop = Raylib.GetShaderLocation(_sky, "skyTop");
        _locSkyHorizon = Raylib.GetShaderLocation(_sky, "skyHorizon");
        _locSkyBottom = Raylib.GetShaderLocation(_sky, "skyBottom");
        _locSkySun = Raylib.GetShaderLocation(_sky, "sunDir");
        _locSkySunColor = Raylib.GetShaderLocation(_sky, "sunColor");
        _locBlitTexel = Raylib.GetShaderLocation(_blit, "texel");
        _locBlitSameTexel = Raylib.GetShaderLocation(_blitSame, "texel");

        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _lit.For(LitFeatures.None).Shader;
        // Kept apart from _material so that depth-only drawing does not disturb the shader and
        // texture that UseLit and its callers leave there.
        _depthMaterial = Raylib.LoadMaterialDefault();
        _depthMaterial.Shader = _depth;
        InitCutout();
        _softDot = MakeSoftDot(64);
        _font = LoadWorldFont();
    }

    /// <summary>
    /// True only when _font was loaded from a file. Raylib's built-in font belongs to raylib, so
    /// Dispose must not unload it.
    /// </summary>
    private bool _ownFont;

    // Text in the world reads best in a smooth outline font; the built-in pixel font is the fallback.
    private Font LoadWorldFont()
    {
        // Tried in order, and the first that loads wins: the font in the user interface's own
        // folder, then two places where Linux systems keep DejaVu.
        string[] candidates =
        [
            Path.Combine(Ui.FontLibrary.FontFolder, Ui.FontLibrary.BoldFile),
            "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
            "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf",
        ];
        foreach (var path in candidates)
        {
            if (!File.Exists(path)) continue;
            var f = Raylib.LoadFontEx(path, 64, null!, 0);
            // A file that exists but gives no glyphs or no texture is passed over, and the next
            // candidate gets its turn.
            if (f.GlyphCount <= 0 || f.Texture.Id == 0) continue;
            // The mipmaps have to exist before trilinear filtering is chosen, as it blends between
            // them; they keep distant text from shimmering.
            Raylib.GenTextureMipmaps(ref f.Texture);
            Raylib.SetTextureFilter(f.Texture, TextureFilter.Trilinear);
            _ownFont = true;
            return f;
        }
        var d = Raylib.GetFontDefault();
        Raylib.SetTextureFilter(d.Texture, TextureFilter.Point);
        return d;
    }

    /// <summary>Tiny numbers for the last frame: what was drawn.</summary>
    public int DrawnMeshes { get; private set; }

    /// <summary>
    /// Counts particles, not draw calls: DrawParticles adds one for each quad it queues, and Draw
    /// sets it back to zero.
    /// </summary>
    public int DrawnParticles { get; private set; }

    private static Texture2D MakeSoftDot(int size)
    {
        // White in every pixel, with only alpha shaping the dot, so filtering at the rim blends no
        // dark colour in. Alpha is one minus the distance from the centre, smoothed by 3a² - 2a³:
        // halfway out a is 0.5 and gives 127 of 255, while the corners, more than 1 away, clamp to
        // 0.
        var px = new byte[size * size * 4];
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                var dx = (x + 0.5f) / size * 2 - 1;
                var dy = (y + 0.5f) / size * 2 - 1;
                var d = MathF.Sqrt(dx * dx + dy * dy);
                var a = Math.Clamp(1f - d, 0f, 1f);
                a = a * a * (3 - 2 * a);
                var i = (y * size + x) * 4;
                px[i] = px[i + 1] = px[i + 2] = 255;
                px[i + 3] = (byte)(a * 255);
            }
        return GpuCache.Upload(size, size, px, smooth: true);
    }

    /// <summary>What the last frame drew.</summary>
    public RenderStats Stats => new(_drawCalls, DrawnMeshes, _shadowDraws, _triangles);

    /// <summary>
    /// The first three start again at zero with each Draw. _frame only counts up; it is compared
    /// with a program's Frame to tell whether that program already holds this frame's lighting.
    /// </summary>
    private int _drawCalls, _shadowDraws, _triangles, _frame;

    /// <summary>
    /// Refilled from index 0 by Gather. Only the first _itemCount entries count, and an index into
    /// it is good for the current frame only.
    /// </summary>
    private RenderItem[] _items = new RenderItem[512];
    private int _itemCount;
    private readonly MotionTracker _motion = new();

    /// <summary>
    /// Draws the world for a window whose framebuffer is <paramref name="width"/> × <paramref name="height"/> pixels and
    /// whose 2D drawing space (raylib's screen units, smaller on a high-DPI display) is <paramref name="screenW"/> × <paramref name="screenH"/>.
    /// Call between BeginDrawing and EndDrawing.
    /// </summary>
    public void Draw(GameEngine engine, int width, int height, int screenW, int screenH)
    {
        // The counters are reset and the frame number raised before the camera is looked at, so a
        // frame without a camera reports nothing drawn and still counts as a frame.
        var render = engine.Render;
        var q = QualitySettings.For(engine.App.QualityLevel);
        var cam = render.MainCamera;
        DrawnMeshes = 0;
        DrawnParticles = 0;
        _drawCalls = _shadowDraws = _triangles = 0;
        _frame++;
        if (cam == null)
        {
            Raylib.ClearBackground(new RColor(12, 14, 18, 255));
            return;
        }
        // Drawing straight into the window needs full resolution (with a little room for rounding)
        // and no FXAA, because FXAA has to read the finished picture as a texture.
        var direct = q.ResolutionScale >= 0.999f && !q.Fxaa;
        // At 1920 × 1080 and a scale of 0.75 the target is 1440 × 810. The floor of 16 keeps a
        // tiny or minimised window from asking for an empty target.
        var tw = Math.Max(16, (int)(width * q.ResolutionScale));
        var th = Math.Max(16, (int)(height * q.ResolutionScale));
        var settings = render.Settings;
        var sun = render.Sun;

        // Fog has to be complete by the draw distance, or meshes would visibly pop in there: with
        // FogEnd 400 and far 300, the fog ends at 300 and starts no later than 270. With fog off
        // both limits move to four times far, beyond what is drawn, and an infinite far is
        // replaced by a large finite number because four times infinity is still infinite.
        var far = MathF.Min(cam.FarClip, q.DrawDistance);
        var fogEnd = settings.FogEnabled ? MathF.Min(settings.FogEnd, far) : far * 4f;
        var fogStart = settings.FogEnabled ? MathF.Min(settings.FogStart, fogEnd * 0.9f) : far * 4f;
        if (!settings.FogEnabled && float.IsInfinity(far)) { fogEnd = 1e9f; fogStart = 1e9f - 1f; }
        // With fog on, nothing beyond its end is worth drawing, so the fog's end becomes the cull
        // distance.
        var cull = MathF.Min(far, settings.FogEnabled ? fogEnd : far);
        var vw = direct ? width : tw;
        var vh = direct ? height : th;
        var aspect = (float)vw / vh;
        var camPos = cam.Transform.Position;
        // The clip planes need a near above zero and a finite far beyond it: an infinite far
        // becomes 5000, and a short one is pushed to at least 1 past the camera's near.
        var near = Math.Max(0.01f, cam.NearClip);
        var farClip = float.IsInfinity(far) ? 5000f : Math.Max(cam.NearClip + 1f, far);
        var view = new ViewVolume(camPos, cam.Transform.Forward, cam.Transform.Right, cam.Transform.Up, cam.FieldOfView, aspect, near,
            MathF.Min(farClip, cull), cam.Orthographic, cam.OrthographicSize);
        _lodBias = q.LodBias;
        _detailCull = q.DetailCull;
        // The tracker, batches and groups describe the old scene's objects, so they are emptied
        // before Gather runs on the new one. _sceneFrame is set first because Gather measures the
        // opening frames from it.
        if (!ReferenceEquals(engine.Scenes.Active, _scene))
        {
            _scene = engine.Scenes.Active;
            _sceneFrame = _frame;
            _motion.Clear();
            _batches.Clear();
            _moving.Clear();
            _staticValid = false;
            Prewarm(engine);
        }
        // The order matters: the batches need the items, and the moving groups take only items
        // that the batches left over.
        Gather(render, camPos);
        UpdateBatches(render);
        UpdateMoving(render);
        PassClock.Lap(PassClock.Prepare, finish: false);

        // The same flag goes to BindShadows and UnbindShadows later, so what is bound for this
        // frame is also released. Without a sun, or with a sun that casts none, no maps are drawn.
        var shadowOn = q.Shadows && sun != null && sun.CastShadows;
        if (shadowOn) DrawShadowMaps(render, cam, sun!, q);
        PassClock.Lap(PassClock.Shadows);

        if (!direct)
        {
            EnsureTarget(tw, th);
            Raylib.BeginTextureMode(_target);
        }
        var background = cam.ClearMode == CameraClear.SolidColor ? cam.BackgroundColor : settings.FogColor;
        Raylib.ClearBackground(Gl.Color(background.WithAlpha(1f)));

        // Must come before BeginMode3D, which builds its projection from the clip planes set at
        // that moment.
        Rlgl.SetClipPlanes(near, farClip);
        Raylib.BeginMode3D(ToRaylib(cam));

        // Per-frame lighting state, handed to each variant of the lit program the first time it draws this frame.
        _fViewPos = Gl.Point(camPos);
        // Points towards the sun, hence the minus sign. Without a sun a fixed slanting direction
        // keeps the vector valid, and the black sun colour below means it adds no light.
        var sunDir = sun != null ? Gl.Point(-sun.Direction) : Vector3.Normalize(new Vector3(0.3f, 1f, 0.2f));
        _fSunDir = Vector3.Normalize(sunDir);
        _fSunColor = sun != null ? Gl.Rgb(sun.Color) * sun.Intensity : Vector3.Zero;
        // One ambient colour becomes two, brighter from above than from below: an ambient of 0.4
        // gives 0.46 for the sky side and 0.22 for the ground side.
        var amb = Gl.Rgb(settings.AmbientColor);
        _fAmbSky = amb * 1.15f;
        _fAmbGround = amb * 0.55f;
        _fFogColor = Gl.Rgb(settings.FogColor);
        _fFogParams = new Vector3(fogStart, fogEnd, settings.FogEnabled ? settings.FogDensity : 0f);
        GatherPointLights(render, camPos, q.PointLights);
        BindShadows(shadowOn);
        // Has to stand exactly here: the warm-up draws through SetFrame, so it needs the lighting
        // values above, and it ends by clearing the picture, so nothing that should stay may have
        // been drawn yet.
        if (WarmupDue(engine.App.QualityLevel)) WarmPipelines(q, engine.App.QualityLevel, camPos, cam.Transform.Forward, Gl.Color(background.WithAlpha(1f)));

        // Set only while meshes are drawn, so that DrawMesh can recognise what hangs under the
        // camera; it is cleared again before the sprites.
        _viewRoot = cam.Transform;
        DrawOpaque(render, view, cull);
        PassClock.Lap(PassClock.Opaque);
        // The sky fills only what the opaque geometry left uncovered: it is drawn at the far plane, under a depth test.
        if (cam.ClearMode == CameraClear.Sky) DrawSky(cam, settings, sun, aspect);
        PassClock.Lap(PassClock.Sky);
        DrawTransparent(render, view, cull);
        _viewRoot = null;
        Rlgl.DrawRenderBatchActive();
        // Later kinds are painted over earlier ones where the depth test lets them. Sprites and
        // particles write no depth, but texts do, so a text can hide particles behind it.
        DrawSprites(engine, cam, camPos, cull);
        DrawTexts(render, cam, camPos, cull);
        DrawParticles(render, cam);
        Raylib.EndMode3D();
        UnbindShadows(shadowOn);
        PassClock.Lap(PassClock.Effects);

        if (!direct)
        {
            Raylib.EndTextureMode();
            // The plain copy and the smoothing one are separate programs: the rasteriser runs every branch of a
            // program, so one that only might smooth would pay for the smoothing on every pixel.
            var same = tw == width && th == height;
            var blit = !q.Fxaa ? _copy : same ? _blitSame : _blit;
            Raylib.BeginShaderMode(blit);
            if (q.Fxaa) SetVec2(blit, same ? _locBlitSameTexel : _locBlitTexel, new Vector2(1f / tw, 1f / th));
            // The copy covers the whole window and is opaque: blending it over the last frame's picture would only
            // read every window pixel for nothing (and mix in where smoke left the picture's alpha below 1).
            Rlgl.DisableColorBlend();
            // The negative source height flips the picture, because OpenGL keeps a render
            // texture's rows bottom first. The destination is in raylib's screen units, not
            // pixels, which differ on a high-DPI display.
            Raylib.DrawTexturePro(_target.Texture, new Rectangle(0, 0, tw, -th), new Rectangle(0, 0, screenW, screenH), Vector2.Zero, 0f, RColor.White);
            Raylib.EndShaderMode();
            Rlgl.EnableColorBlend();
            _drawCalls++;
            PassClock.Lap(PassClock.Blit);
        }
    }

    /// <summary>One walk over the mesh renderers: bounding spheres, distances and which stand still.</summary>
    private void Gather(RenderWorld render, Vector3 camPos)
    {
        var list = render.MeshRenderers;
        // Batch signatures are made from the tracker's slots, so when the tracker trims itself the
        // batches go too. This happens before any slot is asked for below.
        if (_motion.TrimIfStale(list.Count))
        {
            _batches.Clear();
            _staticValid = false;
        }
        // The old contents need no copying, since the loop below fills the array again from the
        // start.
        if (_items.Length < list.Count) _items = new RenderItem[Math.Max(list.Count, _items.Length * 2)];
        var n = 0;
        for (var i = 0; i < list.Count; i++)
        {
            var r = list[i];
            // n counts only the renderers that pass, so the items lie without gaps and an item's
            // index is not its index in the engine's list.
            if (!r.IsDrawn || r.Mesh.TriangleCount == 0) continue;
            ref var it = ref _items[n++];
            var m = r.Transform.LocalToWorld;
            it.R = r;
            it.Centre = Vector3.Transform(r.Mesh.BoundsCenter, m);
            var s = r.Transform.LossyScale;
            // Half the diagonal of the mesh's box times the largest scale by size, so the sphere
            // holds the mesh however it is turned: a 2 × 2 × 1 box has diagonal 3, and a scale of
            // (1, -2, 1) makes the radius 1.5 × 2 = 3.
            it.Radius = r.Mesh.BoundsSize.Length() * 0.5f * MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
            it.Distance = Vector3.Distance(it.Centre, camPos);
            // The last argument is true in the frame that opened the scene and the one after it
            // (differences 0 and 1).
            it.Slot = _motion.SlotOf(r, _frame, _frame - _sceneFrame < OpeningFrames);
            it.Settled = _motion.Settled(it.Slot, r, _frame);
        }
        // Drop references the list no longer holds.
        for (var i = n; i < _itemCount; i++) _items[i].R = null!;
        _itemCount = n;
    }

    /// <summary>
    /// Multiplies a distance before a level of detail is chosen, so a value above 1 picks the mesh
    /// as if it were farther away.
    /// </summary>
    private float _lodBias = 1f;
    /// <summary>
    /// Smallest radius drawn per unit of distance. At 0.002, something 20 units away needs a radius
    /// of at least 0.04; at 0 the test rejects nothing.
    /// </summary>
    private float _detailCull;
    private Scene? _scene;
    private int _sceneFrame;
    // Renderers first seen within this many frames of a scene's opening are taken as standing still from the start.
    private const int OpeningFrames = 2;
    private readonly StaticBatches _batches = new();
    private readonly MovingBatches _moving = new();

    /// <summary>Gathers the parts of each moving thing by look and moves their merged meshes to where the parts are.</summary>
    private void UpdateMoving(RenderWorld render)
    {
        // Reads the Batched flags, so UpdateBatches must have run in this frame.
        _moving.BeginFrame();
        for (var i = 0; i < _itemCount; i++)
        {
            ref var it = ref _items[i];
            // Cleared every frame, because an item that still carries the flag when DrawOpaque
            // runs is left out of single drawing.
            it.Grouped = false;
            var r = it.R;
            // A part past its own draw distance is simply left out of its group.
            if (it.Batched || r.Material.IsTransparent || r.Mesh.Vertices.Length > 4096 || it.Distance - it.Radius > r.DrawDistance) continue;
            // An item without a moving root, or too small for its distance, joins no group; the
            // size rule is the one Visible uses.
            var root = _motion.MoverRoot(it.Slot);
            if (root == null || it.Radius < it.Distance * _detailCull) continue;
            // Parts share a group only if they agree on what one draw can have just one of: root,
            // look, texture and whether the camera carries them.
            var g = _moving.GroupFor(root, _batches.LookOf(r, byShadow: false), render.TextureOf(r.Material), _motion.CarriedByCamera(it.Slot));
            g.Members.Add(i);
        }
        _moving.Sweep();
        // Refreshing waits until the loop above has handed out all the items, since a group's mesh
        // depends on its full member list.
        var all = _moving.All;
        for (var k = 0; k < all.Count; k++) _moving.Refresh(all[k], _items, _lodBias);
    }

    private void DrawGroup(MovingBatches.Group g)
    {
        // The vertices are placed by the part transforms in g.Parts, so the model matrix is the
        // identity. SetParts has to follow UseLit, because only then is it known which program
        // receives them.
        var look = g.Look;
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = RColor.White;
        _material.Maps[(int)MaterialMapIndex.Albedo].Texture = g.Texture != null ? _gpu.Texture(g.Texture) : WhiteTexture;
        var p = UseLit(look, g.Texture != null, g.Centre, g.Radius, g.ViewModel ? ViewModelFill : 0f, parts: true);
        LitPrograms.SetParts(p.Shader, p.Parts, g.Parts, g.PartCount);
        Submit(g.Mesh, Matrix4x4.Identity, true, g.Triangles);
        DrawnMeshes++;
        _drawCalls++;
        _triangles += g.Triangles;
    }

    /// <summary>Sorts settled renderers into their batches and rebuilds the batches whose members changed.</summary>
    private void UpdateBatches(RenderWorld render)
    {
        // An item joins its batch in two steps. While the tracker does not yet list it under that
        // batch it counts as waiting and is drawn alone; once a rebuild has merged it, the record
        // matches and the batch draws it.
        _batches.BeginFrame();
        for (var i = 0; i < _itemCount; i++)
        {
            ref var it = ref _items[i];
            it.Batched = false;
            var r = it.R;
            if (!it.Settled || !StaticBatches.Mergeable(r)) continue;
            var b = _batches.BatchFor(r, it.Centre, render.TextureOf(r.Material));
            b.Members.Add(i);
            // The record is per slot and survives the frame, unlike the item. A renderer that now
            // belongs to another batch fails this test and waits there.
            if (_motion.Batch(it.Slot) == b.Id)
            {
                b.InCount++;
                b.Signature += StaticBatches.MemberSignature(it.Slot, r);
                it.Batched = true;
            }
            else b.Waiting = true;
        }
        var all = _batches.All;
        for (var k = 0; k < all.Count; k++)
        {
            var b = all[k];
            // Only stale batches are rebuilt, as merging meshes is costly; the frame log times
            // each rebuild.
            if (!StaticBatches.Stale(b, _frame)) continue;
            var started = Hosting.FrameLog.Start();
            _batches.Rebuild(b, _items, _frame);
            Hosting.FrameLog.Done(Hosting.FrameEvent.BatchRebuild, started);
            // Copies the outcome back to the tracker from the Batched flags as they stand after
            // the rebuild: the batch's id for merged members, and -1 for the rest, which then
            // count as waiting next frame.
            for (var j = 0; j < b.Members.Count; j++)
            {
                ref var it = ref _items[b.Members[j]];
                _motion.Batch(it.Slot) = it.Batched ? b.Id : -1;
            }
        }
    }

    private void DrawBatch(StaticBatches.Batch b, float near)
    {
        // near is the distance to the closest point of the batch's sphere, not its centre, so the
        // detail suits the member nearest the viewer. The fill is 0 because batches hold things
        // that stand still, not what the camera carries.
        var look = b.Look;
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = RColor.White;
        _material.Maps[(int)MaterialMapIndex.Albedo].Texture = b.Texture != null ? _gpu.Texture(b.Texture) : WhiteTexture;
        UseLit(look, b.Texture != null, b.Centre, b.Radius, 0f);
        var (mesh, triangles) = StaticBatches.MeshAt(b, near * _lodBias);
        Submit(mesh, Matrix4x4.Identity, true, triangles);
        DrawnMeshes++;
        _drawCalls++;
        _triangles += triangles;
    }

    /// <summary>
    /// Submit and SubmitDepth pass their draws on to this; the passes here wrap them in Begin and
    /// End, with fixed states such as depth writes changed outside that pair.
    /// </summary>
    private readonly MeshDraws _draws = new();

    // The lit program and texture on _material, as UseLit and the caller left them.
    private void Submit(in RMesh mesh, in Matrix4x4 model, bool identity, int triangles)
    {
        // Takes shader, texture and colour from _material at the moment of the call, so the caller
        // sets the albedo map and calls UseLit first. identity tells that model is the identity
        // matrix, as it is for merged meshes.
        ref var albedo = ref _material.Maps[(int)MaterialMapIndex.Albedo];
        _draws.Draw(mesh, _material.Shader, albedo.Texture.Id, albedo.Color, model, identity, triangles);
    }

    /// <summary>
    /// Takes the shader and texture from the material passed in, and white as the colour, so
    /// _material stays untouched.
    /// </summary>
    private void SubmitDepth(in RMesh mesh, in RMaterial material, in Matrix4x4 model, bool identity, int triangles) =>
        _draws.Draw(mesh, material.Shader, material.Maps[(int)MaterialMapIndex.Albedo].Texture.Id, RColor.White, model, identity, triangles);

    /// <summary>
    /// Raylib's own white pixel: multiplying by it changes nothing, so untextured meshes can take
    /// the same path as textured ones. Raylib owns it, so it must not be unloaded.
    /// </summary>
    private static Texture2D WhiteTexture => new() { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };

    private static Camera3D ToRaylib(ECamera cam)
    {
        // The target only gives a direction, one unit ahead of the camera. In an orthographic view
        // raylib reads FovY as the full height, while OrthographicSize is half of it, hence the
        // doubling.
        var pos = cam.Transform.Position;
        var fwd = cam.Transform.Forward;
        return new Camera3D
        {
            Position = Gl.Point(pos),
            Target = Gl.Point(pos + fwd),
            Up = Gl.Point(cam.Transform.Up),
            FovY = cam.Orthographic ? cam.OrthographicSize * 2f : cam.FieldOfView,
            Projection = cam.Orthographic ? CameraProjection.Orthographic : CameraProjection.Perspective,
        };
    }

    private void EnsureTarget(int w, int h)
    {
        // Called every frame that is not drawn directly, but it makes a new target only when the
        // size changes.
        if (_hasTarget && _target.Texture.Width == w && _target.Texture.Height == h) return;
        if (_hasTarget) Raylib.UnloadRenderTexture(_target);
        Hosting.FrameLog.Note(Hosting.FrameEvent.TargetResize);
        _target = Raylib.LoadRenderTexture(w, h);
        Raylib.SetTextureFilter(_target.Texture, TextureFilter.Bilinear);
        // Reading past an edge then repeats the edge pixel instead of fetching the opposite side,
        // which matters to the smoothing pass when it looks at neighbours.
        Raylib.SetTextureWrap(_target.Texture, TextureWrap.Clamp);
        _hasTarget = true;
    }

    private void DrawSky(ECamera cam, RenderSettings s, ELight? sun, float aspect)
    {
        Rlgl.DrawRenderBatchActive();
        // Half the view's extent at distance 1: a 60° field of view gives tan 30° = 0.577 upwards
        // and, at 16:9, 1.026 sideways. An orthographic view has no spread, so it gets 0.
        var tan = cam.Orthographic ? 0f : MathF.Tan(cam.FieldOfView * 0.5f * MathUtil.Deg2Rad);
        Raylib.BeginShaderMode(_sky);
        SetVec3(_sky, _locSkyFwd, cam.Transform.Forward);
        SetVec3(_sky, _locSkyRight, cam.Transform.Right);
        SetVec3(_sky, _locSkyUp, cam.Transform.Up);
        SetVec2(_sky, _locSkyLens, new Vector2(tan * aspect, tan));
        SetVec3(_sky, _locSkyTop, Gl.Rgb(s.SkyTopColor));
        // With fog on, the sky meets the ground in the fog's colour, so clipped distance never shows a seam.
        SetVec3(_sky, _locSkyHorizon, Gl.Rgb(s.FogEnabled ? EColor.Lerp(s.SkyHorizonColor, s.FogColor, 0.85f) : s.SkyHorizonColor));
        SetVec3(_sky, _locSkyBottom, Gl.Rgb(s.FogEnabled ? s.FogColor : s.SkyBottomColor));
        // The sky works in engine space: it only needs directions relative to the camera.
        SetVec3(_sky, _locSkySun, sun != null ? -sun.Direction : Vector3.UnitY);
        // The cap of 1.5 holds only for the sky, so a very strong sun does not wash it out; the
        // lit meshes get the full intensity.
        SetVec3(_sky, _locSkySunColor, sun != null ? Gl.Rgb(sun.Color) * Math.Min(1.5f, sun.Intensity) : Vector3.Zero);
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        // A quad straight in clip space; the sky's vertex program puts it on the far plane.
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(255, 255, 255, 255);
        Rlgl.Vertex3f(-1f, -1f, 0f);
        Rlgl.Vertex3f(1f, -1f, 0f);
        Rlgl.Vertex3f(1f, 1f, 0f);
        Rlgl.Vertex3f(-1f, 1f, 0f);
        Rlgl.End();
        // Leaving the shader makes raylib draw the queued quad, so this must come before depth
        // writes and culling are switched back on.
        Raylib.EndShaderMode();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        _drawCalls++;
    }

    private void GatherPointLights(RenderWorld render, Vector3 camPos, bool enabled)
    {
        // The nearest few point lights to the viewer light the scene.
        var n = 0;
        // With lamps disabled the loop does not run, and _pointCount ends at 0, which also keeps
        // UseLit from choosing a lamp variant.
        var lights = render.Lights;
        for (var i = 0; enabled && i < lights.Count; i++)
        {
            var l = lights[i];
            if (l.Kind != LightKind.Point || l.Intensity <= 0f) continue;
            var p = l.Transform.Position;
            var d = Vector3.DistanceSquared(p, camPos);
            int slot;
            if (n < MaxPointLights) slot = n++;
            else
            {
                // All slots are taken, so the new lamp competes with the farthest one kept. If
                // that one lies 10 away (100 squared), a lamp at 6 (36) replaces it and one at 12
                // (144) is skipped.
                slot = 0;
                for (var k = 1; k < MaxPointLights; k++) if (_pointDist[k] > _pointDist[slot]) slot = k;
                if (_pointDist[slot] <= d) continue;
            }
            _pointDist[slot] = d;
            // The range is kept at 0.01 or more, so a lamp with a range of zero still has a
            // positive one.
            _pointPos[slot] = new Vector4(Gl.Point(p), Math.Max(0.01f, l.Range));
            _pointColor[slot] = Gl.Rgb(l.Color) * l.Intensity;
        }
        _pointCount = n;
    }

    private int _pointCount;
    private bool _shadowOn;
    private Vector3 _fViewPos, _fSunDir, _fSunColor, _fAmbSky, _fAmbGround, _fFogColor, _fFogParams;

    /// <summary>
    /// Puts the lit program's variant for this draw on the material: the texture only where there is one, the moving
    /// casters' map only inside its box, the lamps only within their reach (engine-space <paramref name="centre"/>).
    /// </summary>
    private LitPrograms.Program UseLit(EMaterial look, bool textured, Vector3 centre, float radius, float fill, bool parts = false)
    {
        // Each flag adds per-pixel work, so a draw gets only what can affect it. Unlit looks skip
        // shadows and lamps altogether.
        var f = textured ? LitFeatures.Textured : LitFeatures.None;
        if (parts) f |= LitFeatures.Parts;
        var lamps = 0;
        if (look.Unlit) f |= LitFeatures.Unlit;
        else
        {
            if (_shadowOn)
            {
                f |= LitFeatures.Shadow;
                if (_dynamicAny && InDynamicBox(centre, radius)) f |= LitFeatures.MovingShadow;
            }
            if (_pointCount > 0 && LampsReaching(Gl.Point(centre), radius) is var m and not 0)
            {
                f |= LitFeatures.Lamps;
                lamps = m;
            }
        }
        // SetFrame must run before the lamps are compared, because it sets p.Lamps to 0 and so
        // forces them to be sent. After that, draws that share a mask send nothing new. The look
        // differs from draw to draw and is always sent; without a texture the alpha cutoff is 0.
        var p = _lit.For(f);
        if (p.Frame != _frame) SetFrame(p);
        if (lamps != 0 && p.Lamps != lamps) SetLamps(p, lamps);
        LitPrograms.SetLook(p, Gl.Rgb(look.Emission), look.Specular, fill, look.TextureScale, textured ? look.AlphaCutoff : 0f);
        _material.Shader = p.Shader;
        return p;
    }

    /// <summary>Which of the frame's lamps reach a sphere (GL space), one bit per lamp.</summary>
    private int LampsReaching(Vector3 glCentre, float radius)
    {
        // Two spheres meet when their centres are closer than the sum of their radii. With range 6
        // and radius 2 the reach is 8: a lamp 7.5 away (56.25 < 64) sets its bit, one 9 away (81)
        // does not. The bits refer to this frame's slots in _pointPos.
        var mask = 0;
        for (var i = 0; i < _pointCount; i++)
        {
            var l = _pointPos[i];
            var reach = l.W + radius;
            if (Vector3.DistanceSquared(new Vector3(l.X, l.Y, l.Z), glCentre) < reach * reach) mask |= 1 << i;
        }
        return mask;
    }

    // The lamp loop runs for every pixel of a draw, once per lamp it is given: a draw gets only the lamps that reach it.
    private readonly Vector4[] _drawPointPos = new Vector4[MaxPointLights];
    private readonly Vector3[] _drawPointColor = new Vector3[MaxPointLights];

    private void SetLamps(LitPrograms.Program p, int mask)
    {
        // Packs the chosen lamps to the front, since the shader loops over the first n: mask 101
        // in binary puts lamps 0 and 2 at places 0 and 1, with n = 2. The caller makes sure the
        // mask is not 0.
        var n = 0;
        for (var i = 0; i < _pointCount; i++)
        {
            if ((mask & (1 << i)) == 0) continue;
            _drawPointPos[n] = _pointPos[i];
            _drawPointColor[n] = _pointColor[i];
            n++;
        }
        var s = p.Shader;
        SetInt(s, p.PointCount, n);
        fixed (Vector4* pp = _drawPointPos) Raylib.SetShaderValueV(s, p.PointPos, pp, ShaderUniformDataType.Vec4, n);
        fixed (Vector3* pc = _drawPointColor) Raylib.SetShaderValueV(s, p.PointColor, pc, ShaderUniformDataType.Vec3, n);
        // Remembered so that the next draw with the same lamps can skip this upload.
        p.Lamps = mask;
    }

    private void SetFrame(LitPrograms.Program p)
    {
        // Marks the program as up to date, so the values below are sent once per frame and only to
        // variants that really draw.
        p.Frame = _frame;
        var s = p.Shader;
        SetVec3(s, p.ViewPos, _fViewPos);
        SetVec3(s, p.SunDir, _fSunDir);
        SetVec3(s, p.SunColor, _fSunColor);
        SetVec3(s, p.AmbSky, _fAmbSky);
        SetVec3(s, p.AmbGround, _fAmbGround);
        SetVec3(s, p.FogColor, _fFogColor);
        SetVec3(s, p.FogParams, _fFogParams);
        // A new frame's lamps may have moved: each variant's lamps are sent again with its first draw.
        p.Lamps = 0;
        if ((p.Features & LitFeatures.Shadow) != 0) SetShadowUniforms(p);
    }

    private void DrawOpaque(RenderWorld render, in ViewVolume view, float cull)
    {
        // Near to far, so the rasteriser's depth test throws away what lies behind before shading it; the static
        // batches take their place in the same order.
        var n = 0;
        for (var i = 0; i < _itemCount; i++)
        {
            ref var it = ref _items[i];
            var r = it.R;
            // Batched and grouped items are drawn with their merged meshes below; see-through ones
            // wait for DrawTransparent.
            if (it.Batched || it.Grouped || r.Material.IsTransparent || !Visible(it, view, cull)) continue;
            EnsureOpaque(n);
            _opaque[n] = i;
            _opaqueBatch[n] = -1;
            _opaqueDistance[n] = it.Distance;
            // The distance in 1/64 steps fills the high bits and the mesh id the low 16, so equal
            // meshes at nearly the same distance end up next to each other. At 10.5 with id 7 this
            // is 672 × 65536 + 7 = 44040199.
            _opaqueKeys[n] = (long)(it.Distance * 64f) << 16 | (uint)(r.Mesh.Id & 0xFFFF);
            n++;
        }
        var batches = _batches.All;
        for (var k = 0; k < batches.Count; k++)
        {
            var b = batches[k];
            if (!b.Uploaded || b.BuiltCount == 0) continue;
            var d = Vector3.Distance(b.Centre, view.Position);
            if (d - b.Radius > cull || !view.Sees(b.Centre, b.Radius, out _)) continue;
            EnsureOpaque(n);
            _opaque[n] = -1;
            _opaqueBatch[n] = k;
            // The distance to the sphere's near side, 0 when the camera is inside it; DrawBatch
            // picks the detail from it. The sort key uses the centre's distance instead.
            _opaqueDistance[n] = MathF.Max(0f, d - b.Radius);
            _opaqueKeys[n] = (long)(d * 64f) << 16;
            n++;
        }
        var groups = _moving.All;
        for (var k = 0; k < groups.Count; k++)
        {
            var g = groups[k];
            if (!g.Uploaded) continue;
            var d = Vector3.Distance(g.Centre, view.Position);
            if (d - g.Radius > cull || !view.Sees(g.Centre, g.Radius, out _)) continue;
            EnsureOpaque(n);
            _opaque[n] = -1;
            // Groups are stored as -2 - k, which leaves -1 for single items and 0 and up for
            // batches: group 3 becomes -5, and -2 - (-5) gives 3 again when it is drawn.
            _opaqueBatch[n] = -2 - k;
            _opaqueDistance[n] = d;
            _opaqueKeys[n] = (long)(d * 64f) << 16;
            n++;
        }
        SortOrder(n);
        // Sorts the keys and carries _order along; the other arrays stay where they are and are
        // read through _order, so _opaqueKeys no longer lines up with them afterwards.
        Array.Sort(_opaqueKeys, _order, 0, n);
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = RColor.White;
        _draws.Begin();
        for (var i = 0; i < n; i++)
        {
            var k = _order[i];
            if (_opaqueBatch[k] >= 0) DrawBatch(batches[_opaqueBatch[k]], _opaqueDistance[k]);
            else if (_opaqueBatch[k] <= -2) DrawGroup(groups[-2 - _opaqueBatch[k]]);
            else DrawMesh(render, _items[_opaque[k]]);
        }
        _draws.End();
    }

    private void EnsureOpaque(int n)
    {
        // n is the index about to be written, so this is called before each entry is added. The
        // four arrays must keep the same length, as only _opaque's is checked.
        if (n < _opaque.Length) return;
        Array.Resize(ref _opaque, n * 2);
        Array.Resize(ref _opaqueKeys, n * 2);
        Array.Resize(ref _opaqueDistance, n * 2);
        Array.Resize(ref _opaqueBatch, n * 2);
    }

    private int[] _opaqueBatch = new int[256];

    // Indexes 0..n-1 to sort along with the keys.
    private int[] _order = new int[256];

    private void SortOrder(int n)
    {
        // Shared by the opaque and see-through passes, one after the other. A larger array needs
        // no copy, because the next line writes all n entries anew.
        if (_order.Length < n) _order = new int[Math.Max(n, _order.Length * 2)];
        for (var i = 0; i < n; i++) _order[i] = i;
    }

    private bool Visible(in RenderItem it, in ViewVolume view, float cull)
    {
        // A renderer's own draw distance can shorten the frame's limit but not extend it. Distance
        // is measured to the near side of the sphere, and the cheap tests come before the view
        // volume.
        var limit = MathF.Min(cull, it.R.DrawDistance);
        if (it.Distance - it.Radius > limit) return false;
        // Details a few pixels across (a soldier's trigger, a sight's knob twenty metres off) are not drawn.
        if (it.Radius < it.Distance * _detailCull) return false;
        return view.Sees(it.Centre, it.Radius, out _);
    }

    private void DrawTransparent(RenderWorld render, in ViewVolume view, float cull)
    {
        var n = 0;
        for (var i = 0; i < _itemCount; i++)
        {
            ref var it = ref _items[i];
            var r = it.R;
            if (!r.Material.IsTransparent || !Visible(it, view, cull)) continue;
            if (n == _transparent.Length)
            {
                Array.Resize(ref _transparent, n * 2);
                Array.Resize(ref _transparentKeys, n * 2);
                Array.Resize(ref _transparentDistance, n * 2);
            }
            _transparent[n] = i;
            _transparentDistance[n] = it.Distance;
            // Array.Sort goes upwards, so negated distances give far to near: 30 and 5 become -30
            // and -5, and the one at 30 is drawn first.
            _transparentKeys[n] = -it.Distance;
            n++;
        }
        if (n == 0) return;
        // Far to near.
        SortOrder(n);
        Array.Sort(_transparentKeys, _order, 0, n);
        // Quads already queued must be drawn under the old state before depth writes go off. They
        // are off so that a see-through surface does not block others; the depth test still hides
        // what lies behind walls.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        _draws.Begin();
        for (var i = 0; i < n; i++)
        {
            var k = _order[i];
            DrawMesh(render, _items[_transparent[k]]);
        }
        _draws.End();
        Rlgl.EnableDepthMask();
    }

    // Held guns are dark and seen from behind, mostly in their own shade: a little more of the sky's light on what
    // the camera carries keeps them reading as solid objects rather than black cut-outs.
    private const float ViewModelFill = 1.6f;
    private Breachline.Engine.Core.Transform? _viewRoot;

    private static bool IsUnder(Breachline.Engine.Core.Transform t, Breachline.Engine.Core.Transform root)
    {
        // Starts at the parent, so a transform does not count as being under itself.
        for (var p = t.Parent; p != null; p = p.Parent)
            if (p == root) return true;
        return false;
    }

    private void DrawMesh(RenderWorld render, in RenderItem it)
    {
        var r = it.R;
        var mat = r.Material;
        var tex = render.TextureOf(mat);
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = Gl.Color(mat.Color);
        _material.Maps[(int)MaterialMapIndex.Albedo].Texture = tex != null ? _gpu.Texture(tex) : WhiteTexture;
        // The extra fill goes to what hangs under the camera, and only while _viewRoot is set.
        UseLit(mat, tex != null, it.Centre, it.Radius, _viewRoot != null && IsUnder(r.Transform, _viewRoot) ? ViewModelFill : 0f);
        // The level of detail goes by the distance to the centre here, while culling measures to
        // the near side.
        var mesh = r.MeshAt(it.Distance * _lodBias);
        Submit(_gpu.Mesh(mesh), Gl.Model(r.Transform.LocalToWorld), false, mesh.TriangleCount);
        DrawnMeshes++;
        _drawCalls++;
        _triangles += mesh.TriangleCount;
    }
    private void DrawSprites(GameEngine engine, ECamera cam, Vector3 camPos, float cull)
    {
        var list = engine.Render.SpriteRenderers;
        var n = 0;
        for (var i = 0; i < list.Count; i++)
        {
            var s = list[i];
            if (!s.IsDrawn || s.Sprite == null) continue;
            var d = Vector3.Distance(s.Transform.Position, camPos);
            if (d > cull) continue;
            if (n == _sprites.Length)
            {
                Array.Resize(ref _sprites, n * 2);
                Array.Resize(ref _spriteKeys, n * 2);
            }
            // One sorting order is worth 100000 and the distance is capped just below that, so
            // distance cannot outweigh order: order 1 gives 99920 at distance 80 and 99950 at 50,
            // both after order 0, which gives -10 at distance 10.
            _sprites[n] = s;
            // Lower orders first; within one order, far to near.
            _spriteKeys[n] = s.SortingOrder * 100000f - MathF.Min(d, 99999f);
            n++;
        }
        if (n == 0) return;
        Array.Sort(_spriteKeys, _sprites, 0, n);
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        for (var i = 0; i < n; i++)
        {
            var s = _sprites[i];
            // Cleared as it is drawn, so the array does not keep removed sprites alive.
            _sprites[i] = null!;
            var sp = s.Sprite!;
            var tex = _gpu.Texture(sp.Texture);
            var size = sp.Size;
            // The pivot is a fraction of the size and lands on the transform's origin: size 2 × 1
            // with pivot (0.5, 0) spans -1 to 1 across and 0 to 1 upwards.
            var min = -sp.Pivot * size;
            var max = min + size;
            // Pixel rectangles become 0 to 1 texture coordinates, with v0 at the rectangle's top.
            // Swapping a pair mirrors the picture without moving the quad.
            float u0 = (float)sp.Rect.X / sp.Texture.Width, u1 = (float)(sp.Rect.X + sp.Rect.Width) / sp.Texture.Width;
            float v0 = (float)sp.Rect.Y / sp.Texture.Height, v1 = (float)(sp.Rect.Y + sp.Rect.Height) / sp.Texture.Height;
            if (s.FlipX) (u0, u1) = (u1, u0);
            if (s.FlipY) (v0, v1) = (v1, v0);
            var m = s.Transform.LocalToWorld;
            Rlgl.SetTexture(tex.Id);
            Rlgl.Begin(DrawMode.Quads);
            var c = Gl.Color(s.Color);
            Rlgl.Color4ub(c.R, c.G, c.B, c.A);
            Quad(m, new Vector3(min.X, min.Y, 0), new Vector3(max.X, min.Y, 0), new Vector3(max.X, max.Y, 0), new Vector3(min.X, max.Y, 0), u0, v1, u1, v0);
            Rlgl.End();
            Rlgl.SetTexture(0);
        }
        // The queued sprites have to be drawn while depth writes and culling are still off.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    // One textured quad from local corners (bottom-left, bottom-right, top-right, top-left), mapped through m into GL space.
    private static void Quad(in Matrix4x4 m, Vector3 bl, Vector3 br, Vector3 tr, Vector3 tl, float uLeft, float vBottom, float uRight, float vTop)
    {
        // Expects the caller to have begun quads and set the texture and colour; it only adds four
        // vertices, counter-clockwise from the bottom left.
        var a = Gl.Point(Vector3.Transform(bl, m));
        var b = Gl.Point(Vector3.Transform(br, m));
        var c = Gl.Point(Vector3.Transform(tr, m));
        var d = Gl.Point(Vector3.Transform(tl, m));
        Rlgl.TexCoord2f(uLeft, vBottom); Rlgl.Vertex3f(a.X, a.Y, a.Z);
        Rlgl.TexCoord2f(uRight, vBottom); Rlgl.Vertex3f(b.X, b.Y, b.Z);
        Rlgl.TexCoord2f(uRight, vTop); Rlgl.Vertex3f(c.X, c.Y, c.Z);
        Rlgl.TexCoord2f(uLeft, vTop); Rlgl.Vertex3f(d.X, d.Y, d.Z);
    }

    private void DrawTexts(RenderWorld render, ECamera cam, Vector3 camPos, float cull)
    {
        var list = render.TextMeshes;
        if (list.Count == 0) return;
        // Only culling is switched off, so texts can be read from both sides; depth writes stay
        // on, unlike for sprites and particles.
        Rlgl.DisableBackfaceCulling();
        var font = _font;
        var baseSize = Math.Max(1, font.BaseSize);
        for (var i = 0; i < list.Count; i++)
        {
            var t = list[i];
            if (!t.IsDrawn || t.Text.Length == 0) continue;
            if (Vector3.Distance(t.Transform.Position, camPos) > cull) continue;
            // Layout below is done in font pixels, and this turns them into local units: a
            // CharacterSize of 0.5 with a 64 pixel font makes one pixel 0.0078.
            var scale = t.CharacterSize / baseSize;
            var spacing = baseSize / 10f;
            // Facing the camera takes the camera's rotation in place of the text's own, but keeps
            // its scale and position.
            var m = t.FaceCamera
                ? Matrix4x4.CreateScale(t.Transform.LossyScale) * Matrix4x4.CreateFromQuaternion(cam.Transform.Rotation) * Matrix4x4.CreateTranslation(t.Transform.Position)
                : t.Transform.LocalToWorld;
            var text = t.Text;
            // Measure: widest line and line count.
            int lines = 1;
            float widest = 0, lineW = 0;
            for (var k = 0; k < text.Length; k++)
            {
                if (text[k] == '\n') { widest = MathF.Max(widest, lineW); lineW = 0; lines++; continue; }
                lineW += Advance(font, text[k]) + spacing;
            }
            // The last line has no line break to close it, so its width is compared here.
            widest = MathF.Max(widest, lineW);
            var lineH = baseSize * t.LineSpacing;
            var blockH = lines * lineH;
            var ax = t.Anchor switch
            {
                TextMeshAnchor.UpperLeft or TextMeshAnchor.MiddleLeft or TextMeshAnchor.LowerLeft => 0f,
                TextMeshAnchor.UpperRight or TextMeshAnchor.MiddleRight or TextMeshAnchor.LowerRight => 1f,
                _ => 0.5f,
            };
            var ay = t.Anchor switch
            {
                TextMeshAnchor.UpperLeft or TextMeshAnchor.UpperCenter or TextMeshAnchor.UpperRight => 0f,
                TextMeshAnchor.LowerLeft or TextMeshAnchor.LowerCenter or TextMeshAnchor.LowerRight => 1f,
                _ => 0.5f,
            };
            // Moves the block so that its anchor lies at the origin. With y pointing up, an upper
            // anchor gives top = 0 and the text hangs below; two lines of 64 anchored in the
            // middle start at 64 and end at -64.
            var originX = -widest * ax;
            var top = blockH * ay;
            var c = Gl.Color(t.Color);
            Rlgl.SetTexture(font.Texture.Id);
            Rlgl.Begin(DrawMode.Quads);
            Rlgl.Color4ub(c.R, c.G, c.B, c.A);
            var start = 0;
            var line = 0;
            // Runs one step past the last character, so that the end of the text closes the final
            // line just as a line break does.
            for (var k = 0; k <= text.Length; k++)
            {
                if (k < text.Length && text[k] != '\n') continue;
                // Width of this line for its alignment.
                float w = 0;
                for (var j = start; j < k; j++) w += Advance(font, text[j]) + spacing;
                var x = originX + t.Alignment switch
                {
                    TextMeshAlignment.Left => 0f,
                    TextMeshAlignment.Right => widest - w,
                    _ => (widest - w) * 0.5f,
                };
                var y = top - line * lineH;
                for (var j = start; j < k; j++)
                {
                    var ch = text[j];
                    var gi = Raylib.GetGlyphIndex(font, ch);
                    var rec = font.Recs[gi];
                    var g = font.Glyphs[gi];
                    // A space needs no quad, but still moves x on below.
                    if (ch != ' ')
                    {
                        // Font offsets count down from the top of the line while local y goes up,
                        // so the vertical offset is subtracted and the glyph's height is taken off
                        // its top edge.
                        var x0 = (x + g.OffsetX) * scale;
                        var y1 = (y - g.OffsetY) * scale;
                        var x1 = x0 + rec.Width * scale;
                        var y0 = y1 - rec.Height * scale;
                        float tw = font.Texture.Width, th = font.Texture.Height;
                        Quad(m, new Vector3(x0, y0, 0), new Vector3(x1, y0, 0), new Vector3(x1, y1, 0), new Vector3(x0, y1, 0),
                            rec.X / tw, (rec.Y + rec.Height) / th, (rec.X + rec.Width) / tw, rec.Y / th);
                    }
                    x += Advance(font, ch) + spacing;
                }
                start = k + 1;
                line++;
            }
            Rlgl.End();
            Rlgl.SetTexture(0);
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    private static float Advance(Font font, char ch)
    {
        // Raylib's built-in font has glyphs with no advance of their own; their rectangle's width
        // stands in. Measuring and drawing both use this, so line widths match what is drawn.
        var gi = Raylib.GetGlyphIndex(font, ch);
        var g = font.Glyphs[gi];
        return g.AdvanceX != 0 ? g.AdvanceX : font.Recs[gi].Width;
    }

    private void DrawParticles(RenderWorld render, ECamera cam)
    {
        var list = render.ParticleSystems;
        if (list.Count == 0) return;
        var right = Gl.Point(cam.Transform.Right);
        var up = Gl.Point(cam.Transform.Up);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        for (var pass = 0; pass < 2; pass++)
        {
            // Smoke and other blended particles first, glowing ones over them.
            var additive = pass == 1;
            // The blend mode and the quads are started by the first system that has something to
            // draw, so a pass without particles changes no state.
            var began = false;
            for (var i = 0; i < list.Count; i++)
            {
                var ps = list[i];
                if (ps.Additive != additive || ps.ParticleCount == 0) continue;
                if (!began)
                {
                    Raylib.BeginBlendMode(additive ? BlendMode.Additive : BlendMode.Alpha);
                    Rlgl.SetTexture(_softDot.Id);
                    Rlgl.Begin(DrawMode.Quads);
                    began = true;
                }
                var parts = ps.Particles;
                for (var k = 0; k < parts.Length; k++)
                {
                    ref readonly var p = ref parts[k];
                    var pos = Gl.Point(ps.WorldPosition(k));
                    var half = ps.CurrentSize(p) * 0.5f;
                    var col = Gl.Color(ps.CurrentColor(p));
                    // Turns the camera's right and up axes about the view direction, so the quad
                    // keeps facing the viewer: at 90° r runs along up and u along minus right.
                    var (sin, cos) = MathF.SinCos(p.Rotation * MathUtil.Deg2Rad);
                    var r = (right * cos + up * sin) * half;
                    var u = (up * cos - right * sin) * half;
                    Rlgl.Color4ub(col.R, col.G, col.B, col.A);
                    Rlgl.TexCoord2f(0, 1); V(pos - r - u);
                    Rlgl.TexCoord2f(1, 1); V(pos + r - u);
                    Rlgl.TexCoord2f(1, 0); V(pos + r + u);
                    Rlgl.TexCoord2f(0, 0); V(pos - r + u);
                    DrawnParticles++;
                }
            }
            if (began)
            {
                Rlgl.End();
                Rlgl.SetTexture(0);
                // The quads must be drawn before the blend mode ends, or they would be blended by
                // the wrong rule.
                Rlgl.DrawRenderBatchActive();
                Raylib.EndBlendMode();
            }
        }
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    private static void V(Vector3 v) => Rlgl.Vertex3f(v.X, v.Y, v.Z);

    private static void SetVec3(Shader s, int loc, Vector3 v) => Raylib.SetShaderValue(s, loc, v, ShaderUniformDataType.Vec3);
    private static void SetVec2(Shader s, int loc, Vector2 v) => Raylib.SetShaderValue(s, loc, v, ShaderUniformDataType.Vec2);
    private static void SetFloat(Shader s, int loc, float v) => Raylib.SetShaderValue(s, loc, v, ShaderUniformDataType.Float);
    private static void SetInt(Shader s, int loc, int v) => Raylib.SetShaderValue(s, loc, v, ShaderUniformDataType.Int);

    public void Dispose()
    {
        // Needs raylib's window still open, as it frees objects on its graphics context. The
        // target and the font are released only if this class made them.
        _gpu.Dispose();
        _batches.Dispose();
        _moving.Dispose();
        if (_hasTarget) Raylib.UnloadRenderTexture(_target);
        DisposeShadows();
        Raylib.UnloadTexture(_softDot);
        if (_ownFont) Raylib.UnloadFont(_font);
        _lit.Dispose();
        DisposeCutout();
        DisposeWarmup();
        Raylib.UnloadShader(_depth);
        Raylib.UnloadShader(_sky);
        Raylib.UnloadShader(_blit);
        Raylib.UnloadShader(_blitSame);
        Raylib.UnloadShader(_copy);
    }
}
