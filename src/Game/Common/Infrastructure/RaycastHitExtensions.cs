using System.Diagnostics.CodeAnalysis;
using Volkari.Engine;
using Volkari.Engine.Physics;

namespace PlinthCommon.Infrastructure;

public static class RaycastHitExtensions
{
    /// <summary>True when the hit has a collider that still exists.</summary>
    public static bool IsHit(this RaycastHit raycastHit) => raycastHit.Collider.Exists();

    /// <summary>The component of type <typeparamref name="T"/> on the hit collider's object, when the ray hit something.</summary>
    public static bool TryGetComponent<T>(this RaycastHit raycastHit, [MaybeNullWhen(false)] out T component) where T : class
    {
        if (!raycastHit.IsHit())
        {
            component = null;
            return false;
        }

        return raycastHit.Collider!.TryGetComponent(out component);
    }
}
