/*
 * Checks how input actions described in JSON turn device events into Started, Performed and
 * Canceled reports, and how faulty descriptions are refused. A typical test builds an asset with
 * FromJson, attaches a Recorder, enables the asset, queues device events and calls Step, which is
 * when queued events take effect and phases are reported. An assertion about an event therefore
 * needs a Step between the two. Recorder.Take empties the log as it reads it, so each assertion on
 * it sees the phases since the previous Take. OneAction supplies the JSON for single-action cases;
 * tests about several maps, ids or the initial state write their own.
 */
using System.Numerics;
using Volkari.Engine.Input;

namespace Volkari.Engine.Tests.Input;

/// <summary>
/// xUnit does not run test classes of the same collection in parallel with each other, so classes
/// that carry this name take turns.
/// </summary>
[Collection("Engine")]
public class InputActionTests
{
    /// <summary>A one-map description with one action "A" bound to the given paths.</summary>
    private static string OneAction(string type, string interactions, params string[] paths)
    {
        // The group follows from the path: one that contains "Mouse" goes to "Desk" and anything
        // else, keyboard paths included, to "Phone". The mask test relies on this split to switch
        // between a mouse and a touch binding.
        var bindings = string.Join(",", paths.Select(p =>
            $$"""{ "path": "{{p}}", "interactions": "{{interactions}}", "action": "A", "groups": "{{(p.Contains("Mouse") ? "Desk" : "Phone")}}" }"""));
        // With two dollar signs, single braces are literal JSON and double braces insert a value.
        // The bindings keep the order of the paths, so the index of a binding is the index of its
        // path.
        return $$"""{ "name": "t", "maps": [ { "name": "M", "actions": [ { "name": "A", "type": "{{type}}" } ], "bindings": [ {{bindings}} ] } ] }""";
    }

    /// <summary>Records every phase of an action as "phase@frame" or "phase(x,y)".</summary>
    private sealed class Recorder
    {
        private readonly TestEngine _engine;

        public Recorder(TestEngine engine, InputAction action, bool values = false)
        {
            _engine = engine;
            // All three events write to one list, so the log also proves the order between
            // different phases, not just how often each was reported.
            action.Started += c => Add(c, values);
            action.Performed += c => Add(c, values);
            action.Canceled += c => Add(c, values);
        }

        public List<string> Log { get; } = new();

        public List<string> Take()
        {
            // Copied before the clear: returning Log itself would hand the caller a list that is
            // emptied on the next line.
            var copy = Log.ToList();
            Log.Clear();
            return copy;
        }

        private void Add(InputAction.CallbackContext c, bool values)
        {
            // The value is read even when it is not logged, so an action under a Recorder must
            // support Vector2. A pressed button reads as (1,0) and a released one as (0,0). The
            // tests use whole numbers, which keeps the text free of a decimal separator that would
            // vary with the culture.
            var v = c.ReadValue<Vector2>();
            Log.Add(values ? $"{c.Phase}({v.X},{v.Y})" : $"{c.Phase}");
        }
    }

    /// <summary>
    /// Behavior 0 performs at the press, 1 at the release and 2 at both; a bare "Press" and no
    /// interaction at all act like 0. In each row Started comes with the press and Canceled with
    /// the release, so only the place of Performed differs.
    /// </summary>
    [Theory]
    [InlineData("Press", new[] { "Started", "Performed" }, new[] { "Canceled" })]
    [InlineData("Press(behavior=0)", new[] { "Started", "Performed" }, new[] { "Canceled" })]
    [InlineData("Press(behavior=1)", new[] { "Started" }, new[] { "Performed", "Canceled" })]
    [InlineData("Press(behavior=2)", new[] { "Started", "Performed" }, new[] { "Performed", "Canceled" })]
    [InlineData("", new[] { "Started", "Performed" }, new[] { "Canceled" })]
    public void Button_presses_report_by_interaction(string interactions, string[] atPress, string[] atRelease)
    {
        using var engine = new TestEngine();
        var asset = InputActionAsset.FromJson(OneAction("Button", interactions, "<Keyboard>/space"));
        var action = asset.FindAction("A", throwIfNotFound: true)!;
        var rec = new Recorder(engine, action);
        asset.Enable();

        engine.Keyboard.Down(Key.Space);
        engine.Step();
        Assert.Equal(atPress, rec.Take());
        // The key stays down for three more frames; a held key must not report again.
        engine.Step(3);
        Assert.Empty(rec.Take());

        engine.Keyboard.Up(Key.Space);
        engine.Step();
        Assert.Equal(atRelease, rec.Take());
        // After the release the action is ready for another press: still enabled, so Waiting and
        // not Disabled.
        Assert.Equal(InputActionPhase.Waiting, action.Phase);
    }

