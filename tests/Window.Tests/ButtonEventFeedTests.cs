/*
 * Plays scripted button edges into a ButtonEventFeed and compares what the engine's mouse reports,
 * frame by frame, with an expected trace. Each Poll goes through the same path: its edges enter
 * the ScriptedSource, the feed reads them together with the focus, pointer and window state, and
 * one engine step turns queued input into a frame. Frames are then stepped until the device queue
 * is empty. A second test covers the case where the window and the events disagree for good and
 * the feed reports false.
 */
using System.Text;
using Volkari.Engine.Input;
using Volkari.Engine.Raylib;

namespace Volkari.Window.Tests;

/// <summary>
/// The desktop backend's button feed against scripted window-system events and raylib states, headless: each
/// poll is followed by one engine frame, and the trace is what the engine's buttons did frame by frame.
/// </summary>
[Collection("Window")]
public sealed class ButtonEventFeedTests
{
    /// <summary>
    /// One poll: the edges read ("L+ L-": left press, left release; R right, M middle), whether the window is
    /// focused and holds the pointer, and the buttons raylib shows down ("L", "LR", "").
    /// </summary>
    public sealed record Poll(string Edges, bool Inside = true, bool Focused = true, string Window = "")
    {
        /// <summary>
        /// Names the failing poll in assertion messages, showing only what differs from the
        /// defaults: a lone left press outside the window prints as "[L+] outside".
        /// </summary>
        public override string ToString() => $"[{Edges}]{(Inside ? "" : " outside")}{(Focused ? "" : " unfocused")}{(Window.Length > 0 ? " window " + Window : "")}";
    }

    /// <summary>
    /// Each row holds a name, the polls and the expected trace. In a trace a space separates
    /// frames, a dot is a frame without edges, and a comma joins edges of different buttons in one
    /// frame. So "L+ . L-" is a press, an idle frame and a release, while "R+ R-,M+ M-" has the
    /// right release and the middle press in the same frame.
    /// </summary>
    public static TheoryData<string, Poll[], string> Scripts => new()
    {
        { "a tap within one poll: press frame, release frame", [new("L+ L-")], "L+ L-" },
        { "a double tap within one poll", [new("L+ L- L+ L-")], "L+ L- L+ L-" },
        { "a slow click the window sees too counts once", [new("L+", Window: "L"), new("", Window: "L"), new("L-")], "L+ . L-" },
        { "the window a poll late on a release presses nothing again", [new("L+", Window: "L"), new("L-", Window: "L"), new("")], "L+ L-" },
        { "the window a poll early on a press", [new("", Window: "L"), new("L+", Window: "L"), new("L-")], ". L+ L-" },
        { "a held button let go and pressed again within one poll", [new("L+", Window: "L"), new("L- L+", Window: "L"), new("L-")], "L+ L- L+ L-" },
        { "a click on another window", [new("L+ L-", Inside: false)], "" },
        { "a press elsewhere brought in held, let go inside", [new("L+", Inside: false), new(""), new("L-")], "" },
        { "a press inside let go outside", [new("L+", Window: "L"), new("", Inside: false, Window: "L"), new("L-", Inside: false)], "L+ . L-" },
        { "a press that focuses the window counts once the window has it", [new("L+", Focused: false), new("", Window: "L"), new("L-")], ". L+ L-" },
        { "right and middle keep the order they came in", [new("R+ R- M+", Window: "RM"), new("M-")], "R+ R-,M+ M-" },
    };

