/*
 * Checks when renderers count as visible, who is told about a change and what the visibility pass
 * costs. engine.Step runs the pass, which compares a renderer's bounds with the enabled cameras
 * and reports changes through IVisibilityListener callbacks and the BecameVisible and
 * BecameInvisible streams. Only watched renderers are tested, so most tests attach a listener or
 * subscription before the step whose change they expect. The last class drives the same pass for
 * many frames and requires that it allocates nothing.
 */
using System.Numerics;
using R3;
using Volkari.Engine.Rendering;

namespace Volkari.Engine.Tests.Rendering;

[Collection("Engine")]
public class VisibilityTests
{
    /// <summary>
    /// Records the callbacks in order, so a test can catch repeated or missing ones as well as
    /// wrong ones.
    /// </summary>
    private sealed class Listener : Component, IVisibilityListener
    {
        public List<string> Calls { get; } = new();

        public void OnBecameVisible(Renderer renderer) => Calls.Add("visible");

        public void OnBecameInvisible(Renderer renderer) => Calls.Add("invisible");
    }

    /// <summary>
    /// The camera keeps its default place and rotation, so z = 10 is in view and z = -10 is behind
    /// it.
    /// </summary>
    private static Camera LookingAlongZ()
    {
        var cam = new SceneObject("camera").AddComponent<Camera>();
        cam.FarClipPlane = 100f;
        return cam;
    }

    [Fact]
    public void A_renderer_moved_out_of_every_view_notifies_once_by_callback_and_stream()
    {
        using var engine = new TestEngine();
        LookingAlongZ();
        var cube = Primitives.Create(PrimitiveType.Cube);
        cube.Transform.Position = new Vector3(0, 0, 10);
        var listener = cube.AddComponent<Listener>();
        var renderer = cube.GetComponent<MeshRenderer>()!;
        int streamed = 0;
        using var sub = renderer.BecameInvisible.Subscribe(_ => streamed++);

        engine.Step();
        Assert.True(renderer.IsVisible);
        Assert.Equal(["visible"], listener.Calls);

        cube.Transform.Position = new Vector3(0, 0, -10);   // behind the camera
        // The extra steps show that staying out of view does not notify again.
        engine.Step(5);
        Assert.False(renderer.IsVisible);
        Assert.Equal(["visible", "invisible"], listener.Calls);
        Assert.Equal(1, streamed);
    }

    [Fact]
    public void A_second_camera_that_still_sees_the_renderer_keeps_it_visible()
    {
        using var engine = new TestEngine();
        LookingAlongZ();
        var back = new SceneObject("back camera");
        // Half a turn about Y makes this camera look along -Z, covering what the first one cannot
        // see.
        back.Transform.EulerAngles = new Vector3(0, 180, 0);
        back.AddComponent<Camera>();
        var cube = Primitives.Create(PrimitiveType.Cube);
        cube.Transform.Position = new Vector3(0, 0, 10);
        var listener = cube.AddComponent<Listener>();
        engine.Step();

        // The cube leaves one view and enters the other within a single frame, so there is no
        // moment out of sight to report.
        cube.Transform.Position = new Vector3(0, 0, -10);
        engine.Step();
        Assert.True(cube.GetComponent<MeshRenderer>()!.IsVisible);
        Assert.Equal(["visible"], listener.Calls);
    }

    /// <summary>
    /// The names show up in the test output and pick the case in the switch below. A name without a
    /// case would hide nothing, and the test would fail at its IsVisible check.
    /// </summary>
    public static TheoryData<string> HidingActions => new() { "renderer off", "object inactive", "mask excludes layer", "camera off", "mesh removed" };

    [Theory]
    [MemberData(nameof(HidingActions))]
    public void Anything_that_stops_it_being_drawn_also_ends_its_visibility(string action)
    {
        using var engine = new TestEngine();
        var cam = LookingAlongZ();
        var cube = Primitives.Create(PrimitiveType.Cube);
        cube.Transform.Position = new Vector3(0, 0, 10);
        cube.Layer = 6;
        var renderer = cube.GetComponent<MeshRenderer>()!;
        int invisible = 0;
        using var sub = renderer.BecameInvisible.Subscribe(_ => invisible++);
        engine.Step();
        Assert.True(renderer.IsVisible);

        switch (action)
        {
            case "renderer off": renderer.Enabled = false; break;
            case "object inactive": cube.SetActive(false); break;
            // The mask has one bit per layer; this clears bit 6, the cube's layer, and leaves the
            // others set.
            case "mask excludes layer": cam.CullingMask = ~(1 << 6); break;
            case "camera off": cam.Enabled = false; break;
            case "mesh removed": cube.GetComponent<MeshFilter>()!.Mesh = null; break;
        }

        // The second step would expose a repeated notification.
        engine.Step(2);
        Assert.False(renderer.IsVisible);
        Assert.Equal(1, invisible);
    }