    [Fact]
    public void Pass_through_performs_every_change_and_value_starts_performs_and_cancels_at_zero()
    {
        // Two assets share one engine so that the same frames drive both types. The pass-through
        // action reports just Performed, even for the release at (0,0), while the value action
        // brackets its changes with Started and Canceled.
        using var engine = new TestEngine();
        var pass = InputActionAsset.FromJson(OneAction("PassThrough", "", "<Mouse>/leftButton"));
        var value = InputActionAsset.FromJson(OneAction("Value", "", "<Mouse>/scroll"));
        var passRec = new Recorder(engine, pass.FindAction("A")!, values: true);
        var valueRec = new Recorder(engine, value.FindAction("A")!, values: true);
        pass.Enable();
        value.Enable();
        var devices = engine.Context.GetSystem<InputDevices>();

        engine.Mouse.Press();
        // Scroll is queued on the device system directly, in the same frame as the button. Frame 1
        // carries press and scroll 2, frame 2 release and scroll 1, and frame 3 has no events.
        devices.QueueScroll(new Vector2(0, 2));
        engine.Step();
        engine.Mouse.Release();
        devices.QueueScroll(new Vector2(0, 1));
        engine.Step();
        engine.Step();   // scroll falls back to zero

        Assert.Equal(["Performed(1,0)", "Performed(0,0)"], passRec.Log);
        Assert.Equal(["Started(0,2)", "Performed(0,2)", "Performed(0,1)", "Canceled(0,0)"], valueRec.Log);
    }

    [Fact]
    public void Hold_starts_at_the_press_and_performs_once_its_unscaled_time_has_passed()
    {
        using var engine = new TestEngine(frameDelta: 0.1f);
        engine.Time.TimeScale = 0f;   // a paused game still recognises a hold
        // Both paths lead to the left mouse button, so one press reaches the action through two
        // bindings. The phases must still be reported once.
        var asset = InputActionAsset.FromJson(OneAction("Button", "Hold", "<Mouse>/leftButton", "<Mouse>/press"));
        var action = asset.FindAction("A")!;
        var rec = new Recorder(engine, action);
        // Step(10) runs well past the hold time, so the recorder alone could not tell in which
        // frame the perform came. The frame number is noted here as it happens.
        var frames = new List<long>();
        action.Performed += _ => frames.Add(engine.Time.FrameCount);
        asset.Enable();

        engine.Mouse.Press(new Vector2(5, 5));
        engine.Step();                          // frame 1, t = 0.1
        Assert.Equal(["Started"], rec.Take());
        // The press is seen in frame 1, and frame 4 is only 0.3 s later, which is not enough.
        // Frame 5 is 4 x 0.1 = 0.4 s later and performs; the remaining frames show that holding on
        // does not perform again.
        engine.Step(10);
        Assert.Equal(["Performed"], rec.Take());
        Assert.Equal([5L], frames);             // 0.4 s after the press
        engine.Mouse.Release();
        engine.Step();
        Assert.Equal(["Canceled"], rec.Take());

        // released early: canceled without a perform
        engine.Mouse.Press();
        // The hold is cut short: the release is seen two frames, or 0.2 s, after the press. The
        // ten frames that follow outlast the hold time, so a timer left running would show up as a
        // Performed.
        engine.Step(2);
        engine.Mouse.Release();
        engine.Step(10);
        Assert.Equal(["Started", "Canceled"], rec.Take());
    }

