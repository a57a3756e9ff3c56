/*
 * Checks the device layer beneath input actions: how queued pointer, button and key events become
 * the state that a frame sees. Events wait in InputDevices until the next Step, which applies them
 * and sets the flags and movement values that last for that one frame. A second edge of the same
 * button is held back for a later frame, and events queued behind it wait as well, so order is
 * kept. Other tests cover which events are refused at the call, and how controls are looked up by
 * name.
 */
using System.Numerics;
using Volkari.Engine.Input;

namespace Volkari.Engine.Tests.Input;

[Collection("Engine")]
public class InputDevicesTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Press_hold_and_release_take_effect_in_the_next_input_phase(bool touchscreen)
    {
        using var engine = new TestEngine();
        // Both helpers share a type, so one body tests both devices. Press without a button means
        // the left button on the mouse and the single press control on the touchscreen.
        var pointer = touchscreen ? engine.Touch : engine.Mouse;
        var press = pointer.Device.Press;

        pointer.Press(new Vector2(100, 200));
        // The event is merely queued at this point; until Step runs, the device shows its old
        // state.
        Assert.False(press.IsPressed);
        Assert.Equal(Vector2.Zero, pointer.Device.Position.Value);

        engine.Step();
        Assert.True(press.IsPressed);
        Assert.True(press.WasPressedThisFrame);
        Assert.Equal(new Vector2(100, 200), pointer.Device.Position.Value);
        // Pointer is the device that has just reported, so it is the touchscreen in one row and
        // the mouse in the other.
        Assert.Same(pointer.Device, engine.Context.GetSystem<InputDevices>().Pointer);

        engine.Step();
        Assert.True(press.IsPressed);
        // The state lasts while the flag does not: IsPressed stays true, but WasPressedThisFrame
        // holds for the frame of the change alone.
        Assert.False(press.WasPressedThisFrame);

        pointer.Release();
        engine.Step();
        Assert.False(press.IsPressed);
        Assert.True(press.WasReleasedThisFrame);

        engine.Step();
        Assert.False(press.WasReleasedThisFrame);
    }

    [Fact]
    public void A_click_within_one_poll_gives_a_press_frame_then_a_release_frame_and_keeps_later_events_in_order()
    {
        using var engine = new TestEngine();
        var mouse = engine.Context.GetSystem<InputDevices>().Mouse;

        engine.Mouse.Click(new Vector2(10, 10));
        engine.Mouse.MoveTo(50, 60);   // after the release: must not overtake it

        // The first frame takes the move to (10,10) and the press, then stops at the release. The
        // move to (50,60) stands behind the release, so the position is still (10,10).
        engine.Step();
        Assert.True(mouse.LeftButton.WasPressedThisFrame);
        Assert.True(mouse.LeftButton.IsPressed);
        Assert.Equal(new Vector2(10, 10), mouse.Position.Value);

        engine.Step();
        Assert.True(mouse.LeftButton.WasReleasedThisFrame);
        Assert.False(mouse.LeftButton.IsPressed);
        Assert.Equal(new Vector2(50, 60), mouse.Position.Value);
        // Nothing may be left over: two frames are enough to use up the click and the move after
        // it.
        Assert.Equal(0, engine.Context.GetSystem<InputDevices>().QueuedCount);
    }

    /// <summary>Edges of one button queued in one poll, the button held or not before; "+" a press frame, "-" a release frame, "." neither.</summary>
    public static TheoryData<bool, string, string> OnePollEdges => new()
    {
        { false, "+-+-", "+ - + - ." },
        { true, "-+", "- + ." },        // a quick second tap while the first was held
        { true, "-+-+", "- + - + ." },
        { false, "-+-", "+ - ." },      // a release of a button that is not held changes nothing
    };

    /// <summary>
    /// Each row gives the starting state, the edges queued before a single Step, and the frames
    /// that must follow. For a held button, "-+" needs a release frame and then a press frame; if
    /// they were merged, the second tap would go unnoticed.
    /// </summary>
    [Theory]
    [MemberData(nameof(OnePollEdges))]
    public void Edges_of_one_button_queued_in_one_poll_each_get_a_frame_of_their_own(bool held, string edges, string frames)
    {
        using var engine = new TestEngine();
        var devices = engine.Context.GetSystem<InputDevices>();
        var button = devices.Mouse.LeftButton;
        if (held)
        {
            devices.QueueButton(button, true);
            // The first press gets a Step of its own so that the edges below meet a button that is
            // already down, with an empty queue.
            engine.Step();
        }

        foreach (char edge in edges)
        {
            devices.QueueButton(button, edge == '+');
        }

        var seen = new List<string>();
        // One frame per edge and one more, which must be quiet.
        for (int i = 0; i < edges.Length + 1; i++)
        {
            engine.Step();
            seen.Add(button.WasPressedThisFrame ? "+" : button.WasReleasedThisFrame ? "-" : ".");
        }

        // A prefix is compared because an edge that changes nothing uses up no frame. "-+-" on a
        // free button runs four frames and gives "+ - . .", while the row expects "+ - .".
        Assert.StartsWith(frames, string.Join(' ', seen));
        // The last edge decides the final state, however many frames it took to get there.
        Assert.Equal(edges[^1] == '+', button.IsPressed);
    }

    [Fact]
    public void Keys_report_edges_and_repeated_downs_are_ignored()
    {
        using var engine = new TestEngine();
        var keyboard = engine.Keyboard.Device;

        engine.Keyboard.Down(Key.Space);
        // The second Down is what a key repeat looks like. It must neither count as a new press in
        // a later frame nor hold back the W behind it.
        engine.Keyboard.Down(Key.Space);
        engine.Keyboard.Tap(Key.W);   // a different key may change in the same frame
        engine.Step();
        Assert.True(keyboard.WasPressedThisFrame(Key.Space));
        Assert.True(keyboard.WasPressedThisFrame(Key.W));

        engine.Step();
        Assert.True(keyboard.IsDown(Key.Space));
        Assert.False(keyboard.WasPressedThisFrame(Key.Space));
        // The tap on W was queued in one go, so its press came in the first frame and its release
        // comes in this one.
        Assert.True(keyboard.WasReleasedThisFrame(Key.W));

        engine.Keyboard.Up(Key.Space);
        engine.Step();
        Assert.True(keyboard.WasReleasedThisFrame(Key.Space));
        Assert.False(keyboard.IsDown(Key.Space));
        Assert.False(keyboard.WasPressedThisFrame(Key.D));
    }

    [Fact]
    public void Delta_and_scroll_hold_only_this_frames_movement()
    {
        using var engine = new TestEngine();
        var devices = engine.Context.GetSystem<InputDevices>();

        engine.Mouse.MoveTo(10, 10);
        // This frame gives the pointer a known place, so that the movement measured next starts
        // from (10,10).
        engine.Step();
        engine.Mouse.MoveTo(15, 12);
        engine.Mouse.MoveTo(20, 30);
        devices.QueueScroll(new Vector2(0, 1));
        devices.QueueScroll(new Vector2(0, 2));
        engine.Step();
        // Two moves in one frame add up: (5,2) and (5,18) make (10,20), the way from (10,10) to
        // (20,30). The two scrolls add up likewise, 1 + 2 = 3.
        Assert.Equal(new Vector2(10, 20), devices.Mouse.Delta.Value);
        Assert.Equal(new Vector2(0, 3), devices.Mouse.Scroll.Value);

        // A frame without events sets movement and scroll back to zero, while the position stays
        // where it was.
        engine.Step();
        Assert.Equal(Vector2.Zero, devices.Mouse.Delta.Value);
        Assert.Equal(Vector2.Zero, devices.Mouse.Scroll.Value);
        Assert.Equal(new Vector2(20, 30), devices.Mouse.Position.Value);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_first_report_at_the_corner_pixel_is_a_position_and_a_repeat_of_it_is_no_change(bool touchscreen)
    {
        using var engine = new TestEngine();
        var devices = engine.Context.GetSystem<InputDevices>();
        var pointer = touchscreen ? engine.Touch : engine.Mouse;
        var position = pointer.Device.Position;
        Assert.False(position.IsActuated);   // nothing reported yet: nowhere

        pointer.MoveTo(0, 0);
        engine.Step();
        // The value (0,0) is also what the position reads before any report, so the value cannot
        // tell the two apart. A first report must count as a change even though the numbers stay
        // the same.
        Assert.True(position.IsActuated);
        Assert.Contains(devices.Changes, c => c.Control == position);
        Assert.Equal(Vector2.Zero, pointer.Device.Delta.Value);

        // Now the corner is a known position, so reporting it again is no change.
        pointer.MoveTo(0, 0);
        engine.Step();
        Assert.DoesNotContain(devices.Changes, c => c.Control == position);
    }

    [Fact]
    public void Release_all_lets_go_of_every_held_button_and_key_without_allocating()
    {
        using var engine = new TestEngine();
        var devices = engine.Context.GetSystem<InputDevices>();
        engine.Keyboard.Down(Key.Space);
        engine.Mouse.Press(new Vector2(3, 4), MouseButton.Right);
        engine.Touch.Press(new Vector2(8, 9));
        // The presses must be applied first so that there is something held to let go of.
        engine.Step();

        // Just the queueing call is measured, not the Step that applies the releases.
        long before = GC.GetAllocatedBytesForCurrentThread();
        devices.QueueReleaseAll();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        engine.Step();

        Assert.Equal(0, allocated);
        Assert.True(devices.Keyboard.WasReleasedThisFrame(Key.Space));
        Assert.True(devices.Mouse.RightButton.WasReleasedThisFrame);
        Assert.True(devices.Touchscreen.Press.WasReleasedThisFrame);
        // The left button was never down, so it must not show a release edge.
        Assert.False(devices.Mouse.LeftButton.WasReleasedThisFrame);
    }

    [Fact]
    public void Nothing_reads_as_pressed_before_the_first_frame()
    {
        using var engine = new TestEngine();
        // No Step is called in this test: the edge flags must be false in the starting state, when
        // no button or key has changed yet.
        var devices = engine.Context.GetSystem<InputDevices>();
        Assert.False(devices.Mouse.LeftButton.WasPressedThisFrame);
        Assert.False(devices.Mouse.LeftButton.WasReleasedThisFrame);
        Assert.False(devices.Keyboard.WasPressedThisFrame(Key.A));
    }

    [Fact]
    public void Bad_events_are_refused_with_a_clear_error_and_queue_nothing()
    {
        using var engine = new TestEngine();
        // A second engine supplies a button that is real but belongs to other devices, so the
        // check has to look at the owner and not just at the kind of control.
        using var other = new EngineContext(new EngineOptions { QuietLog = true });
        var devices = engine.Context.GetSystem<InputDevices>();

        Assert.Throws<ArgumentOutOfRangeException>(() => devices.QueuePosition(devices.Mouse, new Vector2(float.NaN, 0)));
        Assert.Throws<ArgumentOutOfRangeException>(() => devices.QueueScroll(new Vector2(0, float.PositiveInfinity)));
        Assert.Throws<ArgumentOutOfRangeException>(() => devices.QueueKey(Key.None, true));
        var foreign = other.GetSystem<InputDevices>().Mouse.LeftButton;
        // Assert.Throws accepts the exact type and no subclass, so a foreign or missing button
        // must give a plain ArgumentException, unlike the out-of-range values above.
        Assert.Throws<ArgumentException>(() => devices.QueueButton(foreign, true));
        Assert.Throws<ArgumentException>(() => engine.Touch.Press(MouseButton.Right));
        // A refused event must be stopped before it enters the queue; otherwise a later Step would
        // still apply it.
        Assert.Equal(0, devices.QueuedCount);
    }

    /// <summary>
    /// A control may answer to several names, and the last column is the Name it carries itself.
    /// "press" on the mouse is the left button, "1" is digit1, and "primaryTouch/position" is the
    /// touchscreen's position.
    /// </summary>
    [Theory]
    [InlineData("Mouse", "leftButton", "leftButton")]
    [InlineData("Mouse", "press", "leftButton")]
    [InlineData("mouse", "Position", "position")]
    [InlineData("Touchscreen", "Press", "press")]
    [InlineData("Touchscreen", "primaryTouch/position", "position")]
    [InlineData("Keyboard", "upArrow", "upArrow")]
    [InlineData("Keyboard", "w", "w")]
    [InlineData("Keyboard", "1", "digit1")]
    public void Controls_are_found_by_layout_and_name_without_case(string layout, string name, string expected)
    {
        using var engine = new TestEngine();
        // An unknown layout gives null here instead of a crash, so either kind of miss ends at the
        // null check below.
        var control = engine.Context.GetSystem<InputDevices>().FindDevice(layout)?.TryGetControl(name);
        Assert.NotNull(control);
        Assert.Equal(expected, control.Name);
    }
}
