using System.Numerics;

namespace Volkari.Engine.Input;

/// <summary>
/// One readable part of a device: a button or a 2D value. Binding paths address a control as
/// "&lt;Layout&gt;/name" (names compare without case).
/// </summary>
public abstract class InputControl
{
    private protected InputControl(InputDevice device, string name)
    {
        Device = device;
        Name = name;
    }

    public InputDevice Device { get; }

    public string Name { get; }

    public string Path => $"<{Device.Layout}>/{Name}";

    /// <summary>The value as a 2D vector: buttons answer (0 or 1, 0).</summary>
    public abstract Vector2 ReadVector2();

    /// <summary>A button is actuated while held; a position once it has been reported (every point is a place); other 2D values while not zero.</summary>
    public bool IsActuated => IsActuatedAt(ReadVector2());

    /// <summary>Whether <paramref name="value"/> counts as actuated for this control.</summary>
    public abstract bool IsActuatedAt(Vector2 value);

    internal long Frame => Device.Owner.Frame;

    /// <summary>Frame in whose input phase the control last changed.</summary>
    internal long ChangedFrame { get; set; } = long.MinValue;

    public override string ToString() => Path;
}

/// <summary>A two-state control: held or not, with this frame's edges.</summary>
public class ButtonControl : InputControl
{
    private long _pressedFrame = long.MinValue;
    private long _releasedFrame = long.MinValue;

    internal ButtonControl(InputDevice device, string name)
        : base(device, name)
    {
    }

    public bool IsPressed { get; private set; }

    /// <summary>Went down in the input phase of the current (or, between frames, the last) frame.</summary>
    public bool WasPressedThisFrame => _pressedFrame == Frame;

    /// <summary>Came up in the input phase of the current (or, between frames, the last) frame.</summary>
    public bool WasReleasedThisFrame => _releasedFrame == Frame;

    /// <summary>Already went down or up in this frame's input phase; a second edge waits for the next frame.</summary>
    internal bool ChangedThisFrame => _pressedFrame == Frame || _releasedFrame == Frame;

    public override bool IsActuatedAt(Vector2 value) => value.X > 0f;

    public override Vector2 ReadVector2() => new(IsPressed ? 1f : 0f, 0f);

    internal void Apply(bool down)
    {
        IsPressed = down;
        if (down)
        {
            _pressedFrame = Frame;
        }
        else
        {
            _releasedFrame = Frame;
        }
    }
}

/// <summary>A 2D value: a pointer position in screen pixels, a delta or a scroll amount.</summary>
public sealed class Vector2Control : InputControl
{
    internal Vector2Control(InputDevice device, string name, bool isPosition = false)
        : base(device, name)
    {
        IsPosition = isPosition;
    }

    public Vector2 Value { get; private set; }

    /// <summary>An absolute screen position rather than an amount: (0, 0) is a place like any other.</summary>
    public bool IsPosition { get; }

    public override bool IsActuatedAt(Vector2 value) => IsPosition ? Known : value != Vector2.Zero;

    public override Vector2 ReadVector2() => Value;

    /// <summary>Has had a value reported (before that a position is nowhere).</summary>
    internal bool Known { get; private set; }

    internal void Apply(Vector2 value)
    {
        Value = value;
        Known = true;
    }

    /// <summary>For per-frame amounts (delta, scroll): the frame in which the amount was last added to.</summary>
    internal long AddedFrame { get; set; } = long.MinValue;
}

/// <summary>One key of the keyboard.</summary>
public sealed class KeyControl : ButtonControl
{
    internal KeyControl(InputDevice device, string name, Key key)
        : base(device, name)
    {
        Key = key;
    }

    public Key Key { get; }
}
