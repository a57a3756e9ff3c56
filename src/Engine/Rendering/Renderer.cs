using R3;

namespace Volkari.Engine.Rendering;

/// <summary>
/// Told when a renderer on the same object starts or stops being seen by some camera. Implemented by any
/// component; the calls come at the end of the frame (see <see cref="RenderSystem"/>).
/// </summary>
public interface IVisibilityListener
{
    void OnBecameVisible(Renderer renderer);

    void OnBecameInvisible(Renderer renderer);
}

/// <summary>
/// Base of everything that draws in the 3D scene. Holds the materials, the world-space bounds and the
/// visibility state: a renderer is visible while it is enabled and active, has something to draw, and its
/// bounds meet the view of at least one enabled camera whose culling mask holds the object's layer.
/// The state is worked out at the end of every frame, headless as well as in the window, for the renderers
/// someone watches: those read through <see cref="IsVisible"/> or either stream, and those whose object has an
/// <see cref="IVisibilityListener"/>. Watching starts at the first such use and lasts the renderer's life; a
/// renderer that has already been through passes unwatched gets its state worked out there and then, silently.
/// </summary>
public abstract class Renderer : Component
{
    private Material[] _materials = [];
    private bool[] _owned = [];
    private bool _instanced;
    private Subject<Unit>? _becameVisible;
    private Subject<Unit>? _becameInvisible;
    private bool _isVisible;

    internal int RegistryIndex = -1;

    /// <summary>The visibility passes that had run when the renderer joined the registry.</summary>
    internal long RegisteredAtPass;

    internal bool Watched { get; private set; }

    /// <summary>Seen by some camera as of the last visibility pass.</summary>
    public bool IsVisible
    {
        get
        {
            Watch();
            return _isVisible;
        }
    }

    internal bool VisibleState
    {
        get => _isVisible;
        set => _isVisible = value;
    }

    /// <summary>Fires when the renderer comes into view of a camera. Completes when the renderer is destroyed.</summary>
    public Observable<Unit> BecameVisible
    {
        get
        {
            Watch();
            return _becameVisible ??= new Subject<Unit>();
        }
    }

    /// <summary>Fires when no camera sees the renderer any more (also when it is switched off while seen). Completes when the renderer is destroyed.</summary>
    public Observable<Unit> BecameInvisible
    {
        get
        {
            Watch();
            return _becameInvisible ??= new Subject<Unit>();
        }
    }

    /// <summary>World-space box around what is drawn.</summary>
    public abstract Bounds WorldBounds { get; }

    /// <summary>False while there is nothing to draw (no mesh, no trail points).</summary>
    public abstract bool HasContent { get; }

    /// <summary>The first material as assigned (shared with other renderers that were given it).</summary>
    public Material? SharedMaterial
    {
        get => _materials.Length > 0 ? _materials[0] : null;
        set => SharedMaterials = value is null ? [] : [value];
    }

    /// <summary>A copy of the material list as assigned; assigning drops this renderer's own copies.</summary>
    public Material[] SharedMaterials
    {
        get => (Material[])_materials.Clone();
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (Array.IndexOf(value, null) >= 0)
            {
                throw new ArgumentException("A renderer's material list cannot hold null.", nameof(value));
            }

            ReleaseInstances();
            _materials = (Material[])value.Clone();
            _owned = new bool[_materials.Length];
            _instanced = false;
        }
    }

    /// <summary>
    /// This renderer's own material copies: the first read replaces every shared material with a copy that only
    /// this renderer uses, so changing them changes no other renderer. Later reads return the same copies.
    /// </summary>
    public Material[] Materials
    {
        get
        {
            EnsureInstanced();
            return (Material[])_materials.Clone();
        }
        set
        {
            SharedMaterials = value;
            _instanced = true;
        }
    }

    /// <summary>The first of <see cref="Materials"/> (made if the renderer has none).</summary>
    public Material Material
    {
        get
        {
            if (_materials.Length == 0)
            {
                _materials = [new Material("Material (Instance)")];
                _owned = [true];
                _instanced = true;
            }

            EnsureInstanced();
            return _materials[0];
        }
        set => Materials = [value];
    }

    public int MaterialCount => _materials.Length;

    /// <summary>The materials drawn with, without copying or instancing (for the backend).</summary>
    public ReadOnlySpan<Material> DrawMaterials => _materials;

    protected sealed override void OnWake()
    {
        Context.GetSystem<RenderSystem>().Register(this);
        OnRendererWake();
    }

    protected sealed override void OnDestroyed()
    {
        Context.FindSystem<RenderSystem>()?.Unregister(this);
        _isVisible = false;
        ReleaseInstances();
        _becameVisible?.OnCompleted();
        _becameInvisible?.OnCompleted();
        _becameVisible?.Dispose();
        _becameInvisible?.Dispose();
    }

    private protected virtual void OnRendererWake()
    {
    }

    /// <summary>Watches every renderer of <paramref name="sceneObject"/> once it has a visibility listener.</summary>
    internal static void WatchIfListened(SceneObject sceneObject)
    {
        var components = sceneObject.Components;
        bool listened = false;
        for (int i = 0; i < components.Count && !listened; i++)
        {
            listened = components[i] is IVisibilityListener;
        }

        for (int i = 0; listened && i < components.Count; i++)
        {
            (components[i] as Renderer)?.Watch();
        }
    }

    private void Watch()
    {
        if (Watched || IsDestroyed)
        {
            return;
        }

        Watched = true;
        if (RegistryIndex >= 0)
        {
            Context.GetSystem<RenderSystem>().Settle(this);
        }
    }

    internal void RaiseVisibility(bool visible)
    {
        var components = SceneObject.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is IVisibilityListener listener && !components[i].IsDestroyed)
            {
                try
                {
                    if (visible)
                    {
                        listener.OnBecameVisible(this);
                    }
                    else
                    {
                        listener.OnBecameInvisible(this);
                    }
                }
                catch (Exception ex)
                {
                    Context.Log.Error($"{components[i].GetType().Name} on '{Name}' failed on a visibility change", ex);
                }
            }
        }

        (visible ? _becameVisible : _becameInvisible)?.OnNext(Unit.Default);
    }

    private void EnsureInstanced()
    {
        if (_instanced)
        {
            return;
        }

        for (int i = 0; i < _materials.Length; i++)
        {
            _materials[i] = new Material(_materials[i]) { Name = _materials[i].Name + " (Instance)" };
            _owned[i] = true;
        }

        _instanced = true;
    }

    private void ReleaseInstances()
    {
        // copies made here belong to this renderer alone
        for (int i = 0; i < _owned.Length; i++)
        {
            if (_owned[i])
            {
                _materials[i].Dispose();
                _owned[i] = false;
            }
        }
    }
}
