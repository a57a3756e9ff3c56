namespace Volkari.Engine.Rendering;

/// <summary>Holds the mesh that a <see cref="MeshRenderer"/> on the same object draws.</summary>
public sealed class MeshFilter : Component
{
    /// <summary>The mesh, shared with whoever else was given it.</summary>
    public Mesh? Mesh { get; set; }

    /// <summary>Same as <see cref="Mesh"/>.</summary>
    public Mesh? SharedMesh
    {
        get => Mesh;
        set => Mesh = value;
    }
}

/// <summary>Draws the mesh of the object's <see cref="MeshFilter"/> with its materials (one per draw; the first is used).</summary>
public sealed class MeshRenderer : Renderer
{
    private MeshFilter? _filter;
    private Mesh? _boundsMesh;
    private int _boundsMeshVersion = -1;
    private int _boundsTransformVersion = -1;
    private Bounds _worldBounds;

    /// <summary>The mesh drawn: the filter's, or null.</summary>
    public Mesh? Mesh
    {
        get
        {
            if (_filter.IsMissing() || _filter.SceneObject != SceneObject)
            {
                _filter = SceneObject.GetComponent<MeshFilter>();
            }

            var mesh = _filter?.Mesh;
            return mesh.Exists() ? mesh : null;
        }
    }

    public override bool HasContent
    {
        get
        {
            var mesh = Mesh;
            return mesh is not null && mesh.VertexCount > 0 && mesh.TriangleIndexCount > 0;
        }
    }

    public override Bounds WorldBounds
    {
        get
        {
            var mesh = Mesh;
            if (mesh is null)
            {
                return new Bounds(Transform.Position, default);
            }

            int tv = Transform.Version;
            if (!ReferenceEquals(mesh, _boundsMesh) || mesh.Version != _boundsMeshVersion || tv != _boundsTransformVersion)
            {
                _boundsMesh = mesh;
                _boundsMeshVersion = mesh.Version;
                _boundsTransformVersion = tv;
                _worldBounds = mesh.Bounds.TransformBy(Transform.LocalToWorldMatrix);
            }

            return _worldBounds;
        }
    }
}
