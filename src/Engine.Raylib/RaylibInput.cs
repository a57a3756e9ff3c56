/*
 * Turns raylib's polled state into queued input events by comparing it with what was last queued.
 * Poll handles focus first, then pointer position, buttons, wheel and keys. Buttons have two
 * sources: while _buttonEvents exists it queues them itself, and once it is null PollButton
 * compares the window's state instead. That switch goes one way, from events to window state, and
 * never back.
 */
using System.Numerics;
using Volkari.Engine.Input;
using static Raylib_cs.Raylib;
using RlKey = Raylib_cs.KeyboardKey;
using RlMouse = Raylib_cs.MouseButton;

namespace Volkari.Engine.Raylib;

/// <summary>
/// Polls raylib's mouse and keyboard once per frame and queues the changes into the engine's devices. On X11
/// the mouse buttons come from the server's own button events (<see cref="ButtonEventFeed"/>), so a click
/// shorter than a frame still counts; elsewhere, and where those events are not ours, from raylib's state.
/// </summary>
internal sealed class RaylibInput : IDisposable
{
    /// <summary>
    /// _keyDown runs parallel to this table: entry i is the last queued state of KeyMap[i].
    /// </summary>
    private static readonly (Key Key, RlKey Raylib)[] KeyMap = BuildKeyMap();
    private readonly bool[] _keyDown = new bool[KeyMap.Length];
    /// <summary>
    /// Index 0 is left, 1 right, 2 middle. Poll also casts the index to the engine's MouseButton,
    /// so this order has to agree with that enum's values.
    /// </summary>
    private readonly bool[] _mouseDown = new bool[3];
    /// <summary>
    /// The buttons as the window reports them, handed to the event feed alongside its own events.
    /// </summary>
    private readonly bool[] _windowDown = new bool[3];
    private readonly EngineLog _log;
    private ButtonEventFeed? _buttonEvents;
    /// <summary>
    /// NaN equals nothing, so the first finite position is queued even if it is (0, 0).
    /// </summary>
    private Vector2 _lastMouse = new(float.NaN);
    private bool _focused = true;

