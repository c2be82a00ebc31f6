using System.Numerics;
using Breachline.Engine;
using Raylib_cs;
using ECamera = Breachline.Engine.Rendering.Camera;
using ELight = Breachline.Engine.Rendering.Light;
using RColor = Raylib_cs.Color;
using RMaterial = Raylib_cs.Material;

namespace Breachline.Desktop.Rendering;

/// <summary>
/// Sun shadows in two maps. The static map holds what stands still, over a wide box around the viewer; it is drawn
/// again only when that box must move on, the sun turns, or what stands still changes (a wall comes down, the
/// rubble settles). The dynamic map is drawn every frame over a tighter box around the viewer, with only what moves
/// (soldiers, the held gun, falling bricks). Casters too small to matter at their distance are left out of both.
/// </summary>
internal sealed partial class SceneRenderer
{
    private RenderTexture2D _staticShadow, _dynamicShadow;
    private int _staticSize, _dynamicSize;
    private Matrix4x4 _staticVP, _dynamicVP;
    private bool _staticValid;
    private int _staticGeneration;
    private int _staticCasters;
    private int _staticDrawnFrame = -1000;
    private Vector3 _staticCentre;
    private Vector3 _staticSunDir;
    private bool _dynamicAny;

    // Half sizes of the boxes, metres; the static box is re-centred when the viewer comes within this margin of its edge.
    private const float StaticExtent = 60f;
    private const float StaticMargin = 22f;
    private const float DynamicExtent = 22f;
    // Settled renderers that are not yet in the static map are drawn as moving ones until it is next redrawn.
    private const int StaticRedrawFrames = 30;

    private Vector3 _dynamicCentre, _dynamicSide, _dynamicUp;

    /// <summary>A caster worth a shadow: big enough for its distance from the viewer.</summary>
    private static bool CastsAt(in RenderItem it) => it.Radius > it.Distance * 0.012f && it.Radius > 0.06f;

    private static bool IsCaster(MeshRenderer r) => r.CastShadows && !r.Material.IsTransparent && !r.Material.Unlit;

    // The world being drawn, for the textures of cut-out casters.
    private RenderWorld? _shadowRender;

