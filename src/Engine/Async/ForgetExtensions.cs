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
    public static void Forget(this ValueTask task)
    {
        var awaiter = task.ConfigureAwait(false).GetAwaiter();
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

        ForgetBox.Watch(awaiter, CurrentOrNull());
    }

    public static void Forget<T>(this ValueTask<T> task)
    {
        var awaiter = task.ConfigureAwait(false).GetAwaiter();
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

        ForgetBox<T>.Watch(awaiter, CurrentOrNull());
    }

    public static void Forget(this Task task)
    {
        ArgumentNullException.ThrowIfNull(task);
        new ValueTask(task).Forget();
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

internal sealed class ForgetBox
{
    [ThreadStatic]
    private static ForgetBox? _poolHead;

    private readonly Action _onCompleted;
    private ConfiguredValueTaskAwaitable.ConfiguredValueTaskAwaiter _awaiter;
    private EngineContext? _context;
    private ForgetBox? _next;

    private ForgetBox() => _onCompleted = OnCompleted;

    public static void Watch(ConfiguredValueTaskAwaitable.ConfiguredValueTaskAwaiter awaiter, EngineContext? context)
    {
        var box = _poolHead;
        if (box is not null)
        {
            _poolHead = box._next;
            box._next = null;
        }
        else
        {
            box = new ForgetBox();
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

internal sealed class ForgetBox<T>
{
    [ThreadStatic]
    private static ForgetBox<T>? _poolHead;

    private readonly Action _onCompleted;
    private ConfiguredValueTaskAwaitable<T>.ConfiguredValueTaskAwaiter _awaiter;
    private EngineContext? _context;
    private ForgetBox<T>? _next;

    private ForgetBox() => _onCompleted = OnCompleted;

    public static void Watch(ConfiguredValueTaskAwaitable<T>.ConfiguredValueTaskAwaiter awaiter, EngineContext? context)
    {
        var box = _poolHead;
        if (box is not null)
        {
            _poolHead = box._next;
            box._next = null;
        }
        else
        {
            box = new ForgetBox<T>();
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
