/*
 * Checks how the renderer name reported by the GL driver decides on multisampling, and how that
 * name is kept on disk between runs. The first class calls GraphicsDriver directly with listed
 * names and a scratch folder, so it needs no display. The second runs two windows in turn over one
 * engine context: the first leaves its renderer name in the cache folder, and the second has to
 * open with the same multisampling choice.
 */
using Volkari.Engine.Raylib;

namespace Volkari.Window.Tests;

/// <summary>Which renderers get multisampling, and the remembered renderer name (no window needed).</summary>
public sealed class GraphicsDriverTests : IDisposable
{
    /// <summary>
    /// The path is made up here but the folder is not created, so the record test starts from a
    /// missing folder. xUnit builds a new instance for each case, which gives each one its own
    /// name.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "volkari-gldriver-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The theory cases leave no folder behind, and Directory.Delete throws on a missing one.
        if (Directory.Exists(_dir))
        {
            Directory.Delete(_dir, recursive: true);
        }
    }

    /// <summary>
    /// The flag says whether the name counts as software. "LLVM" alone must not decide it: the
    /// radeonsi name carries the same "LLVM 15.0.6" as llvmpipe and is still hardware. An empty or
    /// null name counts as hardware too, so HardwareOnly grants it multisampling.
    /// </summary>
    public static TheoryData<string?, bool> Renderers => new()
    {
        { "llvmpipe (LLVM 15.0.6, 256 bits)", true },
        { "softpipe", true },
        { "Software Rasterizer", true },
        { "Google SwiftShader", true },
        { "Microsoft Basic Render Driver", true },
        { "GDI Generic", true },
        { "Apple Software Renderer", true },
        { "Mesa Intel(R) UHD Graphics 620 (KBL GT2)", false },
        { "AMD Radeon RX 6600 (radeonsi, navi23, LLVM 15.0.6, DRM 3.49, 6.1.0-18-amd64)", false },
        { "NVIDIA GeForce GTX 1060 6GB/PCIe/SSE2", false },
        { "Apple M1", false },
        { "virgl (Mesa)", false },
        { "", false },
        { null, false },
    };

    [Theory]
    [MemberData(nameof(Renderers))]
    public void Only_a_renderer_that_draws_on_the_cpu_goes_without_multisampling(string? renderer, bool software)
    {
        Assert.Equal(software, GraphicsDriver.IsSoftware(renderer));
        Assert.Equal(!software, GraphicsDriver.WantsMsaa(MsaaMode.HardwareOnly, renderer));
        Assert.True(GraphicsDriver.WantsMsaa(MsaaMode.Always, renderer));
        Assert.False(GraphicsDriver.WantsMsaa(MsaaMode.Off, renderer));
    }

    [Fact]
    public void The_renderer_is_remembered_in_the_cache_folder_and_a_missing_or_blank_record_is_not_known()
    {
        Assert.Null(GraphicsDriver.ReadRemembered(_dir));
        GraphicsDriver.Remember(_dir, "llvmpipe (LLVM 15.0.6, 256 bits)");
        Assert.Equal("llvmpipe (LLVM 15.0.6, 256 bits)", GraphicsDriver.ReadRemembered(_dir));
        // Overwrites the record Remember just wrote, so the null below comes from blank content
        // and not from a missing file.
        File.WriteAllText(Path.Combine(_dir, GraphicsDriver.RememberedFileName), "  \n");
        Assert.Null(GraphicsDriver.ReadRemembered(_dir));
    }
}

/// <summary>The window asks the driver, remembers it, and draws round parts by their size on screen.</summary>
[Collection("Window")]
public sealed class GraphicsDriverWindowTests
{
    [WindowFact]
    public void The_window_remembers_its_renderer_and_a_small_sphere_is_drawn_with_fewer_triangles_than_a_near_one()
    {
        WindowEnvironment.EnsureDisplay();
        using var engine = new TestEngine();
        var camObj = new SceneObject("camera");
        camObj.Transform.Position = new System.Numerics.Vector3(0, 0, -4);
        camObj.AddComponent<Engine.Rendering.Camera>();
        var sphere = Engine.Rendering.Primitives.Create(Engine.Rendering.PrimitiveType.Sphere, "ball");
        // Three indices make one triangle; this is the sphere's count at full detail, the
        // yardstick for both windows.
        int full = sphere.GetComponent<Engine.Rendering.MeshFilter>()!.Mesh!.TriangleIndexCount / 3;

        var near = new DesktopHost(engine.Context, new DesktopOptions { MaxFrames = 2 });
        Assert.Equal(DesktopHost.ExitOk, near.Run());
        var cache = engine.Context.Application.TemporaryCachePath;
        Assert.False(string.IsNullOrEmpty(near.Renderer), "the GL library answered no renderer name");
        Assert.Equal(near.Renderer, GraphicsDriver.ReadRemembered(cache));
        Assert.Equal(!GraphicsDriver.IsSoftware(near.Renderer), near.Multisampled);
        Assert.Equal(new RenderStats(1, full, 0), near.LastFrameStats);

        // far off, a few pixels across: the next window opens as the remembered renderer wants
        sphere.Transform.Position = new System.Numerics.Vector3(0, 0, 120);
        var far = new DesktopHost(engine.Context, new DesktopOptions { MaxFrames = 2 });
        Assert.Equal(DesktopHost.ExitOk, far.Run());
        Assert.Equal(near.Multisampled, far.Multisampled);
        Assert.Equal(1, far.LastFrameStats.MeshDraws);
        // The sphere is now 124 units from the camera instead of 4. The lower bound of 1 catches a
        // sphere that was dropped altogether rather than simplified.
        Assert.InRange(far.LastFrameStats.MeshTriangles, 1, full / 4);
        Assert.Empty(engine.Errors);
    }
}
