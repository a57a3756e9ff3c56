/*
 * Tests how awaits on plain .NET tasks find their way back to the engine's main thread. The tests
 * start local async functions with Forget; these run on the spot up to their first await and
 * capture the engine's synchronization context there, so the engine must exist first.
 * CompleteElsewhere then finishes a task on another thread, which queues the rest of the function,
 * and Step runs that queue. Send and a late completion are also tried against a disposed engine.
 */
using Volkari.Engine.Async;

namespace Volkari.Engine.Tests.Async;

[Collection("Engine")]
public class MainThreadTests
{
    private sealed class Updater : Component
    {
        public List<string>? Log;

        protected override void OnUpdate() => Log?.Add("component update");
    }

    /// <summary>Completes a task on a thread of its own, as a file read or a pool job would; returns once it has.</summary>
    private static void CompleteElsewhere(TaskCompletionSource<int> source, int value)
    {
        // The new thread does not have the context the await captured, so the continuation is
        // posted instead of running inline. Join makes sure the post has happened before the
        // caller looks at the queue.
        var thread = new Thread(() => source.SetResult(value));
        thread.Start();
        thread.Join();
    }

    [Fact]
    public void A_task_completed_on_another_thread_resumes_on_the_main_thread_at_the_start_of_the_next_update_phase()
    {
        using var engine = new TestEngine();
        int main = Environment.CurrentManagedThreadId;
        var log = new List<string>();
        new SceneObject("updater").AddComponent<Updater>().Log = log;
        var loaded = new TaskCompletionSource<int>();
        Load().Forget();

        CompleteElsewhere(loaded, 42);
        Assert.Empty(log);
        Assert.Equal(1, engine.Context.SynchronizationContext.PendingCount);

        engine.Step();
        // One step gives two lines: the queue runs ahead of component updates, and Load then stops
        // again at NextFrame, so "next frame" is not logged yet.
        Assert.Equal(["loaded 42 on the main thread, context current, update phase", "component update"], log);

        async Task Load()
        {
            int value = await loaded.Task;
            bool onMain = Environment.CurrentManagedThreadId == main;
            bool current = EngineContext.HasCurrent && EngineContext.Current == engine.Context;
            log.Add($"loaded {value} on {(onMain ? "the main thread" : "a pool thread")}, {(current ? "context current" : "no context")}, {(engine.Time.InPhysicsStep ? "physics step" : "update phase")}");
            // awaits made after coming back still work: the engine's own resume inline in their phase
            await EngineTask.NextFrame();
            log.Add("next frame");
        }
    }

    [Fact]
    public void Work_posted_while_the_queue_runs_waits_for_the_next_frame_and_main_thread_completions_stay_inline()
    {
        using var engine = new TestEngine();
        int yields = 0;
        Yielding().Forget();
        Assert.Equal(0, yields);
        engine.Step();
        Assert.Equal(1, yields);
        // Task.Yield posts to the queue, and a post made while the queue runs waits, so the loop
        // gets one turn a frame: 1 after the first step, 3 after two more.
        engine.Step(2);
        Assert.Equal(3, yields);

        // a task completed on the main thread resumes its awaiter inside the completing call, as before
        var done = new TaskCompletionSource<int>();
        int seen = 0;
        Awaits().Forget();
        // This call runs under the same context the await captured, so seen is already 5 when it
        // returns, with no step in between.
        done.SetResult(5);
        Assert.Equal(5, seen);
        engine.Step(2);
        Assert.Equal(3, yields);

        async Task Yielding()
        {
            for (int i = 0; i < 3; i++)
            {
                await Task.Yield();
                yields++;
            }
        }

        async Task Awaits() => seen = await done.Task;
    }

    [Fact]
    public void A_failure_after_coming_back_is_logged_on_the_main_thread_and_a_disposed_context_drops_late_work()
    {
        var source = new TaskCompletionSource<int>();
        var late = new TaskCompletionSource<int>();
        bool lateRan = false;
        List<LogEntry> errors;
        using (var engine = new TestEngine())
        {
            Fails().Forget();
            Late().Forget();
            CompleteElsewhere(source, 1);
            engine.Step();
            errors = engine.Errors;
            Assert.Equal("boom", Assert.Single(errors).Exception!.Message);
        }

        // The cast gives null for a foreign context as well as for none, so this rules out the
        // engine's own context and nothing more.
        Assert.Null(SynchronizationContext.Current as EngineSynchronizationContext);
        CompleteElsewhere(late, 2);
        Assert.False(lateRan);

        async Task Fails()
        {
            await source.Task;
            throw new InvalidOperationException("boom");
        }

        async Task Late()
        {
            await late.Task;
            lateRan = true;
        }
    }

    [Fact]
    public void Send_runs_inline_on_the_main_thread_and_refuses_once_the_context_is_gone()
    {
        var engine = new TestEngine();
        var sync = engine.Context.SynchronizationContext;
        int ran = 0;
        sync.Send(_ => ran++, null);
        Assert.Equal(1, ran);
        engine.Dispose();

        // from another thread after disposal: an error instead of waiting for a pump that never comes
        Exception? failure = null;
        // An exception left uncaught on this thread would end the process, so it is recorded here
        // and checked after Join.
        var thread = new Thread(() => failure = Record.Exception(() => sync.Send(_ => ran++, null)));
        thread.Start();
        thread.Join();
        Assert.IsType<ObjectDisposedException>(failure);
        Assert.Equal(1, ran);
    }
}
