using System.Numerics;
using Volkari.Engine;
using Volkari.Engine.Debugging;
using Volkari.Engine.Physics;
using Volkari.Engine.Rendering;

namespace PlinthCommon.Infrastructure;

/// <summary>
/// Casts a physics ray from a screen point through one camera against one layer mask. The mask's value doubles
/// as the ray's length in world units (64 reaches 64 units), so a raycaster for a high layer reaches further.
/// </summary>
public class ScreenPointRaycaster
{
    private readonly Camera _camera;
    private readonly int _layer;

    public ScreenPointRaycaster(Camera camera, int layer)
    {
        _camera = camera;
        _layer = layer;
    }

    /// <summary>The first collider on the mask's layers under the screen point (pixels, origin bottom-left), or the empty hit.</summary>
    public RaycastHit Raycast(Vector2 screenPos)
    {
        var ray = _camera.RayThroughScreen(screenPos);
        DebugDrawOf(_camera).Circle(new Vector3(screenPos.X, screenPos.Y, _camera.NearClipPlane), 0.2f, Vector3.UnitZ, Color.Green, 0.2f);
        return Raycast(ray.Origin, ray.Direction, _layer);
    }

    private RaycastHit Raycast(Vector3 rayOrigin, Vector3 rayDirection, float distance)
    {
        DebugDrawOf(_camera).Ray(rayOrigin, rayDirection * distance, Color.Red, 0.2f);
        var physics = _camera.Context.GetSystem<PhysicsWorld>();
        physics.Raycast(rayOrigin, rayDirection, distance, _layer, out var hit);
        return hit;
    }

    private static DebugDrawSystem DebugDrawOf(Camera camera) => camera.Context.GetSystem<DebugDrawSystem>();
}
