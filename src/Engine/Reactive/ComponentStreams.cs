using R3;

namespace Volkari.Engine.Reactive;

/// <summary>Streams of a component's frame moments, and subscriptions that end with a component.</summary>
public static class ComponentStreams
{
    /// <summary>
    /// One value per physics step while <paramref name="component"/> is active and enabled, in the physics-step
    /// phase at <see cref="SystemOrder.PhysicsStepStream"/> (after the components' own physics-step callbacks).
    /// Completes when the component is destroyed.
    /// </summary>
    public static Observable<Unit> OnPhysicsStepAsObservable(this Component component)
    {
        ArgumentNullException.ThrowIfNull(component);
        return new ComponentTickObservable(component, physics: true);
    }

    /// <summary>One value per frame while <paramref name="component"/> is active and enabled, in the update phase at
    /// <see cref="SystemOrder.UpdateStream"/>. Completes when the component is destroyed.</summary>
    public static Observable<Unit> OnUpdateAsObservable(this Component component)
    {
        ArgumentNullException.ThrowIfNull(component);
        return new ComponentTickObservable(component, physics: false);
    }

    /// <summary>
    /// Disposes <paramref name="disposable"/> when <paramref name="component"/> is destroyed (at once if it already is),
    /// just before its destroy token is cancelled. A subscription disposed earlier is let go at the component's next
    /// binding, so binding and disposing again and again does not pile up (see <c>DisposeHooks</c>).
    /// </summary>
    public static T AddTo<T>(this T disposable, Component component) where T : IDisposable
    {
        ArgumentNullException.ThrowIfNull(disposable);
        ArgumentNullException.ThrowIfNull(component);
        component.BindDisposable(disposable);
        return disposable;
    }

    /// <summary>Disposes <paramref name="disposable"/> when <paramref name="sceneObject"/> is destroyed.</summary>
    public static T AddTo<T>(this T disposable, SceneObject sceneObject) where T : IDisposable
    {
        ArgumentNullException.ThrowIfNull(sceneObject);
        return disposable.AddTo(sceneObject.Transform);
    }

    private sealed class ComponentTickObservable(Component component, bool physics) : Observable<Unit>
    {
        protected override IDisposable SubscribeCore(Observer<Unit> observer)
        {
            if (component.IsDestroyed)
            {
                observer.OnCompleted();
                return Disposable.Empty;
            }

            var ctx = component.Context;
            var item = new TickItem(component, observer);
            if (physics)
            {
                ctx.GetSystem<PhysicsStepStream>().Provider.Register(item);
            }
            else
            {
                ctx.GetSystem<UpdateStream>().Provider.Register(item);
            }

            item.Registration = component.DestroyCancellationToken.UnsafeRegister(static s => ((TickItem)s!).Complete(), item);
            return item;
        }
    }

    private sealed class TickItem(Component component, Observer<Unit> observer) : IFrameRunnerWorkItem, IDisposable
    {
        private bool _done;

        public CancellationTokenRegistration Registration;

        public bool MoveNext(long frameCount)
        {
            if (_done)
            {
                return false;
            }

            if (component.IsActiveAndEnabled)
            {
                observer.OnNext(Unit.Default);
            }

            return !_done;
        }

        public void Complete()
        {
            if (_done)
            {
                return;
            }

            _done = true;
            observer.OnCompleted();
        }

        public void Dispose()
        {
            if (_done)
            {
                return;
            }

            _done = true;
            Registration.Dispose();
        }
    }
}
