using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;
using RMesh = Raylib_cs.Mesh;

namespace Breachline.Desktop.Rendering;

/// <summary>
/// The software rasteriser builds its machine code for a program the first time that program is drawn with a given
/// set of fixed states (depth writes, blending, the vertex layout, the texture's sampling), on the calling thread:
/// 10 to 200 ms each for the lit program's variants, paid by whichever frame first showed a lamp's light on a wall,
/// an explosion's flames or a see-through mesh. So when a scene opens (and when the quality changes) every variant
/// is drawn once, a few pixels in size, in each state the frame uses it in, into the very picture being drawn,
/// which is then cleared again.
/// </summary>
internal sealed unsafe partial class SceneRenderer
{
    private Scene? _warmedScene;
    private int _warmedQuality = int.MinValue;
    private RMesh _warmColoured, _warmParts;
    private bool _hasWarmColoured;
    private readonly float[] _warmRows = new float[MovingBatches.MaxParts * 12];
    private TextureData? _warmTexture;

    private bool WarmupDue(int quality) => !ReferenceEquals(_warmedScene, _scene) || _warmedQuality != quality;

    /// <summary>Draws every variant once in each state the frame draws it in, then clears what they left.</summary>
    private void WarmPipelines(QualitySettings q, int quality, Vector3 camPos, Vector3 forward, RColor background)
    {
        _warmedScene = _scene;
        _warmedQuality = quality;
        var started = Hosting.FrameLog.Start();
        if (!_hasWarmColoured)
        {
            _warmColoured = ColouredTriangle(parts: false);
            _warmParts = ColouredTriangle(parts: true);
            _hasWarmColoured = true;
        }
        var plain = _gpu.Mesh(Breachline.Engine.Rendering.Mesh.Quad);
        // A few pixels just in front of the camera: every stage runs, and the clear below takes it away.
        var at = camPos + forward * 0.5f;
        var place = Matrix4x4.CreateScale(0.004f) * Matrix4x4.CreateTranslation(at);
        var model = Gl.Model(place);
        MovingBatches.Rows(place, _warmRows);
        var lit = new List<LitFeatures> { LitFeatures.None };
        if (_shadowOn) lit = [LitFeatures.Shadow, LitFeatures.Shadow | LitFeatures.MovingShadow];
        if (q.PointLights)
        {
            var n = lit.Count;
            for (var i = 0; i < n; i++) lit.Add(lit[i] | LitFeatures.Lamps);
        }
        lit.Add(LitFeatures.Unlit);
        var drawn = 0;
        _draws.Begin();
        for (var pass = 0; pass < 2; pass++)
        {
            // Solid things write depth; see-through ones do not (and are never merged, so have no vertex colours).
            var solid = pass == 0;
            if (!solid)
            {
                Rlgl.DrawRenderBatchActive();
                Rlgl.DisableDepthMask();
            }
            foreach (var baseFeatures in lit)
            {
                for (var t = 0; t < 2; t++)
                {
                    var textured = t == 1;
                    if (textured && _warmTexture == null) continue;
                    var f = baseFeatures | (textured ? LitFeatures.Textured : LitFeatures.None);
                    var p = _lit.For(f);
                    if (p.Frame != _frame) SetFrame(p);
                    LitPrograms.SetLook(p, Vector3.Zero, 0.5f, 0f, Vector2.One, 0f);
                    _material.Shader = p.Shader;
                    _material.Maps[(int)MaterialMapIndex.Albedo].Color = RColor.White;
                    _material.Maps[(int)MaterialMapIndex.Albedo].Texture = textured ? _gpu.Texture(_warmTexture!) : WhiteTexture;
                    Submit(plain, model, false, plain.TriangleCount);
                    drawn++;
                    if (!solid) continue;
                    Submit(_warmColoured, model, false, _warmColoured.TriangleCount);
                    drawn++;
                    // Moving groups' meshes: their own variants and layout.
                    var pp = _lit.For(f | LitFeatures.Parts);
                    if (pp.Frame != _frame) SetFrame(pp);
                    LitPrograms.SetLook(pp, Vector3.Zero, 0.5f, 0f, Vector2.One, 0f);
                    LitPrograms.SetParts(pp.Shader, pp.Parts, _warmRows, 1);
                    _material.Shader = pp.Shader;
                    Submit(_warmParts, Matrix4x4.Identity, true, _warmParts.TriangleCount);
                    drawn++;
                }
            }
            if (!solid) Rlgl.EnableDepthMask();
        }
        _draws.End();
        // Particles and sprites (no depth writes, both blends) and texts in the world (depth writes): the default
        // program over a blended texture, two-sided.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        var g = Gl.Point(at);
        for (var state = 0; state < 3; state++)
        {
            if (state < 2) Rlgl.DisableDepthMask();
            Raylib.BeginBlendMode(state == 1 ? BlendMode.Additive : BlendMode.Alpha);
            foreach (var id in (ReadOnlySpan<uint>)[_softDot.Id, _font.Texture.Id])
            {
                Rlgl.SetTexture(id);
                Rlgl.Begin(DrawMode.Quads);
                Rlgl.Color4ub(255, 255, 255, 255);
                Rlgl.TexCoord2f(0, 1); Rlgl.Vertex3f(g.X - 0.002f, g.Y - 0.002f, g.Z);
                Rlgl.TexCoord2f(1, 1); Rlgl.Vertex3f(g.X + 0.002f, g.Y - 0.002f, g.Z);
                Rlgl.TexCoord2f(1, 0); Rlgl.Vertex3f(g.X + 0.002f, g.Y + 0.002f, g.Z);
                Rlgl.TexCoord2f(0, 0); Rlgl.Vertex3f(g.X - 0.002f, g.Y + 0.002f, g.Z);
                Rlgl.End();
                Rlgl.SetTexture(0);
                Rlgl.DrawRenderBatchActive();
                drawn++;
            }
            Raylib.EndBlendMode();
            Rlgl.EnableDepthMask();
        }
        Rlgl.EnableBackfaceCulling();
        Raylib.ClearBackground(background);
        if (Hosting.FrameLog.On) Hosting.FrameLog.Detail("pipelines warmed: " + drawn + " draws");
        Hosting.FrameLog.Done(Hosting.FrameEvent.SceneOpening, started);
    }

