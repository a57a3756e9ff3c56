/*
 * Checks how pointer presses become drag callbacks on the object under the pointer. Each test
 * builds a TestEngine, lets Scene place a camera and a box, runs one frame, then feeds the
 * simulated mouse or touch and steps on. The handlers at the bottom and DragSpy record what
 * reached them, so the asserts compare frame numbers and counts with the input order. Input set
 * between two steps takes effect in the next frame.
 */
using System.Numerics;
using Volkari.Engine.Input;
using Volkari.Engine.Physics;
using Volkari.Engine.Rendering;

namespace Volkari.Engine.Tests.Input;

/// <summary>
/// xUnit runs the classes of one collection one after another. Scene is handed no engine, so each
/// test creates its TestEngine before calling it.
/// </summary>
[Collection("Engine")]
public class PointerDragTests
{
    private sealed class DragSpy : Component, IPointerDragBeginHandler, IPointerDragHandler, IPointerDragEndHandler
    {
        public List<string> Log { get; } = new();

        public void OnPointerDragBegin(PointerDragData data) => Log.Add($"begin {Context.Time.FrameCount}");

        public void OnPointerDrag(PointerDragData data) => Log.Add($"drag {Context.Time.FrameCount} {data.Position.X}");

        public void OnPointerDragEnd(PointerDragData data) => Log.Add($"end {Context.Time.FrameCount}");
    }

    /// <summary>A main camera at the origin looking along +Z and a 2-unit box 10 units in front of it.</summary>
    private static (Camera Camera, DragSpy Spy) Scene()
    {
        var camera = new SceneObject("camera").AddComponent<Camera>();
        camera.IsMain = true;
        var box = new SceneObject("box");
        box.Transform.Position = new Vector3(0, 0, 10);
        box.AddComponent<BoxCollider>().Size = new Vector3(2, 2, 2);
        return (camera, box.AddComponent<DragSpy>());
    }

    /// <summary>
    /// The camera looks down +Z and the box sits on that axis, so a press here hits it. The log
    /// expects X = 270 for this point.
    /// </summary>
    private static Vector2 Centre(Camera camera) => new(camera.PixelWidth / 2f, camera.PixelHeight / 2f);

    [Fact]
    public void A_press_on_the_collider_drags_every_frame_until_the_release()
    {
        using var engine = new TestEngine();
        var (camera, spy) = Scene();
        engine.Step();

        engine.Mouse.Press(Centre(camera));
        engine.Step();                       // frame 2
        engine.Mouse.MoveTo(Centre(camera) + new Vector2(5, 0));
        engine.Step();
        engine.Step();
        engine.Mouse.Release();
        engine.Step();                       // frame 5
        engine.Step();

        // The press frame logs both begin and drag. Frame 4 has no movement yet still drags at
        // 275, and the release frame logs an end without a drag.
        Assert.Equal(["begin 2", "drag 2 270", "drag 3 275", "drag 4 275", "end 5"], spy.Log);
        Assert.Null(engine.Context.GetSystem<PointerDragDispatcher>().Target);
    }

    [Fact]
    public void A_press_beside_the_collider_or_without_a_main_camera_starts_nothing()
    {
        using var engine = new TestEngine();
        var (camera, spy) = Scene();
        engine.Step();

        // This point lies near the image corner, away from the box. The later touch is aimed at
        // the box, so there the missing main camera is what prevents a drag.
        engine.Mouse.Click(new Vector2(5, 5));
        engine.Step(3);
        camera.IsMain = false;
        engine.Touch.Click(Centre(camera));
        engine.Step(3);

        Assert.Empty(spy.Log);
    }

    [Fact]
    public void Touch_drags_like_the_mouse_and_a_destroyed_object_stops_without_an_end()
    {
        using var engine = new TestEngine();
        var (camera, spy) = Scene();
        engine.Step();

        engine.Touch.Press(Centre(camera));
        engine.Step(2);
        // Destruction waits for the end of the next frame, so frame 4 still logs a drag. The later
        // release then finds no handler to tell.
        SceneObject.Destroy(spy.SceneObject);
        engine.Step(3);
        engine.Touch.Release();
        engine.Step(2);

        Assert.Equal(["begin 2", "drag 2 270", "drag 3 270", "drag 4 270"], spy.Log);   // destroyed at the end of frame 4
    }

    [Fact]
    public void Disabled_handlers_are_skipped_and_a_throwing_one_is_logged()
    {
        using var engine = new TestEngine();
        var (camera, spy) = Scene();
        var thrower = spy.SceneObject.AddComponent<Thrower>();
        engine.Step();
        spy.Enabled = false;

        // Press and release fall into two successive frames, and the release frame sends no drag,
        // so one call and one logged error are expected.
        engine.Mouse.Click(Centre(camera));
        engine.Step(2);

        Assert.Empty(spy.Log);
        Assert.Equal(1, thrower.Calls);
        Assert.Single(engine.Errors);
    }

    [Fact]
    public void A_held_drag_allocates_nothing_per_frame()
    {
        using var engine = new TestEngine();
        var (camera, _) = Scene();
        var dispatcher = engine.Context.GetSystem<PointerDragDispatcher>();
        var spyObject = new SceneObject("target");
        spyObject.Transform.Position = new Vector3(0, 0, 5);
        spyObject.AddComponent<BoxCollider>();
        // Counter only increments a field, whereas DragSpy builds strings that would spoil the
        // allocation count.
        var quiet = spyObject.AddComponent<Counter>();
        engine.Step();
        engine.Mouse.Press(Centre(camera));
        engine.Step(10);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 200; i++)
        {
            engine.Mouse.MoveTo(Centre(camera) + new Vector2(i % 7, 0));
            engine.Step();
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // 10 warm-up frames, the first being the press frame, plus 200 measured ones.
        Assert.Equal(210, quiet.Drags);
        Assert.Same(spyObject, dispatcher.Target);   // the nearer box took the press
    }

    private sealed class Counter : Component, IPointerDragHandler
    {
        public int Drags;

        public void OnPointerDrag(PointerDragData data) => Drags++;
    }

    private sealed class Thrower : Component, IPointerDragHandler
    {
        public int Calls;

        public void OnPointerDrag(PointerDragData data)
        {
            Calls++;
            throw new InvalidOperationException("drag failed");
        }
    }
}
