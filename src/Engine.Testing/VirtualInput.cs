using System.Numerics;
using Volkari.Engine.Input;

namespace Volkari.Engine.Testing;

/// <summary>
/// A pointer a test drives: the mouse or the touchscreen of a context. Every call queues events; they take
/// effect in the next frame's input phase. Points are engine screen pixels (origin bottom-left, y up).
/// </summary>
public sealed class VirtualPointer
{
    private readonly InputDevices _devices;

    public VirtualPointer(EngineContext context, bool touchscreen = false)
    {
        _devices = context.GetSystem<InputDevices>();
        Device = touchscreen ? _devices.Touchscreen : _devices.Mouse;
    }

    public Pointer Device { get; }

    public void MoveTo(Vector2 point) => _devices.QueuePosition(Device, point);

    public void MoveTo(float x, float y) => MoveTo(new Vector2(x, y));

    /// <summary>Moves to <paramref name="point"/> and presses there.</summary>
    public void Press(Vector2 point, MouseButton button = MouseButton.Left)
    {
        MoveTo(point);
        Press(button);
    }

    public void Press(MouseButton button = MouseButton.Left) => _devices.QueueButton(Button(button), true);

    public void Release(MouseButton button = MouseButton.Left) => _devices.QueueButton(Button(button), false);

    public void Release(Vector2 point, MouseButton button = MouseButton.Left)
    {
        MoveTo(point);
        Release(button);
    }

    /// <summary>Press and release queued together, as a quick click that arrives within one poll.</summary>
    public void Click(Vector2 point, MouseButton button = MouseButton.Left)
    {
        Press(point, button);
        Release(button);
    }

    private ButtonControl Button(MouseButton button) =>
        Device is Mouse mouse ? mouse[button]
        : button == MouseButton.Left ? Device.Press
        : throw new ArgumentException("A touchscreen has only its primary press.", nameof(button));
}

/// <summary>A keyboard a test drives; changes take effect in the next frame's input phase.</summary>
public sealed class VirtualKeyboard
{
    private readonly InputDevices _devices;

    public VirtualKeyboard(EngineContext context) => _devices = context.GetSystem<InputDevices>();

    public Keyboard Device => _devices.Keyboard;

    public void Down(Key key) => _devices.QueueKey(key, true);

    public void Up(Key key) => _devices.QueueKey(key, false);

    /// <summary>Down and up queued together (they land in consecutive frames).</summary>
    public void Tap(Key key)
    {
        Down(key);
        Up(key);
    }
}
