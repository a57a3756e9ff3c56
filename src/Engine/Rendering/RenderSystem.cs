namespace Volkari.Engine.Rendering;

/// <summary>
/// The rendering model of one context: the enabled cameras and lights, every woken renderer, the ambient
/// light, the shared primitive meshes and the default material. At the end of every frame
/// (<see cref="SystemOrder.Visibility"/>) it samples the trails and then works out which of the watched
/// renderers (see <see cref="Renderer"/>) some camera sees, reporting every change to the renderer's
/// <see cref="IVisibilityListener"/> components and streams. All of this is headless; the window backend only
/// reads it.
/// </summary>
public sealed class RenderSystem : EngineSystem
{
    private readonly List<Camera> _cameras = new();
    private readonly List<DirectionalLight> _lights = new();
    private readonly List<Renderer> _renderers = new();
    private readonly List<TrailRenderer> _trails = new();
    private readonly List<(Renderer Renderer, bool Visible)> _changes = new();
    private readonly Mesh?[] _primitives = new Mesh?[Enum.GetValues<PrimitiveType>().Length];
    private Frustum[] _frusta = new Frustum[4];
    private int[] _masks = new int[4];
    private Material? _defaultMaterial;
    private long _passes;

    public override int Order => SystemOrder.Visibility;

    /// <summary>Light that reaches every surface from all sides.</summary>
    public Color AmbientColor { get; set; } = new(0.42f, 0.44f, 0.5f);

    /// <summary>Enabled cameras, in the order they were enabled.</summary>
    public IReadOnlyList<Camera> Cameras => _cameras;

    /// <summary>Enabled directional lights, in the order they were enabled.</summary>
    public IReadOnlyList<DirectionalLight> Lights => _lights;

    /// <summary>Every renderer that has woken and is not destroyed (enabled or not).</summary>
    public IReadOnlyList<Renderer> Renderers => _renderers;

    public Camera? MainCamera
    {
        get
        {
            for (int i = 0; i < _cameras.Count; i++)
            {
                if (_cameras[i].IsMain)
                {
                    return _cameras[i];
                }
            }

            return null;
        }
    }

    /// <summary>The light the scene is lit by: the first enabled one, or null.</summary>
    public DirectionalLight? MainLight => _lights.Count > 0 ? _lights[0] : null;

    /// <summary>The plain white material new primitives share.</summary>
    public Material DefaultMaterial => _defaultMaterial ??= new Material("Default");

    /// <summary>One shared mesh per primitive shape; do not change it (copy it instead).</summary>
    public Mesh GetPrimitiveMesh(PrimitiveType type) => _primitives[(int)type] ??= MeshPrimitives.Create(type);

    /// <summary>Fills <paramref name="into"/> with the enabled cameras in drawing order (ascending depth, then enabling order).</summary>
    public void GetCamerasInDrawOrder(List<Camera> into)
    {
        into.Clear();
        for (int i = 0; i < _cameras.Count; i++)
        {
            var cam = _cameras[i];
            int j = into.Count;
            into.Add(cam);
            while (j > 0 && into[j - 1].Depth > cam.Depth)
            {
                into[j] = into[j - 1];
                j--;
            }

            into[j] = cam;
        }
    }

    /// <summary>Whether some enabled camera would see the box on <paramref name="layer"/> right now.</summary>
    public bool IsSeenByAnyCamera(in Bounds bounds, int layer)
    {
        int bit = 1 << layer;
        for (int i = 0; i < _cameras.Count; i++)
        {
            if ((_cameras[i].CullingMask & bit) != 0 && _cameras[i].Frustum.Intersects(bounds))
            {
                return true;
            }
        }

        return false;
    }

    protected internal override void OnEndOfFrame()
    {
        SampleTrails();
        UpdateVisibility();
    }

    /// <summary>The visibility pass (also run at the end of every frame) over the watched renderers.</summary>
    public void UpdateVisibility()
    {
        int cams = TakeFrusta();
        for (int r = 0; r < _renderers.Count; r++)
        {
            // nobody asks about the rest: their bounds are the bulk of the pass
            var renderer = _renderers[r];
            if (!renderer.Watched)
            {
                continue;
            }

            bool seen = Seen(renderer, cams);
            if (seen != renderer.VisibleState)
            {
                renderer.VisibleState = seen;
                _changes.Add((renderer, seen));
            }
        }

        _passes++;

        // listeners may create or destroy renderers: tell them after the pass
        for (int i = 0; i < _changes.Count; i++)
        {
            var (renderer, visible) = _changes[i];
            if (!renderer.IsDestroyed)
            {
                renderer.RaiseVisibility(visible);
            }
        }

        _changes.Clear();
    }

    /// <summary>
    /// A renderer that starts being watched after passes it sat out takes the state those passes would have
    /// left, as near as the present pose tells, and reports nothing for it.
    /// </summary>
    internal void Settle(Renderer renderer)
    {
        if (_passes > renderer.RegisteredAtPass)
        {
            renderer.VisibleState = Seen(renderer, TakeFrusta());
        }
    }

    private int TakeFrusta()
    {
        int cams = _cameras.Count;
        if (_frusta.Length < cams)
        {
            _frusta = new Frustum[cams * 2];
            _masks = new int[cams * 2];
        }

        for (int i = 0; i < cams; i++)
        {
            _frusta[i] = _cameras[i].Frustum;
            _masks[i] = _cameras[i].CullingMask;
        }

        return cams;
    }

    private bool Seen(Renderer renderer, int cams)
    {
        if (!renderer.IsActiveAndEnabled || !renderer.HasContent)
        {
            return false;
        }

        int bit = renderer.SceneObject.LayerMask;
        var bounds = renderer.WorldBounds;
        for (int c = 0; c < cams; c++)
        {
            if ((_masks[c] & bit) != 0 && _frusta[c].Intersects(bounds))
            {
                return true;
            }
        }

        return false;
    }

    internal void Register(Renderer renderer)
    {
        if (renderer.RegistryIndex >= 0)
        {
            return;
        }

        renderer.RegistryIndex = _renderers.Count;
        renderer.RegisteredAtPass = _passes;
        _renderers.Add(renderer);
        if (renderer is TrailRenderer trail)
        {
            _trails.Add(trail);
        }
    }

    internal void Unregister(Renderer renderer)
    {
        int i = renderer.RegistryIndex;
        if (i < 0)
        {
            return;
        }

        int last = _renderers.Count - 1;
        if (i != last)
        {
            var moved = _renderers[last];
            _renderers[i] = moved;
            moved.RegistryIndex = i;
        }

        _renderers.RemoveAt(last);
        renderer.RegistryIndex = -1;
        if (renderer is TrailRenderer trail)
        {
            _trails.Remove(trail);
        }
    }

    internal void AddCamera(Camera camera)
    {
        if (!_cameras.Contains(camera))
        {
            _cameras.Add(camera);
        }
    }

    internal void RemoveCamera(Camera camera) => _cameras.Remove(camera);

    internal void AddLight(DirectionalLight light)
    {
        if (!_lights.Contains(light))
        {
            _lights.Add(light);
        }
    }

    internal void RemoveLight(DirectionalLight light) => _lights.Remove(light);

    private void SampleTrails()
    {
        double now = Context.Time.Time;
        for (int i = 0; i < _trails.Count; i++)
        {
            if (_trails[i].IsActiveAndEnabled)
            {
                _trails[i].Sample(now);
            }
        }
    }
}
