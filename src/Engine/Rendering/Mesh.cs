using System.Numerics;

namespace Volkari.Engine.Rendering;

/// <summary>
/// Triangle geometry: vertex positions with optional normals, texture coordinates and colours, and three
/// vertex indices per triangle. The front of triangle (a, b, c) is the side that cross(b - a, c - a) points to.
/// Meshes are plain data; the backend uploads a mesh again whenever <see cref="Version"/> changes.
/// </summary>
public sealed class Mesh : EngineObject, IDisposable
{
    private Vector3[] _vertices = [];
    private Vector3[] _normals = [];
    private Vector2[] _uv = [];
    private Color[] _colors = [];
    private int[] _triangles = [];

    public Mesh(string name = "Mesh") => Name = name;

    public int VertexCount => _vertices.Length;

    public int TriangleIndexCount => _triangles.Length;

    /// <summary>Local-space box around the vertices.</summary>
    public Bounds Bounds { get; private set; }

    /// <summary>Coarser cuts the renderer may draw instead when this mesh is small on screen (null: always this one).</summary>
    public MeshDetail? Detail { get; set; }

    /// <summary>Bumped on every change.</summary>
    public int Version { get; private set; }

    public ReadOnlySpan<Vector3> VertexSpan => _vertices;

    /// <summary>Empty, or one normal per vertex.</summary>
    public ReadOnlySpan<Vector3> NormalSpan => _normals;

    /// <summary>Empty, or one texture coordinate per vertex.</summary>
    public ReadOnlySpan<Vector2> UvSpan => _uv;

    /// <summary>Empty, or one colour per vertex.</summary>
    public ReadOnlySpan<Color> ColorSpan => _colors;

    public ReadOnlySpan<int> TriangleSpan => _triangles;

    /// <summary>A copy of the positions; setting copies the array in.</summary>
    public Vector3[] Vertices
    {
        get => (Vector3[])_vertices.Clone();
        set => SetVertices(value);
    }

    public Vector3[] Normals
    {
        get => (Vector3[])_normals.Clone();
        set => SetNormals(value);
    }

    public Vector2[] Uv
    {
        get => (Vector2[])_uv.Clone();
        set => SetUv(value);
    }

    public Color[] Colors
    {
        get => (Color[])_colors.Clone();
        set => SetColors(value);
    }

    public int[] Triangles
    {
        get => (int[])_triangles.Clone();
        set => SetTriangles(value);
    }

    /// <summary>Removes all geometry.</summary>
    public void Clear()
    {
        _vertices = [];
        _normals = [];
        _uv = [];
        _colors = [];
        _triangles = [];
        Bounds = default;
        Version++;
    }

    /// <summary>
    /// Replaces the positions. Per-vertex channels whose length no longer matches are dropped. Fails, changing
    /// nothing, when the current triangles refer to a vertex beyond the new count.
    /// </summary>
    public void SetVertices(ReadOnlySpan<Vector3> vertices)
    {
        int maxIndex = -1;
        for (int i = 0; i < _triangles.Length; i++)
        {
            maxIndex = Math.Max(maxIndex, _triangles[i]);
        }

        if (maxIndex >= vertices.Length)
        {
            throw new ArgumentException($"The mesh's triangles use vertex {maxIndex}, but only {vertices.Length} vertices were given; set the triangles first or clear the mesh.", nameof(vertices));
        }

        for (int i = 0; i < vertices.Length; i++)
        {
            if (!float.IsFinite(vertices[i].X) || !float.IsFinite(vertices[i].Y) || !float.IsFinite(vertices[i].Z))
            {
                throw new ArgumentException($"Vertex {i} is not a finite point: {vertices[i]}.", nameof(vertices));
            }
        }

        _vertices = vertices.ToArray();
        if (_normals.Length != _vertices.Length)
        {
            _normals = [];
        }

        if (_uv.Length != _vertices.Length)
        {
            _uv = [];
        }

        if (_colors.Length != _vertices.Length)
        {
            _colors = [];
        }

        RecomputeBoundsCore();
        Version++;
    }

    public void SetNormals(ReadOnlySpan<Vector3> normals)
    {
        RequirePerVertex(normals.Length, nameof(normals));
        _normals = normals.ToArray();
        Version++;
    }

    public void SetUv(ReadOnlySpan<Vector2> uv)
    {
        RequirePerVertex(uv.Length, nameof(uv));
        _uv = uv.ToArray();
        Version++;
    }

    public void SetColors(ReadOnlySpan<Color> colors)
    {
        RequirePerVertex(colors.Length, nameof(colors));
        _colors = colors.ToArray();
        Version++;
    }

    /// <summary>Replaces the triangles: three indices each, every index below <see cref="VertexCount"/>. Bad input changes nothing.</summary>
    public void SetTriangles(ReadOnlySpan<int> triangles)
    {
        if (triangles.Length % 3 != 0)
        {
            throw new ArgumentException($"Triangle indices come in threes; got {triangles.Length}.", nameof(triangles));
        }

        for (int i = 0; i < triangles.Length; i++)
        {
            if ((uint)triangles[i] >= (uint)_vertices.Length)
            {
                throw new ArgumentException($"Triangle index {triangles[i]} at position {i} is outside the {_vertices.Length} vertices.", nameof(triangles));
            }
        }

        _triangles = triangles.ToArray();
        Version++;
    }

    /// <summary>
    /// Smooth normals from the triangles: each vertex gets the normalised sum of the (area-weighted) front
    /// normals of the triangles that use it. A vertex no triangle uses, or whose sum is zero, gets +Y.
    /// Vertices are not merged, so split vertices keep hard edges.
    /// </summary>
    public void RecomputeNormals()
    {
        var normals = new Vector3[_vertices.Length];
        for (int i = 0; i + 2 < _triangles.Length; i += 3)
        {
            int a = _triangles[i], b = _triangles[i + 1], c = _triangles[i + 2];
            var n = Vector3.Cross(_vertices[b] - _vertices[a], _vertices[c] - _vertices[a]);
            normals[a] += n;
            normals[b] += n;
            normals[c] += n;
        }

        for (int i = 0; i < normals.Length; i++)
        {
            float len = normals[i].Length();
            normals[i] = len > 1e-20f && float.IsFinite(len) ? normals[i] / len : Vector3.UnitY;
        }

        _normals = normals;
        Version++;
    }

    public void RecomputeBounds()
    {
        RecomputeBoundsCore();
        Version++;
    }

    public void Dispose() => MarkDestroyed();

    private void RequirePerVertex(int length, string name)
    {
        if (length != 0 && length != _vertices.Length)
        {
            throw new ArgumentException($"Expected {_vertices.Length} values (one per vertex) or none, got {length}.", name);
        }
    }

    private void RecomputeBoundsCore()
    {
        if (_vertices.Length == 0)
        {
            Bounds = default;
            return;
        }

        var min = _vertices[0];
        var max = _vertices[0];
        for (int i = 1; i < _vertices.Length; i++)
        {
            min = Vector3.Min(min, _vertices[i]);
            max = Vector3.Max(max, _vertices[i]);
        }

        Bounds = Bounds.FromMinMax(min, max);
    }
}
