/*
 * Measures that stepping frames allocates no managed memory on the test's thread, with endless
 * tweens running and short ones made and finished along the way. Warm-up frames come before the
 * count, so that first-time costs such as filling the pool fall outside it.
 */
using System.Numerics;
using Volkari.Engine.Tweening;

namespace Volkari.Engine.Tests.Tweening;

[Collection("Engine")]
public class TweenAllocationTests
{
    private float _value;
    private int _done;

    [Fact]
    public void Running_and_pooled_tweens_allocate_nothing_per_frame()
    {
        using var engine = new TestEngine(frameDelta: 1f / 60f);
        var runner = Tweens.Runner;
        var a = new SceneObject("a");
        var b = new SceneObject("b");
        var c = new SceneObject("c");
        // The delegates are made once here, because a capturing lambda written inside Frame would
        // allocate in the counted frames.
        Func<float> get = () => _value;
        Action<float> set = v => _value = v;
        Action done = () => _done++;

        a.Transform.TweenLocalMove(new Vector3(3, 0, 0), 0.7f).SetLoops(-1, LoopType.Yoyo).SetEase(Ease.InOutSine);
        Tweens.Sequence()
            .Append(b.Transform.TweenLocalMove(new Vector3(0, 2, 0), 0.5f).SetDelay(0.1f))
            .Append(b.Transform.TweenScale(2f, 0.3f).SetEase(Ease.OutBack))
            .AppendInterval(0.2f)
            .SetLoops(-1)
            .BindTo(b);
        runner.To(get, set, 10f, 0.9f).SetLoops(-1);

        void Frame(int i)
        {
            // a short tween made and finished every few frames: its object comes back from the pool
            if (i % 3 == 0)
            {
                c.Transform.TweenLookAt(new Vector3(i % 7, 1, 5), 0.03f).OnComplete(done);
                runner.Value(0f, 1f, 0.02f, set).BindTo(c);
            }

            engine.Step();
        }

        for (int i = 0; i < 120; i++)
        {
            Frame(i);
        }

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 600; i++)
        {
            Frame(i);
        }

        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        // The warm-up makes 40 look-at tweens and the counted frames 200, so at least 161 of the
        // counted ones must have completed.
        Assert.True(_done > 200);
        // The yoyo move, the sequence and the endless value remain; the sequence's children are
        // not counted.
        Assert.Equal(3, runner.ActiveCount);
    }
}
