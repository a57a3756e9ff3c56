/*
 * Holds the components of one node in the scene tree and decides when they wake, go live and are
 * destroyed. A change of activity or parent and the end of a template build lead to
 * RefreshHierarchy, which works from the node downwards. Destruction marks the tree, disables it
 * from the top, then destroys it from the leaves up. Component callbacks can re-enter this code,
 * so these walks copy the children they visit, and where needed the components, onto two lists
 * shared through the context. The lists work as stacks: a walk appends its range at the end and
 * removes it in a finally block.
 */
using System.Numerics;

namespace Volkari.Engine;

/// <summary>
/// An object in a scene: a name, a layer (0..31), an active flag, a transform and components.
/// New objects go into the context's active scene unless a parent is given.
/// </summary>
public sealed class SceneObject : EngineObject
{
    /// <summary>
    /// The constructor puts the transform at index 0 and later components are appended, so a
    /// reverse walk reaches the transform last.
    /// </summary>
    private readonly List<Component> _components = new(4);
    private bool _activeSelf = true;
    private int _layer;
    /// <summary>
    /// Set by Template on the root it is building. ActiveInHierarchy looks up the parent chain, so
    /// this one flag holds back the whole copy.
    /// </summary>
    internal bool Constructing;
    /// <summary>
    /// Set for a whole tree by MarkDestroying and not cleared again. Unlike IsDestroyed it is
    /// already true while the callbacks run.
    /// </summary>
    internal bool Destroying;

    public SceneObject(string name = "Object", Transform? parent = null, EngineContext? context = null)
    {
        // Checked before anything is created, so a refused parent leaves no half-made object
        // behind.
        parent?.SceneObject.RefuseNewChild(name);
        // An explicit context wins over the parent's, and the current one is used when neither is
        // given.
        Context = context ?? parent?.Context ?? EngineContext.Current;
        Name = name;
        Transform = new Transform { SceneObject = this };
        _components.Add(Transform);
        Transform.Woke = true;
        if (parent is not null)
        {
            Scene = parent.SceneObject.Scene;
            Transform.AttachTo(parent);
        }
        else
        {
            Scene = Context.Scenes.ActiveScene;
            Scene.AddRoot(this);
        }
    }

    public EngineContext Context { get; }

    public Transform Transform { get; }

    public Scene Scene { get; internal set; }

    public int Layer
    {
        get => _layer;
        set
        {
            // The cast turns a negative value into a very large one, so one comparison covers both
            // ends: -1 becomes 4294967295 and is refused.
            if ((uint)value > 31)
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "Layers are 0..31.");
            }

