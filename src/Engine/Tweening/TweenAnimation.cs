using System.Numerics;

namespace Volkari.Engine.Tweening;

/// <summary>What a <see cref="TweenAnimation"/> moves.</summary>
public enum TweenAnimationKind
{
    Scale,
    LocalMove,
    Move,

    /// <summary>Local rotation; <see cref="TweenAnimation.EndValue"/> holds euler angles in degrees.</summary>
    LocalRotate,

    /// <summary>World rotation; <see cref="TweenAnimation.EndValue"/> holds euler angles in degrees.</summary>
    Rotate,
}

/// <summary>
/// A tween set up ahead of time (content builders fill in the settings), built from those settings on demand
/// and replayed: <see cref="Rebuild"/> makes a fresh, paused tween, <see cref="Play"/> plays it (building one
/// first if none is running), <see cref="Restart"/> rebuilds and plays. The tween is bound to this component's
/// object and dies with it. The start value is read when the tween starts, so a rebuilt tween starts from
/// wherever the target stands then.
/// </summary>
public sealed class TweenAnimation : Component
{
    private float _duration = 1f;
    private float _delay;
    private int _loops = 1;
    private Action? _complete;

    public TweenAnimationKind Kind { get; set; } = TweenAnimationKind.Scale;

    /// <summary>The transform to move; this object's own when null.</summary>
    public Transform? Target { get; set; }

    /// <summary>End scale or position, or end euler angles in degrees for the rotations.</summary>
    public Vector3 EndValue { get; set; } = Vector3.One;

    /// <summary>The end value is an offset from the start value.</summary>
    public bool Relative { get; set; }

    public float Duration
    {
        get => _duration;
        set
        {
            if (float.IsNaN(value) || value < 0f)
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "A tween's duration must be zero or positive.");
            }

            _duration = value;
        }
    }

    public float Delay
    {
        get => _delay;
        set
        {
            if (float.IsNaN(value) || value < 0f || float.IsInfinity(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "A tween's delay must be zero or a positive number of seconds.");
            }

            _delay = value;
        }
    }

    /// <summary>A named ease; null takes the runner's default. Ignored when <see cref="Curve"/> is set.</summary>
    public Ease? Ease { get; set; }

    /// <summary>A custom easing curve (progress 0..1 in, eased value out).</summary>
    public Func<float, float>? Curve { get; set; }

    /// <summary>1 or more, or -1 for endless.</summary>
    public int Loops
    {
        get => _loops;
        set
        {
            if (value == 0 || value < -1)
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "Loops are 1 or more, or -1 for endless.");
            }

            _loops = value;
        }
    }

    public LoopType LoopType { get; set; }

    public bool UnscaledTime { get; set; }

    /// <summary>Play when the component starts.</summary>
    public bool PlayOnStart { get; set; }

    /// <summary>Runs each time a tween of this component completes.</summary>
    public Action? Completed { get; set; }

    /// <summary>The tween last built; <see cref="Tween.None"/> before the first build.</summary>
    public Tween Tween { get; private set; }

    /// <summary>Kills the current tween (without completing it) and builds a fresh one from the settings, paused.</summary>
    public Tween Rebuild()
    {
        Tween.Kill();
        var target = Target ?? Transform;
        var tween = Kind switch
        {
            TweenAnimationKind.Scale => target.TweenScale(EndValue, _duration),
            TweenAnimationKind.LocalMove => target.TweenLocalMove(EndValue, _duration),
            TweenAnimationKind.Move => target.TweenMove(EndValue, _duration),
            TweenAnimationKind.LocalRotate => target.TweenLocalRotate(Rotations.FromEuler(EndValue), _duration),
            TweenAnimationKind.Rotate => target.TweenRotate(Rotations.FromEuler(EndValue), _duration),
            _ => throw new InvalidOperationException($"Unknown tween animation kind {Kind}."),
        };

        tween.SetDelay(_delay).SetLoops(_loops, LoopType).SetUnscaledTime(UnscaledTime).BindTo(SceneObject);
        if (Relative)
        {
            tween.SetRelative();
        }

        if (Curve is not null)
        {
            tween.SetEase(Curve);
        }
        else if (Ease is { } ease)
        {
            tween.SetEase(ease);
        }

        // read when the tween completes, so a handler set later still runs
        tween.OnComplete(_complete ??= () => Completed?.Invoke());

        tween.Pause();
        Tween = tween;
        return tween;
    }

    /// <summary>Plays the current tween, building one first when none is running.</summary>
    public void Play()
    {
        if (!Tween.IsActive)
        {
            Rebuild();
        }

        Tween.Play();
    }

    /// <summary>Rebuilds from the settings and plays from the start.</summary>
    public void Restart()
    {
        Rebuild();
        Tween.Play();
    }

    public void Pause() => Tween.Pause();

    public void Kill(bool complete = false) => Tween.Kill(complete);

    public void Complete() => Tween.Complete();

    protected override void OnStart()
    {
        if (PlayOnStart)
        {
            Play();
        }
    }

    protected override void OnDestroyed() => Tween.Kill();
}
