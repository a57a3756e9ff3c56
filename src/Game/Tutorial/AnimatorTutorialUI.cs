using System.Numerics;

namespace Tutorial.Presentation.UI;

/// <summary>A hint whose motion is an animation on its own object; this only places and shows it.</summary>
public sealed class AnimatorTutorialUI : TutorialUIBase
{
    /// <summary>Places the hint at (x, y, 0) in the tutorial canvas and shows it.</summary>
    public void Show(Vector2 localPosition)
    {
        _rectTransform.LocalPosition = new Vector3(localPosition.X, localPosition.Y, 0f);
        base.Show();
    }

    public override void Show() => base.Show();
}
