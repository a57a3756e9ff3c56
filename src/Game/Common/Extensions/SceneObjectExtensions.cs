using Volkari.Engine;

namespace PlinthCommon.Extensions;

public static class SceneObjectExtensions
{
    /// <summary>Sets the layer on the object and every descendant: depth first, parents before children.</summary>
    public static void SetLayerRecursive(this SceneObject sceneObject, int layer)
    {
        ArgumentNullException.ThrowIfNull(sceneObject);
        if ((uint)layer > 31)
        {
            // checked up front so a bad layer leaves the whole hierarchy as it was
            throw new ArgumentOutOfRangeException(nameof(layer), layer, "Layers are 0..31.");
        }

        SetLayerInternal(sceneObject.Transform, layer);
    }

    private static void SetLayerInternal(Transform transform, int layer)
    {
        transform.SceneObject.Layer = layer;
        for (int i = 0; i < transform.ChildCount; i++)
        {
            SetLayerInternal(transform.GetChild(i), layer);
        }
    }

    public static void Show(this SceneObject sceneObject) => sceneObject.SetActive(true);

    public static void Hide(this SceneObject sceneObject) => sceneObject.SetActive(false);

    /// <summary>The object's component of type T, added first when it has none.</summary>
    public static T AddComponentEnsureSingle<T>(this SceneObject sceneObject) where T : Component, new()
    {
        ArgumentNullException.ThrowIfNull(sceneObject);
        return sceneObject.GetComponent<T>() ?? sceneObject.AddComponent<T>();
    }
}
