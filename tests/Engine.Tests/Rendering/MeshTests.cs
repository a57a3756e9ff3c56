/*
 * Checks the built-in shapes, computed normals, the validation in Mesh and the transforming of
 * bounds. Winding is tested throughout by the cross product of two triangle edges, which must
 * point to the front side. Mesh setters check new data against what the mesh already holds, so the
 * order of calls matters: vertices go in before the triangles that index them.
 */
using System.Numerics;
using Volkari.Engine.Rendering;

namespace Volkari.Engine.Tests.Rendering;

public class MeshTests
{
    [Theory]
    [InlineData(PrimitiveType.Cube)]
    [InlineData(PrimitiveType.Sphere)]
    [InlineData(PrimitiveType.Cylinder)]
    [InlineData(PrimitiveType.Capsule)]
    public void Closed_primitives_face_outwards_with_outward_normals(PrimitiveType type)
    {
        var mesh = MeshPrimitives.Create(type);
        // every coarser cut too
        for (int cut = 0; cut < (mesh.Detail?.Count ?? 1); cut++)
        {
            AssertClosedAndOutward(mesh.Detail?[cut] ?? mesh, type);
        }
    }

    /// <summary>
    /// Works only for convex shapes centred on the origin, where the direction from the origin to a
    /// surface point also leads outwards. A concave or shifted mesh could fail with correct
    /// winding.
    /// </summary>
    private static void AssertClosedAndOutward(Mesh mesh, PrimitiveType type)
    {
        var v = mesh.VertexSpan;
        var n = mesh.NormalSpan;
        var t = mesh.TriangleSpan;
        Assert.Equal(v.Length, n.Length);
        // 36 indices are 12 triangles, the count for a cube with two per face.
        Assert.True(t.Length >= 36, $"{mesh.TriangleIndexCount / 3} triangles");
        for (int i = 0; i < t.Length; i += 3)
        {
            var centroid = (v[t[i]] + v[t[i + 1]] + v[t[i + 2]]) / 3f;
            var front = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            // The cross product is twice the triangle's area, so a length near zero means its
            // corners coincide or lie on one line.
            Assert.True(front.Length() > 1e-7f, $"degenerate triangle {i / 3}");
            Assert.True(Vector3.Dot(front, centroid) > 0, $"triangle {i / 3} of {type} faces inwards");
        }

        for (int i = 0; i < v.Length; i++)
        {
            Assert.Equal(1f, n[i].Length(), 3);
            Assert.True(Vector3.Dot(n[i], v[i]) > 0, $"normal {i} of {type} points inwards");
        }
    }