    [Theory]
    [MemberData(nameof(Scripts))]
    public void Window_system_events_become_one_engine_edge_each_in_order(string what, Poll[] polls, string expected)
    {
        using var engine = new TestEngine();
        var devices = engine.Context.GetSystem<InputDevices>();
        var source = new ScriptedSource();
        var feed = new ButtonEventFeed(source);
        var trace = new List<string>();
        foreach (var poll in polls)
        {
            // The edges must be queued before the poll, since the feed reads them from the source
            // during it.
            source.Add(poll.Edges);
            Assert.True(feed.Poll(devices, poll.Focused, poll.Inside, WindowDown(poll.Window)), $"{what}: gave up at {poll}");
            engine.Step();
            trace.Add(Edges(devices.Mouse));
        }

        // what is still queued gets its frames
        while (devices.QueuedCount > 0)
        {
            // One poll may bring more edges than one frame can show: "L+ L-" gives the press in
            // the poll's own frame and the release in a frame stepped here.
            engine.Step();
            trace.Add(Edges(devices.Mouse));
        }

        // Trailing idle frames are trimmed, so a script in which nothing reaches the engine
        // compares equal to "", however many polls it had.
        Assert.Equal(expected, string.Join(' ', trace).TrimEnd(' ', '.'));
        Assert.False(devices.Mouse.LeftButton.IsPressed || devices.Mouse.RightButton.IsPressed || devices.Mouse.MiddleButton.IsPressed, $"{what}: a button is left held");
    }

    [Theory]
    [InlineData(MouseButton.Left)]
    [InlineData(MouseButton.Middle)]
    public void A_button_the_window_holds_and_the_events_never_pressed_makes_the_feed_give_up_on_the_second_poll(MouseButton button)
    {
        using var engine = new TestEngine();
        var devices = engine.Context.GetSystem<InputDevices>();
        var feed = new ButtonEventFeed(new ScriptedSource());
        var held = WindowDown(button == MouseButton.Left ? "L" : "M");

        // One poll of disagreement is tolerated, because the window may show a press a poll before
        // its event arrives. When the second poll still has no event, the feed returns false, and
        // nothing may have been queued for the mouse by then.
        Assert.True(feed.Poll(devices, focused: true, pointerInside: true, held));
        Assert.False(feed.Poll(devices, focused: true, pointerInside: true, held));
        Assert.Equal(0, devices.QueuedCount);
    }

    /// <summary>
    /// The order is left, right, middle, so "RM" becomes false, true, true.
    /// </summary>
    private static bool[] WindowDown(string buttons) => [buttons.Contains('L'), buttons.Contains('R'), buttons.Contains('M')];

    /// <summary>
    /// Writes one frame's edges in the fixed order L, R, M, not in order of arrival; a frame
    /// without edges becomes a dot so that it still takes a place in the trace.
    /// </summary>
    private static string Edges(Mouse mouse)
    {
        var frame = new StringBuilder();
        foreach (var (name, control) in new[] { ("L", mouse.LeftButton), ("R", mouse.RightButton), ("M", mouse.MiddleButton) })
        {
            if (control.WasPressedThisFrame || control.WasReleasedThisFrame)
            {
                frame.Append(frame.Length > 0 ? "," : "").Append(name).Append(control.WasPressedThisFrame ? '+' : '-');
            }
        }

        return frame.Length > 0 ? frame.ToString() : ".";
    }

    private sealed class ScriptedSource : IButtonEventSource
    {
        private readonly Queue<(MouseButton, bool)> _edges = new();

        /// <summary>
        /// Splits on spaces and reads two characters per edge: the button letter, then '+' for
        /// down; another second character counts as up. An empty string adds nothing, and an
        /// unknown letter throws so that a mistyped script fails.
        /// </summary>
        public void Add(string edges)
        {
            foreach (var edge in edges.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                var button = edge[0] switch
                {
                    'L' => MouseButton.Left,
                    'R' => MouseButton.Right,
                    'M' => MouseButton.Middle,
                    _ => throw new ArgumentException(edge),
                };
                _edges.Enqueue((button, edge[1] == '+'));
            }
        }

        /// <summary>
        /// Hands out edges first in, first out, and returns false once the queue is empty, with
        /// both out values at their defaults.
        /// </summary>
        public bool TryRead(out MouseButton button, out bool down)
        {
            if (_edges.TryDequeue(out var edge))
            {
                (button, down) = edge;
                return true;
            }

            (button, down) = (default, false);
            return false;
        }

        public void Dispose()
        {
        }
    }
}
