using R3;

namespace Volkari.Engine.Physics;

/// <summary>
/// Collision-enter notifications of its object as a stream. The stream completes when the component is destroyed,
/// so subscriptions end with the object. Get it with <see cref="CollisionStreamExtensions.OnCollisionEnterAsObservable"/>.
/// </summary>
public sealed class CollisionStream : Component, ICollisionEnterHandler
{
    private Subject<Collision>? _enter;

    public Observable<Collision> OnCollisionEnterAsObservable()
    {
        if (IsDestroyed)
        {
            return Observable.Empty<Collision>();
        }

        return _enter ??= new Subject<Collision>();
    }

    void ICollisionEnterHandler.OnCollisionEnter(in Collision collision) => _enter?.OnNext(collision);

    protected override void OnDestroyed()
    {
        if (_enter is { } subject)
        {
            _enter = null;
            subject.OnCompleted();
            subject.Dispose();
        }
    }
}

public static class CollisionStreamExtensions
{
    /// <summary>The collision-enter stream of this component's object, adding the stream component when missing.</summary>
    public static Observable<Collision> OnCollisionEnterAsObservable(this Component component)
    {
        ArgumentNullException.ThrowIfNull(component);
        var stream = component.SceneObject.GetComponent<CollisionStream>() ?? component.SceneObject.AddComponent<CollisionStream>();
        return stream.OnCollisionEnterAsObservable();
    }
}
