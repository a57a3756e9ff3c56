namespace Volkari.Engine.Raylib;

/// <summary>
/// What one drawn frame asked of the GPU: draw calls issued for meshes (one per mesh drawn, instanced or not),
/// and the triangles of those meshes and of the interface's rectangles (text glyphs, particles and trails are
/// not counted).
/// </summary>
public readonly record struct RenderStats(int MeshDraws, long MeshTriangles, long RectangleTriangles)
{
    public long Triangles => MeshTriangles + RectangleTriangles;
}

/// <summary>Counts of the frame being drawn; the host resets them before drawing and reads them after.</summary>
internal static class FrameCounters
{
    public static int MeshDraws;
    public static long MeshTriangles;
    public static long RectangleTriangles;

    public static void Reset()
    {
        MeshDraws = 0;
        MeshTriangles = 0;
        RectangleTriangles = 0;
    }

    public static RenderStats Read() => new(MeshDraws, MeshTriangles, RectangleTriangles);
}