    [Fact]
    public void A_renderer_never_seen_sends_nothing_and_destruction_completes_the_streams()
    {
        using var engine = new TestEngine();
        LookingAlongZ();
        var cube = Primitives.Create(PrimitiveType.Cube);
        // At depth 10 the view reaches about 5.8 units above and below the axis, so 50 to the side
        // is outside at any ordinary aspect.
        cube.Transform.Position = new Vector3(50, 0, 10);   // far off to the side
        var listener = cube.AddComponent<Listener>();
        var renderer = cube.GetComponent<MeshRenderer>()!;
        bool completed = false;
        using var sub = renderer.BecameInvisible.Subscribe(_ => { }, _ => completed = true);

        engine.Step(3);
        // A renderer starts out as not visible, so remaining unseen is no change and gives no
        // invisible call.
        Assert.Empty(listener.Calls);

        SceneObject.Destroy(cube);
        // Destroy takes effect during a step, unlike DestroyImmediate, so the completion is
        // checked only after this one.
        engine.Step();
        Assert.True(completed);
        Assert.DoesNotContain(renderer, engine.Context.GetSystem<RenderSystem>().Renderers);
    }

    [Fact]
    public void A_listener_may_destroy_its_object_during_the_notification()
    {
        using var engine = new TestEngine();
        LookingAlongZ();
        var a = Primitives.Create(PrimitiveType.Cube, "a");
        var b = Primitives.Create(PrimitiveType.Cube, "b");
        a.Transform.Position = b.Transform.Position = new Vector3(0, 0, 10);
        engine.Step();
        var ra = a.GetComponent<MeshRenderer>()!;
        // Destroys the object from inside the pass that is sending the notification, while b
        // leaves the view in the same frame. The pass has to finish without logging an error.
        using var sub = ra.BecameInvisible.Subscribe(_ => SceneObject.DestroyImmediate(a));

        a.Transform.Position = b.Transform.Position = new Vector3(0, 0, -10);
        engine.Step();
        Assert.True(a.IsDestroyed);
        Assert.False(b.GetComponent<MeshRenderer>()!.IsVisible);
        Assert.Empty(engine.Errors);
    }

    // a renderer that counts how often the pass asks for its bounds
    private sealed class CountingRenderer : Renderer
    {
        public int BoundsReads { get; private set; }

        /// <summary>
        /// Reports content although there is no mesh, so that an empty renderer is not the reason
        /// for a missing bounds read.
        /// </summary>
        public override bool HasContent => true;

        public override Bounds WorldBounds
        {
            get
            {
                BoundsReads++;
                return new Bounds(Transform.Position, Vector3.One);
            }
        }
    }

    [Fact]
    public void Only_renderers_someone_watches_are_tested()
    {
        using var engine = new TestEngine();
        LookingAlongZ();
        SceneObject At(string name)
        {
            var o = new SceneObject(name);
            o.Transform.Position = new Vector3(0, 0, 10);
            return o;
        }

        // Adding the listener before or after the renderer must both count as watching, so both
        // orders are built.
        var listenedFirst = At("listener, then renderer");
        listenedFirst.AddComponent<Listener>();
        var a = listenedFirst.AddComponent<CountingRenderer>();
        var listenedLater = At("renderer, then listener");
        var b = listenedLater.AddComponent<CountingRenderer>();
        listenedLater.AddComponent<Listener>();
        var streamed = At("stream").AddComponent<CountingRenderer>();
        using var sub = streamed.BecameInvisible.Subscribe(_ => { });
        var unwatched = At("unwatched").AddComponent<CountingRenderer>();

        engine.Step(5);
        // With one camera a watched renderer has its bounds read once per step, so five steps give
        // five. Do not read IsVisible in this test, since LateWatches treats that as a way of
        // watching too.
        Assert.All(new[] { a, b, streamed }, r => Assert.Equal(5, r.BoundsReads));
        Assert.Equal(0, unwatched.BoundsReads);
        Assert.Equal(["visible"], listenedFirst.GetComponent<Listener>()!.Calls);
        Assert.Equal(["visible"], listenedLater.GetComponent<Listener>()!.Calls);
    }

    public static TheoryData<string> LateWatches => new() { "IsVisible read", "BecameVisible", "BecameInvisible", "listener added" };