    [Fact]
    public void Hold_duration_can_be_given()
    {
        using var engine = new TestEngine(frameDelta: 0.25f);
        var asset = InputActionAsset.FromJson(OneAction("Button", "Hold(duration=1)", "<Keyboard>/h"));
        // Frames count from 1 once Step has run, so a 0 left here would mean that the hold never
        // performed.
        int performedFrame = 0;
        asset.FindAction("A")!.Performed += _ => performedFrame = (int)engine.Time.FrameCount;
        asset.Enable();
        engine.Keyboard.Down(Key.H);
        // The press is seen in frame 1 and a duration of 1 s takes 1 / 0.25 = 4 more frames, which
        // gives frame 5. Stepping on to frame 8 matters because a second perform would overwrite
        // the number with a later one.
        engine.Step(8);
        Assert.Equal(5, performedFrame);
    }

    [Fact]
    public void A_click_within_one_poll_gives_the_press_phases_then_the_release_phases_a_frame_later()
    {
        using var engine = new TestEngine();
        var asset = InputActionAsset.FromJson(OneAction("PassThrough", "Press(behavior=2)", "<Mouse>/leftButton"));
        var rec = new Recorder(engine, asset.FindAction("A")!);
        asset.Enable();

        // Press and release are queued together before any Step. Were both applied in one frame,
        // the button would end where it began and the click would be lost, so the release waits
        // for the second Step.
        engine.Mouse.Click(new Vector2(30, 40));
        engine.Step();
        Assert.Equal(["Started", "Performed"], rec.Take());
        engine.Step();
        Assert.Equal(["Performed", "Canceled"], rec.Take());
    }

    [Fact]
    public void While_one_binding_drives_a_press_the_other_bindings_are_not_heard()
    {
        using var engine = new TestEngine();
        var asset = InputActionAsset.FromJson(OneAction("PassThrough", "Press(behavior=2)", "<Mouse>/leftButton", "<Touchscreen>/press"));
        var rec = new Recorder(engine, asset.FindAction("A")!);
        asset.Enable();

        engine.Mouse.Press();
        engine.Step();
        // The touch goes down and up while the mouse button is still held. Neither edge may add a
        // phase, so the four entries checked below come from the mouse alone: two at its press and
        // two at its release.
        engine.Touch.Press();
        engine.Step();
        engine.Touch.Release();
        engine.Step();
        engine.Mouse.Release();
        engine.Step();
        Assert.Equal(["Started", "Performed", "Performed", "Canceled"], rec.Take());

        // Once the mouse has let go, the action is free again and the touch binding can start it.
        // This shows that the touch was passed over earlier because of the running press, not
        // because its binding was dead.
        engine.Touch.Press();
        engine.Step();
        Assert.Equal(["Started", "Performed"], rec.Take());
    }

