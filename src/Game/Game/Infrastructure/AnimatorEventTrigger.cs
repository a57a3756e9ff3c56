using R3;
using Volkari.Engine;
using Volkari.Engine.Animation;

namespace Volkari.Game.Infrastructure;

/// <summary>
/// Turns the animation events of its object's clips that name <see cref="OnEvent"/> into a stream of kinds.
/// Nothing is replayed to late subscribers; the stream never completes.
/// </summary>
public sealed class AnimatorEventTrigger : Component, IAnimationEventReceiver
{
    private readonly Subject<AnimationEventKind> _onEventSubject = new();

    public enum AnimationEventKind
    {
        FadeOutComplete = 0,
    }

    public Observable<AnimationEventKind> OnEventAsObservable => _onEventSubject;

    public void OnEvent(AnimationEventKind enumParam) => _onEventSubject.OnNext(enumParam);

    bool IAnimationEventReceiver.ReceiveAnimationEvent(string function, int value)
    {
        if (function != nameof(OnEvent))
        {
            return false;
        }

        OnEvent((AnimationEventKind)value);
        return true;
    }
}
