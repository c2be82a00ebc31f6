/*
 * Checks mesh geometry: the sizes of the built-in shapes, the agreement between triangle winding
 * and normals, and the refusal of bad input. Mesh.FaceNormal turns the winding of a triangle into
 * a direction, which the tests compare with the stored normals. Primitives are shared and cannot
 * be edited, while custom meshes accept new data through SetData, which raises Version.
 */
using System.Numerics;
using Breachline.Engine;

namespace Breachline.Engine.Tests.Rendering;

public class MeshTests
{
    [Theory]
    [InlineData(MeshKind.Box, 1f, 1f, 1f)]
    [InlineData(MeshKind.Sphere, 1f, 1f, 1f)]
    [InlineData(MeshKind.Cylinder, 1f, 2f, 1f)]
    [InlineData(MeshKind.Capsule, 1f, 2f, 1f)]
    [InlineData(MeshKind.Plane, 10f, 0f, 10f)]
    [InlineData(MeshKind.Quad, 1f, 1f, 0f)]
    public void Primitives_have_their_sizes_and_every_face_winds_towards_its_normal(MeshKind kind, float x, float y, float z)
    {
        var m = Mesh.Primitive(kind);
        Assert.True(Vector3.Distance(new Vector3(x, y, z), m.BoundsSize) < 1e-4f, m.BoundsSize.ToString());
        Assert.True(Vector3.Distance(Vector3.Zero, m.BoundsCenter) < 1e-4f);
        Assert.True(m.TriangleCount > 0);
        var i = m.Indices;
        for (var t = 0; t < i.Length; t += 3)
        {
            var f = Mesh.FaceNormal(m.Vertices[i[t]], m.Vertices[i[t + 1]], m.Vertices[i[t + 2]]);
            // A triangle with almost no area has no usable direction, so its winding cannot be
            // judged.
            if (f.LengthSquared() < 1e-12f) continue;
            // The sum of the three corner normals stands for the outward direction; on curved
            // shapes the corners differ, so a single one would say less.
            var n = m.Normals[i[t]] + m.Normals[i[t + 1]] + m.Normals[i[t + 2]];
            Assert.True(Vector3.Dot(f, n) > 0, kind + " triangle " + t / 3 + " faces inward");
        }
        Assert.Same(m, Mesh.Primitive(kind));
    }

    [Fact]
    public void A_custom_mesh_is_wound_by_its_normals_or_gets_normals_from_its_winding()
    {
        Vector3[] v = [new(0, 0, 0), new(1, 0, 0), new(0, 0, 1)];
        // In this order the triangle faces down, against the given upward normals, so the mesh
        // must reorder the indices to agree with them.
        var up = Mesh.Custom("tri", v, [0, 2, 1], [Vector3.UnitY, Vector3.UnitY, Vector3.UnitY]);
        Assert.True(Vector3.Dot(Mesh.FaceNormal(v[up.Indices[0]], v[up.Indices[1]], v[up.Indices[2]]), Vector3.UnitY) > 0);

        var computed = Mesh.Custom("tri2", v, [0, 1, 2]);
        Assert.True(Vector3.Distance(Vector3.UnitY, computed.Normals[0]) < 1e-5f);
        var version = computed.Version;
        // Swapping two indices turns the face over, so the computed normals must flip from up to
        // down.
        computed.SetData(v, [0, 2, 1]);
        Assert.True(computed.Version > version);
        Assert.True(Vector3.Distance(-Vector3.UnitY, computed.Normals[0]) < 1e-5f);
    }

    [Fact]
    public void Bad_custom_geometry_is_refused()
    {
        Vector3[] v = [Vector3.Zero, Vector3.UnitX, Vector3.UnitY];
        // The refused inputs in turn: an index count that is not a multiple of three, an index
        // past the last of three vertices, one normal for three vertices, and an edit of a shared
        // primitive.
        Assert.Throws<ArgumentException>(() => Mesh.Custom("a", v, [0, 1]));
        Assert.Throws<ArgumentException>(() => Mesh.Custom("b", v, [0, 1, 3]));
        Assert.Throws<ArgumentException>(() => Mesh.Custom("c", v, [0, 1, 2], [Vector3.UnitZ]));
        Assert.Throws<InvalidOperationException>(() => Mesh.Box.SetData(v, [0, 1, 2]));
    }
}
