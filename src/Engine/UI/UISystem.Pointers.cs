using Volkari.Engine.Input;

namespace Volkari.Engine.UI;

public sealed partial class UISystem
{
    private InputDevices? _devices;

    /// <summary>Reads this frame's press and release edges of the mouse (pointer 0) and the touchscreen (pointer 1).</summary>
    private void PollPointers()
    {
        _devices ??= Context.FindSystem<InputDevices>();
        if (_devices is null)
        {
            return;
        }

        Poll(0, _devices.Mouse);
        Poll(1, _devices.Touchscreen);
    }

    private void Poll(int id, Pointer pointer)
    {
        var press = pointer.Press;
        var position = pointer.Position.Value;
        // one edge per button per frame, so at most one of these holds
        if (press.WasPressedThisFrame)
        {
            PointerDown(id, position);
        }
        else if (press.WasReleasedThisFrame)
        {
            PointerUp(id, position);
        }
    }
}
