using System.Numerics;

namespace Volkari.Engine;

/// <summary>
/// A recipe for a hierarchy of scene objects. Every instantiation runs the builder on a fresh root that
/// is held "under construction": nothing wakes until the builder and the optional <c>beforeWake</c> step
/// (injection, configuration) have run, then the whole copy wakes and enables at once, parents first.
/// </summary>
public class Template
{
    private readonly Action<SceneObject> _build;

    public Template(string name, Action<SceneObject> build)
    {
        Name = name;
        _build = build;
    }

    public string Name { get; }

    public SceneObject Instantiate(Transform? parent = null, Action<SceneObject>? beforeWake = null) =>
        Instantiate(null, null, parent, beforeWake);

    public SceneObject Instantiate(Vector3? position, Quaternion? rotation, Transform? parent = null, Action<SceneObject>? beforeWake = null) =>
        InstantiateCore<SceneObject>(position, rotation, parent, beforeWake, null, null);

    /// <summary>
    /// Builds and places a copy, runs <paramref name="beforeWake"/>, then <paramref name="configure"/> on what
    /// <paramref name="select"/> picks from the root, then wakes it. The selector is a separate (static) delegate so
    /// that a typed configure step costs no bridging closure per copy.
    /// </summary>
    internal SceneObject InstantiateCore<TArg>(Vector3? position, Quaternion? rotation, Transform? parent,
        Action<SceneObject>? beforeWake, Func<SceneObject, TArg>? select, Action<TArg>? configure)
    {
        var context = parent?.Context ?? EngineContext.Current;
        var root = new SceneObject(Name, null, context) { Constructing = true };
        try
        {
            _build(root);
            if (parent is not null)
            {
                root.Transform.SetParent(parent, keepWorldPose: false);
            }

            if (position is { } p)
            {
                root.Transform.Position = p;
            }

            if (rotation is { } r)
            {
                root.Transform.Rotation = r;
            }

            CheckBuilt(root);
            beforeWake?.Invoke(root);
            if (configure is not null)
            {
                configure(select!(root));
            }
        }
        catch
        {
            root.Constructing = false;
            root.DestroyNow();
            throw;
        }

        root.Constructing = false;
        root.RefreshHierarchy();
        return root;
    }

    /// <summary>Refuses a built copy before anything in it wakes; a refused copy is destroyed.</summary>
    private protected virtual void CheckBuilt(SceneObject root)
    {
    }
}

/// <summary>A template whose root carries a component of type T, the handle callers keep.</summary>
public sealed class Template<T> : Template where T : Component
{
    public Template(string name, Action<SceneObject> build)
        : base(name, build)
    {
    }

    public new T Instantiate(Transform? parent = null, Action<SceneObject>? beforeWake = null) =>
        Instantiate(null, null, parent, beforeWake);

    public new T Instantiate(Vector3? position, Quaternion? rotation, Transform? parent = null, Action<SceneObject>? beforeWake = null)
    {
        var root = base.Instantiate(position, rotation, parent, beforeWake);
        return root.GetComponent<T>()
            ?? throw new InvalidOperationException($"Template '{Name}' built no {typeof(T).Name} on its root.");
    }

    internal T InstantiateCore(Vector3? position, Quaternion? rotation, Transform? parent, Action<SceneObject>? beforeWake, Action<T> configure) =>
        InstantiateCore(position, rotation, parent, beforeWake, static root => root.GetComponent<T>()!, configure).GetComponent<T>()!;

    private protected override void CheckBuilt(SceneObject root)
    {
        if (root.GetComponent<T>() is null)
        {
            throw new InvalidOperationException($"Template '{Name}' built no {typeof(T).Name} on its root.");
        }
    }
}
