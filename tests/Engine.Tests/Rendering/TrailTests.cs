/*
 * Checks when a trail lays points and when they expire, using frames of 0.1 s so that ages can be
 * counted in steps. A point is laid once the object has moved far enough, and it is dropped when
 * its age passes the trail's current Time. Index 0 is the oldest point.
 */
using System.Numerics;
using Volkari.Engine.Rendering;

namespace Volkari.Engine.Tests.Rendering;

[Collection("Engine")]
public class TrailTests
{
    [Fact]
    public void Points_are_laid_as_the_object_moves_and_expire_after_the_trail_time()
    {
        using var engine = new TestEngine(frameDelta: 0.1f);
        var obj = new SceneObject("bullet");
        var trail = obj.AddComponent<TrailRenderer>();
        trail.Time = 0.35f;
        trail.MinVertexDistance = 0.5f;

        for (int i = 0; i < 3; i++)
        {
            obj.Transform.Position = new Vector3(0, 0, i);
            engine.Step();
        }

        Assert.Equal(3, trail.PositionCount);
        Assert.Equal(new Vector3(0, 0, 2), trail.GetPosition(2));

        obj.Transform.Position = new Vector3(0, 0, 2.2f);   // under the minimum distance
        engine.Step();
        Assert.Equal(3, trail.PositionCount);               // the oldest (laid 0.3 s ago) still lives

        // The first point is now 0.4 s old, past 0.35, while the second is at 0.3 and stays.
        engine.Step();
        Assert.Equal(2, trail.PositionCount);
        Assert.Equal(new Vector3(0, 0, 1), trail.GetPosition(0));
    }

    [Fact]
    public void A_huge_time_freezes_the_trail_and_not_emitting_lays_nothing()
    {
        using var engine = new TestEngine(frameDelta: 0.1f);
        var obj = new SceneObject("bullet");
        var trail = obj.AddComponent<TrailRenderer>();
        trail.Time = 0.2f;
        obj.Transform.Position = Vector3.Zero;
        engine.Step();
        obj.Transform.Position = Vector3.UnitZ;
        engine.Step();

        trail.Time = float.MaxValue;
        trail.Emitting = false;
        obj.Transform.Position = new Vector3(0, 0, 5);
        // Ten seconds pass, far beyond the earlier 0.2 s, and the move to z = 5 lays nothing.
        engine.Step(100);
        Assert.Equal(2, trail.PositionCount);

        // Ages kept counting during the freeze, so the shorter time clears both points in one
        // step.
        trail.Time = 0.2f;
        engine.Step();
        Assert.Equal(0, trail.PositionCount);
        Assert.Throws<ArgumentOutOfRangeException>(() => trail.Time = -1f);
    }
}
