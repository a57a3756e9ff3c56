/*
 * Runs the renderer in a real window and checks what comes out: colours at projected points, bytes
 * allocated per frame, font loading, and the exit codes of the desktop app. The in-process tests
 * build a small scene in a TestEngine, run a DesktopHost for a fixed number of frames and read the
 * screenshot it saved, where Pixel finds the image point a world position projects to. The app
 * tests start the built program as a child process through RunApp, with its data and cache folders
 * redirected into the test's own folder. Those that expect a refusal are plain facts and need no
 * display.
 */
using System.Diagnostics;
using System.Numerics;
using Volkari.Engine.Raylib;
using Volkari.Engine.Rendering;
using static Raylib_cs.Raylib;
using static Volkari.Window.Tests.Screenshots;

namespace Volkari.Window.Tests;

[Collection("Window")]
public sealed class RenderingWindowTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "volkari-window-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Screenshots, the false font file and the child process's data all go below this folder, so
    /// it is made before the test body runs.
    /// </summary>
    public RenderingWindowTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try
        {
            // Files still in use make this throw an IOException, which is ignored: a leftover temp
            // folder is no reason to fail a test.
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [WindowFact]
    public void Lit_and_glowing_cubes_show_their_colours_where_the_camera_projects_them()
    {
        WindowEnvironment.EnsureDisplay();
        using var engine = new TestEngine();
        var background = new Engine.Color(0.1f, 0.1f, 0.3f);
        var camObj = new SceneObject("camera");
        camObj.Transform.Position = new Vector3(0, 0, -7);
        var cam = camObj.AddComponent<Camera>();
        cam.BackgroundColor = background;

        var sun = new SceneObject("sun");
        // Forward is the direction the light travels. Against it, the cube's left visible face has
        // a cosine of about 0.8 and the right one about -0.5, so the right face gets no direct
        // light and shows the ambient part alone.
        sun.Transform.Forward = new Vector3(1, -0.3f, 0.2f);   // from the left
        sun.AddComponent<DirectionalLight>().Color = Engine.Color.White;
        engine.Context.GetSystem<RenderSystem>().AmbientColor = new Engine.Color(0.2f, 0.2f, 0.2f);

        // turned 45 degrees: the camera sees a face towards the light on the left and one away from it on the right
        var red = Primitives.Create(PrimitiveType.Cube, "red");
        red.Transform.Position = new Vector3(-0.9f, 0, 0);
        red.Transform.EulerAngles = new Vector3(0, 45, 0);
        red.GetComponent<MeshRenderer>()!.Material.Color = Engine.Color.Red;

        var glow = Primitives.Create(PrimitiveType.Sphere, "glow");
        glow.Transform.Position = new Vector3(1.1f, 0, 0);
        var glowMaterial = glow.GetComponent<MeshRenderer>()!.Material;
        // With a black base colour neither the sun nor the ambient light can brighten the sphere,
        // so green in the picture has to come from the emission.
        glowMaterial.Color = Engine.Color.Black;
        glowMaterial.EnableKeyword(Shader.EmissionKeyword);
        glowMaterial.SetColor(Shader.EmissionColorId, Engine.Color.Green);

        var shot = Path.Combine(_dir, "cubes.png");
        var host = new DesktopHost(engine.Context, new DesktopOptions { MaxFrames = 3, ScreenshotPath = shot, Antialiasing = false });
        int code = host.Run();

        Assert.Equal(DesktopHost.ExitOk, code);
        // Checked before the pixels, so that a shader that failed to compile is reported as such
        // and not as a puzzling colour.
        Assert.True(host.Lit, "the lit shader compiled");
        Assert.Equal(3, host.FramesDrawn);
        Assert.True(File.Exists(shot));
        Assert.Empty(engine.Errors);

        var image = LoadImage(shot);
        try
        {
            Assert.Equal(540, image.Width);
            Assert.Equal(960, image.Height);

            // the middles of the two faces the camera sees
            var lit = Pixel(image, cam, red.Transform.Position + new Vector3(-0.35f, 0, -0.35f));
            var shaded = Pixel(image, cam, red.Transform.Position + new Vector3(0.35f, 0, -0.35f));
            Assert.True(lit.R > 150 && lit.G < 40 && lit.B < 40, $"the face towards the light was {lit}");
            // The lower limit proves the ambient light: without it this face would be black. The
            // upper limits on green and blue keep the red material from picking up other colours.
            Assert.True(shaded.R > 20 && shaded.G < 20 && shaded.B < 20, $"ambient light still reaches the face away from it: {shaded}");
            Assert.True(lit.R > shaded.R + 60, $"the face towards the light ({lit}) should be brighter than the one away from it ({shaded})");

            var glowing = Pixel(image, cam, glow.Transform.Position);
            Assert.True(glowing.G > 200 && glowing.R < 60 && glowing.B < 60, $"black sphere with green emission was {glowing}");

            var corner = GetImageColor(image, 5, 5);
            // The background 0.1, 0.1, 0.3 times 255 is 25.5, 25.5 and 76.5, so 26, 26 and 77 with
            // a tolerance of 2 for rounding. It also shows that lighting leaves the background
            // alone.
            Assert.True(Math.Abs(corner.R - 26) <= 2 && Math.Abs(corner.G - 26) <= 2 && Math.Abs(corner.B - 77) <= 2, $"background was {corner}");
        }
        finally
        {
            UnloadImage(image);
        }
    }

    [WindowFact]
    public void Particles_and_debug_shapes_are_drawn_in_the_camera_view()
    {
        WindowEnvironment.EnsureDisplay();
        using var engine = new TestEngine(new EngineOptions { DevelopmentBuild = true });
        var camObj = new SceneObject("camera");
        camObj.Transform.Position = new Vector3(0, 0, -8);
        var cam = camObj.AddComponent<Camera>();
        cam.BackgroundColor = Engine.Color.Black;

        var emitter = new SceneObject("sparks");
        emitter.Transform.Position = new Vector3(0, 2, 0);
        var sparks = emitter.AddComponent<Engine.Particles.ParticleSystem>();
        // At zero speed the particles stay on the emitter, and their size of 1.5 covers the
        // sampled centre; a lifetime of 10 keeps them alive through the four frames.
        sparks.StartSpeed = 0f;
        sparks.StartSize = 1.5f;
        sparks.StartLifetime = 10f;
        sparks.StartColor = Engine.Color.Yellow;
        sparks.EmissionRate = 50f;

        var line = new Vector3(0, -2, 0);
        // The long duration keeps the line alive until the last frame, which is the one captured.
        // Magenta has no green, which sets it apart from the yellow sparks.
        engine.Context.GetSystem<Engine.Debugging.DebugDrawSystem>().Line(line - new Vector3(2, 0, 0), line + new Vector3(2, 0, 0), new Engine.Color(1, 0, 1), duration: 60f);

        var shot = Path.Combine(_dir, "passes.png");
        var host = new DesktopHost(engine.Context, new DesktopOptions { MaxFrames = 4, ScreenshotPath = shot, Antialiasing = false, DrawDebugShapes = true });
        Assert.Equal(DesktopHost.ExitOk, host.Run());
        Assert.True(sparks.ParticleCount > 0);

        var image = LoadImage(shot);
        try
        {
            var spark = Pixel(image, cam, emitter.Transform.Position);
            Assert.True(spark.R > 150 && spark.G > 150 && spark.B < 60, $"the middle of the sparks was {spark}");
            // a one-pixel line: take the brightest of the rows around where it projects
            var debug = Enumerable.Range(-1, 3).Select(dy => Pixel(image, cam, line, dy)).MaxBy(c => c.R + c.B);
            // Half a unit lower the picture has to be black again, so a magenta fill across the
            // whole area would not pass as a line.
            var below = Pixel(image, cam, line - new Vector3(0, 0.5f, 0));
            Assert.True(debug.R > 150 && debug.B > 150 && debug.G < 60, $"the debug line was {debug}");
            Assert.True(below.R < 20 && below.G < 20 && below.B < 20, $"below the line was {below}");
        }
        finally
        {
            UnloadImage(image);
        }
    }

    [WindowFact]
    public void Steady_frames_in_the_window_allocate_nothing()
    {
        WindowEnvironment.EnsureDisplay();
        using var engine = new TestEngine();
        var camObj = new SceneObject("camera");
        camObj.Transform.Position = new Vector3(0, 3, -8);
        camObj.Transform.LookAt(Vector3.Zero);
        camObj.AddComponent<Camera>();
        new SceneObject("sun").AddComponent<DirectionalLight>();
        for (int i = 0; i < 10; i++)
        {
            var cube = Primitives.Create(i % 2 == 0 ? PrimitiveType.Cube : PrimitiveType.Sphere);
            cube.Transform.Position = new Vector3(i - 5, 0, i % 3);
            var material = cube.GetComponent<MeshRenderer>()!.Material;
            // The loop mixes the cases a renderer treats differently: cubes at even and spheres at
            // odd indices, a half transparent material at 3, and a glowing, textured one at 4. The
            // measured frames therefore cover more than plain opaque meshes.
            material.Color = new Engine.Color(0.2f * (i % 5), 0.5f, 0.8f, i == 3 ? 0.5f : 1f);
            if (i == 4)
            {
                material.EnableKeyword(Shader.EmissionKeyword);
                material.MainTexture = new Texture2D(2, 2);
            }
        }

        var bullet = new SceneObject("bullet");
        var trail = bullet.AddComponent<TrailRenderer>();
        // At 1/60 s per frame, 0.3 s is 18 frames, so the trail has long reached its steady length
        // when measuring starts at frame 90; from then on old points expire while new ones are
        // added.
        trail.Time = 0.3f;
        bullet.AddComponent<Engine.Particles.ParticleSystem>().EmissionRate = 40f;

        long start = 0, end = 0;
        engine.Time.TargetFrameRate = 1000;
        // a fixed frame delta: how many trail points live must not depend on how fast this machine draws
        var host = new DesktopHost(engine.Context, new DesktopOptions { MaxFrames = 180, FixedFrameDelta = 1f / 60f });
        host.BeforeFrame += h =>
        {
            // keep the bullet moving so trail points come and go
            bullet.Transform.Position = new Vector3(MathF.Sin(h.FramesDrawn * 0.1f) * 3, 1, 0);
            // Readings are taken before frames 91 and 180, which leaves 90 frames of warm-up and
            // 89 measured ones. Work done in this handler is counted as well, so it must not
            // allocate either.
            if (h.FramesDrawn == 90)
            {
                start = GC.GetAllocatedBytesForCurrentThread();
            }
            else if (h.FramesDrawn == 179)
            {
                end = GC.GetAllocatedBytesForCurrentThread();
            }
        };
        Assert.Equal(DesktopHost.ExitOk, host.Run());

        // Guards the zero below: a trail without points would allocate nothing simply because
        // there was nothing to draw.
        Assert.True(trail.PositionCount > 1);
        Assert.Equal(0, end - start);
    }

    [WindowFact]
    public void Shipped_font_loads_and_a_file_that_is_no_font_is_refused()
    {
        WindowEnvironment.EnsureDisplay();
        using var engine = new TestEngine();
        var bogus = Path.Combine(_dir, "not-a-font.ttf");
        File.WriteAllText(bogus, "plain text");
        var assets = Path.Combine(AppContext.BaseDirectory, "assets");
        int glyphs = 0;
        Exception? refused = null;
        Exception? missing = null;

        var host = new DesktopHost(engine.Context, new DesktopOptions { MaxFrames = 1 });
        // A font's glyph texture is uploaded to the graphics card, which needs an open window, so
        // loading happens in this callback and the font is disposed before it returns. The results
        // are stored and asserted after Run, so a failed assertion does not break out of the
        // window loop.
        host.WindowOpened += _ =>
        {
            using var font = GameFont.LoadDefault(assets, 32);
            glyphs = font.Font.GlyphCount;
            refused = Record.Exception(() => GameFont.Load(bogus));
            missing = Record.Exception(() => GameFont.Load(Path.Combine(_dir, "absent.ttf")));
        };
        Assert.Equal(DesktopHost.ExitOk, host.Run());

        // Extra characters are counted by rune and not by char, because a character outside the
        // basic plane takes two chars but one glyph.
        Assert.Equal(95 + GameFont.ExtraCharacters.EnumerateRunes().Count(), glyphs);
        // IsType demands the exact exception type, so an unreadable font and an absent file have
        // to stay distinguishable to callers.
        Assert.IsType<InvalidDataException>(refused);
        Assert.IsType<FileNotFoundException>(missing);
    }

    [WindowFact]
    public void The_desktop_app_draws_its_scene_to_a_screenshot()
    {
        WindowEnvironment.EnsureDisplay();
        var shot = Path.Combine(_dir, "app.png");
        var (code, _, error) = RunApp(null, "--frames", "3", "--screenshot", shot);

        // The app's error text is put in the message, since a child process's failure would
        // otherwise show as a bare exit code.
        Assert.True(code == 0, $"exit {code}: {error}");
        var image = LoadImage(shot);
        try
        {
            Assert.Equal(540, image.Width);
            Assert.Equal(960, image.Height);
        }
        finally
        {
            UnloadImage(image);
        }
    }

    [Fact]
    public void Without_a_display_the_app_says_so_and_exits_non_zero_instead_of_crashing()
    {
        // These two variables are how a display is found on Linux. Elsewhere removing them takes
        // no display away, so the test ends early and counts as passed.
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        var (code, _, error) = RunApp(psi =>
        {
            psi.Environment.Remove("DISPLAY");
            psi.Environment.Remove("WAYLAND_DISPLAY");
        });

        Assert.Equal(DesktopHost.ExitNoDisplay, code);
        Assert.Contains("No display found", error);
    }

    [Fact]
    public void Bad_command_lines_are_refused_before_any_window_opens()
    {
        Assert.Equal(64, RunApp(null, "--frames", "zero").Code);
        // A screenshot path on its own is refused, while the same option together with a frame
        // count is accepted in the test above.
        Assert.Equal(64, RunApp(null, "--screenshot", "x.png").Code);
        Assert.Equal(64, RunApp(null, "--bogus").Code);
    }

    /// <summary>
    /// Runs the built app to its end and returns its exit code and both output streams. The
    /// configure callback is applied after the defaults, so it can change or remove any environment
    /// variable set here.
    /// </summary>
    private (int Code, string Output, string Error) RunApp(Action<ProcessStartInfo>? configure, params string[] args)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "Volkari.Desktop.dll");
        // Redirecting the streams and changing the environment both require UseShellExecute to be
        // false.
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // the app's saves and journals go to the test's folder, never the user's own
        psi.Environment["XDG_DATA_HOME"] = Path.Combine(_dir, "data");
        psi.Environment["XDG_CACHE_HOME"] = Path.Combine(_dir, "cache");
        psi.ArgumentList.Add(dll);
        foreach (var a in args)
        {
            psi.ArgumentList.Add(a);
        }

        configure?.Invoke(psi);
        using var p = Process.Start(psi)!;
        // Standard output is drained in the background while standard error is read to its end.
        // Reading them one after the other could deadlock: the child would block on a full pipe
        // that nobody empties, and the parent would wait for the other stream to close.
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEnd();
        p.WaitForExit();
        return (p.ExitCode, output.Result, error);
    }
}
