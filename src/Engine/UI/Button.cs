namespace Volkari.Engine.UI;

/// <summary>
/// A clickable control: a click that lands on its object raises <see cref="OnClick"/> while it is
/// interactable (its own flag, and every group above it). Its target graphic (by default the graphic on the
/// same object) is tinted while pressed and while it cannot be used.
/// </summary>
public sealed class Button : Component, IPointerPressHandler, IPointerReleaseHandler, IPointerClickHandler
{
    private bool _pressed;

    public bool Interactable { get; set; } = true;

    /// <summary>Raised once per accepted click.</summary>
    public EngineEvent OnClick { get; } = new();

    /// <summary>The graphic tinted by the button's state; null: the graphic on the button's own object.</summary>
    public Graphic? TargetGraphic { get; set; }

    public Color NormalTint { get; set; } = Color.White;

    public Color PressedTint { get; set; } = new(0.8f, 0.8f, 0.8f);

    public Color DisabledTint { get; set; } = new(0.75f, 0.75f, 0.75f);

    /// <summary>Own flag, enabled and active, and no group above it forbids interaction.</summary>
    public bool IsInteractable() => Interactable && IsActiveAndEnabled && CanvasGroup.AllowsInteraction(Transform);

    public void OnPointerPress(PointerEvent eventData) => _pressed = IsInteractable();

    public void OnPointerRelease(PointerEvent eventData) => _pressed = false;

    public void OnPointerClick(PointerEvent eventData)
    {
        if (IsInteractable())
        {
            OnClick.Invoke();
        }
    }

    protected override void OnDisabled() => _pressed = false;

    protected override void OnLateUpdate()
    {
        var target = TargetGraphic.Exists() ? TargetGraphic : SceneObject.GetComponent<Graphic>();
        if (target is not null)
        {
            target.StateTint = !IsInteractable() ? DisabledTint : _pressed ? PressedTint : NormalTint;
        }
    }
}
