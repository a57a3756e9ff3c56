using System.Numerics;
using Volkari.Engine.Rendering;

namespace Volkari.Engine.UI;

/// <summary>
/// The interface's engine system (update phase, <see cref="SystemOrder.Interface"/>): the list of canvases,
/// their draw order, pointer raycasts, and the event system that turns pointer presses into down, up and
/// click calls on the handlers of the top-most graphic that takes raycasts.
/// <para>A press goes to the nearest object, from the hit graphic's object upwards, that has an enabled
/// down handler; the click target is found the same way for click handlers. A click is delivered when the
/// release lands on the same click target. A hit on a graphic with no handler above it swallows the event:
/// nothing below the top-most raycast target hears of it.</para>
/// </summary>
public sealed partial class UISystem : EngineSystem
{
    private readonly List<Canvas> _canvases = new();
    private readonly List<Canvas> _orderScratch = new();
    private readonly List<Graphic> _graphicScratch = new(64);
    private readonly PointerState[] _pointers = [new(0), new(1)];
    private long _stamp;

    public override int Order => SystemOrder.Interface;

    /// <summary>Enabled canvases, in the order they were enabled (root and nested).</summary>
    public IReadOnlyList<Canvas> Canvases => _canvases;

    /// <summary>The world-space root canvases, in the order they were enabled; each camera's pass orders them by distance.</summary>
    public void GetWorldCanvases(List<Canvas> into)
    {
        into.Clear();
        for (int i = 0; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            if (c.RenderMode == CanvasRenderMode.WorldSpace && c.IsActiveAndEnabled && c.IsRootCanvas)
            {
                into.Add(c);
            }
        }
    }

    /// <summary>
    /// The screen canvases bottom to top: camera-mode ones by camera depth and sort order, then overlays by sort
    /// order. World-space canvases are not among them (see <see cref="GetWorldCanvases"/>).
    /// </summary>
    public void GetCanvasesInDrawOrder(List<Canvas> into)
    {
        into.Clear();
        for (int i = 0; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            if (c.RenderMode != CanvasRenderMode.WorldSpace && c.IsActiveAndEnabled && c.IsRootCanvas)
            {
                into.Add(c);
            }
        }

        into.Sort(static (a, b) =>
        {
            int byKind = Kind(a).CompareTo(Kind(b));
            if (byKind != 0)
            {
                return byKind;
            }

            if (a.EventCamera is { } ca && b.EventCamera is { } cb)
            {
                int byDepth = ca.Depth.CompareTo(cb.Depth);
                if (byDepth != 0)
                {
                    return byDepth;
                }
            }

            int bySort = a.SortOrder.CompareTo(b.SortOrder);
            return bySort != 0 ? bySort : a.EnableStamp.CompareTo(b.EnableStamp);
        });

        static int Kind(Canvas c) => c.EventCamera is null ? 1 : 0;
    }

    /// <summary>The canvas's enabled graphics on active objects, in draw order (parents first, siblings in order).</summary>
    public static void GetGraphicsInDrawOrder(Canvas canvas, List<Graphic> into)
    {
        into.Clear();
        if (canvas.IsActiveAndEnabled)
        {
            Collect(canvas.SceneObject, into);
        }
    }

    /// <summary>The top-most graphic under a screen point that takes raycasts (not in a group that lets them through); null when none.</summary>
    public Graphic? Raycast(Vector2 screenPoint)
    {
        GetCanvasesInDrawOrder(_orderScratch);
        for (int c = _orderScratch.Count - 1; c >= 0; c--)
        {
            var canvas = _orderScratch[c];
            var camera = canvas.EventCamera;
            GetGraphicsInDrawOrder(canvas, _graphicScratch);
            for (int i = _graphicScratch.Count - 1; i >= 0; i--)
            {
                var g = _graphicScratch[i];
                if (g.RaycastTarget && CanvasGroup.AllowsRaycasts(g.Transform) && g.ContainsScreenPoint(screenPoint, camera))
                {
                    _graphicScratch.Clear();
                    return g;
                }
            }
        }

        _graphicScratch.Clear();
        return null;
    }

    internal long NextStamp() => ++_stamp;