    [Fact]
    public void Plane_faces_up_and_sizes_match()
    {
        var plane = MeshPrimitives.Plane(4, 2, resolution: 3);
        var v = plane.VertexSpan;
        var t = plane.TriangleSpan;
        // Resolution 3 gives 3 * 3 cells, so 4 * 4 = 16 vertices and 9 * 2 = 18 triangles.
        Assert.Equal(16, v.Length);
        Assert.Equal(18 * 3, t.Length);
        for (int i = 0; i < t.Length; i += 3)
        {
            Assert.True(Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]).Y > 0);
        }

        Assert.Equal(new Vector3(4, 0, 2), plane.Bounds.Size);
        Assert.Equal(Vector3.One, MeshPrimitives.Create(PrimitiveType.Cube).Bounds.Size);
        Assert.Equal(2f, MeshPrimitives.Create(PrimitiveType.Capsule).Bounds.Size.Y, 4);
    }

    [Fact]
    public void Recalculated_normals_of_a_runtime_mesh_follow_the_triangles()
    {
        // a tent: two triangles sharing the ridge vertices 1 and 2, sloping down to x = -1 and x = +1
        var mesh = new Mesh();
        mesh.SetVertices([new Vector3(-1, 0, 0), new Vector3(0, 1, 0), new Vector3(0, 1, 1), new Vector3(1, 0, 0), new Vector3(5, 5, 5)]);
        // For 0, 2, 1 the edges are (1, 1, 1) and (1, 1, 0), whose cross product is (-1, 1, 0),
        // the left slope's normal. Triangle 2, 3, 1 gives (1, 1, 0), and the two add up to
        // straight up on the ridge.
        mesh.SetTriangles([0, 2, 1, 2, 3, 1]);
        mesh.RecomputeNormals();
        var n = mesh.NormalSpan;

        var left = Vector3.Normalize(new Vector3(-1, 1, 0));
        var right = Vector3.Normalize(new Vector3(1, 1, 0));
        Assert.True(Vector3.Distance(left, n[0]) < 1e-5f, $"left foot {n[0]}");
        Assert.True(Vector3.Distance(right, n[3]) < 1e-5f, $"right foot {n[3]}");
        Assert.True(Vector3.Distance(Vector3.UnitY, n[1]) < 1e-5f, $"ridge {n[1]}");   // equal slopes average to up
        // With no triangle to take a direction from, the vertex gets the up vector instead of a
        // zero or NaN normal.
        Assert.Equal(Vector3.UnitY, n[4]);                                              // unused vertex

        // reversing the winding turns the normals over
        mesh.SetTriangles([0, 1, 2, 2, 1, 3]);
        mesh.RecomputeNormals();
        Assert.True(Vector3.Distance(-left, mesh.NormalSpan[0]) < 1e-5f);
    }

    [Fact]
    public void Bad_geometry_is_refused_and_the_mesh_keeps_what_it_had()
    {
        var mesh = new Mesh();
        mesh.SetVertices([Vector3.Zero, Vector3.UnitX, Vector3.UnitY]);
        mesh.SetTriangles([0, 1, 2]);
        int version = mesh.Version;

        // The refused calls cover a count that is not a multiple of three, indices outside 0 to 2,
        // too few vertices for the existing triangles, a NaN position and a normal count that
        // differs from the vertex count.
        Assert.Throws<ArgumentException>(() => mesh.SetTriangles([0, 1]));
        Assert.Throws<ArgumentException>(() => mesh.SetTriangles([0, 1, 3]));
        Assert.Throws<ArgumentException>(() => mesh.SetTriangles([0, -1, 2]));
        Assert.Throws<ArgumentException>(() => mesh.SetVertices([Vector3.Zero, Vector3.UnitX]));
        Assert.Throws<ArgumentException>(() => mesh.SetVertices([Vector3.Zero, new Vector3(float.NaN, 0, 0), Vector3.One]));
        Assert.Throws<ArgumentException>(() => mesh.SetNormals([Vector3.UnitY]));

        // An unchanged version shows that refused calls do not count as edits.
        Assert.Equal(version, mesh.Version);
        Assert.Equal([0, 1, 2], mesh.Triangles);
        Assert.Equal(3, mesh.VertexCount);

        mesh.Clear();
        Assert.Equal(0, mesh.VertexCount);
        Assert.Equal(0, mesh.TriangleIndexCount);
        mesh.SetVertices([Vector3.Zero, Vector3.UnitX]);   // allowed once the triangles are gone
    }

    [Fact]
    public void World_bounds_of_a_mesh_renderer_follow_its_transform()
    {
        // The second argument is the half size, as the expected extents show.
        var b = new Bounds(Vector3.Zero, new Vector3(0.5f, 1f, 0.5f));
        // Factors apply from left to right: scaling makes the half size (1, 2, 1), the quarter
        // turn about Z swaps X and Y to (2, 1, 1), and the move shifts only the centre.
        var m = Matrix4x4.CreateScale(2f) * Matrix4x4.CreateRotationZ(MathF.PI / 2) * Matrix4x4.CreateTranslation(10, 0, 0);
        var w = b.TransformBy(m);
        Assert.True(Vector3.Distance(new Vector3(10, 0, 0), w.Center) < 1e-5f);
        Assert.True(Vector3.Distance(new Vector3(2f, 1f, 1f), w.Extents) < 1e-5f, $"{w.Extents}");
    }
}