    [Fact]
    public void Handlers_may_change_subscriptions_while_a_phase_is_being_reported()
    {
        using var engine = new TestEngine();
        var asset = InputActionAsset.FromJson(OneAction("PassThrough", "Press(behavior=2)", "<Mouse>/leftButton"));
        var action = asset.FindAction("A")!;
        var log = new List<string>();
        Action<InputAction.CallbackContext> late = _ => log.Add("late");
        Action<InputAction.CallbackContext> victim = _ => log.Add("victim");
        // Declared as null first because the lambda below refers to its own variable in order to
        // unsubscribe itself; C# would reject that use in a single declaration.
        Action<InputAction.CallbackContext>? onCancel = null;
        onCancel = _ =>
        {
            log.Add("cancel");
            action.Canceled -= onCancel;   // removes itself: only once
        };
        int performed = 0;
        // This handler is subscribed first and so runs first in each report. It changes the list
        // of handlers while that list is being called, and the log below pins down when such
        // changes take effect.
        action.Performed += _ =>
        {
            performed++;
            log.Add("perform" + performed);
            action.Performed -= victim;      // removed before its turn: not called
            // One more copy of late is added per perform and none is removed, so perform n is
            // followed by n - 1 late entries: none after perform1, one after perform2, three after
            // perform4.
            action.Performed += late;        // added now: heard from the next report on
            if (performed == 2)
            {
                // The second perform belongs to the first click's release, whose Canceled comes in
                // the same frame. A handler added during Performed must already be heard there. It
                // then removes itself, so the second click logs no "cancel".
                action.Canceled += onCancel;  // the release's canceled follows this perform
            }
        };
        action.Performed += victim;
        // A handler that throws must not silence those after it: "after-throw" follows it in the
        // log each time, and the exception goes to engine.Errors.
        action.Performed += _ => throw new InvalidOperationException("boom");
        action.Performed += _ => log.Add("after-throw");
        asset.Enable();

        engine.Mouse.Click(Vector2.One);
        // A click needs two frames, one for the press and one for the release; the third is idle
        // and must log nothing.
        engine.Step(3);
        engine.Mouse.Click(Vector2.One);
        engine.Step(3);

        Assert.Equal(
            ["perform1", "after-throw", "perform2", "after-throw", "late", "cancel", "perform3", "after-throw", "late", "late", "perform4", "after-throw", "late", "late", "late"],
            log);
        // Two clicks with two performs each make four throws, and none of them may be dropped or
        // merged.
        Assert.Equal(4, engine.Errors.Count);
        Assert.All(engine.Errors, e => Assert.Equal("boom", e.Exception?.Message));
    }

    [Fact]
    public void Disabling_cancels_what_is_in_progress_and_destroying_the_asset_is_silent()
    {
        using var engine = new TestEngine();
        var asset = InputActionAsset.FromJson(OneAction("Button", "", "<Keyboard>/space"));
        var action = asset.FindAction("A")!;
        var rec = new Recorder(engine, action);
        asset.Enable();
        engine.Keyboard.Down(Key.Space);
        engine.Step();
        // Throws away the press phases so that the next Take shows what Disable itself reports.
        rec.Take();

        // The cancel is reported inside Disable, with no Step in between. A listener that began
        // something at Started thus gets its end even if no further frame runs.
        action.Disable();
        Assert.Equal(["Canceled"], rec.Take());
        Assert.Equal(InputActionPhase.Disabled, action.Phase);
        // The real release comes after the cancel and must stay silent. It also lifts the key,
        // without which the second Down below would not be a new press.
        engine.Keyboard.Up(Key.Space);
        engine.Step();
        Assert.Empty(rec.Take());

        asset.Enable();
        engine.Keyboard.Down(Key.Space);
        engine.Step();
        rec.Take();
        // Destroyed in the middle of a press, as with Disable above, but here no Canceled follows.
        // Code that must clean up after a press cannot count on that report when the asset is
        // destroyed.
        SceneObject.DestroyImmediate(asset);
        Assert.True(asset.IsDestroyed);
        Assert.False(action.Enabled);
        Assert.Empty(rec.Take());
        // A fresh release and press after the destruction show that the action no longer listens
        // to the key.
        engine.Keyboard.Up(Key.Space);
        engine.Keyboard.Down(Key.Space);
        engine.Step(3);
        Assert.Empty(rec.Take());
        Assert.Throws<ObjectDisposedException>(() => asset.Enable());
    }

