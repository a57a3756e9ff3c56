using System.Numerics;
using Volkari.Engine.Physics;
using Volkari.Engine.Rendering;

namespace Volkari.Engine.Input;

/// <summary>What a drag handler is told each frame.</summary>
public readonly struct PointerDragData
{
    internal PointerDragData(Pointer pointer, Camera camera, RaycastHit pressHit, Vector2 pressPosition)
    {
        Pointer = pointer;
        Camera = camera;
        PressHit = pressHit;
        PressPosition = pressPosition;
    }

    /// <summary>The pointer that pressed; its position is read live.</summary>
    public Pointer Pointer { get; }

    /// <summary>The camera whose ray found the object at the press.</summary>
    public Camera Camera { get; }

    /// <summary>Where the press ray met the object's collider.</summary>
    public RaycastHit PressHit { get; }

    public Vector2 PressPosition { get; }

    /// <summary>The pointer's screen position now (engine pixels, origin bottom-left).</summary>
    public Vector2 Position => Pointer.Position.Value;
}

/// <summary>Told once when a press lands on its object's collider.</summary>
public interface IPointerDragBeginHandler
{
    void OnPointerDragBegin(PointerDragData data);
}

/// <summary>Told every frame of a drag that started on its object's collider, from the press frame to the release frame before.</summary>
public interface IPointerDragHandler
{
    void OnPointerDrag(PointerDragData data);
}

/// <summary>Told once when the press that began on its object ends.</summary>
public interface IPointerDragEndHandler
{
    void OnPointerDragEnd(PointerDragData data);
}

/// <summary>
/// Pointer drags of 3D objects. In the input phase (<see cref="SystemOrder.PointerDrag"/>, after the action
/// callbacks): when the pointer's primary press goes down, a ray from the main camera through the pointer
/// (camera's culling mask, up to its far plane) picks the first collider; its object's enabled components
/// hear begin, then drag in that frame and every frame while the press is held, then end in the release
/// frame. A drag ends early, without an end call, when its object is destroyed or deactivated. Without a main
/// camera a press starts nothing.
/// </summary>
public sealed class PointerDragDispatcher : EngineSystem
{
    private readonly List<IPointerDragBeginHandler> _begin = new();
    private readonly List<IPointerDragHandler> _drag = new();
    private readonly List<IPointerDragEndHandler> _end = new();
    private InputDevices _devices = null!;
    private SceneObject? _target;
    private PointerDragData _data;

    public override int Order => SystemOrder.PointerDrag;

    /// <summary>The object being dragged; null when none.</summary>
    public SceneObject? Target => _target;

    protected internal override void OnAttached() => _devices = Context.GetSystem<InputDevices>();

    protected internal override void OnInput()
    {
        if (_target is not null && (!_target.Exists() || !_target.ActiveInHierarchy))
        {
            _target = null;
        }

        if (_target is null)
        {
            TryBegin();
        }

        if (_target is null)
        {
            return;
        }

        var press = _data.Pointer.Press;
        if (press.IsPressed)
        {
            Tell(_drag, static (h, d) => h.OnPointerDrag(d));
            return;
        }

        var target = _target;
        _target = null;
        _end.Clear();
        target.GetComponents(_end);
        Tell(_end, static (h, d) => h.OnPointerDragEnd(d), clear: false);
    }

    protected internal override void OnDetached() => _target = null;

    private void TryBegin()
    {
        var pointer = _devices.Pointer;
        if (!pointer.Press.WasPressedThisFrame)
        {
            return;
        }

        var camera = Context.FindSystem<RenderSystem>()?.MainCamera;
        var physics = Context.FindSystem<PhysicsWorld>();
        if (camera is null || !camera.IsActiveAndEnabled || physics is null)
        {
            return;   // nothing to look through or nothing to hit
        }

        var position = pointer.Position.Value;
        var ray = camera.RayThroughScreen(position);
        if (!physics.Raycast(ray.Origin, ray.Direction, camera.FarClipPlane, camera.CullingMask, out var hit)
            || hit.SceneObject is not { } target)
        {
            return;
        }

        _target = target;
        _data = new PointerDragData(pointer, camera, hit, position);
        _begin.Clear();
        target.GetComponents(_begin);
        Tell(_begin, static (h, d) => h.OnPointerDragBegin(d), clear: false);
    }

    private void Tell<T>(List<T> handlers, Action<T, PointerDragData> call, bool clear = true)
        where T : class
    {
        if (clear)
        {
            handlers.Clear();
            _target?.GetComponents(handlers);
        }

        for (int i = 0; i < handlers.Count; i++)
        {
            if (handlers[i] is Component { IsActiveAndEnabled: false })
            {
                continue;
            }

            try
            {
                call(handlers[i], _data);
            }
            catch (Exception ex)
            {
                Context.Log.Error($"Pointer drag handler {handlers[i].GetType().Name} failed", ex);
            }
        }

        handlers.Clear();
    }
}
