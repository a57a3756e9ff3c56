using Volkari.Engine;
using Volkari.Engine.Rendering;

namespace Volkari.Game.Infrastructure;

/// <summary>Hands out the scene's two cameras: the one that renders the board and the one that renders the canvases.</summary>
public sealed class CameraService : Component
{
    private Camera _worldCamera = null!;
    private Camera _uiCamera = null!;

    public Camera WorldCamera => _worldCamera;

    public Camera UICamera => _uiCamera;

    internal void Configure(Camera worldCamera, Camera uiCamera)
    {
        _worldCamera = worldCamera;
        _uiCamera = uiCamera;
    }
}
