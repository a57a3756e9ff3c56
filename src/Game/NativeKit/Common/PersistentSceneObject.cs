using Volkari.Engine;

namespace TarvelloKit.Common;

/// <summary>Keeps its scene object across scene loads from the moment it wakes.</summary>
public sealed class PersistentSceneObject : Component
{
    protected override void OnWake() => SceneObject.KeepAcrossScenes();
}
