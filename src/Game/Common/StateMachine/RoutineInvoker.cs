using Volkari.Engine;

namespace FiniteStateMachine;

/// <summary>
/// The one persistent host of the state machines' delayed changes. Made on first use and kept across
/// scene loads; made again when its object was destroyed or its engine context is gone.
/// </summary>
public sealed class RoutineInvoker : Component
{
    private static RoutineInvoker? _instance;

    public static RoutineInvoker Instance
    {
        get
        {
            var instance = _instance;
            if (instance.IsMissing() || instance.Context.IsDisposed || !ReferenceEquals(instance.Context, EngineContext.Current))
            {
                instance = new SceneObject(nameof(RoutineInvoker)).AddComponent<RoutineInvoker>();
                _instance = instance;
            }

            return instance;
        }
    }

    protected override void OnWake() => SceneObject.KeepAcrossScenes();
}
