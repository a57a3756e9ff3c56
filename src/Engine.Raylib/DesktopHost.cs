using Raylib_cs;
using Volkari.Engine.Input;
using static Raylib_cs.Raylib;

namespace Volkari.Engine.Raylib;

/// <summary>How the desktop window opens and how long it runs.</summary>
public sealed record DesktopOptions
{
    public string Title { get; init; } = "Volkari";

    /// <summary>Logical size of the window (portrait by default).</summary>
    public int Width { get; init; } = Screen.DefaultWidth;

    public int Height { get; init; } = Screen.DefaultHeight;

    public bool Resizable { get; init; } = true;

    public bool HighDpi { get; init; } = true;

    /// <summary>4x multisampling; by default only where the GL renderer is a hardware one.</summary>
    public MsaaMode Antialiasing { get; init; } = MsaaMode.HardwareOnly;

    /// <summary>Draws round primitives with as many edges as their size on screen needs (<see cref="Rendering.MeshDetail"/>); off draws the finest cut always.</summary>
    public bool LevelOfDetail { get; init; } = true;

    /// <summary>Stop after this many frames (0: run until the window is closed).</summary>
    public int MaxFrames { get; init; }

    /// <summary>Write the last frame drawn before stopping to this PNG file (with <see cref="MaxFrames"/>).</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>Keeps raylib's own log to warnings and errors.</summary>
    public bool QuietNativeLog { get; init; } = true;

    /// <summary>
    /// When set, every frame advances the engine by exactly this many seconds instead of the measured frame
    /// time, so scripted runs and window tests see the same engine state whatever the machine's speed.
    /// </summary>
    public float? FixedFrameDelta { get; init; }

    /// <summary>
    /// For measuring: no frame-rate target and no vertical sync, whatever the game sets in
    /// <see cref="GameTime.TargetFrameRate"/> and <see cref="GameTime.VSyncCount"/>.
    /// </summary>
    public bool Uncapped { get; init; }

    /// <summary>
    /// Draws the debug shapes of a development build over the scene. Off by default, so the window shows what a
    /// player sees; the developer sandbox and debugging sessions switch it on.
    /// </summary>
    public bool DrawDebugShapes { get; init; }
}

/// <summary>
/// The desktop window: opens it, drives the context's frame loop at its target frame rate, feeds screen size
/// and mouse/keyboard input to the engine, draws every camera, then the world passes and overlays, and takes
/// screenshots on request. One host per process at a time.
/// <para>Each frame: poll input into <see cref="InputDevices"/>, <see cref="BeforeFrame"/>, the engine frame,
/// then drawing (cameras with their world passes, overlays, a pending screenshot). An overlay that covers the
/// whole screen (<see cref="IScreenCover"/>) leaves out the cameras and the overlays beneath it. Built-in world
/// passes draw the particle systems (order 100) and, in development builds, the debug shapes (order 900).</para>
/// </summary>
public sealed class DesktopHost
{
    public const int ExitOk = 0;
    public const int ExitNoDisplay = 2;
    public const int ExitWindowFailed = 3;

    private readonly EngineContext _context;
    private readonly List<IWorldRenderPass> _passes = new();
    private readonly List<IOverlayRenderer> _overlays = new();
    private readonly Queue<(string Path, Action<bool>? Done)> _screenshots = new();
    private bool _closeRequested;