    public RaylibInput(EngineLog log)
    {
        _log = log;
        // A failure is reported only on Linux and FreeBSD, where an X server might be expected;
        // elsewhere the window's state is the normal source.
        if (X11RawButtons.TryOpen(out string reason) is { } events)
        {
            _buttonEvents = new ButtonEventFeed(events);
        }
        else if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())
        {
            log.Warning($"No button events from the X server ({reason}); reading the window's button state (a click shorter than a frame can be lost).");
        }
    }

    public void Poll(InputDevices devices, Screen screen)
    {
        bool focused = IsWindowFocused();
        if (!focused)
        {
            // Only on the frame focus is lost: the devices release everything and the local states
            // are cleared to match. A key still held when focus returns then differs from its
            // cleared state and is queued as a new press.
            if (_focused)
            {
                devices.QueueReleaseAll();
                Array.Clear(_keyDown);
                Array.Clear(_mouseDown);
                _buttonEvents?.Forget();
            }

            _focused = false;
            // read on: the events keep the buttons' state known
            _buttonEvents?.Poll(devices, focused: false, pointerInside: false, _windowDown);
            return;
        }

        _focused = true;
        var mouse = GetMousePosition();
        // Only changes are queued. The finite check keeps a bad coordinate out of the devices and
        // out of _lastMouse.
        if (mouse != _lastMouse && float.IsFinite(mouse.X) && float.IsFinite(mouse.Y))
        {
            _lastMouse = mouse;
            devices.QueuePosition(devices.Mouse, screen.FromTopLeft(mouse));
        }

        if (_buttonEvents is { } feed)
        {
            _windowDown[0] = IsMouseButtonDown(RlMouse.Left);
            _windowDown[1] = IsMouseButtonDown(RlMouse.Right);
            _windowDown[2] = IsMouseButtonDown(RlMouse.Middle);
            // False means the feed no longer agrees with the window's buttons and has to be given
            // up.
            if (!feed.Poll(devices, focused: true, IsCursorOnScreen(), _windowDown))
            {
                _log.Warning("The X server's button events do not match the window's buttons; reading the window's button state from now on (a click shorter than a frame can be lost).");
                // Take over the feed's button states before dropping it, so that PollButton queues
                // only real differences. If left was down in the feed and is now up in the window,
                // the release still goes out; starting from false would lose it.
                for (int i = 0; i < _mouseDown.Length; i++)
                {
                    _mouseDown[i] = feed.IsDown((Input.MouseButton)i);
                }

                feed.Dispose();
                _buttonEvents = null;
            }
        }

        // Not an else: a feed dropped just above is replaced within the same frame.
        if (_buttonEvents is null)
        {
            PollButton(devices, 0, RlMouse.Left, Input.MouseButton.Left);
            PollButton(devices, 1, RlMouse.Right, Input.MouseButton.Right);
            PollButton(devices, 2, RlMouse.Middle, Input.MouseButton.Middle);
        }

        // The wheel value is already the movement of this frame, so no previous value is kept.
        var wheel = GetMouseWheelMoveV();
        if (wheel != Vector2.Zero)
        {
            devices.QueueScroll(wheel);
        }

        for (int i = 0; i < KeyMap.Length; i++)
        {
            bool down = IsKeyDown(KeyMap[i].Raylib);
            if (down != _keyDown[i])
            {
                _keyDown[i] = down;
                devices.QueueKey(KeyMap[i].Key, down);
            }
        }
    }

    /// <summary>
    /// The field is cleared so that a second call does nothing.
    /// </summary>
    public void Dispose()
    {
        _buttonEvents?.Dispose();
        _buttonEvents = null;
    }

    /// <summary>
    /// Queues a button only when it differs from the last queued state, so a held button gives one
    /// press and, later, one release.
    /// </summary>
    private void PollButton(InputDevices devices, int index, RlMouse raylib, Input.MouseButton button)
    {
        bool down = IsMouseButtonDown(raylib);
        if (down != _mouseDown[index])
        {
            _mouseDown[index] = down;
            devices.QueueMouseButton(button, down);
        }
    }

    private static (Key, RlKey)[] BuildKeyMap()
    {
        var map = new List<(Key, RlKey)>
        {
            (Key.Space, RlKey.Space), (Key.Enter, RlKey.Enter), (Key.Tab, RlKey.Tab), (Key.Backquote, RlKey.Grave),
            (Key.Quote, RlKey.Apostrophe), (Key.Semicolon, RlKey.Semicolon), (Key.Comma, RlKey.Comma),
            (Key.Period, RlKey.Period), (Key.Slash, RlKey.Slash), (Key.Backslash, RlKey.Backslash),
            (Key.LeftBracket, RlKey.LeftBracket), (Key.RightBracket, RlKey.RightBracket), (Key.Minus, RlKey.Minus),
            (Key.Equals, RlKey.Equal), (Key.LeftShift, RlKey.LeftShift), (Key.RightShift, RlKey.RightShift),
            (Key.LeftAlt, RlKey.LeftAlt), (Key.RightAlt, RlKey.RightAlt), (Key.LeftCtrl, RlKey.LeftControl),
            (Key.RightCtrl, RlKey.RightControl), (Key.Escape, RlKey.Escape), (Key.LeftArrow, RlKey.Left),
            (Key.RightArrow, RlKey.Right), (Key.UpArrow, RlKey.Up), (Key.DownArrow, RlKey.Down),
            (Key.Backspace, RlKey.Backspace), (Key.PageDown, RlKey.PageDown), (Key.PageUp, RlKey.PageUp),
            (Key.Home, RlKey.Home), (Key.End, RlKey.End), (Key.Insert, RlKey.Insert), (Key.Delete, RlKey.Delete),
        };
        // Relies on both enums numbering the letters in one run: i = 2 pairs C with C. The digit
        // and function key loops below need the same.
        for (int i = 0; i < 26; i++)
        {
            map.Add((Key.A + i, RlKey.A + i));
        }

        for (int i = 0; i < 9; i++)
        {
            map.Add((Key.Digit1 + i, RlKey.One + i));
        }

        // Added apart because raylib's Zero comes before One, so the loop from One cannot reach
        // it.
        map.Add((Key.Digit0, RlKey.Zero));
        for (int i = 0; i < 12; i++)
        {
            map.Add((Key.F1 + i, RlKey.F1 + i));
        }

        return map.ToArray();
    }
}
