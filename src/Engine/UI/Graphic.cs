using System.Numerics;

namespace Volkari.Engine.UI;

/// <summary>
/// Something drawn on a canvas inside its object's <see cref="UI.RectTransform"/>: a colour, whether it takes
/// pointer raycasts, and the opacity of the groups above it. Graphics are drawn in hierarchy order (parents
/// before children, siblings in order), so later ones lie on top.
/// </summary>
public abstract class Graphic : Component
{
    private RectTransform? _rect;

    public Color Color { get; set; } = Color.White;

    /// <summary>When false, pointer events pass through to whatever lies below.</summary>
    public bool RaycastTarget { get; set; } = true;

    public RectTransform RectTransform => _rect.Exists() ? _rect : _rect = SceneObject.GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();

    /// <summary>The root canvas the graphic is drawn on; null outside any canvas.</summary>
    public Canvas? Canvas => RectTransform.RootCanvas;

    /// <summary>A multiplier set by a control on the same object (a button's pressed or disabled tint).</summary>
    public Color StateTint { get; set; } = Color.White;

    /// <summary>The colour to draw: own colour x state tint, alpha x the opacity of the groups above.</summary>
    public Color DrawColor
    {
        get
        {
            var c = Color * StateTint;
            return c with { A = c.A * CanvasGroup.EffectiveAlpha(Transform) };
        }
    }

    /// <summary>True when the screen point falls inside the rectangle as seen through <paramref name="eventCamera"/> (null: overlay).</summary>
    public virtual bool ContainsScreenPoint(Vector2 screenPoint, Rendering.Camera? eventCamera) =>
        RectSpace.ContainsScreenPoint(RectTransform, screenPoint, eventCamera);

    protected override void OnWake() => _ = RectTransform;
}