    [Fact]
    public void Initial_state_check_reports_an_already_actuated_control_in_the_next_input_phase()
    {
        using var engine = new TestEngine();
        var json = """
            { "maps": [ { "name": "M",
              "actions": [ { "name": "Checked", "type": "Value", "initialStateCheck": true }, { "name": "Plain", "type": "Value" } ],
              "bindings": [ { "path": "<Mouse>/position", "action": "Checked" }, { "path": "<Mouse>/position", "action": "Plain" } ] } ] }
            """;
        var asset = InputActionAsset.FromJson(json);
        engine.Mouse.MoveTo(120, 300);
        // The move is applied before the asset is enabled, so afterwards the position holds a
        // value but does not change. Only a check of the initial state can report it.
        engine.Step();
        var checkedRec = new Recorder(engine, asset.FindAction("M/Checked")!, values: true);
        var plainRec = new Recorder(engine, asset.FindAction("M/Plain")!, values: true);
        asset.Enable();
        // The value can be read as soon as the asset is enabled, before any phase has been
        // reported; the phases follow in the Step below.
        Assert.Equal(new Vector2(120, 300), asset.FindAction("Checked")!.ReadValue<Vector2>());

        engine.Step();
        Assert.Equal(["Started(120,300)", "Performed(120,300)"], checkedRec.Log);
        // Without the flag the action waits for a change, and the mouse has not moved since
        // Enable.
        Assert.Empty(plainRec.Log);
    }

    [Theory]
    [InlineData(false, new[] { "Started(120,300)", "Performed(120,300)" })]
    [InlineData(true, new[] { "Started(130,310)", "Performed(130,310)" })]
    public void The_initial_state_is_reported_once_and_not_again_by_a_change_in_the_same_frame(bool movesToo, string[] expected)
    {
        using var engine = new TestEngine();
        var json = """
            { "maps": [ { "name": "M", "actions": [ { "name": "A", "type": "Value", "initialStateCheck": true } ],
              "bindings": [ { "path": "<Touchscreen>/position", "action": "A" }, { "path": "<Mouse>/position", "action": "A" } ] } ] }
            """;
        // The touchscreen binding comes first but has had no report, so the check must pass over
        // it and find the mouse position behind the second binding.
        var asset = InputActionAsset.FromJson(json);
        engine.Mouse.MoveTo(120, 300);
        engine.Step();
        var rec = new Recorder(engine, asset.FindAction("A")!, values: true);
        asset.Enable();
        if (movesToo)
        {
            // This move falls in the frame that also reports the initial state. The two must merge
            // into one Started and Performed pair with the newer value (130,310).
            engine.Mouse.MoveTo(130, 310);
        }

        // The second frame is there to catch a late duplicate of the pair.
        engine.Step(2);
        Assert.Equal(expected, rec.Log);
    }

    [Fact]
    public void Binding_mask_and_device_restriction_choose_the_bindings_that_apply()
    {
        using var engine = new TestEngine();
        var asset = InputActionAsset.FromJson(OneAction("PassThrough", "Press", "<Mouse>/leftButton", "<Touchscreen>/press"));
        var rec = new Recorder(engine, asset.FindAction("A")!);
        var devices = engine.Context.GetSystem<InputDevices>();
        asset.Enable();

        // The mask is set while the asset is enabled and must work at once. The mouse binding is
        // in "Desk", so its click is ignored, while the touch binding in "Phone" is heard.
        asset.bindingMask = InputBinding.MaskByGroup("Phone");
        engine.Mouse.Click(Vector2.One);
        engine.Step(2);
        Assert.Empty(rec.Take());
        engine.Touch.Click(Vector2.One);
        engine.Step(2);
        Assert.Equal(["Started", "Performed", "Canceled"], rec.Take());

        // The mask is lifted first so that the device list alone decides; the result is then the
        // reverse, with the mouse heard and the touch ignored.
        asset.bindingMask = null;
        asset.devices = [devices.Mouse];
        engine.Touch.Click(Vector2.One);
        engine.Step(2);
        Assert.Empty(rec.Take());
        engine.Mouse.Click(Vector2.One);
        engine.Step(2);
        Assert.Equal(["Started", "Performed", "Canceled"], rec.Take());

        // The touch path is the second one given, hence index 1, and it matches despite the
        // different case. It is found although the device list still names just the mouse, so the
        // lookup goes by the description and not by what currently applies.
        Assert.Equal(1, asset.FindBinding(InputBinding.MaskByPath("<touchscreen>/press"), out var owner));
        Assert.Same(asset.FindAction("A"), owner);
        // A miss gives -1 and also resets owner, which still held the action from the call before.
        Assert.Equal(-1, asset.FindBinding(InputBinding.MaskByGroup("Console"), out owner));
        Assert.Null(owner);
    }

