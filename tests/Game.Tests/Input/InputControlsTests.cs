using System.Numerics;
using PlinthCommon.Input;
using R3;
using Volkari.Engine.Input;

namespace Volkari.Game.Tests.Input;

[Collection("Engine")]
public class InputControlsTests
{
    private sealed class PlayerSpy : InputControls.IPlayerActions
    {
        public List<string> Calls { get; } = new();

        public void OnMove(InputAction.CallbackContext context) => Calls.Add($"Move {context.Phase}");

        public void OnTouch(InputAction.CallbackContext context) => Calls.Add($"Touch {context.Phase}");

        public void OnHold(InputAction.CallbackContext context) => Calls.Add($"Hold {context.Phase}");
    }

    private sealed class EditorSpy : InputControls.IEditorActions
    {
        public List<string> Calls { get; } = new();

        public void OnUp(InputAction.CallbackContext context) => Calls.Add($"Up {context.Phase}");

        public void OnLeft(InputAction.CallbackContext context) => Calls.Add($"Left {context.Phase}");

        public void OnRight(InputAction.CallbackContext context) => Calls.Add($"Right {context.Phase}");

        public void OnDown(InputAction.CallbackContext context) => Calls.Add($"Down {context.Phase}");
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void Touch_starts_and_performs_at_the_press_then_performs_and_cancels_at_the_release(bool touchscreen, bool quickClick)
    {
        using var engine = new TestEngine();
        using var controls = new InputControls();
        var touch = controls.Player.Touch;
        var log = new List<string>();
        touch.Started += c => log.Add($"started {c.ReadValue<float>()}");
        touch.Performed += c => log.Add($"performed {c.ReadValue<float>()}");
        touch.Canceled += c => log.Add($"canceled {c.ReadValue<float>()}");
        controls.Enable();
        var pointer = touchscreen ? engine.Touch : engine.Mouse;

        if (quickClick)
        {
            pointer.Click(new Vector2(100, 200));   // press and release arrive in one poll
            engine.Step();
        }
        else
        {
            pointer.Press(new Vector2(100, 200));
            engine.Step(3);
            pointer.Release();
        }

        Assert.Equal(["started 1", "performed 1"], log);
        engine.Step();
        Assert.Equal(["started 1", "performed 1", "performed 0", "canceled 0"], log);
    }

    [Fact]
    public void A_canceled_subscription_made_inside_the_releases_perform_receives_that_cancel()
    {
        using var engine = new TestEngine();
        using var controls = new InputControls();
        var touch = controls.Player.Touch;
        var received = new List<Vector2>();
        var subscriptions = new CompositeDisposable();
        controls.Enable();

        // like a drag handler: the perform at the press starts listening for the end
        touch.OnPerformedAsObservable().Subscribe(ctx =>
        {
            if (!ctx.ReadValueAsButton())
            {
                touch.OnCanceledAsObservable()
                    .Subscribe(_ => received.Add(controls.Player.Move.ReadValue<Vector2>()))
                    .AddTo(subscriptions);
            }
        }).AddTo(subscriptions);

        engine.Mouse.Press(new Vector2(40, 50));
        engine.Step();
        engine.Mouse.Release(new Vector2(60, 70));
        engine.Step();

        Assert.Equal([new Vector2(60, 70)], received);
        subscriptions.Dispose();
    }

    [Fact]
    public void Move_performs_with_the_new_position_when_the_pointer_moves_without_a_press()
    {
        using var engine = new TestEngine();
        using var controls = new InputControls();
        var move = controls.Player.Move;
        var seen = new List<Vector2>();
        move.OnPerformedAsObservable().Subscribe(c => seen.Add(c.ReadValue<Vector2>()));
        var touches = 0;
        controls.Player.Touch.Performed += _ => touches++;
        controls.Enable();

        engine.Mouse.MoveTo(10, 20);
        engine.Step();
        engine.Step();
        engine.Touch.MoveTo(300, 400);
        engine.Step();
        engine.Mouse.MoveTo(0, 0);   // the corner pixel is a position like any other
        engine.Step();

        Assert.Equal([new Vector2(10, 20), new Vector2(300, 400), Vector2.Zero], seen);
        Assert.Equal(Vector2.Zero, move.ReadValue<Vector2>());
        Assert.Equal(0, touches);
    }

