using Volkari.Engine;
using Volkari.Engine.UI;

namespace Tutorial.Presentation.UI;

/// <summary>A tutorial hint on the tutorial canvas: shown by activating its object, hidden by deactivating it.</summary>
public abstract class TutorialUIBase : Component
{
    protected RectTransform _rectTransform = null!;

    public bool Visible { get; private set; }

    public virtual void Show()
    {
        SceneObject.SetActive(true);
        Visible = true;
    }

    public virtual void Hide()
    {
        SceneObject.SetActive(false);
        Visible = false;
    }

    internal void Configure(RectTransform rectTransform) => _rectTransform = rectTransform;
}