    [Fact]
    public void Lookups_and_enumeration_follow_the_description()
    {
        using var engine = new TestEngine();
        var id = Guid.NewGuid();
        var json = $$"""
            { "name": "Set", "maps": [
              { "name": "One", "actions": [ { "name": "Jump", "type": "Button", "id": "{{id}}" }, { "name": "Look" } ],
                "bindings": [ { "path": "<Keyboard>/space", "action": "Jump" }, { "path": "<Mouse>/delta", "action": "Look" } ] },
              { "name": "Two", "actions": [ { "name": "Jump", "type": "Button" } ], "bindings": [ { "path": "<Keyboard>/j", "action": "Jump" } ] } ],
              "controlSchemes": [ { "name": "Desk", "bindingGroup": "Desk", "devices": [ { "devicePath": "<Mouse>" }, { "devicePath": "<Keyboard>" } ] } ] }
            """;
        var asset = InputActionAsset.FromJson(json);
        // Loaded from the same text, so its actions have the same names. Contains must still tell
        // the two assets apart, which shows that it goes by the action object and not by name.
        var other = InputActionAsset.FromJson(json);

        Assert.Equal(["One/Jump", "One/Look", "Two/Jump"], asset.Select(a => a.ToString()));
        Assert.Equal(["<Keyboard>/space", "<Mouse>/delta", "<Keyboard>/j"], asset.bindings.Select(b => b.Path));
        Assert.Equal("Two/Jump", asset.FindAction("two/jump")!.ToString());
        // Both maps have a "Jump". A bare name gives the one in the first map; "map/action" is
        // needed to reach the other, and an id works as well.
        Assert.Equal("One/Jump", asset.FindAction("Jump")!.ToString());
        Assert.Equal("One/Jump", asset.FindAction(id.ToString())!.ToString());
        Assert.Null(asset.FindAction("Fly"));
        var ex = Assert.Throws<InputActionException>(() => asset.FindAction("Fly", throwIfNotFound: true));
        Assert.Contains("Fly", ex.Message);
        Assert.Throws<InputActionException>(() => asset.FindActionMap("Three", throwIfNotFound: true));
        Assert.True(asset.Contains(asset.FindAction("Look")!));
        Assert.False(asset.Contains(other.FindAction("Look")!));
        Assert.Equal("Desk", Assert.Single(asset.controlSchemes).BindingGroup);
        // "Look" has no type in the JSON, so this pins the default.
        Assert.Equal(InputActionType.Value, asset.FindAction("Look")!.Type);
    }

