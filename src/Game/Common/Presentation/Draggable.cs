using System.Numerics;
using Volkari.Engine;
using Volkari.Engine.Input;
using Volkari.Engine.Rendering;

namespace PlinthCommon.Presentation;

/// <summary>
/// Lets the player drag its object over the ground: each frame of a drag that began on the object's collider,
/// the object moves in the horizontal plane under the pointer and keeps its height.
/// </summary>
public sealed class Draggable : Component, IPointerDragHandler
{
    private Camera? _camera;
    private Transform? _transform;

    void IPointerDragHandler.OnPointerDrag(PointerDragData data)
    {
        if (_transform is null)
        {
            OnStart();   // dragged in the input phase before its first start
        }

        var camera = _camera ?? throw new InvalidOperationException($"{SceneObject.Name}: Draggable needs a main camera in the scene.");

        // the pointer as the mouse position of the immediate queries, like the rest of the developer tools
        var pointer = Context.GetSystem<InputDevices>().Pointer.Position.Value;
        var transform = _transform!;
        var position = transform.Position;
        float depth = camera.WorldToScreen(position).Z;
        var target = camera.ScreenToWorld(new Vector3(pointer.X, pointer.Y, depth));
        transform.Position = new Vector3(target.X, position.Y, target.Z);
    }

    protected override void OnStart()
    {
        _camera = Camera.Main;
        _transform = Transform;
    }
}
