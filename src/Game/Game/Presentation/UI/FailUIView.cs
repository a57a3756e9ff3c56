using R3;
using Volkari.Engine;
using Volkari.Engine.Injection;
using Volkari.Engine.UI;
using Volkari.Game.Infrastructure;

namespace Mirrowen.Game.Presentation.UI;

/// <summary>The stage-failed view with its retry button.</summary>
public sealed class FailUIView : Component
{
    private Canvas _canvas = null!;
    private Button _retry = null!;

    /// <summary>One value per click of the retry button; a new stream on every read.</summary>
    public Observable<Unit> RetryClick => _retry.OnClick.AsObservable();

    internal Button Retry => _retry;

    [Inject]
    public void SetCamera(CameraService cameraService) => _canvas.WorldCamera = cameraService.UICamera;

    internal void Configure(Canvas canvas, Button retry)
    {
        _canvas = canvas;
        _retry = retry;
    }
}
