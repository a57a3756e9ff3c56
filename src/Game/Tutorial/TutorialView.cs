using System.Numerics;
using Volkari.Engine;
using Volkari.Engine.UI;

namespace Tutorial.Presentation.UI;

/// <summary>
/// The tutorial canvas the presenter drives: the tap hint at the buy button, the drag hint between board
/// cells, the three hint texts and a burst of praise. Every position is a local position on
/// <see cref="Rect"/>.
/// </summary>
public sealed class TutorialView : Component
{
    private RectTransform _canvasRect = null!;
    private AnimatorTutorialUI _tapBuyButtonUI = null!;
    private TweenTutorialUI _connectTutorialUI = null!;
    private Text _addText = null!;
    private Text _connectText = null!;
    private Text _mergeText = null!;
    private UIParticles _niceParticle = null!;

    public RectTransform Rect => _canvasRect;

    public bool AddTextVisible
    {
        set => _addText.SceneObject.SetActive(value);
    }

    public bool ConnectTextVisible
    {
        set => _connectText.SceneObject.SetActive(value);
    }

    public bool MergeTextVisible
    {
        set => _mergeText.SceneObject.SetActive(value);
    }

    /// <summary>How long the praise burst plays; the presenter hides it after this.</summary>
    public float NiceDuration => _niceParticle.Duration;

    internal AnimatorTutorialUI TapHint => _tapBuyButtonUI;

    internal TweenTutorialUI DragHint => _connectTutorialUI;

    internal UIParticles Nice => _niceParticle;

    internal Text AddText => _addText;

    internal Text ConnectText => _connectText;

    internal Text MergeText => _mergeText;

    public void ShowBuyTutorial(Vector2 position) => _tapBuyButtonUI.Show(position);

    public void HideBuyTutorial() => _tapBuyButtonUI.Hide();

    public void ShowConnectTutorial(Vector2 start, Vector2 dest, float duration) => _connectTutorialUI.Show(start, dest, duration);

    public void HideConnectTutorial() => _connectTutorialUI.Hide();

    /// <summary>Places the burst, shows it and plays it again from an empty start.</summary>
    public void ShowNice(Vector3 localPos)
    {
        _niceParticle.RectTransform.LocalPosition = localPos;   // laid out for the current screen first
        _niceParticle.SceneObject.SetActive(true);
        _niceParticle.Stop(clear: true);
        _niceParticle.Play();
    }

    public void HideNice() => _niceParticle.SceneObject.SetActive(false);

    internal void Configure(RectTransform canvasRect, AnimatorTutorialUI tapBuyButtonUI, TweenTutorialUI connectTutorialUI, Text addText, Text connectText, Text mergeText, UIParticles niceParticle)
    {
        _canvasRect = canvasRect;
        _tapBuyButtonUI = tapBuyButtonUI;
        _connectTutorialUI = connectTutorialUI;
        _addText = addText;
        _connectText = connectText;
        _mergeText = mergeText;
        _niceParticle = niceParticle;
    }
}