    [Theory]
    [MemberData(nameof(LateWatches))]
    public void A_renderer_watched_late_takes_its_present_state_silently_and_then_reports_changes(string watch)
    {
        using var engine = new TestEngine();
        LookingAlongZ();
        var cube = Primitives.Create(PrimitiveType.Cube);
        cube.Transform.Position = new Vector3(0, 0, 10);
        var renderer = cube.GetComponent<MeshRenderer>()!;
        // The cube is already in view before anyone watches, so the first watch finds a state that
        // it did not see begin.
        engine.Step(3);   // in view, nobody asking

        var reports = new List<string>();
        var subs = new List<IDisposable>();
        Listener? listener = null;
        switch (watch)
        {
            case "IsVisible read": Assert.True(renderer.IsVisible); break;
            case "BecameVisible": subs.Add(renderer.BecameVisible.Subscribe(_ => { })); break;
            case "BecameInvisible": subs.Add(renderer.BecameInvisible.Subscribe(_ => { })); break;
            case "listener added": listener = cube.AddComponent<Listener>(); break;
        }

        // These come after the switch so that the case under test is the first watch; placed
        // earlier, they would start the watching themselves.
        subs.Add(renderer.BecameVisible.Subscribe(_ => reports.Add("visible")));
        subs.Add(renderer.BecameInvisible.Subscribe(_ => reports.Add("invisible")));
        engine.Step(2);
        Assert.True(renderer.IsVisible);
        // The state found at the first watch is a starting point and not a change, so no visible
        // report is due.
        Assert.Empty(reports);

        cube.Transform.Position = new Vector3(0, 0, -10);
        engine.Step(2);
        Assert.False(renderer.IsVisible);
        Assert.Equal(["invisible"], reports);
        // Only the listener case creates a Listener; the others compare two empty lists.
        Assert.Equal(listener is null ? [] : ["invisible"], listener?.Calls ?? []);
        subs.ForEach(s => s.Dispose());
    }

    [Fact]
    public void Frustum_test_follows_the_view_volume_edges()
    {
        using var engine = new TestEngine();
        var cam = LookingAlongZ();
        var f = cam.Frustum;
        Assert.True(f.Contains(new Vector3(0, 0, 1)));
        Assert.False(f.Contains(new Vector3(0, 0, 0.1f)));         // before the near plane
        Assert.False(f.Contains(new Vector3(0, 0, 101f)));         // beyond the far plane
        float edge = MathF.Tan(30f * Rotations.Deg2Rad) * 10f;     // default 60 degree view
        // The edge is tan(30°) * 10, about 5.77, so these two points lie a centimetre-like 0.01
        // either side of it.
        Assert.True(f.Contains(new Vector3(0, edge - 0.01f, 10)));
        Assert.False(f.Contains(new Vector3(0, edge + 0.01f, 10)));
        // Bounds takes half sizes, so this box reaches down to 0.1 below the edge and overlaps the
        // view.
        Assert.True(f.Intersects(new Bounds(new Vector3(0, edge + 0.4f, 10), new Vector3(0.5f))));
        // The box now starts 0.4 above the edge. Its far face at z = 10.5 is where the view is
        // tallest, but that adds only about 0.29, so it stays outside.
        Assert.False(f.Intersects(new Bounds(new Vector3(0, edge + 0.9f, 10), new Vector3(0.5f))));
    }
}

[Collection("Engine")]
public class RenderingAllocationTests
{
    [Fact]
    public void Steady_frames_with_cameras_renderers_trails_and_changing_visibility_allocate_nothing()
    {
        using var engine = new TestEngine();
        new SceneObject("camera").AddComponent<Camera>();
        var movers = new List<SceneObject>();
        for (int i = 0; i < 20; i++)
        {
            var cube = Primitives.Create(PrimitiveType.Cube);
            cube.Transform.Position = new Vector3(i - 10, 0, 10);
            movers.Add(cube);
        }

        var bullet = new SceneObject("bullet");
        var trail = bullet.AddComponent<TrailRenderer>();
        trail.Time = 0.5f;
        int flips = 0;
        // Subscribing makes this cube a watched one, so its trips in and out of view run the
        // notification path during the measurement.
        using var sub = movers[0].GetComponent<MeshRenderer>()!.BecameInvisible.Subscribe(_ => flips++);

        void Frame(int f)
        {
            // one cube walks in and out of view; the bullet keeps laying trail points
            movers[0].Transform.Position = new Vector3(0, 0, (f % 20) < 10 ? 10 : -10);
            // The bullet moves 0.2 per frame and jumps back to 0 after 200 frames, so the warm-up
            // covers one full run.
            bullet.Transform.Position = new Vector3(0, 0, f * 0.2f % 40);
            engine.Step();
        }

        // Warm-up frames let buffers grow to their working size and code paths be compiled, which
        // would otherwise count as allocations in the measured half.
        for (int f = 0; f < 200; f++)
        {
            Frame(f);
        }

        // Counts this thread only, so work done on other threads would not show up here.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int f = 200; f < 400; f++)
        {
            Frame(f);
        }

        // Taken before the asserts, so nothing they allocate is counted.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(flips >= 10, "visibility kept changing");
        Assert.Equal(0, allocated);
    }
}
