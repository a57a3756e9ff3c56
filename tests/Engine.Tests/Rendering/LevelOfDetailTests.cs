/*
 * Checks how many edges a circle of a given pixel radius gets and how a mesh picks among its
 * coarser cuts. CircleSegments sets the edge count needed to keep the outline within
 * TolerancePixels, and MeshDetail.Select must return the coarsest cut that still has that many.
 * Cut 0 is the full mesh, and higher indices have fewer edges.
 */
using Volkari.Engine.Rendering;

namespace Volkari.Engine.Tests.Rendering;

public class LevelOfDetailTests
{
    /// <summary>
    /// Largest distance between a circle and its inscribed polygon, found at the middle of an edge:
    /// radius 1 with 3 edges gives 1 - cos(60°) = 0.5.
    /// </summary>
    private static double Gap(float radius, int edges) => radius * (1 - Math.Cos(Math.PI / edges));

    /// <summary>
    /// Keep these below the size where the cap of 128 edges takes over, since past it the tolerance
    /// can no longer be met.
    /// </summary>
    public static TheoryData<float> Radii => new() { 0.6f, 1f, 2f, 3.5f, 5f, 7f, 10f, 14.5f, 20f, 33f, 60f, 200f, 1000f };

    [Theory]
    [MemberData(nameof(Radii))]
    public void A_circle_gets_the_fewest_edges_that_keep_the_outline_within_the_tolerance(float radiusPixels)
    {
        int edges = LevelOfDetail.CircleSegments(radiusPixels);
        Assert.True(Gap(radiusPixels, edges) <= LevelOfDetail.TolerancePixels + 1e-6, $"{edges} edges leave {Gap(radiusPixels, edges):F3} px");
        // One edge fewer must break the tolerance, which proves the count minimal; 3 is exempt as
        // the smallest polygon.
        Assert.True(edges == 3 || Gap(radiusPixels, edges - 1) > LevelOfDetail.TolerancePixels, $"{edges - 1} edges would do");
    }

    [Theory]
    [InlineData(0f, 3)]
    [InlineData(-4f, 3)]
    [InlineData(float.NaN, 3)]
    [InlineData(float.PositiveInfinity, 128)]
    [InlineData(1e9f, 128)]
    public void Sizes_out_of_range_stay_within_three_edges_and_the_maximum(float radiusPixels, int edges) =>
        Assert.Equal(edges, LevelOfDetail.CircleSegments(radiusPixels));

    [Theory]
    [InlineData(PrimitiveType.Sphere, 396)]
    [InlineData(PrimitiveType.Cylinder, 72)]
    [InlineData(PrimitiveType.Capsule, 432)]
    public void A_round_primitive_is_its_full_cut_with_coarser_ones_that_keep_its_size(PrimitiveType type, int fullTriangles)
    {
        var mesh = MeshPrimitives.Create(type);
        var detail = Assert.IsType<MeshDetail>(mesh.Detail);
        Assert.Same(mesh, detail[0]);
        Assert.Equal(fullTriangles, mesh.TriangleIndexCount / 3);
        for (int i = 1; i < detail.Count; i++)
        {
            Assert.True(detail[i].TriangleIndexCount < detail[i - 1].TriangleIndexCount, $"cut {i} is not coarser");
            Assert.Equal(mesh.Bounds.Size.Y, detail[i].Bounds.Size.Y, 4);
            // A coarser polygon inside the same circle may be narrower, but never wider beyond
            // rounding.
            Assert.InRange(detail[i].Bounds.Size.X, 0.9f * mesh.Bounds.Size.X, mesh.Bounds.Size.X + 1e-4f);
        }
    }

    [Fact]
    public void Each_size_on_screen_draws_the_coarsest_cut_that_is_fine_enough_and_growing_never_coarsens()
    {
        var detail = MeshPrimitives.Create(PrimitiveType.Sphere).Detail!;
        int previous = int.MaxValue;
        // Steps of 10% give 78 sizes from 0.25 up to about 385 px.
        for (float r = 0.25f; r < 400f; r *= 1.1f)
        {
            var mesh = detail.Select(r);
            // Single throws unless exactly one cut is the returned instance, so an equal copy
            // would fail.
            int cut = Enumerable.Range(0, detail.Count).Single(i => ReferenceEquals(detail[i], mesh));
            int segments = detail.SegmentsOf(cut);
            // The finest cut is exempt, as a large enough size can need more edges than it has.
            Assert.True(cut == 0 || segments >= LevelOfDetail.CircleSegments(r), $"{segments} edges for {r} px");
            Assert.True(cut == detail.Count - 1 || detail.SegmentsOf(cut + 1) < LevelOfDetail.CircleSegments(r), $"a coarser cut would do for {r} px");
            Assert.True(cut <= previous, $"{r} px drew a coarser cut than a smaller size");
            previous = cut;
        }

        Assert.Same(detail[detail.Count - 1], detail.Select(1f));
        Assert.Same(detail[0], detail.Select(float.PositiveInfinity));
    }

    /// <summary>
    /// The constructor calls are wrapped in delegates so that they throw inside the test and not
    /// while the data is built.
    /// </summary>
    public static TheoryData<string, Func<MeshDetail>> BadCuts => new()
    {
        { "no cuts", () => new MeshDetail(0.5f) },
        { "a zero radius", () => new MeshDetail(0f, (new Mesh(), 8)) },
        { "edges that do not fall", () => new MeshDetail(0.5f, (new Mesh(), 8), (new Mesh(), 8)) },
        { "under three edges", () => new MeshDetail(0.5f, (new Mesh(), 2)) },
    };

    [Theory]
    [MemberData(nameof(BadCuts))]
    public void A_set_of_cuts_that_could_not_be_picked_from_is_refused(string what, Func<MeshDetail> make)
    {
        Assert.NotNull(what);
        // ThrowsAny also accepts types derived from ArgumentException, which Throws would reject.
        Assert.ThrowsAny<ArgumentException>(() => make());
    }
}
