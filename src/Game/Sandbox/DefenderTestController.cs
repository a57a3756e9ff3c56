using Volkari.Engine;
using Volkari.Engine.Input;
using Volkari.Game.Presentation;

namespace Volkari.Sandbox;

/// <summary>Pops the defender blocks of a test scene (their buy and merge scale animation) on M.</summary>
public sealed class DefenderTestController : Component
{
    public const string ObjectName = "DefenderTestController";
    public const Key PopKey = Key.M;

    private DefenderAgent[] _agents = [];
    private InputDevices? _input;

    internal IReadOnlyList<DefenderAgent> Agents => _agents;

    /// <summary>The scene's settings; call before the object wakes.</summary>
    internal void Configure(DefenderAgent[] agents) => _agents = agents ?? throw new ArgumentNullException(nameof(agents));

    /// <summary>What an editor's reset does: the driver names its own object.</summary>
    internal void Reset() => SceneObject.Name = ObjectName;

    protected override void OnUpdate()
    {
        var input = _input ??= Context.GetSystem<InputDevices>();
        if (!input.Keyboard.WasPressedThisFrame(PopKey))
        {
            return;
        }

        foreach (var agent in _agents)
        {
            if (agent.Exists())
            {
                agent.PlayScaleAnimation();
            }
        }
    }
}
