using System.Numerics;

namespace Volkari.Engine.Input;

/// <summary>One control's new value, in the order the input phase applied it.</summary>
public readonly record struct InputChange(InputControl Control, Vector2 Value, double Time);

/// <summary>
/// The context's input devices: mouse, touchscreen, keyboard. Backends and virtual devices queue events at
/// any time; they are applied in the next input phase (<see cref="SystemOrder.InputDevices"/>), in order.
/// A button changes at most once per frame: a second edge of the same button (a press and its release that
/// arrived in one poll) and every event after it wait for the next frame, so each press gets a frame of its
/// own and its release the frame after.
/// </summary>
public sealed class InputDevices : EngineSystem
{
    private readonly Queue<QueuedEvent> _queue = new(64);
    private readonly List<InputChange> _changes = new(32);
    private readonly InputDevice[] _devices;

    public InputDevices()
    {
        Mouse = new Mouse(this);
        Touchscreen = new Touchscreen(this);
        Keyboard = new Keyboard(this);
        _devices = [Mouse, Touchscreen, Keyboard];
        Pointer = Mouse;
    }

    public override int Order => SystemOrder.InputDevices;

    public Mouse Mouse { get; }

    public Touchscreen Touchscreen { get; }

    public Keyboard Keyboard { get; }

    /// <summary>The pointer that had the latest event (the mouse until something else is used).</summary>
    public Pointer Pointer { get; private set; }

    public IReadOnlyList<InputDevice> All => _devices;

    /// <summary>Frame whose input phase ran last; "this frame" of the controls' edge queries.</summary>
    public long Frame { get; private set; } = -1;

    /// <summary>Events waiting for an input phase.</summary>
    public int QueuedCount => _queue.Count;

    /// <summary>This frame's changes, in the order they were applied (read by the action system).</summary>
    internal IReadOnlyList<InputChange> Changes => _changes;

    /// <summary>The device with this layout name (without angle brackets, any case); null when none.</summary>
    public InputDevice? FindDevice(string layout)
    {
        foreach (var d in _devices)
        {
            if (string.Equals(d.Layout, layout, StringComparison.OrdinalIgnoreCase))
            {
                return d;
            }
        }

        return null;
    }

    public void QueueButton(ButtonControl button, bool down)
    {
        ArgumentNullException.ThrowIfNull(button);
        CheckOwn(button);
        _queue.Enqueue(new QueuedEvent(button, new Vector2(down ? 1f : 0f, 0f)));
    }

    public void QueueKey(Key key, bool down) => QueueButton(Keyboard[key], down);

    public void QueueMouseButton(MouseButton button, bool down) => QueueButton(Mouse[button], down);

    /// <summary>Moves a pointer to a screen point in engine pixels (origin bottom-left, y up).</summary>
    public void QueuePosition(Pointer pointer, Vector2 position)
    {
        ArgumentNullException.ThrowIfNull(pointer);
        CheckOwn(pointer.Position);
        if (!float.IsFinite(position.X) || !float.IsFinite(position.Y))
        {
            throw new ArgumentOutOfRangeException(nameof(position), position, "A pointer position must be finite.");
        }

        _queue.Enqueue(new QueuedEvent(pointer.Position, position));
    }

    /// <summary>Adds wheel movement to this frame's scroll.</summary>
    public void QueueScroll(Vector2 amount)
    {
        if (!float.IsFinite(amount.X) || !float.IsFinite(amount.Y))
        {
            throw new ArgumentOutOfRangeException(nameof(amount), amount, "A scroll amount must be finite.");
        }

        _queue.Enqueue(new QueuedEvent(Mouse.Scroll, amount));
    }

    /// <summary>Queues a release of every held button and key (for a window that lost focus).</summary>
    public void QueueReleaseAll()
    {
        // index loops: a focus change must not allocate
        for (int d = 0; d < _devices.Length; d++)
        {
            var controls = _devices[d].Controls;
            for (int i = 0; i < controls.Count; i++)
            {
                if (controls[i] is ButtonControl { IsPressed: true } b)
                {
                    QueueButton(b, false);
                }
            }
        }
    }

    // where there are pointers, presses on 3D objects can start drags
    protected internal override void OnAttached() => Context.GetSystem<PointerDragDispatcher>();

    protected internal override void OnInput()
    {
        Frame = Context.Time.FrameCount;
        _changes.Clear();
        while (_queue.Count > 0)
        {
            var ev = _queue.Peek();
            if (ev.Control is ButtonControl button)
            {
                bool down = ev.Value.X > 0.5f;
                if (down == button.IsPressed)
                {
                    _queue.Dequeue();
                    continue;
                }

                if (button.ChangedThisFrame)
                {
                    break;
                }

                _queue.Dequeue();
                button.Apply(down);
                Record(button, ev.Value);
            }
            else
            {
                _queue.Dequeue();
                var control = (Vector2Control)ev.Control;
                if (control == Mouse.Scroll)
                {
                    AddAmount(control, ev.Value);
                }
                else if (control.Device is Pointer pointer && control == pointer.Position)
                {
                    var moved = ev.Value - control.Value;
                    // a first report is news even at (0, 0): before it the pointer was nowhere
                    if (moved != Vector2.Zero || !control.Known)
                    {
                        ApplyVector(control, ev.Value);
                        AddAmount(pointer.Delta, moved);
                    }
                }
                else
                {
                    ApplyVector(control, ev.Value);
                }
            }

            if (ev.Control.Device is Pointer p)
            {
                Pointer = p;
            }
        }

        for (int i = 0; i < _devices.Length; i++)
        {
            _devices[i].EndFrame();
        }
    }

    internal void ResetUntouched(Vector2Control amount)
    {
        if (amount.AddedFrame != Frame)
        {
            ApplyVector(amount, Vector2.Zero);
        }
    }

    /// <summary>Per-frame amounts start from zero in each frame that has events for them.</summary>
    private void AddAmount(Vector2Control amount, Vector2 add)
    {
        var start = amount.AddedFrame == Frame ? amount.Value : Vector2.Zero;
        amount.AddedFrame = Frame;
        ApplyVector(amount, start + add);
    }

    internal void ApplyVector(Vector2Control control, Vector2 value)
    {
        if (control.Value == value && (control.Known || !control.IsPosition))
        {
            return;
        }

        control.Apply(value);
        Record(control, value);
    }

    private void Record(InputControl control, Vector2 value)
    {
        control.ChangedFrame = Frame;
        _changes.Add(new InputChange(control, value, Context.Time.UnscaledTime));
    }

    private void CheckOwn(InputControl control)
    {
        if (!ReferenceEquals(control.Device.Owner, this))
        {
            throw new ArgumentException($"{control.Path} belongs to another context's devices.", nameof(control));
        }
    }

    private readonly record struct QueuedEvent(InputControl Control, Vector2 Value);
}
