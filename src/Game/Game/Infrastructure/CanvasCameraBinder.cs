using Volkari.Engine;
using Volkari.Engine.Injection;
using Volkari.Engine.UI;

namespace Volkari.Game.Infrastructure;

/// <summary>Gives its canvas the interface camera when the container injects it.</summary>
public sealed class CanvasCameraBinder : Component
{
    private Canvas _canvas = null!;

    internal void Configure(Canvas canvas) => _canvas = canvas;

    [Inject]
    public void SetCamera(CameraService cameraService) => _canvas.WorldCamera = cameraService.UICamera;
}
