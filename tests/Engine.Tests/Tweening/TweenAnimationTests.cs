/*
 * Drives the TweenAnimation component as game code would: set its properties, then start it by
 * Restart, by Rebuild followed by Play, or by PlayOnStart. The tests step fixed frames and read
 * the object's scale or position, and they watch the current tween through the component's Tween
 * handle.
 */
using System.Numerics;
using Volkari.Engine.Tweening;

namespace Volkari.Engine.Tests.Tweening;

[Collection("Engine")]
public class TweenAnimationTests
{
    /// <summary>
    /// Rises from 0 to 1 at t = 0.5 and falls back to 0 at t = 1, so a tween with this curve ends
    /// at its start value instead of its EndValue.
    /// </summary>
    private static float Bell(float t) => 4f * t * (1f - t);

    private static TweenAnimation Pop(SceneObject obj)
    {
        var pop = obj.AddComponent<TweenAnimation>();
        pop.Kind = TweenAnimationKind.Scale;
        pop.EndValue = new Vector3(1.5f);
        pop.Duration = 0.4f;
        pop.Curve = Bell;
        return pop;
    }

    private static float ScaleX(SceneObject obj) => obj.Transform.LocalScale.X;

    [Fact]
    public void A_pop_set_up_ahead_plays_there_and_back_and_can_be_replayed()
    {
        using var engine = new TestEngine(frameDelta: 0.1f);
        var block = new SceneObject("block");
        var pop = Pop(block);
        int completed = 0;
        pop.Completed = () => completed++;
        Assert.False(pop.Tween.IsActive);

        pop.Restart();
        engine.Step(2);
        // Half of 0.4 s gives Bell(0.5) = 1, the full way from 1 to 1.5.
        Assert.Equal(1.5f, ScaleX(block), 3);
        engine.Step(2);
        Assert.Equal(1f, ScaleX(block), 3);
        Assert.False(pop.Tween.IsActive);
        Assert.Equal(1, completed);

        // replay half-way through: kill the running one, reset the scale, rebuild and play
        pop.Restart();
        engine.Step(1);
        var first = pop.Tween;
        if (pop.IsActiveAndEnabled)
        {
            pop.Tween.Kill();
            // Kill leaves the scale where it stood, at 1 + 0.5 × 0.75 = 1.375. The reset gives the
            // next pop a start of 1 to return to.
            block.Transform.LocalScale = Vector3.One;
        }

        pop.Rebuild();
        Assert.False(first.IsActive);
        Assert.False(pop.Tween.IsPlaying);
        engine.Step(3);
        Assert.Equal(1f, ScaleX(block));
        pop.Play();
        engine.Step(2);
        Assert.Equal(1.5f, ScaleX(block), 3);
        engine.Step(2);
        Assert.Equal(1f, ScaleX(block), 3);
        // The killed run does not count: the two completions are the first pop and the rebuilt
        // one.
        Assert.Equal(2, completed);
    }

    [Fact]
    public void Plays_on_start_when_asked_and_dies_with_its_object()
    {
        using var engine = new TestEngine(frameDelta: 0.1f);
        var obj = new SceneObject("mover");
        var anim = obj.AddComponent<TweenAnimation>();
        anim.Kind = TweenAnimationKind.LocalMove;
        anim.EndValue = new Vector3(0, 2, 0);
        anim.Relative = true;
        anim.Ease = Ease.Linear;
        anim.Duration = 1f;
        anim.Loops = -1;
        anim.LoopType = LoopType.Yoyo;
        anim.PlayOnStart = true;
        // With Relative set, the end is this start plus EndValue: (1, 2, 0).
        obj.Transform.LocalPosition = new Vector3(1, 0, 0);

        // started in frame 1, first advanced in frame 2
        engine.Step(6);
        Assert.True(Vector3.Distance(new Vector3(1, 1, 0), obj.Transform.LocalPosition) < 1e-4f);
        // The tween has now run 1.5 s: a full second up and half a second back down, at y = 1
        // again.
        engine.Step(10);
        Assert.True(Vector3.Distance(new Vector3(1, 1, 0), obj.Transform.LocalPosition) < 1e-4f);
        // The handle is kept so that the tween can still be asked about after its object is gone.
        var tween = anim.Tween;
        Assert.True(tween.IsActive);

        SceneObject.DestroyImmediate(obj);
        Assert.False(tween.IsActive);
        Assert.Throws<ArgumentOutOfRangeException>(() => anim.Duration = -1f);
        Assert.Throws<ArgumentOutOfRangeException>(() => anim.Loops = 0);
    }
}
