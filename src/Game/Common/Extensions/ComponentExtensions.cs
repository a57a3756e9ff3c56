using Volkari.Engine;

namespace PlinthCommon.Extensions;

public static class ComponentExtensions
{
    /// <summary>Activates or deactivates the component's object; does nothing once that object is gone.</summary>
    public static void SetActive(this Component component, bool active)
    {
        if (component is null || component.SceneObject.IsMissing())
        {
            return;
        }

        component.SceneObject.SetActive(active);
    }

    /// <summary>Destroys the component's object after <paramref name="time"/> scaled seconds; does nothing once that object is gone.</summary>
    public static void Destroy(this Component component, float time)
    {
        if (component is null || component.SceneObject.IsMissing())
        {
            return;
        }

        SceneObject.Destroy(component.SceneObject, time);
    }

    public static void Show(this Component component)
    {
        ArgumentNullException.ThrowIfNull(component);
        component.SceneObject.SetActive(true);
    }

    public static void Hide(this Component component)
    {
        ArgumentNullException.ThrowIfNull(component);
        component.SceneObject.SetActive(false);
    }
}