    private void DrawShadowMaps(RenderWorld render, ECamera cam, ELight sun, QualitySettings q)
    {
        _shadowRender = render;
        if (_staticSize != q.ShadowMapSize)
        {
            if (_staticSize != 0) UnloadTarget(_staticShadow);
            _staticShadow = LoadShadowTarget(q.ShadowMapSize);
            _staticSize = q.ShadowMapSize;
            _staticValid = false;
        }
        if (_dynamicSize != q.DynamicShadowSize)
        {
            if (_dynamicSize != 0) UnloadTarget(_dynamicShadow);
            _dynamicShadow = LoadShadowTarget(q.DynamicShadowSize);
            _dynamicSize = q.DynamicShadowSize;
        }
        var dir = Vector3.Normalize(sun.Direction);
        var up = MathF.Abs(dir.Y) > 0.95f ? Vector3.UnitZ : Vector3.UnitY;
        var side = Vector3.Normalize(Vector3.Cross(up, dir));
        var lightUp = Vector3.Cross(dir, side);
        var camPos = cam.Transform.Position;

        // Does the static map still hold?
        var redraw = !_staticValid || Vector3.DistanceSquared(dir, _staticSunDir) > 1e-6f;
        if (!redraw)
        {
            var off = camPos - _staticCentre;
            redraw = MathF.Abs(Vector3.Dot(off, side)) > StaticExtent - StaticMargin || MathF.Abs(Vector3.Dot(off, lightUp)) > StaticExtent - StaticMargin;
        }
        var inMap = 0;
        var waiting = false;
        for (var i = 0; i < _itemCount && !redraw; i++)
        {
            ref var it = ref _items[i];
            if (!IsCaster(it.R)) continue;
            var mapped = _motion.MapGeneration(it.Slot) == _staticGeneration;
            if (mapped && !it.Settled) redraw = true; // it moved away from its cached shadow
            else if (mapped) inMap++;
            else if (it.Settled) waiting = true;
        }
        // Something in the map went away (destroyed or hidden), or newly settled casters have waited long enough.
        if (!redraw && (inMap != _staticCasters || (waiting && _frame - _staticDrawnFrame >= StaticRedrawFrames))) redraw = true;
        if (redraw)
        {
            var started = Hosting.FrameLog.Start();
            DrawStaticShadow(camPos, dir, side, lightUp, up);
            Hosting.FrameLog.Done(Hosting.FrameEvent.StaticShadow, started);
        }

        // The moving casters, every frame, in a box around the viewer.
        var texel = DynamicExtent * 2f / _dynamicSize;
        var centre = Snap(camPos + cam.Transform.Forward * (DynamicExtent * 0.4f), side, lightUp, dir, texel);
        _dynamicCentre = centre;
        _dynamicSide = side;
        _dynamicUp = lightUp;
        Raylib.BeginTextureMode(_dynamicShadow);
        Raylib.ClearBackground(RColor.White);
        Rlgl.SetClipPlanes(1.0, 300.0);
        Raylib.BeginMode3D(LightCamera(centre, dir, up, DynamicExtent));
        _dynamicVP = Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection());
        _draws.Begin();
        _dynamicAny = false;
        for (var i = 0; i < _itemCount; i++)
        {
            ref var it = ref _items[i];
            if (it.Grouped || !IsCaster(it.R) || !CastsAt(it)) continue;
            if (it.Settled && _motion.MapGeneration(it.Slot) == _staticGeneration) continue;
            if (!InBox(it, centre, side, lightUp, DynamicExtent)) continue;
            DrawCaster(it);
            _dynamicAny = true;
        }
        var groups = _moving.All;
        var identity = Matrix4x4.Identity;
        for (var k = 0; k < groups.Count; k++)
        {
            var g = groups[k];
            if (!g.Uploaded || g.CasterTriangles == 0) continue;
            var off = g.Centre - centre;
            if (MathF.Abs(Vector3.Dot(off, side)) > DynamicExtent + g.Radius || MathF.Abs(Vector3.Dot(off, lightUp)) > DynamicExtent + g.Radius) continue;
            var casters = g.Mesh;
            casters.TriangleCount = g.CasterTriangles;
            SubmitDepth(casters, PartsDepthMaterialFor(g), identity, true, g.CasterTriangles);
            _shadowDraws++;
            _drawCalls++;
            _triangles += g.CasterTriangles;
            _dynamicAny = true;
        }
        _draws.End();
        Raylib.EndMode3D();
        Raylib.EndTextureMode();
    }

    private void DrawStaticShadow(Vector3 camPos, Vector3 dir, Vector3 side, Vector3 lightUp, Vector3 up)
    {
        _staticGeneration++;
        _staticValid = true;
        _staticSunDir = dir;
        _staticDrawnFrame = _frame;
        var texel = StaticExtent * 2f / _staticSize;
        _staticCentre = Snap(camPos, side, lightUp, dir, texel);
        Raylib.BeginTextureMode(_staticShadow);
        Raylib.ClearBackground(RColor.White);
        Rlgl.SetClipPlanes(1.0, 300.0);
        Raylib.BeginMode3D(LightCamera(_staticCentre, dir, up, StaticExtent));
        _staticVP = Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection());
        _draws.Begin();
        var count = 0;
        for (var i = 0; i < _itemCount; i++)
        {
            ref var it = ref _items[i];
            if (!IsCaster(it.R) || !it.Settled) continue;
            // Counted as mapped even when skipped for size or place: the map stands for every settled caster.
            _motion.MapGeneration(it.Slot) = _staticGeneration;
            count++;
            if (it.Batched || !CastsAt(it) || !InBox(it, _staticCentre, side, lightUp, StaticExtent)) continue;
            DrawCaster(it);
        }
        _staticCasters = count;
        var batches = _batches.All;
        var identity = Matrix4x4.Identity;
        for (var k = 0; k < batches.Count; k++)
        {
            var b = batches[k];
            if (!b.Uploaded || b.BuiltCount == 0 || !b.CastShadows) continue;
            var off = b.Centre - _staticCentre;
            if (MathF.Abs(Vector3.Dot(off, side)) > StaticExtent + b.Radius || MathF.Abs(Vector3.Dot(off, lightUp)) > StaticExtent + b.Radius) continue;
            var (mesh, triangles) = b.HasCoarse ? (b.Coarse, b.CoarseTriangles) : (b.Mesh, b.Triangles);
            SubmitDepth(mesh, DepthMaterialFor(b.Look, b.Texture), identity, true, triangles);
            _shadowDraws++;
            _drawCalls++;
            _triangles += triangles;
        }
        _draws.End();
        Raylib.EndMode3D();
        Raylib.EndTextureMode();
    }

    private void DrawCaster(in RenderItem it)
    {
        // Shadows are soft and small on screen: a coarser level than the picture's does.
        var mesh = it.R.MeshAt(it.Distance * 2f * _lodBias);
        var m = it.R.Material;
        var depth = m.AlphaCutoff > 0f ? DepthMaterialFor(m, _shadowRender?.TextureOf(m)) : _depthMaterial;
        SubmitDepth(_gpu.Mesh(mesh), depth, Gl.Model(it.R.Transform.LocalToWorld), false, mesh.TriangleCount);
        _shadowDraws++;
        _drawCalls++;
        _triangles += mesh.TriangleCount;
    }

    private static bool InBox(in RenderItem it, Vector3 centre, Vector3 side, Vector3 lightUp, float extent)
    {
        var off = it.Centre - centre;
        return MathF.Abs(Vector3.Dot(off, side)) <= extent + it.Radius && MathF.Abs(Vector3.Dot(off, lightUp)) <= extent + it.Radius;
    }

    // Move the box in whole shadow-map texels so shadow edges stand still while the camera moves.
    private static Vector3 Snap(Vector3 centre, Vector3 side, Vector3 lightUp, Vector3 dir, float texel)
    {
        var a = MathF.Round(Vector3.Dot(centre, side) / texel) * texel;
        var b = MathF.Round(Vector3.Dot(centre, lightUp) / texel) * texel;
        return side * a + lightUp * b + dir * Vector3.Dot(centre, dir);
    }

    private static Camera3D LightCamera(Vector3 centre, Vector3 dir, Vector3 up, float extent) => new()
    {
        Position = Gl.Point(centre - dir * 150f),
        Target = Gl.Point(centre),
        Up = Gl.Point(up),
        FovY = extent * 2f,
        Projection = CameraProjection.Orthographic,
    };

    private void BindShadows(bool on)
    {
        _shadowOn = on;
        if (!on) return;
        // Slots 10 and 11 stay bound for the whole pass; DrawMesh only rebinds the slots of the material's maps.
        Rlgl.ActiveTextureSlot(10);
        Rlgl.EnableTexture(_staticShadow.Depth.Id);
        Rlgl.ActiveTextureSlot(11);
        Rlgl.EnableTexture(_dynamicShadow.Depth.Id);
        Rlgl.ActiveTextureSlot(0);
    }

    private void SetShadowUniforms(LitPrograms.Program p)
    {
        var s = p.Shader;
        Raylib.SetShaderValueMatrix(s, p.LightVP, _staticVP);
        SetFloat(s, p.ShadowTexel, 1f / _staticSize);
        SetInt(s, p.ShadowMap, 10);
        if ((p.Features & LitFeatures.MovingShadow) == 0) return;
        Raylib.SetShaderValueMatrix(s, p.LightVP2, _dynamicVP);
        SetInt(s, p.ShadowMap2, 11);
    }

    /// <summary>Whether a sphere (engine space) reaches into the moving casters' box, where their map has anything to say.</summary>
    private bool InDynamicBox(Vector3 centre, float radius)
    {
        var off = centre - _dynamicCentre;
        return MathF.Abs(Vector3.Dot(off, _dynamicSide)) <= DynamicExtent + radius && MathF.Abs(Vector3.Dot(off, _dynamicUp)) <= DynamicExtent + radius;
    }

    private static void UnbindShadows(bool on)
    {
        if (!on) return;
        Rlgl.ActiveTextureSlot(10);
        Rlgl.DisableTexture();
        Rlgl.ActiveTextureSlot(11);
        Rlgl.DisableTexture();
        Rlgl.ActiveTextureSlot(0);
    }

    private static RenderTexture2D LoadShadowTarget(int size)
    {
        var t = new RenderTexture2D { Id = Rlgl.LoadFramebuffer() };
        t.Texture = new Texture2D { Width = size, Height = size };
        t.Depth = new Texture2D { Id = Rlgl.LoadTextureDepth(size, size, false), Width = size, Height = size };
        Rlgl.EnableFramebuffer(t.Id);
        Rlgl.FramebufferAttach(t.Id, t.Depth.Id, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        if (!Rlgl.FramebufferComplete(t.Id)) Log.Error("Shadow map framebuffer is incomplete; shadows will be missing.");
        Rlgl.DisableFramebuffer();
        // Looked up with the comparison done by the sampler, which also blends the 2x2 texels around the point:
        // a soft edge for the price of one fetch.
        NativeGl.ShadowCompare(t.Depth.Id);
        return t;
    }

    private static void UnloadTarget(RenderTexture2D t)
    {
        Rlgl.UnloadFramebuffer(t.Id);
        Rlgl.UnloadTexture(t.Depth.Id);
    }

    private void DisposeShadows()
    {
        if (_staticSize != 0) UnloadTarget(_staticShadow);
        if (_dynamicSize != 0) UnloadTarget(_dynamicShadow);
        _staticSize = _dynamicSize = 0;
    }
}
