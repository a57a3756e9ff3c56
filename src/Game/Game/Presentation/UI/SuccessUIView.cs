using R3;
using Volkari.Engine;
using Volkari.Engine.Injection;
using Volkari.Engine.UI;
using Volkari.Game.Infrastructure;

namespace Mirrowen.Game.Presentation.UI;

/// <summary>The stage-cleared view: reports the end of its fade-out and the first and last of its coin particles.</summary>
public sealed class SuccessUIView : Component
{
    private Canvas _canvas = null!;
    private AnimatorEventTrigger _animatorEventTrigger = null!;
    private UIParticles _coinParticle = null!;

    /// <summary>The trigger's events of the kind <see cref="AnimatorEventTrigger.AnimationEventKind.FadeOutComplete"/>.</summary>
    public Observable<AnimatorEventTrigger.AnimationEventKind> OnFadeOutComplete =>
        _animatorEventTrigger.OnEventAsObservable.Where(static k => k == AnimatorEventTrigger.AnimationEventKind.FadeOutComplete);

    public Observable<Unit> OnFirstCoinParticleFinish => _coinParticle.OnFirstParticleFinished.AsObservable();

    public Observable<Unit> OnLastCoinParticleFinish => _coinParticle.OnLastParticleFinished.AsObservable();

    internal UIParticles CoinParticle => _coinParticle;

    internal AnimatorEventTrigger AnimatorEventTrigger => _animatorEventTrigger;

    [Inject]
    public void SetCamera(CameraService cameraService) => _canvas.WorldCamera = cameraService.UICamera;

    internal void Configure(Canvas canvas, AnimatorEventTrigger animatorEventTrigger, UIParticles coinParticle)
    {
        _canvas = canvas;
        _animatorEventTrigger = animatorEventTrigger;
        _coinParticle = coinParticle;
    }

    /// <summary>Fills the canvas and the trigger from the view's own object, keeping the particle reference.</summary>
    internal void Reset()
    {
        _canvas = GetComponent<Canvas>()!;
        _animatorEventTrigger = GetComponent<AnimatorEventTrigger>()!;
    }
}