    [Theory]
    [InlineData(Key.W, "Up")]
    [InlineData(Key.UpArrow, "Up")]
    [InlineData(Key.A, "Left")]
    [InlineData(Key.LeftArrow, "Left")]
    [InlineData(Key.R, "Right")]
    [InlineData(Key.RightArrow, "Right")]
    [InlineData(Key.S, "Down")]
    [InlineData(Key.DownArrow, "Down")]
    [InlineData(Key.D, null)]
    public void Editor_keys_start_on_the_key_going_down_and_perform_when_it_comes_up(Key key, string? action)
    {
        using var engine = new TestEngine();
        using var controls = new InputControls();
        var spy = new EditorSpy();
        controls.Editor.AddCallbacks(spy);
        controls.Editor.Enable();

        engine.Keyboard.Down(key);
        engine.Step();
        var atDown = spy.Calls.ToList();
        engine.Keyboard.Up(key);
        engine.Step();

        if (action is null)
        {
            Assert.Empty(spy.Calls);
        }
        else
        {
            Assert.Equal([$"{action} Started"], atDown);
            Assert.Equal([$"{action} Started", $"{action} Performed", $"{action} Canceled"], spy.Calls);
        }
    }

    [Fact]
    public void Hold_performs_once_the_press_has_lasted_the_default_hold_time()
    {
        using var engine = new TestEngine(frameDelta: 0.05f);
        using var controls = new InputControls();
        var spy = new PlayerSpy();
        controls.Player.AddCallbacks(spy);
        controls.Enable();

        engine.Mouse.Press(new Vector2(1, 1));
        engine.Step();
        int framesToPerform = engine.RunUntil(() => spy.Calls.Contains("Hold Performed"));
        engine.Mouse.Release();
        engine.Step();

        Assert.Equal(InputInteraction.DefaultHoldTime, 0.4f);
        Assert.Equal(8, framesToPerform);   // 0.4 s at 0.05 s a frame
        Assert.Equal(["Hold Started", "Hold Performed", "Hold Canceled"], spy.Calls.Where(c => c.StartsWith("Hold")));
    }

    [Fact]
    public void Callback_interfaces_register_once_and_unregister_as_asked()
    {
        using var engine = new TestEngine();
        using var controls = new InputControls();
        var a = new PlayerSpy();
        var b = new PlayerSpy();
        var stranger = new PlayerSpy();
        controls.Enable();

        controls.Player.AddCallbacks(a);
        controls.Player.AddCallbacks(a);
        controls.Player.AddCallbacks(null);
        controls.Player.AddCallbacks(b);
        controls.Player.RemoveCallbacks(stranger);   // never added: changes nothing
        engine.Mouse.Click(new Vector2(5, 5));
        engine.Step(2);
        string[] click = ["Move Started", "Move Performed", "Touch Started", "Touch Performed", "Hold Started", "Touch Performed", "Touch Canceled", "Hold Canceled"];
        Assert.Equal(click, a.Calls);
        Assert.Equal(click, b.Calls);

        controls.Player.RemoveCallbacks(a);
        a.Calls.Clear();
        b.Calls.Clear();
        engine.Mouse.Click(new Vector2(5, 5));
        engine.Step(2);
        Assert.Empty(a.Calls);
        Assert.Equal(click.Skip(2), b.Calls);

        controls.Player.SetCallbacks(a);
        controls.Player.SetCallbacks(null);
        b.Calls.Clear();
        engine.Mouse.Click(new Vector2(9, 9));
        engine.Step(2);
        Assert.Empty(a.Calls);
        Assert.Empty(b.Calls);
        Assert.Empty(stranger.Calls);
    }