    /// <summary>
    /// Each row pairs a faulty description with a fragment that the message must contain. Names
    /// clash without regard to case ("M" and "m"). A raw lone surrogate is placed by its character
    /// index: in the first such row the M is at 23 and the surrogate at 24. One written as a JSON
    /// escape is placed by its path instead, such as $.maps[0].name.
    /// </summary>
    [Theory]
    [InlineData("{", "not valid JSON")]
    [InlineData("[]", "must be a JSON object")]
    [InlineData("""{ "name": "x" }""", "\"maps\"")]
    [InlineData("""{ "maps": [ { "actions": [] } ] }""", "needs a \"name\"")]
    [InlineData("""{ "maps": [ { "name": "M" }, { "name": "m" } ] }""", "appears twice")]
    [InlineData("""{ "maps": [ { "name": "M", "actions": [ { "name": "A", "type": "Axis" } ] } ] }""", "unknown type \"Axis\"")]
    [InlineData("""{ "maps": [ { "name": "M", "actions": [ { "name": "A" }, { "name": "A" } ] } ] }""", "appears twice")]
    [InlineData("""{ "maps": [ { "name": "M", "actions": [ { "name": "A", "processors": "invert" } ] } ] }""", "processors")]
    [InlineData("""{ "maps": [ { "name": "M", "actions": [ { "name": "A" } ], "bindings": [ { "path": "<Mouse>/position", "action": "B" } ] } ] }""", "\"B\"")]
    [InlineData("""{ "maps": [ { "name": "M", "actions": [ { "name": "A" } ], "bindings": [ { "path": "<Gamepad>/a", "action": "A" } ] } ] }""", "no device 'Gamepad'")]
    [InlineData("""{ "maps": [ { "name": "M", "actions": [ { "name": "A" } ], "bindings": [ { "path": "<Keyboard>/wheel", "action": "A" } ] } ] }""", "no control 'wheel'")]
    [InlineData("""{ "maps": [ { "name": "M", "actions": [ { "name": "A" } ], "bindings": [ { "path": "Keyboard/w", "action": "A" } ] } ] }""", "not of the form")]
    [InlineData("""{ "maps": [ { "name": "M", "actions": [ { "name": "A" } ], "bindings": [ { "path": "<Keyboard>/w", "action": "A", "interactions": "Tap" } ] } ] }""", "unknown interaction \"Tap\"")]
    [InlineData("""{ "maps": [ { "name": "M", "actions": [ { "name": "A" } ], "bindings": [ { "path": "<Keyboard>/w", "action": "A", "interactions": "Press(behavior=3)" } ] } ] }""", "behavior=3")]
    [InlineData("""{ "maps": [ { "name": "M", "actions": [ { "name": "A" } ], "bindings": [ { "path": "<Keyboard>/w", "action": "A", "interactions": "Hold(duration=-1)" } ] } ] }""", "duration=-1")]
    [InlineData("""{ "maps": [ { "name": "M", "actions": [ { "name": "A" } ], "bindings": [ { "path": "<Keyboard>/w", "action": "A", "interactions": "Press,Hold" } ] } ] }""", "one interaction")]
    [InlineData("""{ "maps": [ { "name": "M", "actions": [ { "name": "A" } ], "bindings": [ { "path": "<Keyboard>/w", "action": "A", "interactions": "Press(behavior=1" } ] } ] }""", "closing bracket")]
    [InlineData("""{ "maps": [ { "name": "M", "actions": [ { "name": "A" } ], "bindings": [ { "path": "", "action": "A", "isComposite": true } ] } ] }""", "composite")]
    [InlineData("""{ "maps": [ { "name": "M", "id": "1c9bd1c2-96f4-4a37-9ba5-6f1e08c6ab3f", "actions": [ { "name": "A", "id": "1c9bd1c2-96f4-4a37-9ba5-6f1e08c6ab3f" } ] } ] }""", "already used")]
    [InlineData("""{ "maps": [ { "name": "M", "id": "not-a-guid" } ] }""", "not a GUID")]
    [InlineData("""{ "maps": [ { "name": "M", "actions": [ { "name": "A", "initialStateCheck": "yes" } ] } ] }""", "not true or false")]
    [InlineData("""{ "maps": [ { "name": "M{hi}" } ] }""", "broken surrogate pair at character 24 (counted from 0)")]
    [InlineData("""{ "maps": [ { "name": "M{lo}{hi}" } ] }""", "broken surrogate pair at character 24 (counted from 0)")]
    [InlineData("""{ "maps": [ { "{hi}": 1, "name": "M" } ] }""", "broken surrogate pair at character 15")]
    [InlineData("""{ "maps": [ { "name": "M\ud800" } ] }""", "the text at $.maps[0].name is not valid text")]
    [InlineData("""{ "maps": [ { "name": "M", "actions": [ { "name": "A", "type": "\udc00Button" } ] } ] }""", "the text at $.maps[0].actions[0].type is not valid text")]
    [InlineData("""{ "maps": [ { "name": "M", "x\udc00": 1 } ] }""", "the name of member 1 of $.maps[0] is not valid text")]
    [InlineData("""{ "\ud800": [], "maps": [] }""", "the name of member 0 of $ is not valid text")]
    public void Faulty_descriptions_are_refused_with_the_place_of_the_fault(string json, string expected)
    {
        // raw lone surrogates do not survive the test runner's case data, so they are spelled {hi} and {lo}
        json = json.Replace("{hi}", "\ud800").Replace("{lo}", "\udc00");
        using var engine = new TestEngine();
        var ex = Assert.Throws<InputActionException>(() => InputActionAsset.FromJson(json));
        Assert.Contains(expected, ex.Message);
        // A refused description must leave nothing behind: no control may have a listener from a
        // half-built asset. If there is no action system at all, the count is taken as 0.
        Assert.Equal(0, engine.Context.FindSystem<InputActionSystem>() is { } s ? CountListeners(engine, s) : 0);
    }

