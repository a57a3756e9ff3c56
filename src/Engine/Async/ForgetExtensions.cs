using System.Runtime.CompilerServices;

namespace Volkari.Engine.Async;

/// <summary>
/// Fire and forget: start an asynchronous routine without awaiting it. A failure that nobody observes
/// is written once to the error log of the context that was current at the call; a cancellation
/// (<see cref="OperationCanceledException"/>) is how routines end and is not reported.
/// Pooled: forgetting a pending ValueTask allocates nothing in steady play.
/// </summary>
public static class ForgetExtensions
{
    // the captured context is kept: with the main thread's synchronization context installed, the runtime would
    // send a context-free continuation of a Task to the thread pool even when the Task completes on the main
    // thread; a captured one resumes inline there (and comes back through the pump from elsewhere). The engine's
    // pooled sources ignore the request, so their continuations stay inline and allocation-free.
    public static void Forget(this ValueTask task) => Watch(new ForgetAwaiter(task.ConfigureAwait(true).GetAwaiter()));

    public static void Forget<T>(this ValueTask<T> task) => Watch(new ForgetAwaiter<T>(task.ConfigureAwait(true).GetAwaiter()));

    public static void Forget(this Task task)
    {
        ArgumentNullException.ThrowIfNull(task);
        new ValueTask(task).Forget();
    }

    private static void Watch<TAwaiter>(TAwaiter awaiter)
        where TAwaiter : struct, IForgetAwaiter
    {
        if (awaiter.IsCompleted)
        {
            try
            {
                awaiter.GetResult();
            }
            catch (Exception ex)
            {
                ForgetReport.Failed(ex, CurrentOrNull());
            }

            return;
        }

        ForgetBox<TAwaiter>.Watch(awaiter, CurrentOrNull());
    }

    private static EngineContext? CurrentOrNull() => EngineContext.HasCurrent ? EngineContext.Current : null;
}

internal static class ForgetReport
{
    public static void Failed(Exception exception, EngineContext? context)
    {
        if (exception is OperationCanceledException)
        {
            return;
        }

        const string message = "An asynchronous routine that nobody awaited failed";
        if (context is not null)
        {
            context.Log.Error(message, exception);
        }
        else
        {
            Console.Error.WriteLine($"[Error] {message}\n{exception}");
        }
    }
}

/// <summary>The one shape both kinds of task awaiter are watched through; a struct, so nothing is boxed.</summary>
internal interface IForgetAwaiter
{
    bool IsCompleted { get; }

    void UnsafeOnCompleted(Action continuation);

    /// <summary>Throws what the task failed with; the value, if any, is dropped.</summary>
    void GetResult();
}

internal readonly struct ForgetAwaiter : IForgetAwaiter
{
    private readonly ConfiguredValueTaskAwaitable.ConfiguredValueTaskAwaiter _inner;

    public ForgetAwaiter(ConfiguredValueTaskAwaitable.ConfiguredValueTaskAwaiter inner) => _inner = inner;

    public bool IsCompleted => _inner.IsCompleted;

    public void UnsafeOnCompleted(Action continuation) => _inner.UnsafeOnCompleted(continuation);

    public void GetResult() => _inner.GetResult();
}

internal readonly struct ForgetAwaiter<T> : IForgetAwaiter
{
    private readonly ConfiguredValueTaskAwaitable<T>.ConfiguredValueTaskAwaiter _inner;

    public ForgetAwaiter(ConfiguredValueTaskAwaitable<T>.ConfiguredValueTaskAwaiter inner) => _inner = inner;

    public bool IsCompleted => _inner.IsCompleted;

    public void UnsafeOnCompleted(Action continuation) => _inner.UnsafeOnCompleted(continuation);

    public void GetResult() => _inner.GetResult();
}

/// <summary>Waits for one forgotten task and reports its failure; pooled per awaiter kind and thread.</summary>
internal sealed class ForgetBox<TAwaiter>
    where TAwaiter : struct, IForgetAwaiter
{
    [ThreadStatic]
    private static ForgetBox<TAwaiter>? _poolHead;

    private readonly Action _onCompleted;
    private TAwaiter _awaiter;
    private EngineContext? _context;
    private ForgetBox<TAwaiter>? _next;

    private ForgetBox() => _onCompleted = OnCompleted;

    public static void Watch(TAwaiter awaiter, EngineContext? context)
    {
        var box = _poolHead;
        if (box is not null)
        {
            _poolHead = box._next;
            box._next = null;
        }
        else
        {
            box = new ForgetBox<TAwaiter>();
        }

        box._awaiter = awaiter;
        box._context = context;
        awaiter.UnsafeOnCompleted(box._onCompleted);
    }

    private void OnCompleted()
    {
        var awaiter = _awaiter;
        var context = _context;
        _awaiter = default;
        _context = null;
        _next = _poolHead;
        _poolHead = this;
        try
        {
            awaiter.GetResult();
        }
        catch (Exception ex)
        {
            ForgetReport.Failed(ex, context);
        }
    }
}
