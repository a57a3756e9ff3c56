using System.Numerics;

namespace Volkari.Engine.Input;

/// <summary>
/// A device of one context (<see cref="InputDevices"/>): a named layout ("Mouse", "Keyboard", "Touchscreen")
/// and its controls. State changes only in the input phase, from events queued by the backend or by virtual
/// devices.
/// </summary>
public abstract class InputDevice
{
    private readonly List<InputControl> _controls = new();
    private readonly Dictionary<string, InputControl> _byName = new(StringComparer.OrdinalIgnoreCase);

    private protected InputDevice(InputDevices owner, string layout)
    {
        Owner = owner;
        Layout = layout;
    }

    /// <summary>The layout name used in binding paths, without the angle brackets.</summary>
    public string Layout { get; }

    public IReadOnlyList<InputControl> Controls => _controls;

    internal InputDevices Owner { get; }

    /// <summary>The control called <paramref name="name"/> (or one of its alias names), without case; null when there is none.</summary>
    public InputControl? TryGetControl(string name) => _byName.GetValueOrDefault(name);

    public override string ToString() => Layout;

    private protected T Add<T>(T control)
        where T : InputControl
    {
        _controls.Add(control);
        _byName.Add(control.Name, control);
        return control;
    }

    private protected void Alias(string name, InputControl control) => _byName.Add(name, control);

    /// <summary>After this frame's events: per-frame amounts that got none go back to zero.</summary>
    internal virtual void EndFrame()
    {
    }
}

/// <summary>A screen pointer: position in engine screen pixels (origin bottom-left, y up), its change this frame and a primary press.</summary>
public abstract class Pointer : InputDevice
{
    private protected Pointer(InputDevices owner, string layout)
        : base(owner, layout)
    {
        Position = Add(new Vector2Control(this, "position", isPosition: true));
        Delta = Add(new Vector2Control(this, "delta"));
    }

    public Vector2Control Position { get; }

    /// <summary>How far the position moved in this frame's input phase.</summary>
    public Vector2Control Delta { get; }

    /// <summary>The primary press: the left mouse button, or the primary touch.</summary>
    public abstract ButtonControl Press { get; }

    internal override void EndFrame()
    {
        Owner.ResetUntouched(Delta);
    }
}

public enum MouseButton
{
    Left,
    Right,
    Middle,
}

/// <summary>The mouse: the pointer of the desktop. "press" names the left button.</summary>
public sealed class Mouse : Pointer
{
    internal Mouse(InputDevices owner)
        : base(owner, "Mouse")
    {
        LeftButton = Add(new ButtonControl(this, "leftButton"));
        RightButton = Add(new ButtonControl(this, "rightButton"));
        MiddleButton = Add(new ButtonControl(this, "middleButton"));
        Scroll = Add(new Vector2Control(this, "scroll"));
        Alias("press", LeftButton);
    }

    public ButtonControl LeftButton { get; }

    public ButtonControl RightButton { get; }

    public ButtonControl MiddleButton { get; }

    /// <summary>Wheel movement of this frame (y: away from the user is positive).</summary>
    public Vector2Control Scroll { get; }

    public override ButtonControl Press => LeftButton;

    public ButtonControl this[MouseButton button] => button switch
    {
        MouseButton.Left => LeftButton,
        MouseButton.Right => RightButton,
        MouseButton.Middle => MiddleButton,
        _ => throw new ArgumentOutOfRangeException(nameof(button), button, "Unknown mouse button."),
    };

    internal override void EndFrame()
    {
        base.EndFrame();
        Owner.ResetUntouched(Scroll);
    }
}

/// <summary>
/// A touchscreen seen through its primary touch: position and press. On the desktop nothing feeds it (the
/// window system reports touches as the mouse); tests and touch backends do.
/// </summary>
public sealed class Touchscreen : Pointer
{
    internal Touchscreen(InputDevices owner)
        : base(owner, "Touchscreen")
    {
        PrimaryPress = Add(new ButtonControl(this, "press"));
        Alias("primaryTouch/press", PrimaryPress);
        Alias("primaryTouch/position", Position);
    }

    private ButtonControl PrimaryPress { get; }

    public override ButtonControl Press => PrimaryPress;
}

/// <summary>The keyboard: one <see cref="KeyControl"/> per <see cref="Key"/>.</summary>
public sealed class Keyboard : InputDevice
{
    private readonly KeyControl[] _keys;

    internal Keyboard(InputDevices owner)
        : base(owner, "Keyboard")
    {
        var keys = Enum.GetValues<Key>();
        _keys = new KeyControl[keys.Length];
        foreach (var key in keys)
        {
            if (key == Key.None)
            {
                continue;
            }

            _keys[(int)key] = Add(new KeyControl(this, PathName(key), key));
        }

        for (var k = Key.Digit1; k <= Key.Digit0; k++)
        {
            // "<Keyboard>/1" as well as "<Keyboard>/digit1"
            Alias(k.ToString()[^1..], _keys[(int)k]);
        }
    }

    public KeyControl this[Key key] =>
        key > Key.None && (int)key < _keys.Length ? _keys[(int)key] : throw new ArgumentOutOfRangeException(nameof(key), key, "Not a key of the keyboard.");

    public bool IsDown(Key key) => this[key].IsPressed;

    public bool WasPressedThisFrame(Key key) => this[key].WasPressedThisFrame;

    public bool WasReleasedThisFrame(Key key) => this[key].WasReleasedThisFrame;

    /// <summary>"UpArrow" is "upArrow" in a path.</summary>
    private static string PathName(Key key)
    {
        var s = key.ToString();
        return char.ToLowerInvariant(s[0]) + s[1..];
    }
}
