using System.Numerics;
using Volkari.Engine;
using Volkari.Engine.Rendering;

namespace PlinthCommon.Presentation;

/// <summary>
/// Builds a flat ribbon along points: each cross-section is a right and a left vertex around a centre point,
/// and each new cross-section is joined to the previous one by two triangles. Nothing changes on screen
/// until <see cref="RenderMesh"/>.
/// </summary>
public sealed class LineMeshRenderer : Component
{
    private readonly List<Vector3> _points = new();
    private readonly List<int> _triangles = new();
    private readonly List<Vector3> _vertices = new();
    private MeshFilter? _meshFilter;
    private MeshRenderer? _meshRenderer;
    private int _offset;
    private Mesh? _ownMesh;

    public MeshRenderer? Renderer => _meshRenderer;

    /// <summary>The newest centre point, or the origin when there is none.</summary>
    public Vector3 LastPoint => _points.Count > 0 ? _points[^1] : Vector3.Zero;

    internal IReadOnlyList<Vector3> Points => _points;

    internal IReadOnlyList<Vector3> SectionVertices => _vertices;

    internal IReadOnlyList<int> TriangleIndices => _triangles;

    internal int Offset => _offset;

    internal void Configure(MeshFilter? meshFilter, MeshRenderer? meshRenderer)
    {
        _meshFilter = meshFilter;
        _meshRenderer = meshRenderer;
    }

    /// <summary>One cross-section at every point from the second on, oriented along the piece leading to it.</summary>
    public void AddPoints(IReadOnlyList<Vector3> points, float lineWidth)
    {
        ArgumentNullException.ThrowIfNull(points);
        float d = lineWidth * 0.5f;
        for (int i = 1; i < points.Count; i++)
        {
            var p0 = points[i - 1];
            var p1 = points[i];
            var rot = Rotations.LookRotation(p1 - p0, Vector3.UnitY);
            var right = p1 + Vector3.Transform(new Vector3(d, 0, 0), rot);
            var left = p1 + Vector3.Transform(new Vector3(-d, 0, 0), rot);
            AddSegment((right, left, p1));
        }
    }

    /// <summary>Adds one cross-section: its right vertex, left vertex and centre point.</summary>
    public void AddSegment((Vector3 First, Vector3 Second, Vector3 Centre) points)
    {
        _points.Add(points.Centre);
        _vertices.Add(points.First);
        _vertices.Add(points.Second);
        if (_points.Count == 1)
        {
            return;
        }

        int o = _offset;
        _triangles.Add(o);
        _triangles.Add(o + 1);
        _triangles.Add(o + 2);
        _triangles.Add(o + 1);
        _triangles.Add(o + 3);
        _triangles.Add(o + 2);
        _offset += 2;
    }

    /// <summary>Rebuilds the mesh from the cross-sections added so far.</summary>
    public void RenderMesh()
    {
        var mesh = RequireMesh();
        mesh.Clear();
        mesh.Vertices = _vertices.ToArray();
        mesh.Triangles = _triangles.ToArray();
        mesh.RecomputeNormals();
    }

    public void Clear()
    {
        _points.Clear();
        _triangles.Clear();
        _vertices.Clear();
        _offset = 0;
        if (_meshFilter.Exists())
        {
            _meshFilter.Mesh?.Clear();
        }
    }

    protected override void OnWake()
    {
        // the ribbon needs both on its object: take the object's own, adding them when missing
        _meshFilter ??= GetComponent<MeshFilter>() ?? SceneObject.AddComponent<MeshFilter>();
        _meshRenderer ??= GetComponent<MeshRenderer>() ?? SceneObject.AddComponent<MeshRenderer>();
        _meshFilter.Mesh = _ownMesh = new Mesh("LineMesh");
    }

    protected override void OnDestroyed() => _ownMesh?.Dispose();

    private Mesh RequireMesh()
    {
        if (_meshFilter.IsMissing())
        {
            throw new InvalidOperationException($"LineMeshRenderer on '{Name}' has no mesh filter to draw into.");
        }

        if (_meshFilter.Mesh.IsMissing())
        {
            _meshFilter.Mesh = _ownMesh = new Mesh("LineMesh");
        }

        return _meshFilter.Mesh!;
    }
}
