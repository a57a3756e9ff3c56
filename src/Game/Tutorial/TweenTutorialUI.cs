using System.Numerics;
using Volkari.Engine.Tweening;

namespace Tutorial.Presentation.UI;

/// <summary>
/// The drag hint: slides from one place to another in an endless loop. One loop lasts 1.4 s plus the rest
/// at the destination: 0.2 s at the start, 1 s sliding, the rest, an instant jump back, 0.2 s at the start.
/// </summary>
public sealed class TweenTutorialUI : TutorialUIBase
{
    public const float StartRest = 0.2f;
    public const float SlideSeconds = 1f;
    public const float EndRest = 0.2f;

    private Ease _ease = Ease.InOutQuad;
    private Sequence _tween;

    internal Sequence Loop => _tween;

    internal Ease SlideEase
    {
        get => _ease;
        set => _ease = value;
    }

    /// <summary>Places the hint at <paramref name="start"/> and starts the loop; a loop already running is not stopped (hide first).</summary>
    public void Show(Vector2 start, Vector2 dest, float duration)
    {
        var from = new Vector3(start.X, start.Y, 0f);
        var to = new Vector3(dest.X, dest.Y, 0f);
        var t = _rectTransform.Transform;
        _rectTransform.LocalPosition = from;   // through the rectangle, laid out for the current screen
        base.Show();

        var runner = Context.GetSystem<TweenRunner>();
        var sequence = runner.Sequence()
            .Append(runner.LocalMove(t, to, SlideSeconds).SetEase(_ease).SetDelay(StartRest))
            .Append(runner.LocalMove(t, from, 0f).SetDelay(duration))
            .AppendInterval(EndRest)
            .SetLoops(-1)
            .BindTo(SceneObject);
        sequence.Play();
        _tween = sequence;
    }

    /// <summary>Kills the loop where it stands (not completing it) and deactivates the hint.</summary>
    public new void Hide()
    {
        _tween.Kill();
        _tween = default;
        base.Hide();
    }

    /// <summary>Places the hint at (x, y, 0) and shows it, without a loop.</summary>
    public void SetLocal(Vector2 localPosition)
    {
        _rectTransform.LocalPosition = new Vector3(localPosition.X, localPosition.Y, 0f);
        base.Show();
    }
}