    [Fact]
    public void Two_stream_subscriptions_each_receive_and_disposing_one_leaves_the_other()
    {
        using var engine = new TestEngine();
        using var controls = new InputControls();
        var stream = controls.Player.Touch.OnPerformedAsObservable();
        int first = 0, second = 0;
        var sub1 = stream.Subscribe(_ => first++);
        using var sub2 = stream.Subscribe(_ => second++);
        controls.Enable();

        engine.Mouse.Click(Vector2.One);
        engine.Step(2);
        sub1.Dispose();
        engine.Mouse.Click(Vector2.One);
        engine.Step(2);

        Assert.Equal(2, first);
        Assert.Equal(4, second);
    }

    [Fact]
    public void Views_and_collection_members_forward_to_the_asset()
    {
        using var engine = new TestEngine();
        using var controls = new InputControls();

        Assert.False(controls.Player.enabled);
        controls.Player.Enable();
        Assert.True(controls.Player.enabled);
        Assert.False(controls.Editor.enabled);
        controls.Enable();
        Assert.True(controls.Editor.enabled);
        controls.Editor.Disable();
        Assert.False(controls.Editor.enabled);
        Assert.True(controls.Player.enabled);
        controls.Disable();
        Assert.False(controls.Player.enabled);

        InputActionMap player = controls.Player;
        Assert.Same(controls.asset.FindActionMap("Player"), player);
        Assert.Equal(["Move", "Touch", "Hold", "Up", "Left", "Right", "Down"], controls.Select(a => a.Name));
        Assert.Equal(14, controls.bindings.Count());
        Assert.Empty(controls.controlSchemes);
        Assert.Same(controls.Editor.Right, controls.FindAction("Editor/Right"));
        Assert.Throws<InputActionException>(() => controls.FindAction("Jump", throwIfNotFound: true));
        Assert.True(controls.Contains(controls.Player.Hold));
        Assert.Equal(4, controls.FindBinding(new InputBinding(Interactions: "Hold"), out var hold));
        Assert.Same(controls.Player.Hold, hold);
        Assert.Equal(InputActionType.PassThrough, controls.Player.Touch.Type);
    }

    [Fact]
    public void Dispose_destroys_the_asset_and_its_actions_fall_silent()
    {
        using var engine = new TestEngine();
        var controls = new InputControls();
        int touches = 0;
        controls.Player.Touch.Performed += _ => touches++;
        controls.Enable();
        engine.Mouse.Press(Vector2.One);
        engine.Step();

        controls.Dispose();
        engine.Mouse.Release();
        engine.Step(2);

        Assert.True(controls.asset.IsDestroyed);
        Assert.Equal(1, touches);
        Assert.False(controls.Player.enabled);
    }

    [Theory]
    [InlineData("hold")]
    [InlineData("editor")]
    [InlineData("json")]
    public void A_description_lacking_a_map_or_action_fails_construction(string fault)
    {
        using var engine = new TestEngine();
        var description = fault switch
        {
            "hold" => WithoutHold(InputControls.Description),
            "editor" => InputControls.Description.Replace("\"name\": \"Editor\"", "\"name\": \"Tools\""),
            _ => InputControls.Description[..^10],
        };

        var ex = Assert.Throws<InputActionException>(() => new InputControls(description));
        Assert.Contains(fault switch { "hold" => "'Hold'", "editor" => "'Editor'", _ => "JSON" }, ex.Message);
    }

    /// <summary>The description with the Hold action and its two bindings taken out.</summary>
    private static string WithoutHold(string description)
    {
        var doc = System.Text.Json.Nodes.JsonNode.Parse(description)!;
        var player = doc["maps"]![0]!;
        var actions = player["actions"]!.AsArray();
        actions.Remove(actions.First(a => (string)a!["name"]! == "Hold"));
        var bindings = player["bindings"]!.AsArray();
        foreach (var b in bindings.Where(b => (string)b!["action"]! == "Hold").ToList())
        {
            bindings.Remove(b);
        }

        return doc.ToJsonString();
    }
}
