using Volkari.Engine;
using Volkari.Engine.Debugging;

namespace Volkari.Game.Presentation;

/// <summary>
/// Marks an area, such as the tower line, with a green wire box: the unit cube its transform places, turns and
/// scales. Only development builds record debug shapes, so elsewhere it draws nothing.
/// </summary>
public sealed class Zone : Component
{
    public static readonly Color WireColor = new(0f, 1f, 0f, 1f);

    private DebugDrawSystem? _debugDraw;

    protected override void OnUpdate()
    {
        _debugDraw ??= Context.GetSystem<DebugDrawSystem>();
        _debugDraw.WireBox(Transform, WireColor);
    }
}
