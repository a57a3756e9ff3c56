using System.Numerics;

namespace Volkari.Engine.Injection;

/// <summary>
/// A built scope, seen from the code it serves. Every scope registers itself under this interface,
/// so it can be resolved and injected like any other service.
/// </summary>
public interface IObjectResolver
{
    /// <summary>The registered instance for <typeparamref name="T"/>; throws <see cref="InjectionException"/> when none.</summary>
    T Resolve<T>() where T : class;

    object Resolve(Type type);

    bool TryResolve<T>(out T instance) where T : class;

    /// <summary>Injects the marked members of a plain object or a component. A scene object is injected with <see cref="InjectHierarchy"/>.</summary>
    void Inject(object instance);

    /// <summary>Injects every component of <paramref name="root"/> and of its descendants, inactive ones included, parents first.</summary>
    void InjectHierarchy(SceneObject root);

    /// <summary>Instantiates a template and injects every component of the copy before any of them wakes.</summary>
    SceneObject Instantiate(Template template, Transform? parent = null);

    SceneObject Instantiate(Template template, Vector3 position, Quaternion rotation, Transform? parent = null);

    T Instantiate<T>(Template<T> template, Transform? parent = null) where T : Component;

    T Instantiate<T>(Template<T> template, Vector3 position, Quaternion rotation, Transform? parent = null) where T : Component;

    /// <summary>
    /// Instantiates, injects the whole copy, then runs <paramref name="configure"/> on its root before any of it
    /// wakes: the place for what the caller sets per copy (a level, a cell, a target). A configure step that
    /// throws destroys the copy, like a failed injection.
    /// </summary>
    SceneObject Instantiate(Template template, Transform? parent, Action<SceneObject> configure);

    SceneObject Instantiate(Template template, Vector3 position, Quaternion rotation, Transform? parent, Action<SceneObject> configure);

    /// <summary>As the untyped overload, with the root's <typeparamref name="T"/> handed to <paramref name="configure"/>.</summary>
    T Instantiate<T>(Template<T> template, Transform? parent, Action<T> configure) where T : Component;

    T Instantiate<T>(Template<T> template, Vector3 position, Quaternion rotation, Transform? parent, Action<T> configure) where T : Component;
}

/// <summary>An entry point's start: called once, after every registration of its scope has been built and injected.</summary>
public interface IInitializable
{
    void Initialize();
}