            _layer = value;
        }
    }

    /// <summary>Bit of this object's layer, for masks.</summary>
    public int LayerMask => 1 << _layer;

    public bool ActiveSelf => _activeSelf;

    /// <summary>True when this object and all its ancestors are active (and none is still being built).</summary>
    public bool ActiveInHierarchy
    {
        get
        {
            // Nothing is cached: each read climbs to the root, at a cost that grows with the
            // depth.
            for (var t = Transform; t is not null; t = t.Parent)
            {
                var o = t.SceneObject;
                if (!o._activeSelf || o.Constructing || o.IsDestroyed)
                {
                    return false;
                }
            }

            return true;
        }
    }

    /// <summary>
    /// The live list, not a copy, so adding or destroying a component while looping over it shifts
    /// what the loop sees.
    /// </summary>
    public IReadOnlyList<Component> Components => _components;

    public void SetActive(bool active)
    {
        // During destruction, before IsDestroyed is set, the flag can still change, but
        // RefreshHierarchy then returns without doing anything.
        if (_activeSelf == active || IsDestroyed)
        {
            return;
        }

        // The flag must change before the refresh, because the refresh asks ActiveInHierarchy,
        // which reads it.
        _activeSelf = active;
        RefreshHierarchy();
    }

    /// <summary>
    /// Transform has only an internal constructor, so it fails the new() constraint and needs no
    /// runtime check like the one in the Type overload.
    /// </summary>
    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type == typeof(Transform))
        {
            throw new ArgumentException($"{type.Name} cannot be added as a component.", nameof(type));
        }

        return AddComponent((Component)Activator.CreateInstance(type)!);
    }

    /// <summary>
    /// Both public overloads end here. The component's own constructor has already run by now, so
    /// it could not see its SceneObject.
    /// </summary>
    private Component AddComponent(Component component)
    {
        if (IsDestroyed)
        {
            throw new InvalidOperationException($"Cannot add {component.GetType().Name} to destroyed object '{Name}'.");
        }

        if (Destroying)
        {
            throw new InvalidOperationException($"Cannot add {component.GetType().Name} to '{Name}' while it is being destroyed.");
        }

        // The owner and callback mask are set before the component is listed or woken, so code run
        // by Wake finds them in place.
        component.SceneObject = this;
        component.Callbacks = Component.MaskOf(component.GetType());
        _components.Add(component);
        // Runs when either a listener or a renderer arrives, so it does not matter which of the
        // two is added first.
        if (component is Rendering.IVisibilityListener or Rendering.Renderer)
        {
            Rendering.Renderer.WatchIfListened(this);
        }
        // On an inactive object, or in a template copy still being built, waking is left to a
        // later RefreshHierarchy.
        if (ActiveInHierarchy)
        {
            component.Wake();
            component.RefreshLive();
        }

        return component;
    }

    /// <summary>
    /// Returns the first match in the order of adding, or null. T may be an interface, as the
    /// constraint asks only for a reference type.
    /// </summary>
    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < _components.Count; i++)
        {
            if (_components[i] is T t && !_components[i].IsDestroyed)
            {
                return t;
            }
        }

        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        // The ! only quiets the compiler: component is null when the method returns false.
        component = GetComponent<T>()!;
        return component is not null;
    }

    /// <summary>
    /// Appends to results without clearing it, which GetComponentsInChildren relies on to gather a
    /// whole tree in one list.
    /// </summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        for (int i = 0; i < _components.Count; i++)
        {
            if (_components[i] is T t && !_components[i].IsDestroyed)
            {
                results.Add(t);
            }
        }
    }

    /// <summary>Depth first, this object first, children in order.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // Asked again at each level of the recursion, so an inactive child is skipped with
        // everything below it while its siblings are still searched.
        if (!includeInactive && !ActiveInHierarchy)
        {
            return null;
        }

        var own = GetComponent<T>();
        if (own is not null)
        {
            return own;
        }

        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var found = children[i].SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            return;
        }

        GetComponents(results);
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            children[i].SceneObject.GetComponentsInChildren(results, includeInactive);
        }
    }

    /// <summary>
    /// Starts with this object itself and returns the nearest match upwards, whether or not the
    /// objects on the way are active.
    /// </summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var c = t.SceneObject.GetComponent<T>();
            if (c is not null)
            {
                return c;
            }
        }

        return null;
    }

    /// <summary>Carries this object (a root) over into later scenes instead of destroying it on a load.</summary>
    public void KeepAcrossScenes()
    {
        // Called on a child, this moves the whole tree that the child belongs to, not the child
        // alone.
        var root = Transform.Root.SceneObject;
        root.Context.Scenes.MoveToPersistent(root);
    }

    /// <summary>Destroys an object or component at the end of the frame in which <paramref name="delay"/> scaled seconds have passed.</summary>
    public static void Destroy(EngineObject? target, float delay = 0f)
    {
        switch (target)
        {
            case null:
                return;
            // An object that is already destroyed matches no case, so a second request does
            // nothing.
            case SceneObject so when !so.IsDestroyed:
                so.Context.Destruction.Schedule(so, delay);
                break;
            case Component c when !c.IsDestroyed:
                if (c is Transform)
                {
                    throw new InvalidOperationException("A transform cannot be destroyed on its own; destroy its object.");
                }

                c.Context.Destruction.Schedule(c, delay);
                break;
            case not (SceneObject or Component) when !target.IsDestroyed:
                // Other engine objects are scheduled with the current context, while the two cases
                // above use the target's own.
                EngineContext.Current.Destruction.Schedule(target, delay);
                break;
        }
    }

    /// <summary>Destroys at once, running the disable and destroy callbacks now.</summary>
    public static void DestroyImmediate(EngineObject? target)
    {
        switch (target)
        {
            case SceneObject so when !so.IsDestroyed:
                so.DestroyNow();
                break;
            case Component c when !c.IsDestroyed:
                if (c is Transform)
                {
                    throw new InvalidOperationException("A transform cannot be destroyed on its own; destroy its object.");
                }

                c.SceneObject.DestroyComponentNow(c);
                break;
            case not (null or SceneObject or Component) when !target.IsDestroyed:
                target.OnDestroyRequested();
                break;
        }
    }

    // ---- engine side ----

    internal void RefreshHierarchy()
    {
        // a dying tree is switched off by its destruction; nothing in it wakes or goes live any more
        if (IsDestroyed || Destroying)
        {
            return;
        }

        // walk copies: a callback may destroy, add or reorder components and children under us; what it adds
        // has been brought up to date by the add itself
        var components = Context.ComponentWalk;
        // The shared list may already hold the ranges of outer walks. If an outer walk holds 0..2,
        // this one takes 3 onwards and removes exactly that part, leaving the outer indexes valid.
        int start = components.Count;
        components.AddRange(_components);
        int end = components.Count;
        try
        {
            for (int i = start; i < end && !IsDestroyed; i++)
            {
                var c = components[i];
                // asked per component: an earlier callback may have switched the object off again
                if (ActiveInHierarchy)
                {
                    c.Wake();
                }

                // Called for inactive objects too, since this is how a component learns that it
                // must stop being live.
                c.RefreshLive();
            }
        }
        finally
        {
            components.RemoveRange(start, end - start);
        }

        var children = Context.ChildWalk;
        start = children.Count;
        children.AddRange(Transform.ChildList);
        end = children.Count;
        try
        {
            for (int i = start; i < end && !IsDestroyed; i++)
            {
                // A child destroyed by a callback has been detached, so its Parent is null and the
                // test below skips it as well.
                var child = children[i];
                // one moved elsewhere meanwhile was refreshed by the move
                if (child.Parent == Transform)
                {
                    child.SceneObject.RefreshHierarchy();
                }
            }
        }
        finally
        {
            children.RemoveRange(start, end - start);
        }
    }

    internal void DestroyNow()
    {
        // Makes a repeated call from a callback harmless, also for a descendant, because marking
        // has set Destroying on it too.
        if (IsDestroyed || Destroying)
        {
            return;
        }

        // the whole tree is marked before any callback runs, so nothing those callbacks make can join it
        MarkDestroying();
        // The whole tree is disabled before any of it is destroyed, so a disable callback can
        // still reach objects elsewhere in the tree that are not yet destroyed.
        DisableRecursive();
        DestroyRecursive();
        // Detach does not put the object among the scene's roots, so a former child ends up in
        // neither list.
        Transform.Detach();
        Scene.RemoveRoot(this);
    }

    /// <summary>Throws when this object cannot take a new child (or component holder) now.</summary>
    internal void RefuseNewChild(string childName)
    {
        if (IsDestroyed || Destroying)
        {
            throw new InvalidOperationException(
                $"Cannot put '{childName}' under '{Name}': it is {(IsDestroyed ? "destroyed" : "being destroyed")}.");
        }
    }

    private void MarkDestroying()
    {
        Destroying = true;
        var children = Transform.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            children[i].SceneObject.MarkDestroying();
        }
    }

    /// <summary>
    /// Parents first: own components in list order, then the children. It works on copies, because
    /// the callbacks may change the lists.
    /// </summary>
    private void DisableRecursive()
    {
        var components = Context.ComponentWalk;
        int start = components.Count;
        components.AddRange(_components);
        int end = components.Count;
        try
        {
            for (int i = start; i < end; i++)
            {
                components[i].RefreshLiveForDestroy();
            }
        }
        finally
        {
            components.RemoveRange(start, end - start);
        }

        var children = Context.ChildWalk;
        start = children.Count;
        children.AddRange(Transform.ChildList);
        end = children.Count;
        try
        {
            for (int i = start; i < end; i++)
            {
                children[i].SceneObject.DisableRecursive();
            }
        }
        finally
        {
            children.RemoveRange(start, end - start);
        }
    }

    private void DestroyRecursive()
    {
        var children = Context.ChildWalk;
        int start = children.Count;
        children.AddRange(Transform.ChildList);
        int end = children.Count;
        try
        {
            // Last child first, the reverse of the order used for waking and disabling.
            for (int i = end - 1; i >= start; i--)
            {
                children[i].SceneObject.DestroyRecursive();
            }
        }
        finally
        {
            children.RemoveRange(start, end - start);
        }

        // Walks the list itself: with Destroying set, AddComponent refuses new entries and
        // DestroyComponentNow leaves old ones in, so the indexes hold.
        for (int i = _components.Count - 1; i >= 0; i--)
        {
            _components[i].RunDestroyed();
        }

        // Set after the children and own components are done, so their destroy callbacks still see
        // this object as not destroyed.
        IsDestroyed = true;
    }

    internal void DestroyComponentNow(Component c)
    {
        if (c.IsDestroyed || c.DestroyStarted)
        {
            return;
        }

        // Disabled first, so that the component is switched off before its destroy step runs.
        c.Enabled = false;
        c.RunDestroyed();
        // while the whole object goes, its list stays as the destruction walks it
        if (!Destroying)
        {
            _components.Remove(c);
        }
    }
}