    [Fact]
    public void Reading_a_value_as_an_unsupported_type_says_which_types_work()
    {
        using var engine = new TestEngine();
        var asset = InputActionAsset.FromJson(OneAction("Value", "", "<Mouse>/position"));
        // The action is never enabled and has no input yet; the type alone is enough for the
        // error, and its message has to name a type that works.
        var ex = Assert.Throws<InvalidOperationException>(() => asset.FindAction("A")!.ReadValue<int>());
        Assert.Contains("Vector2", ex.Message);
    }

    [Fact]
    public void Steady_pointer_play_allocates_nothing_per_frame()
    {
        using var engine = new TestEngine();
        var asset = InputActionAsset.FromJson(OneAction("PassThrough", "Press(behavior=2)", "<Mouse>/leftButton"));
        var move = InputActionAsset.FromJson(OneAction("Value", "", "<Mouse>/position"));
        int calls = 0;
        Vector2 last = default;
        asset.FindAction("A")!.Performed += _ => calls++;
        move.FindAction("A")!.Performed += c => last = c.ReadValue<Vector2>();
        asset.Enable();
        move.Enable();

        void Play(int frames)
        {
            for (int i = 0; i < frames; i++)
            {
                // x runs from 1 to 50 and wraps, so the position changes in each frame and is
                // never zero. The button goes down at 0, 10, 20 and so on, and up five frames
                // later.
                engine.Mouse.MoveTo(i % 50 + 1, 2);
                if (i % 10 == 0)
                {
                    engine.Mouse.Press();
                }
                else if (i % 10 == 5)
                {
                    engine.Mouse.Release();
                }

                engine.Step();
            }
        }

        // A warm-up, so that one-time costs such as growing buffers fall outside the measurement.
        // It ends with the button up, so the measured run begins with a real press.
        Play(100);
        long before = GC.GetAllocatedBytesForCurrentThread();
        Play(300);
        // The counter covers this thread alone, so work on other threads does not disturb the
        // result.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // Guards against a run that allocates nothing because nothing happened. Over 400 frames
        // there are 40 presses and 40 releases, which makes 80 performs; last shows that the
        // position action ran too.
        Assert.True(calls > 50);
        Assert.NotEqual(default, last);
    }

    /// <summary>
    /// Adds up the listeners on the controls of all devices, so a leftover is noticed whichever
    /// control it sits on.
    /// </summary>
    private static int CountListeners(TestEngine engine, InputActionSystem system)
    {
        var devices = engine.Context.GetSystem<InputDevices>();
        return devices.All.SelectMany(d => d.Controls).Sum(system.ListenerCount);
    }
}