    // One small triangle laid out as merged meshes are: positions, normals, texture coordinates and colours (and,
    // for a moving group's, each vertex's part number).
    private static RMesh ColouredTriangle(bool parts)
    {
        var rm = new RMesh { VertexCount = 3, TriangleCount = 1 };
        rm.Vertices = (float*)Raylib.MemAlloc(9 * sizeof(float));
        rm.Normals = (float*)Raylib.MemAlloc(9 * sizeof(float));
        rm.TexCoords = (float*)Raylib.MemAlloc(6 * sizeof(float));
        rm.Colors = (byte*)Raylib.MemAlloc(12);
        rm.Indices = (ushort*)Raylib.MemAlloc(3 * sizeof(ushort));
        ReadOnlySpan<float> v = [-0.5f, -0.5f, 0f, 0.5f, -0.5f, 0f, 0f, 0.5f, 0f];
        for (var i = 0; i < 9; i++)
        {
            rm.Vertices[i] = v[i];
            rm.Normals[i] = i % 3 == 2 ? 1f : 0f;
        }
        for (var i = 0; i < 6; i++) rm.TexCoords[i] = 0f;
        if (parts)
        {
            rm.TexCoords2 = (float*)Raylib.MemAlloc(6 * sizeof(float));
            for (var i = 0; i < 6; i++) rm.TexCoords2[i] = 0f;
        }
        for (var i = 0; i < 12; i++) rm.Colors[i] = 255;
        for (var i = 0; i < 3; i++) rm.Indices[i] = (ushort)i;
        Raylib.UploadMesh(ref rm, false);
        return rm;
    }

    private void DisposeWarmup()
    {
        if (_hasWarmColoured)
        {
            Raylib.UnloadMesh(_warmColoured);
            Raylib.UnloadMesh(_warmParts);
        }
        _hasWarmColoured = false;
    }
}
