/*
 * Tests ContextLocal, a slot whose value belongs to the engine context that is current when it is
 * used. A new TestEngine makes its context current and disposing a nested one brings the outer
 * back, so the order of creation and disposal decides which value the slot shows. The static
 * Repository.Made counts factory runs across all of these contexts.
 */
namespace Volkari.Engine.Tests.Core;

[Collection("Engine")]
public class ContextLocalTests
{
    private sealed class Repository
    {
        public static int Made;

        public Repository() => Made++;
    }

    [Fact]
    public void Each_context_has_its_own_value_made_once_and_dropped_with_it()
    {
        var local = new ContextLocal<Repository>(() => new Repository());
        Repository.Made = 0;
        Repository first;
        using (var engine = new TestEngine())
        {
            first = local.GetOrCreate();
            Assert.Same(first, local.GetOrCreate());
            Assert.Same(first, local.Value);

            // a second context side by side sees nothing of the first one's
            using (var other = new TestEngine())
            {
                Assert.Null(local.Value);
                Assert.NotSame(first, local.GetOrCreate());
                // Get names its context, so it reaches the outer value while the inner context is
                // current.
                Assert.Same(first, local.Get(engine.Context));
            }

            Assert.Same(first, local.Value);
            local.Value = null;
            Assert.NotSame(first, local.GetOrCreate());
        }

        // a fresh context (a restart, the next test) starts without it
        using var next = new TestEngine();
        Assert.Null(local.Value);
        // Three factory runs: the first context, the one nested in it, and the first again after
        // its value was set to null. Reading Value in the last context adds none.
        Assert.Equal(3, Repository.Made);
    }

    [Fact]
    public void A_value_outlives_the_destroy_callbacks_of_its_context_and_a_local_without_factory_must_be_set()
    {
        var local = new ContextLocal<string>();
        string? seenAtDestroy = null;
        var engine = new TestEngine();
        local.Value = "settings";
        // This runs inside engine.Dispose, so the context must still be current and its values
        // dropped only after the destroy callbacks.
        new SceneObject("host").AddComponent<Probe>().OnGone = () => seenAtDestroy = local.Value;
        var context = engine.Context;
        engine.Dispose();
        Assert.Equal("settings", seenAtDestroy);
        Assert.Null(local.Get(context));

        using var fresh = new TestEngine();
        Assert.Throws<InvalidOperationException>(() => local.GetOrCreate());
    }

    private sealed class Probe : Component
    {
        public Action? OnGone;

        protected override void OnDestroyed() => OnGone?.Invoke();
    }
}
