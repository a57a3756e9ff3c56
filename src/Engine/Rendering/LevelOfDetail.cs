namespace Volkari.Engine.Rendering;

/// <summary>
/// How finely a round outline must be cut for the size it has on screen: enough straight edges that none strays
/// more than <see cref="TolerancePixels"/> from the true curve. Small parts far away get few, near ones many.
/// </summary>
public static class LevelOfDetail
{
    /// <summary>Largest gap between an edge and the curve it stands for, in pixels.</summary>
    public const float TolerancePixels = 0.5f;

    /// <summary>Edges round a full circle of <paramref name="radiusPixels"/> on screen, from 3 to <paramref name="max"/>.</summary>
    public static int CircleSegments(float radiusPixels, int max = 128)
    {
        if (max < 3)
        {
            throw new ArgumentOutOfRangeException(nameof(max), max, "A circle needs at least 3 edges.");
        }

        if (!(radiusPixels > TolerancePixels))
        {
            return 3;
        }

        if (float.IsPositiveInfinity(radiusPixels))
        {
            return max;
        }

        // an edge over the angle 2a leaves a gap of r (1 - cos a) at its middle
        double half = Math.Acos(1d - (TolerancePixels / radiusPixels));
        double edges = Math.Ceiling((Math.PI / half) - 1e-9);
        return edges >= max ? max : Math.Max(3, (int)edges);
    }

    /// <summary>
    /// Screen pixels per world unit at <paramref name="depth"/> in front of a perspective camera whose
    /// <paramref name="fieldOfView"/> (vertical, degrees) spans <paramref name="screenHeight"/> pixels.
    /// </summary>
    public static float PixelsPerUnit(float screenHeight, float fieldOfView, float depth) =>
        screenHeight / (2f * MathF.Tan(fieldOfView * 0.5f * Rotations.Deg2Rad) * depth);
}

/// <summary>
/// Coarser cuts of one round mesh, finest first, each with the edges its outline has round the circle. The renderer
/// draws the coarsest cut with at least <see cref="LevelOfDetail.CircleSegments"/> edges for the size on screen.
/// </summary>
public sealed class MeshDetail
{
    private readonly Mesh[] _meshes;
    private readonly int[] _segments;

    /// <param name="radius">Radius of the round cross-section in mesh units (before the renderer's scale).</param>
    /// <param name="levels">The cuts, finest first, with strictly fewer edges each.</param>
    public MeshDetail(float radius, params (Mesh Mesh, int Segments)[] levels)
    {
        if (!(radius > 0f) || !float.IsFinite(radius))
        {
            throw new ArgumentOutOfRangeException(nameof(radius), radius, "The radius must be positive and finite.");
        }

        if (levels is null || levels.Length == 0)
        {
            throw new ArgumentException("At least one cut is needed.", nameof(levels));
        }

        _meshes = new Mesh[levels.Length];
        _segments = new int[levels.Length];
        for (int i = 0; i < levels.Length; i++)
        {
            if (levels[i].Mesh is null || levels[i].Segments < 3 || (i > 0 && levels[i].Segments >= levels[i - 1].Segments))
            {
                throw new ArgumentException($"Cut {i} needs a mesh and at least 3 edges, fewer than the cut before it.", nameof(levels));
            }

            _meshes[i] = levels[i].Mesh;
            _segments[i] = levels[i].Segments;
        }

        Radius = radius;
    }

    public float Radius { get; }

    public int Count => _meshes.Length;

    public Mesh this[int index] => _meshes[index];

    public int SegmentsOf(int index) => _segments[index];

    /// <summary>The coarsest cut fine enough for a cross-section of <paramref name="radiusPixels"/> on screen.</summary>
    public Mesh Select(float radiusPixels)
    {
        int needed = LevelOfDetail.CircleSegments(radiusPixels);
        for (int i = _meshes.Length - 1; i > 0; i--)
        {
            if (_segments[i] >= needed)
            {
                return _meshes[i];
            }
        }

        return _meshes[0];
    }
}
