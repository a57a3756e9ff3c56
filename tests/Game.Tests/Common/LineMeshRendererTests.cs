/*
 * Tests a ribbon mesh built from cross sections, along with two small helpers for edit-mode
 * objects and material emission. Points or ready-made segments add a right and a left vertex per
 * section, and from the second section on the six indices that join it to the one before.
 * RenderMesh then brings the collected data into the mesh of the object's MeshFilter, and Clear
 * resets both. The tests read the collected lists as well as the finished mesh, so a mistake shows
 * up on the side where it arises.
 */
using System.Numerics;
using PlinthCommon;
using PlinthCommon.PlinthCommon.Scripts.Extensions;
using PlinthCommon.Presentation;
using Volkari.Engine.Rendering;

namespace Volkari.Game.Tests.Common;

[Collection("Engine")]
public class LineMeshRendererTests
{
    private static LineMeshRenderer MakeLine()
    {
        var obj = new SceneObject("line");
        return obj.AddComponent<LineMeshRenderer>();
    }

    /// <summary>
    /// A section needs a direction, which takes two points, so n points give n - 1 sections. Each
    /// pair of neighbouring sections gives two triangles: 4 points make 3 sections, 6 vertices and
    /// 12 indices, the second quad repeating the first with 2 added.
    /// </summary>
    [Theory]
    [InlineData(1, 0, new int[0])]
    [InlineData(2, 1, new int[0])]
    [InlineData(3, 2, new[] { 0, 1, 2, 1, 3, 2 })]
    [InlineData(4, 3, new[] { 0, 1, 2, 1, 3, 2, 2, 3, 4, 3, 5, 4 })]
    public void AddPoints_adds_a_cross_section_from_the_second_point_on(int pointCount, int sections, int[] triangles)
    {
        using var engine = new TestEngine();
        var line = MakeLine();
        var points = Enumerable.Range(0, pointCount).Select(i => new Vector3(0, 0, i)).ToList();

        line.AddPoints(points, lineWidth: 2f);

        Assert.Equal(sections, line.Points.Count);
        Assert.Equal(sections * 2, line.SectionVertices.Count);
        Assert.Equal(triangles, line.TriangleIndices);
        if (sections > 0)
        {
            // along +Z the right vertex is at +X, width 2 -> one unit either side of the centre
            Assert.Equal(new Vector3(1, 0, 1), line.SectionVertices[0]);
            Assert.Equal(new Vector3(-1, 0, 1), line.SectionVertices[1]);
            Assert.Equal(new Vector3(0, 0, pointCount - 1), line.LastPoint);
        }
    }

    [Fact]
    public void Two_segments_render_a_mesh_of_four_vertices_and_two_upward_triangles()
    {
        using var engine = new TestEngine();
        var line = MakeLine();
        // The tuple holds the right edge, the left edge and the centre; the centre is what
        // LastPoint returns.
        line.AddSegment((new Vector3(1, 0, 0), new Vector3(-1, 0, 0), Vector3.Zero));
        line.AddSegment((new Vector3(1, 0, 2), new Vector3(-1, 0, 2), new Vector3(0, 0, 2)));
        line.RenderMesh();

        var mesh = line.GetComponent<MeshFilter>()!.Mesh!;
        Assert.Equal(4, mesh.VertexCount);
        // The index order decides the facing. For 0, 1, 2 the edges are (-2, 0, 0) and (0, 0, 2),
        // whose cross product (0, 4, 0) points up.
        Assert.Equal([0, 1, 2, 1, 3, 2], mesh.Triangles);
        Assert.Equal(new Vector3(0, 0, 2), line.LastPoint);
        // a ribbon on the ground faces the sky, so the camera above sees it
        Assert.All(mesh.Normals, n => Assert.Equal(Vector3.UnitY, n));
        Assert.Same(line.GetComponent<MeshRenderer>(), line.Renderer);
    }

    [Fact]
    public void Clear_starts_again_from_offset_zero_and_empties_the_mesh()
    {
        using var engine = new TestEngine();
        var line = MakeLine();
        // A line without points answers with the origin and does not throw, and it does so again
        // after Clear.
        Assert.Equal(Vector3.Zero, line.LastPoint);
        line.AddPoints([Vector3.Zero, Vector3.UnitZ, 2 * Vector3.UnitZ], 1f);
        line.RenderMesh();

        line.Clear();
        Assert.Equal(0, line.Offset);
        Assert.Equal(0, line.GetComponent<MeshFilter>()!.Mesh!.VertexCount);
        Assert.Equal(Vector3.Zero, line.LastPoint);

        line.AddSegment((Vector3.UnitX, -Vector3.UnitX, Vector3.Zero));
        // One section alone has nothing to join to. The second must then start again at index 0,
        // as indices counted on from the old line would point at vertices that are gone.
        Assert.Empty(line.TriangleIndices);
        line.AddSegment((new Vector3(1, 0, 1), new Vector3(-1, 0, 1), Vector3.UnitZ));
        Assert.Equal([0, 1, 2, 1, 3, 2], line.TriangleIndices);
    }

    /// <summary>
    /// No frame is stepped: adding the component to an active object is enough to wake it. With a
    /// shared mesh, rendering one line would overwrite the other.
    /// </summary>
    [Fact]
    public void Waking_gives_the_object_its_filter_and_renderer_and_a_mesh_of_its_own()
    {
        using var engine = new TestEngine();
        var a = MakeLine();
        var b = MakeLine();
        var meshA = a.GetComponent<MeshFilter>()!.Mesh;
        Assert.NotNull(meshA);
        Assert.NotSame(meshA, b.GetComponent<MeshFilter>()!.Mesh);
        Assert.NotNull(a.Renderer);
        Assert.Single(a.SceneObject.Components.OfType<MeshFilter>());
    }

    [Fact]
    public void Edit_mode_only_objects_remove_themselves_at_the_end_of_their_first_frame()
    {
        using var engine = new TestEngine();
        var helper = new SceneObject("helper");
        helper.AddComponent<EditModeOnlyObject>();
        // Removal waits for the frame, so the object still exists right after the component is
        // added.
        Assert.False(helper.IsDestroyed);
        engine.Step();
        Assert.True(helper.IsDestroyed);
    }

    [Fact]
    public void Emission_helpers_switch_the_keyword_the_lit_shader_reads()
    {
        var material = new Material();
        Assert.False(material.IsEmissionEnabled());
        material.SetEmissionEnable(true);
        Assert.True(material.IsKeywordEnabled(Shader.EmissionKeyword));
        Assert.True(material.IsEmissionEnabled());
        material.SetEmissionEnable(false);
        // Switching emission off takes the keyword out of the set, leaving nothing behind.
        Assert.Empty(material.EnabledKeywords);
    }
}
