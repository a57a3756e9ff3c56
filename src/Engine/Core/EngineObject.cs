using System.Diagnostics.CodeAnalysis;

namespace Volkari.Engine;

/// <summary>
/// Base of everything the engine can destroy: scene objects, components and loaded assets.
/// A destroyed object stays a valid C# reference but answers <see cref="IsDestroyed"/>.
/// </summary>
public abstract class EngineObject
{
    private static long _nextId;

    protected EngineObject()
    {
        InstanceId = Interlocked.Increment(ref _nextId);
    }

    /// <summary>Process-unique, increasing in creation order.</summary>
    public long InstanceId { get; }

    public virtual string Name { get; set; } = "";

    public bool IsDestroyed { get; private protected set; }

    /// <summary>Marks a plain asset destroyed (scene objects and components go through <see cref="SceneObject.Destroy(EngineObject)"/>).</summary>
    protected void MarkDestroyed() => IsDestroyed = true;

    /// <summary>What destroying an object that is neither a scene object nor a component does; assets release what they hold here.</summary>
    internal virtual void OnDestroyRequested() => MarkDestroyed();

    public override string ToString() => $"{Name} ({GetType().Name})";
}

public static class EngineObjectExtensions
{
    /// <summary>The one "missing or destroyed" test: false for null and for destroyed objects.</summary>
    public static bool Exists([NotNullWhen(true)] this EngineObject? obj) => obj is not null && !obj.IsDestroyed;

    /// <summary>Negation of <see cref="Exists"/>.</summary>
    public static bool IsMissing([NotNullWhen(false)] this EngineObject? obj) => obj is null || obj.IsDestroyed;
}
