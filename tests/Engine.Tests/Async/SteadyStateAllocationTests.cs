/*
 * Checks that a busy but steady scene costs no managed memory per frame. Walker and Spinner keep
 * endless async loops and a routine going, and the test adds two subscriptions and a looping
 * tween. It first steps past the start-up costs, then compares this thread's allocation counter
 * across 300 frames. The asserts after that show the work really ran, since a stalled loop would
 * allocate nothing either.
 */
using System.Collections;
using R3;
using Volkari.Engine.Async;
using Volkari.Engine.Reactive;
using Volkari.Engine.Tweening;

namespace Volkari.Engine.Tests.Async;

[Collection("Engine")]
public class SteadyStateAllocationTests
{
    private sealed class Walker : Component
    {
        public int Value;
        public int Steps;
        public int Frames;

        protected override void OnStart()
        {
            Walk(DestroyCancellationToken).Forget();
            Blink(DestroyCancellationToken).Forget();
        }

        protected override void OnUpdate() => Value++;

        protected override void OnPhysicsStep() => Transform.LocalPosition += new System.Numerics.Vector3(0, 0, -0.01f);

        private async ValueTask Walk(CancellationToken token)
        {
            while (true)
            {
                await EngineTask.NextPhysicsStep(token);
                Steps++;
            }
        }

        private async ValueTask Blink(CancellationToken token)
        {
            while (true)
            {
                await EngineTask.NextFrame(token);
                await EngineTask.Delay(0.05f, token);
                // The lambda captures nothing, so one delegate is reused each round and adds no
                // allocation of its own.
                await EngineTask.WaitUntil(() => true, token);
                Frames++;
            }
        }
    }

    private sealed class Spinner : Component
    {
        protected override void OnStart() => StartRoutine(Spin());

        private IEnumerator Spin()
        {
            while (true)
            {
                yield return null;
            }
        }
    }

    [Fact]
    public void Idle_frames_with_components_watches_routines_and_a_running_tween_allocate_nothing()
    {
        using var engine = new TestEngine(frameDelta: 1f / 60f);
        var walkers = new List<Walker>();
        for (int i = 0; i < 20; i++)
        {
            var obj = new SceneObject("walker " + i);
            walkers.Add(obj.AddComponent<Walker>());
            obj.AddComponent<Spinner>();
        }

        int changes = 0;
        Observable.EveryValueChanged(walkers[0], w => w.Value).Subscribe(_ => changes++).AddTo(walkers[0]);
        walkers[1].OnPhysicsStepAsObservable().Subscribe(_ => changes++);
        var spin = walkers[2].Transform.TweenLocalMove(new System.Numerics.Vector3(0, 2, 0), 0.5f)
            .SetLoops(-1, LoopType.Yoyo)
            .BindTo(walkers[2].SceneObject);

        engine.Step(120);
        int stepsBefore = walkers[0].Steps;
        // The counter covers the calling thread alone, which is the one stepping the engine. The
        // asserts wait until after the second reading, so their own allocations stay out of the
        // result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        engine.Step(300);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.Equal(250, walkers[0].Steps - stepsBefore); // 300 frames of 1/60 s at 0.02 s a step
        Assert.True(walkers[0].Frames > 50);
        // Over all 420 frames the value changes about 420 times and about 350 physics steps run,
        // so neither subscription could pass 500 alone.
        Assert.True(changes > 500);
        Assert.True(spin.IsActive);
        // Just Y is checked, because OnPhysicsStep also moves this walker along Z.
        Assert.InRange(walkers[2].Transform.LocalPosition.Y, 0f, 2f);
        Assert.Empty(engine.Errors);
    }
}
