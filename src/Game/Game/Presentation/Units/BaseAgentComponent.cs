using System.Numerics;
using Volkari.Engine;

namespace Volkari.Game.Presentation;

/// <summary>
/// Base of every placed unit (attackers, blocks, turret sets, turrets, bullets, frames): all position access
/// goes through the cached transform. A builder may set it with <see cref="ResetTransform"/>; left unset it is
/// the component's own transform, taken on first use.
/// </summary>
public abstract class BaseAgentComponent : Component
{
    protected Transform? _transform;

    /// <summary>The transform every position access uses.</summary>
    protected Transform CachedTransform => _transform ??= Transform;

    public virtual Vector3 Position
    {
        get => CachedTransform.Position;
        set => CachedTransform.Position = value;
    }

    public virtual Vector3 LocalPos
    {
        get => CachedTransform.LocalPosition;
        set => CachedTransform.LocalPosition = value;
    }

    /// <summary>What a component reset does in an editor: cache the component's own transform.</summary>
    protected internal virtual void ResetTransform() => _transform = Transform;
}
