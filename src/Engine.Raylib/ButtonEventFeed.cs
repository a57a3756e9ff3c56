using Volkari.Engine.Input;

namespace Volkari.Engine.Raylib;

/// <summary>The window system's mouse button edges, oldest first.</summary>
internal interface IButtonEventSource : IDisposable
{
    bool TryRead(out MouseButton button, out bool down);
}

/// <summary>
/// Feeds the mouse buttons from the window system's button events instead of raylib's polled state, so every
/// press reaches the engine, also one released before the next poll (the devices give the press and the
/// release a frame each). raylib's state is the check: the events come from every window of the display, so
/// a press counts only while our window is focused and the pointer is in it, or once raylib shows our window
/// got it (a click that focused the window); and when raylib sees a button held that the events never
/// pressed, the events are not ours to read (the window lives on another display server) and the caller
/// goes back to polling. Raylib-free, so it runs under the unit tests with a scripted source.
/// </summary>
internal sealed class ButtonEventFeed : IDisposable
{
    private const int Buttons = 3;

    // the window lags the events by up to one poll (each side reads the server's queue at its own moment)
    private const int UnseenPollsBeforeGivingUp = 2;

    private readonly IButtonEventSource _source;
    private readonly bool[] _device = new bool[Buttons];
    private readonly bool[] _engine = new bool[Buttons];
    private readonly int[] _unseen = new int[Buttons];

    public ButtonEventFeed(IButtonEventSource source) => _source = source;

    /// <summary>Whether the engine was told the button is down.</summary>
    public bool IsDown(MouseButton button) => _engine[(int)button];

    /// <summary>
    /// Turns the events since the last poll into button changes on <paramref name="devices"/>.
    /// <paramref name="windowDown"/> is raylib's state of left, right and middle. Returns false when the
    /// events do not describe this window's buttons; the feed then queues nothing more.
    /// </summary>
    public bool Poll(InputDevices devices, bool focused, bool pointerInside, ReadOnlySpan<bool> windowDown)
    {
        bool mayPress = focused && pointerInside;
        while (_source.TryRead(out var button, out bool down))
        {
            int i = (int)button;
            _device[i] = down;
            // a release counts wherever it happens once the press did
            if (down ? mayPress && !_engine[i] : _engine[i])
            {
                Set(devices, button, down);
            }
        }

        if (!focused)
        {
            return true;
        }

        for (int i = 0; i < Buttons; i++)
        {
            if (windowDown[i] && _device[i] && !_engine[i])
            {
                Set(devices, (MouseButton)i, true);
            }

            _unseen[i] = windowDown[i] && !_device[i] ? _unseen[i] + 1 : 0;
            if (_unseen[i] >= UnseenPollsBeforeGivingUp)
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>The window lost the focus and the engine let go of everything: a press must come anew.</summary>
    public void Forget() => Array.Clear(_engine);

    public void Dispose() => _source.Dispose();

    private void Set(InputDevices devices, MouseButton button, bool down)
    {
        _engine[(int)button] = down;
        devices.QueueMouseButton(button, down);
    }
}
