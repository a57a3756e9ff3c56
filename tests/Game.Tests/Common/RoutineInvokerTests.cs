/*
 * Checks the lifetime of the one RoutineInvoker host that carries delayed state changes. Machines
 * share it, a scene load leaves it alive, and Instance makes a new one once the old host is
 * destroyed or its engine context is disposed. Time moves only through engine.Step, one frame per
 * call.
 */
using FiniteStateMachine;

namespace Volkari.Game.Tests.Common;

[Collection("Engine")]
public class RoutineInvokerTests
{
    [Fact]
    public void Delayed_changes_share_one_host_that_survives_a_scene_load()
    {
        using var engine = new TestEngine();
        engine.Context.Scenes.Register("next", scene => new SceneObject("in next"));
        var entered = new List<string>();
        var a = new StateMachine();
        var b = new StateMachine();
        var a2 = new State("a2") { Enter = () => entered.Add("a2") };
        var b2 = new State("b2") { Enter = () => entered.Add("b2") };

        // With delays of 2 and 3 frames, a2 enters on the second step and b2 on the third, so both
        // are still pending when the scene loads after the first.
        a.ChangeState(a2, 2);
        var host = RoutineInvoker.Instance;
        b.ChangeState(b2, 3);
        Assert.Same(host, RoutineInvoker.Instance);
        Assert.True(host.SceneObject.Scene.IsPersistent);

        engine.Step();
        engine.Context.Scenes.Load("next");
        Assert.True(host.Exists());
        Assert.Empty(entered);

        engine.Step();
        Assert.Equal(["a2"], entered);
        engine.Step();
        Assert.Equal(["a2", "b2"], entered);
        Assert.Same(host, RoutineInvoker.Instance);
    }

    [Fact]
    public void Host_is_made_again_after_it_is_destroyed_or_its_context_is_disposed()
    {
        RoutineInvoker first;
        using (var engine = new TestEngine())
        {
            first = RoutineInvoker.Instance;
            Assert.Same(engine.Context, first.Context);

            SceneObject.DestroyImmediate(first.SceneObject);
            var second = RoutineInvoker.Instance;
            Assert.NotSame(first, second);
            Assert.True(second.Exists());
            // Keeps the live host, so the next block compares against one that ended only because
            // its engine was disposed.
            first = second;
        }

        using (var engine = new TestEngine())
        {
            var sm = new StateMachine();
            var target = new State("target");
            sm.ChangeState(target, 1);
            var host = RoutineInvoker.Instance;
            Assert.NotSame(first, host);
            Assert.Same(engine.Context, host.Context);
            // The change completes only if the new host really runs routines in the new context.
            engine.Step();
            Assert.Same(target, sm.CurrentState);
        }
    }
}
