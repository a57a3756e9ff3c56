using TarvelloKit.Native;
using Volkari.Engine;
using Volkari.Engine.UI;

namespace PlinthCommon;

/// <summary>
/// A short vibration on every click of its button, whether or not the button is interactable. Adds a
/// button to its object when there is none.
/// </summary>
public sealed class HapticButton : Component, IPointerClickHandler
{
    private NativeUtils.FeedbackType _type = NativeUtils.FeedbackType.ImpactMedium;

    internal NativeUtils.FeedbackType Type
    {
        get => _type;
        set => _type = value;
    }

    public void OnPointerClick(PointerEvent eventData) => NativeUtils.HapticFeedback(_type);

    protected override void OnWake()
    {
        if (GetComponent<Button>() is null)
        {
            SceneObject.AddComponent<Button>();
        }
    }
}
