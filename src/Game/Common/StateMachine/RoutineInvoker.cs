using Volkari.Engine;

namespace FiniteStateMachine;

/// <summary>
/// The one persistent host of the state machines' delayed changes, per engine context. Made on first use and kept
/// across scene loads; made again when its object was destroyed.
/// </summary>
public sealed class RoutineInvoker : Component
{
    private static readonly ContextLocal<RoutineInvoker> Current = new();

    public static RoutineInvoker Instance
    {
        get
        {
            var instance = Current.Value;
            if (instance.IsMissing())
            {
                instance = new SceneObject(nameof(RoutineInvoker)).AddComponent<RoutineInvoker>();
                Current.Value = instance;
            }

            return instance;
        }
    }

    protected override void OnWake() => SceneObject.KeepAcrossScenes();
}
