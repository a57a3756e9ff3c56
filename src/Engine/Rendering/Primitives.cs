namespace Volkari.Engine.Rendering;

/// <summary>Makes scene objects that show a basic shape.</summary>
public static class Primitives
{
    /// <summary>A new object with a mesh filter holding the context's shared mesh of <paramref name="type"/> and a mesh renderer with the default material.</summary>
    public static SceneObject Create(PrimitiveType type, string? name = null, Transform? parent = null)
    {
        var obj = new SceneObject(name ?? type.ToString(), parent);
        var render = obj.Context.GetSystem<RenderSystem>();
        obj.AddComponent<MeshFilter>().Mesh = render.GetPrimitiveMesh(type);
        obj.AddComponent<MeshRenderer>().SharedMaterial = render.DefaultMaterial;
        return obj;
    }
}