    internal void Register(Canvas canvas)
    {
        if (!_canvases.Contains(canvas))
        {
            _canvases.Add(canvas);
        }
    }

    internal void Unregister(Canvas canvas) => _canvases.Remove(canvas);

    protected internal override void OnUpdate() => PollPointers();

    protected internal override void OnDetached()
    {
        _canvases.Clear();
        foreach (var p in _pointers)
        {
            p.Reset();
        }
    }

    /// <summary>A press of pointer <paramref name="pointerId"/> at a screen point.</summary>
    internal void PointerDown(int pointerId, Vector2 position)
    {
        var p = _pointers[pointerId];
        if (p.Pressed)
        {
            return;
        }

        var hit = Raycast(position);
        p.Pressed = true;
        p.Data.PointerId = pointerId;
        p.Data.Position = position;
        p.Data.PressPosition = position;
        p.Data.Hit = hit;
        p.DownTarget = FindHandlerObject<IPointerPressHandler>(hit);
        p.ClickTarget = FindHandlerObject<IPointerClickHandler>(hit);
        p.Data.PressTarget = p.DownTarget ?? p.ClickTarget;
        if (p.DownTarget is not null)
        {
            Send<IPointerPressHandler>(p.DownTarget, p.Data, static (h, e) => h.OnPointerPress(e));
        }
    }

    /// <summary>The release of pointer <paramref name="pointerId"/> at a screen point.</summary>
    internal void PointerUp(int pointerId, Vector2 position)
    {
        var p = _pointers[pointerId];
        if (!p.Pressed)
        {
            return;
        }

        p.Pressed = false;
        var hit = Raycast(position);
        p.Data.Position = position;
        p.Data.Hit = hit;
        var downTarget = p.DownTarget;
        var clickTarget = p.ClickTarget;
        p.DownTarget = null;
        p.ClickTarget = null;

        if (downTarget.Exists())
        {
            Send<IPointerReleaseHandler>(downTarget, p.Data, static (h, e) => h.OnPointerRelease(e));
        }

        if (clickTarget.Exists() && FindHandlerObject<IPointerClickHandler>(hit) == clickTarget)
        {
            Send<IPointerClickHandler>(clickTarget, p.Data, static (h, e) => h.OnPointerClick(e));
        }

        p.Data.PressTarget = null;
    }

    private static void Collect(SceneObject obj, List<Graphic> into)
    {
        if (!obj.ActiveSelf)
        {
            return;
        }

        var components = obj.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is Graphic { IsActiveAndEnabled: true } g)
            {
                into.Add(g);
            }
        }

        var children = obj.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            Collect(children[i].SceneObject, into);
        }
    }

    private static SceneObject? FindHandlerObject<T>(Graphic? hit) where T : class
    {
        if (hit is null)
        {
            return null;
        }

        for (var t = hit.Transform; t is not null; t = t.Parent)
        {
            var components = t.SceneObject.Components;
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is T && components[i].IsActiveAndEnabled)
                {
                    return t.SceneObject;
                }
            }

            if (t.SceneObject.GetComponent<Canvas>() is { IsRootCanvas: true })
            {
                break;
            }
        }

        return null;
    }

    private void Send<T>(SceneObject target, PointerEvent data, Action<T, PointerEvent> call) where T : class
    {
        // handlers may add or remove components: walk a snapshot by index, skipping ones that went away
        var components = target.Components;
        int count = components.Count;
        for (int i = 0; i < count && i < components.Count; i++)
        {
            var c = components[i];
            if (c is T handler && c.IsActiveAndEnabled)
            {
                try
                {
                    call(handler, data);
                }
                catch (Exception ex)
                {
                    Context.Log.Error($"{c.GetType().Name} on '{target.Name}' failed to handle a pointer event", ex);
                }
            }
        }
    }

    private sealed class PointerState(int id)
    {
        public readonly PointerEvent Data = new() { PointerId = id };
        public bool Pressed;
        public SceneObject? DownTarget;
        public SceneObject? ClickTarget;

        public void Reset()
        {
            Pressed = false;
            DownTarget = null;
            ClickTarget = null;
            Data.Hit = null;
            Data.PressTarget = null;
        }
    }
}