    public DesktopHost(EngineContext context, DesktopOptions? options = null)
    {
        _context = context ?? throw new ArgumentNullException(nameof(context));
        Options = options ?? new DesktopOptions();
        if (Options.Width <= 0 || Options.Height <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(options), $"Window size must be positive, got {Options.Width} x {Options.Height}.");
        }
    }

    public DesktopOptions Options { get; }

    /// <summary>Frames drawn so far by <see cref="Run"/>.</summary>
    public long FramesDrawn { get; private set; }

    /// <summary>The GL renderer's name (null before the window opens, or where the GL library cannot be asked).</summary>
    public string? Renderer { get; private set; }

    /// <summary>Whether the window was opened with 4x multisampling.</summary>
    public bool Multisampled { get; private set; }

    /// <summary>What the last drawn frame asked of the GPU.</summary>
    public RenderStats LastFrameStats { get; private set; }

    /// <summary>Whether the lit shader compiled (false: drawing falls back to flat colours). Valid during and after <see cref="Run"/>.</summary>
    public bool Lit { get; private set; }

    /// <summary>Called every frame before the engine frame, with the window open.</summary>
    public event Action<DesktopHost>? BeforeFrame;

    /// <summary>Called once, after the window has opened and before the first frame (load fonts and textures here).</summary>
    public event Action<DesktopHost>? WindowOpened;

    /// <summary>Called every frame once it is on screen (after the buffer swap); <see cref="FramesDrawn"/> counts it already.</summary>
    public event Action<DesktopHost>? FrameDrawn;

    public IReadOnlyList<IWorldRenderPass> WorldPasses => _passes;

    public IReadOnlyList<IOverlayRenderer> Overlays => _overlays;

    public void AddWorldPass(IWorldRenderPass pass) => InsertByOrder(_passes, pass ?? throw new ArgumentNullException(nameof(pass)), static p => p.Order);

    public void RemoveWorldPass(IWorldRenderPass pass) => _passes.Remove(pass);

    /// <summary>Adds an overlay; one that also draws in the world (the interface toolkit's world canvases) joins the world passes too.</summary>
    public void AddOverlay(IOverlayRenderer overlay)
    {
        InsertByOrder(_overlays, overlay ?? throw new ArgumentNullException(nameof(overlay)), static o => o.Order);
        if (overlay is IWorldRenderPass pass && !_passes.Contains(pass))
        {
            AddWorldPass(pass);
        }
    }

    public void RemoveOverlay(IOverlayRenderer overlay)
    {
        _overlays.Remove(overlay);
        if (overlay is IWorldRenderPass pass)
        {
            _passes.Remove(pass);
        }
    }

    /// <summary>Writes the next drawn frame to a PNG file; <paramref name="done"/> learns whether it worked.</summary>
    public void RequestScreenshot(string path, Action<bool>? done = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        _screenshots.Enqueue((path, done));
    }

    /// <summary>Ends <see cref="Run"/> after the current frame.</summary>
    public void RequestClose() => _closeRequested = true;

    /// <summary>Opens the window and runs until it is closed (or <see cref="DesktopOptions.MaxFrames"/>); returns a process exit code.</summary>
    public int Run()
    {
        if (!DisplayCheck.HasDisplay(out var reason))
        {
            Console.Error.WriteLine(reason);
            return ExitNoDisplay;
        }

        SetTraceLogLevel(Options.QuietNativeLog ? TraceLogLevel.Warning : TraceLogLevel.Info);
        string cache = _context.Application.TemporaryCachePath;
        string? remembered = Options.Antialiasing == MsaaMode.HardwareOnly ? GraphicsDriver.ReadRemembered(cache) : null;
        if (!OpenWindow(GraphicsDriver.WantsMsaa(Options.Antialiasing, remembered)))
        {
            return ExitWindowFailed;
        }

        Renderer = GraphicsDriver.CurrentRenderer();
        if (Options.Antialiasing == MsaaMode.HardwareOnly && Renderer is not null && Renderer != remembered)
        {
            GraphicsDriver.Remember(cache, Renderer);
            bool wanted = GraphicsDriver.WantsMsaa(MsaaMode.HardwareOnly, Renderer);
            // the guess was wrong (nothing remembered, or another driver): the sample count comes with the window
            if (wanted != Multisampled)
            {
                CloseWindow();
                if (!OpenWindow(wanted))
                {
                    return ExitWindowFailed;
                }
            }
        }

        var previous = EngineContext.HasCurrent ? EngineContext.Current : null;
        EngineContext.Current = _context;
        SceneRenderer? renderer = null;
        ParticlePass? particles = null;
        RaylibInput? input = null;
        var debugShapes = new DebugShapePass();
        try
        {
            SetExitKey(KeyboardKey.Null);
            SetWindowMinSize(180, 320);
            int fps = ApplyFrameRate(-2);
            var screen = _context.GetSystem<Screen>();
            input = new RaylibInput(_context.Log);
            var devices = _context.GetSystem<InputDevices>();
            renderer = new SceneRenderer(_context.Log) { LevelOfDetail = Options.LevelOfDetail };
            particles = new ParticlePass();
            AddWorldPass(particles);
            if (Options.DrawDebugShapes)
            {
                AddWorldPass(debugShapes);
            }

            Lit = renderer.IsLit;
            UpdateScreen(screen);
            WindowOpened?.Invoke(this);

            while (!_closeRequested && !WindowShouldClose())
            {
                fps = ApplyFrameRate(fps);
                UpdateScreen(screen);
                input.Poll(devices, screen);
                BeforeFrame?.Invoke(this);
                _context.Frame(Options.FixedFrameDelta ?? GetFrameTime());

                bool last = Options.MaxFrames > 0 && FramesDrawn + 1 >= Options.MaxFrames;
                if (last && Options.ScreenshotPath is { } shotPath)
                {
                    _screenshots.Enqueue((shotPath, null));
                }

                BeginDrawing();
                FrameCounters.Reset();
                int firstOverlay = CoveringOverlay(screen);
                if (firstOverlay < 0)
                {
                    renderer.Draw(_context, _passes);
                }
                else
                {
                    // hidden under an opaque overlay (the start's fade): meshes, fonts and shaders wait for a frame that shows them
                    ClearBackground(Raylib_cs.Color.Black);
                }

                DrawOverlays(screen, Math.Max(0, firstOverlay));
                while (_screenshots.Count > 0)
                {
                    var (path, done) = _screenshots.Dequeue();
                    bool ok = Screenshot.Capture(path, _context.Log);
                    done?.Invoke(ok);
                }

                LastFrameStats = FrameCounters.Read();

                EndDrawing();
                FramesDrawn++;
                FrameDrawn?.Invoke(this);
                if (last)
                {
                    break;
                }
            }

            return ExitOk;
        }
        finally
        {
            if (particles is not null)
            {
                RemoveWorldPass(particles);
                particles.Dispose();
            }

            RemoveWorldPass(debugShapes);
            renderer?.Dispose();
            input?.Dispose();
            CloseWindow();
            if (previous is { IsDisposed: false })
            {
                EngineContext.Current = previous;
            }
        }
    }

    private bool OpenWindow(bool msaa)
    {
        var flags = (ConfigFlags)0;
        if (Options.Resizable)
        {
            flags |= ConfigFlags.ResizableWindow;
        }

        if (Options.HighDpi)
        {
            flags |= ConfigFlags.HighDpiWindow;
        }

        if (msaa)
        {
            flags |= ConfigFlags.Msaa4xHint;
        }

        if (_context.Time.VSyncCount > 0 && !Options.Uncapped)
        {
            flags |= ConfigFlags.VSyncHint;
        }

        SetConfigFlags(flags);
        InitWindow(Options.Width, Options.Height, Options.Title);
        if (!IsWindowReady())
        {
            Console.Error.WriteLine("The window could not be opened (no usable OpenGL 3.3 driver?).");
            return false;
        }

        Multisampled = msaa;
        return true;
    }

    /// <summary>The top-most overlay that hides everything drawn before it this frame, or -1.</summary>
    private int CoveringOverlay(Screen screen)
    {
        for (int i = _overlays.Count - 1; i >= 0; i--)
        {
            try
            {
                if (_overlays[i] is IScreenCover cover && cover.CoversScreen(_context, screen))
                {
                    return i;
                }
            }
            catch (Exception ex)
            {
                _context.Log.Error($"Overlay {_overlays[i].GetType().Name} failed", ex);
            }
        }

        return -1;
    }

    private void DrawOverlays(Screen screen, int first)
    {
        for (int i = first; i < _overlays.Count; i++)
        {
            try
            {
                _overlays[i].DrawOverlay(_context, screen);
            }
            catch (Exception ex)
            {
                _context.Log.Error($"Overlay {_overlays[i].GetType().Name} failed", ex);
            }
        }
    }

    private int ApplyFrameRate(int current)
    {
        int wanted = _context.Time.TargetFrameRate;
        if (Options.Uncapped)
        {
            wanted = 0; // raylib: no target
        }
        else if (wanted <= 0)
        {
            wanted = 60;
        }

        if (wanted != current)
        {
            SetTargetFPS(wanted);
        }

        return wanted;
    }

    private static void UpdateScreen(Screen screen)
    {
        int w = Math.Max(1, GetScreenWidth());
        int h = Math.Max(1, GetScreenHeight());
        float dpi = GetWindowScaleDPI().X;
        screen.SetSize(w, h, dpi > 0 && float.IsFinite(dpi) ? dpi : 1f);
    }

    private static void InsertByOrder<T>(List<T> list, T item, Func<T, int> order)
    {
        if (list.Contains(item))
        {
            return;
        }

        int i = list.Count;
        while (i > 0 && order(list[i - 1]) > order(item))
        {
            i--;
        }

        list.Insert(i, item);
    }
}
