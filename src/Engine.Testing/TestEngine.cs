namespace Volkari.Engine.Testing;

/// <summary>
/// A fresh engine context for one test, with its own temporary data directory, made current while it lives.
/// Step it by hand: <see cref="Step(int)"/> runs frames of <see cref="FrameDelta"/> seconds.
/// While it lives the thread's SynchronizationContext is the context's own, as on the app's main thread: a task
/// that completes elsewhere resumes its awaiter in the update phase of the next stepped frame. The runner's
/// context is put back on dispose.
/// </summary>
public sealed class TestEngine : IDisposable
{
    private readonly EngineContext? _previous;
    private readonly SynchronizationContext? _previousSync = SynchronizationContext.Current;

    public TestEngine(EngineOptions? options = null, float frameDelta = 1f / 60f)
    {
        DataDirectory = Path.Combine(Path.GetTempPath(), "volkari-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataDirectory);
        var opts = (options ?? new EngineOptions()) with
        {
            DataDirectory = options?.DataDirectory ?? DataDirectory,
            CacheDirectory = options?.CacheDirectory ?? Path.Combine(DataDirectory, "cache"),
            QuietLog = true,
            LaunchProcess = options?.LaunchProcess ?? LaunchedProcesses.Add,
        };
        _previous = EngineContext.HasCurrent ? EngineContext.Current : null;
        Context = new EngineContext(opts);
        EngineContext.Current = Context;
        FrameDelta = frameDelta;
        Context.Log.AddSink(e =>
        {
            if (e.Level == LogLevel.Error)
            {
                Errors.Add(e);
            }
            else if (e.Level == LogLevel.Warning)
            {
                Warnings.Add(e);
            }
        });
    }

    public EngineContext Context { get; }

    public string DataDirectory { get; }

    public float FrameDelta { get; set; }

    /// <summary>Errors the engine logged during the test.</summary>
    public List<LogEntry> Errors { get; } = new();

    /// <summary>Warnings the engine logged during the test.</summary>
    public List<LogEntry> Warnings { get; } = new();

    /// <summary>What the system's opener would have been started with; a test never starts a real one.</summary>
    public List<System.Diagnostics.ProcessStartInfo> LaunchedProcesses { get; } = new();

    public GameTime Time => Context.Time;

    private VirtualPointer? _mouse;
    private VirtualPointer? _touch;
    private VirtualKeyboard? _keyboard;

    /// <summary>The context's mouse, driven by the test.</summary>
    public VirtualPointer Mouse => _mouse ??= new VirtualPointer(Context);

    /// <summary>The context's touchscreen (primary touch), driven by the test.</summary>
    public VirtualPointer Touch => _touch ??= new VirtualPointer(Context, touchscreen: true);

    public VirtualKeyboard Keyboard => _keyboard ??= new VirtualKeyboard(Context);

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            Context.Frame(FrameDelta);
        }
    }

    public void Step(int frames, float delta)
    {
        for (int i = 0; i < frames; i++)
        {
            Context.Frame(delta);
        }
    }

    /// <summary>Steps frames until <paramref name="condition"/> holds; fails (throws) after <paramref name="maxFrames"/> instead of hanging.</summary>
    public int RunUntil(Func<bool> condition, int maxFrames = 600)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition())
            {
                return i;
            }

            Context.Frame(FrameDelta);
        }

        if (condition())
        {
            return maxFrames;
        }

        throw new TimeoutException($"Condition not reached within {maxFrames} frames.");
    }

    public void Dispose()
    {
        Context.Dispose();
        EngineContext.Current = _previous is { IsDisposed: false } ? _previous : null!;
        SynchronizationContext.SetSynchronizationContext(_previousSync);
        try
        {
            Directory.Delete(DataDirectory, recursive: true);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
