using Volkari.Engine;

namespace PlinthCommon;

/// <summary>Marks helper objects that only make sense while a scene is being put together: the object removes itself as soon as it wakes.</summary>
public sealed class EditModeOnlyObject : Component
{
    protected override void OnWake() => SceneObject.Destroy(SceneObject);
}
