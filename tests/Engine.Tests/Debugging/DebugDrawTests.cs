/*
 * Checks how long debug shapes live, what geometry they keep, and that drawing is off outside
 * development builds. Shapes enter through the static DebugDraw calls or directly through
 * DebugDrawSystem, and the tests read them back from that system's Count and Shapes. Lifetimes are
 * measured by stepping a TestEngine with a fixed frame of 0.25, so expected frame counts can be
 * worked out by hand.
 */
using System.Numerics;
using Volkari.Engine.Debugging;

namespace Volkari.Engine.Tests.Debugging;

[Collection("Engine")]
public class DebugDrawTests
{
    /// <summary>
    /// Draws during the one update whose frame number equals AtFrame, so a shape's age can be
    /// counted from a known frame.
    /// </summary>
    internal sealed class DrawOnce : Component
    {
        public float Duration { get; set; }

        public long AtFrame { get; set; } = 1;

        protected override void OnUpdate()
        {
            if (Context.Time.FrameCount == AtFrame)
            {
                DebugDraw.Ray(Vector3.Zero, Vector3.UnitX, Color.Red, Duration);
            }
        }
    }

    [Theory]
    [InlineData(0f, 1)]      // the drawing frame only
    [InlineData(0.25f, 1)]   // expires exactly as the next frame starts
    [InlineData(0.3f, 2)]
    [InlineData(1f, 4)]
    public void A_shape_lives_for_its_duration_and_at_least_the_frame_that_drew_it(float duration, int framesShown)
    {
        using var engine = new TestEngine(new EngineOptions { DevelopmentBuild = true }, frameDelta: 0.25f);
        new SceneObject().AddComponent<DrawOnce>().Duration = duration;
        var draw = engine.Context.GetSystem<DebugDrawSystem>();

        int shown = 0;
        for (int i = 0; i < 10; i++)
        {
            engine.Step();
            // With a single shape drawn, summing Count over the frames gives the number of frames
            // it was alive. A duration of 0.3 survives the next frame at age 0.25 and is gone at
            // 0.5, which makes 2.
            shown += draw.Count;
        }

        Assert.Equal(framesShown, shown);
    }

    [Fact]
    public void Durations_run_on_the_unscaled_clock()
    {
        using var engine = new TestEngine(new EngineOptions { DevelopmentBuild = true }, frameDelta: 0.25f);
        // A zero time scale stops scaled time, so the line can expire only by the unscaled clock:
        // age 0.25 after one step, 0.5 and gone after two.
        engine.Time.TimeScale = 0f;
        var draw = engine.Context.GetSystem<DebugDrawSystem>();
        draw.Line(Vector3.Zero, Vector3.One, Color.Green, 0.5f);

        engine.Step(1);
        Assert.Equal(1, draw.Count);
        engine.Step(1);
        Assert.Equal(0, draw.Count);
    }

    [Fact]
    public void Shapes_keep_their_geometry_for_the_backend()
    {
        using var engine = new TestEngine(new EngineOptions { DevelopmentBuild = true });
        var zone = new SceneObject("zone");
        zone.Transform.Position = new Vector3(0, 1, 5);
        zone.Transform.LocalScale = new Vector3(4, 2, -1);

        DebugDraw.Ray(new Vector3(1, 2, 3), new Vector3(0, 0, 64), Color.Red, 0.2f);
        DebugDraw.Circle(new Vector3(5, 6, 0.3f), 0.2f, new Vector3(0, 0, 3), Color.Green, 0.2f);
        DebugDraw.WireBox(zone.Transform, Color.Green);

        var shapes = engine.Context.GetSystem<DebugDrawSystem>().Shapes.ToArray();
        Assert.Equal([DebugShapeKind.Line, DebugShapeKind.Circle, DebugShapeKind.WireBox], shapes.Select(s => s.Kind));
        // A ray is stored as a line whose end is origin plus direction: 3 + 64 = 67 on Z.
        Assert.Equal(new Vector3(1, 2, 67), shapes[0].End);
        // The normal was passed with length 3 and is stored at unit length.
        Assert.Equal(Vector3.UnitZ, shapes[1].Normal);
        Assert.Equal(0.2f, shapes[1].Radius);
        Assert.Equal(new Vector3(0, 1, 5), shapes[2].Start);
        // The box size is taken from the scale without its sign, so -1 on Z becomes 1.
        Assert.Equal(new Vector3(4, 2, 1), shapes[2].End);
        Assert.Equal(Color.Green, shapes[2].Color);
        Assert.Throws<ArgumentOutOfRangeException>(() => DebugDraw.Line(Vector3.Zero, Vector3.One, Color.Red, -1f));
        Assert.Throws<ArgumentOutOfRangeException>(() => DebugDraw.Circle(Vector3.Zero, -0.1f, Vector3.UnitZ, Color.Red));
    }

    [Fact]
    public void Other_builds_draw_nothing()
    {
        using var engine = new TestEngine(new EngineOptions { DevelopmentBuild = false });
        new SceneObject().AddComponent<DrawOnce>().Duration = 5f;
        DebugDraw.WireBox(Vector3.Zero, Vector3.One, Color.Green, 5f);

        engine.Step(2);

        var draw = engine.Context.GetSystem<DebugDrawSystem>();
        Assert.False(draw.IsActive);
        Assert.Equal(0, draw.Count);
    }
}
