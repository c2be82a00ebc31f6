using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;
using RMesh = Raylib_cs.Mesh;

namespace Breachline.Desktop.Rendering;

/// <summary>
/// Sends a pass's meshes to GL ourselves instead of through raylib's DrawMesh, which after every draw unbinds the
/// program and each texture it bound (and binds a second, unused one): on the software rasteriser each of those
/// rebinds makes the driver validate its pipeline state again on the next draw, on the calling thread. Here the
/// program and texture stay bound from one draw to the next, and the state is left clean only when the pass ends.
/// Call <see cref="Begin"/> inside a 3D mode (it takes that mode's view and projection) and <see cref="End"/> before
/// anything raylib draws itself.
/// </summary>
internal sealed unsafe class MeshDraws
{
    private Matrix4x4 _viewProj;
    private bool _open;

    public void Begin()
    {
        _viewProj = Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection());
        _open = true;
    }

    /// <summary>
    /// Draws the first <paramref name="triangles"/> of <paramref name="mesh"/> with <paramref name="shader"/>, the
    /// texture <paramref name="texture"/> (0: none) in slot 0, tinted by <paramref name="colour"/>, placed by
    /// <paramref name="model"/> (raylib's layout, see <see cref="Gl.Model"/>).
    /// </summary>
    public void Draw(in RMesh mesh, in Shader shader, uint texture, RColor colour, in Matrix4x4 model, bool identity, int triangles)
    {
        if (!_open) Begin();
        Rlgl.EnableShader(shader.Id);
        var locs = shader.Locs;
        var diffuse = locs[(int)ShaderLocationIndex.ColorDiffuse];
        if (diffuse != -1)
        {
            var c = new Vector4(colour.R / 255f, colour.G / 255f, colour.B / 255f, colour.A / 255f);
            Rlgl.SetUniform(diffuse, &c, (int)ShaderUniformDataType.Vec4, 1);
        }
        var locModel = locs[(int)ShaderLocationIndex.MatrixModel];
        if (locModel != -1) Rlgl.SetUniformMatrix(locModel, model);
        var locNormal = locs[(int)ShaderLocationIndex.MatrixNormal];
        if (locNormal != -1) Rlgl.SetUniformMatrix(locNormal, identity ? Matrix4x4.Identity : Raymath.MatrixTranspose(Raymath.MatrixInvert(model)));
        if (texture != 0)
        {
            Rlgl.ActiveTextureSlot(0);
            Rlgl.EnableTexture(texture);
        }
        Rlgl.EnableVertexArray(mesh.VaoId);
        Rlgl.SetUniformMatrix(locs[(int)ShaderLocationIndex.MatrixMvp], identity ? _viewProj : Raymath.MatrixMultiply(model, _viewProj));
        if (mesh.Indices != null) NativeGl.DrawTriangles(triangles * 3);
        else NativeGl.DrawTriangleArray(triangles * 3);
    }

    /// <summary>Leaves GL as raylib expects it: no vertex array, program or texture bound.</summary>
    public void End()
    {
        if (!_open) return;
        _open = false;
        Rlgl.DisableVertexArray();
        Rlgl.ActiveTextureSlot(0);
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
    }
}
