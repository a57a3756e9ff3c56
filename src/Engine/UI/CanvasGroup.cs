namespace Volkari.Engine.UI;

/// <summary>
/// Opacity and interactivity for everything below it: the alpha multiplies the drawn alpha of every graphic
/// in its tree, <see cref="Interactable"/> false makes the controls in it refuse input, and
/// <see cref="BlocksRaycasts"/> false lets pointer events pass through its graphics. Groups nest (alphas
/// multiply) unless one ignores the groups above it.
/// </summary>
public sealed class CanvasGroup : Component
{
    private float _alpha = 1f;

    public float Alpha
    {
        get => _alpha;
        set => _alpha = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : throw new ArgumentOutOfRangeException(nameof(value), value, "Alpha must be a number.");
    }

    public bool Interactable { get; set; } = true;

    public bool BlocksRaycasts { get; set; } = true;

    /// <summary>Stops the groups above this one from applying to its tree.</summary>
    public bool IgnoreParentGroups { get; set; }

    /// <summary>Product of the alphas of the enabled groups from <paramref name="transform"/> up.</summary>
    public static float EffectiveAlpha(Transform transform)
    {
        float alpha = 1f;
        for (var t = transform; t is not null; t = t.Parent)
        {
            var g = t.SceneObject.GetComponent<CanvasGroup>();
            if (g is not null && g.Enabled)
            {
                alpha *= g._alpha;
                if (g.IgnoreParentGroups)
                {
                    break;
                }
            }
        }

        return alpha;
    }

    /// <summary>False when an enabled group from <paramref name="transform"/> up is not interactable.</summary>
    public static bool AllowsInteraction(Transform transform) => AllGroupsAllow(transform, raycasts: false);

    /// <summary>False when an enabled group from <paramref name="transform"/> up lets raycasts through.</summary>
    public static bool AllowsRaycasts(Transform transform) => AllGroupsAllow(transform, raycasts: true);

    private static bool AllGroupsAllow(Transform transform, bool raycasts)
    {
        for (var t = transform; t is not null; t = t.Parent)
        {
            var g = t.SceneObject.GetComponent<CanvasGroup>();
            if (g is not null && g.Enabled)
            {
                if (!(raycasts ? g.BlocksRaycasts : g.Interactable))
                {
                    return false;
                }

                if (g.IgnoreParentGroups)
                {
                    break;
                }
            }
        }

        return true;
    }
}
