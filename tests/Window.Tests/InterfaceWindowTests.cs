/*
 * Draws the game's interface in a real window and checks the result by pixel colour and by bytes
 * allocated. Each test builds its views from the content classes, injects them together with a
 * camera service as the game scene does, and then runs a DesktopHost with an InterfaceOverlay on
 * top. The two drawing tests go through DrawAndShoot, load the saved picture and use ScreenBox to
 * find where a view landed in it. The allocation test runs its own host, because it has to read
 * the thread's counter between frames. Injection has to come before the run, since it gives the
 * canvases their camera.
 */
using System.Numerics;
using Volkari.Engine.Raylib;
using Volkari.Engine.Raylib.UI;
using Volkari.Engine.Rendering;
using Volkari.Engine.UI;
using Volkari.Game.Content;
using Volkari.Game.Infrastructure;
using static Raylib_cs.Raylib;
using static Volkari.Window.Tests.Screenshots;

namespace Volkari.Window.Tests;

[Collection("Window")]
public sealed class InterfaceWindowTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "volkari-ui-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// The screenshots are written straight into this folder, so it has to exist before a test body
    /// runs.
    /// </summary>
    public InterfaceWindowTests() => Directory.CreateDirectory(_dir);

    /// <summary>Set to a folder to keep the screenshots for a look.</summary>

    public void Dispose()
    {
        try
        {
            // A file still held open makes the delete throw an IOException; that is swallowed so
            // that a leftover in the temp folder does not fail a test that passed.
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [WindowFact]
    public void The_hud_draws_coins_progress_and_the_buy_button_with_its_price_in_their_places()
    {
        WindowEnvironment.EnsureDisplay();
        using var engine = new TestEngine();
        var camObj = new SceneObject("camera");
        camObj.Transform.Position = new Vector3(0, 0, -10);
        var cam = camObj.AddComponent<Camera>();
        cam.BackgroundColor = new Engine.Color(0.2f, 0.3f, 0.45f);

        // the interface camera draws no layer; the HUD canvas sits in front of it, as the scene injects it
        var uiCamObj = new SceneObject("ui camera");
        uiCamObj.Transform.Position = new Vector3(0, -50, 0);
        var uiCam = uiCamObj.AddComponent<Camera>();
        uiCam.CullingMask = 0;
        uiCam.ClearMode = CameraClearMode.Depth;
        uiCam.Depth = 1;
        var cameras = new SceneObject("CameraService").AddComponent<CameraService>();
        // The order of the arguments matters: world camera first, interface camera second. The
        // assertion on EventCamera below shows that the second one reaches the HUD canvas.
        cameras.Configure(cam, uiCam);

        var hud = GameUIContent.Build(startCoins: 1234, price: 15);
        using var scope = InjectLikeTheScene(cameras, hud);
        Assert.Same(uiCam, hud.Canvas.EventCamera);
        // The samples further down depend on this value: 30 % of the bar's width lies inside the
        // filled 60 %, and 85 % lies well beyond it.
        hud.ProgressValue = 0.6f;

        // LoadImage returns unmanaged memory that the garbage collector does not free, so the
        // assertions sit in a try whose finally unloads it even when one of them throws.
        var image = LoadImage(DrawAndShoot(engine, "hud.png", frames: 3));
        try
        {
            Assert.Equal((540, 960), (image.Width, image.Height));
            var screen = engine.Context.GetSystem<Screen>();

            // the buy button: orange around its label, white letters inside it
            var buy = ScreenBox(hud.Buy.SceneObject.GetComponent<Image>()!.RectTransform, screen);
            Assert.True(buy.Y > 700, $"the buy button sits at the bottom, got {buy}");
            // Samples 12 pixels in from the left edge at half height, where the button's own
            // colour shows and the centred label does not reach.
            var edge = GetImageColor(image, (int)buy.X + 12, (int)(buy.Y + (buy.Height / 2)));
            Assert.True(edge.R > 230 && edge.G is > 110 and < 170 && edge.B < 60, $"buy button was {edge}");
            // White pixels are counted inside the text's own box, so the check needs no knowledge
            // of glyph shapes but still fails if the text is missing, drawn elsewhere or in
            // another colour.
            Assert.True(CountWhite(image, ScreenBox(hud.PriceText.RectTransform, screen)) > 20, "the price is drawn in white");

            // the progress bar: filled green to 60 %, the rest of the track darker
            var bar = ScreenBox(hud.Progress.GetComponent<RectTransform>()!, screen);
            Assert.True(bar.Y < 150, $"the progress bar sits at the top, got {bar}");
            var filled = GetImageColor(image, (int)(bar.X + (bar.Width * 0.3f)), (int)(bar.Y + (bar.Height / 2)));
            var empty = GetImageColor(image, (int)(bar.X + (bar.Width * 0.85f)), (int)(bar.Y + (bar.Height / 2)));
            Assert.True(filled.G > 180 && filled.R < 140, $"filled part was {filled}");
            Assert.True(empty.G < 120, $"empty part was {empty}");

            // the coin count: white text in the panel at the top, next to a gold coin
            var coins = ScreenBox(hud.CoinText.RectTransform, screen);
            Assert.True(coins.Y < 60, $"the coins sit at the top, got {coins}");
            Assert.True(CountWhite(image, coins) > 60, "the coin count is drawn in white");
            Assert.Equal("1234", hud.CoinText.Content);
        }
        finally
        {
            UnloadImage(image);
        }
    }

    [WindowFact]
    public void Result_tutorial_and_fade_canvases_stack_in_sort_order_over_the_hud()
    {
        WindowEnvironment.EnsureDisplay();
        using var engine = new TestEngine(frameDelta: 0.02f);
        var cam = new SceneObject("camera").AddComponent<Camera>();
        cam.BackgroundColor = new Engine.Color(0.2f, 0.3f, 0.45f);
        var hud = GameUIContent.Build(startCoins: 40, price: 6);
        // The success view is given the HUD's coin text as the target of its coins, so the HUD has
        // to be built first.
        var success = ResultUIContent.BuildSuccess(coinTarget: hud.CoinText.RectTransform);
        var tutorial = TutorialContent.Build();
        using var scope = InjectLikeTheScene(InterfaceCameras(cam), hud, success, tutorial);
        tutorial.SceneObject.SetActive(true);
        tutorial.ShowBuyTutorial(new Vector2(hud.BuyButtonTutorialAnchor.X, hud.BuyButtonTutorialAnchor.Y));
        tutorial.AddTextVisible = true;
        // The alpha of 0.5 is what the fade ends on, so the canvases below stay visible at half
        // brightness and their order can be read from the colours.
        PlinthCommon.Fade.Instance.SetColor(new Engine.Color(0f, 0f, 0f, 0.5f));
        PlinthCommon.Fade.Out();
        PlinthCommon.Extensions.ComponentExtensions.Show(success);

        // 25 frames: the cleared view has faded in and its coins are in the air
        var image = LoadImage(DrawAndShoot(engine, "stack.png", frames: 25));
        try
        {
            var screen = engine.Context.GetSystem<Screen>();
            // the half-black fade lies over everything: the background corner is darkened to half
            var corner = GetImageColor(image, 3, 480);
            // The background's red 0.2 and blue 0.45 are about 51 and 115 out of 255; under half
            // black they become about 26 and 57. Without the fade both limits would be broken.
            Assert.True(corner.B is > 40 and < 80 && corner.R < 40, $"corner under the fade was {corner}");
            // the tap hint's white tip is drawn over the buy button (then dimmed by the fade)
            var tip = ScreenBox(tutorial.TapHint.GetComponent<RectTransform>()!, screen);
            var tipColour = GetImageColor(image, (int)(tip.X + (tip.Width / 2)), (int)(tip.Y + (tip.Height / 2)));
            // White under half black is about 128. The green channel tells the tip from the button
            // beneath: the button's orange has a green below 170, which the fade brings under 85,
            // so a hint hidden behind the button fails. The narrow range also requires the fade to
            // be practically finished by the last frame.
            Assert.True(tipColour.R is > 110 and < 140 && tipColour.G is > 110 and < 140, $"tap hint tip was {tipColour}");
        }
        finally
        {
            UnloadImage(image);
        }
    }

    [WindowFact]
    public void Steady_frames_of_the_interface_allocate_nothing()
    {
        WindowEnvironment.EnsureDisplay();
        using var engine = new TestEngine();
        var cam = new SceneObject("camera").AddComponent<Camera>();
        var hud = GameUIContent.Build(startCoins: 1234, price: 7);
        hud.ProgressValue = 0.4f;
        var tutorial = TutorialContent.Build();
        using var scope = InjectLikeTheScene(InterfaceCameras(cam), hud, tutorial);
        tutorial.SceneObject.SetActive(true);
        // Several hints are shown at once, with a looping particle burst and a half-finished
        // progress bar, so that the measured frames exercise many interface parts together.
        tutorial.ShowConnectTutorial(new Vector2(-200, 0), new Vector2(200, 0), 0.5f);
        tutorial.ShowBuyTutorial(Vector2.Zero);
        tutorial.ShowNice(Vector3.Zero);
        // Looping keeps the burst emitting for the whole run; the particle count is checked at the
        // end so that a zero allocation figure cannot come from an emitter that had gone quiet.
        tutorial.Nice.Looping = true;
        tutorial.Nice.EmissionRate = 30f;
        PlinthCommon.Fade.Instance.SetColor(new Engine.Color(0, 0, 0, 0.2f));
        PlinthCommon.Fade.Out();

        using var overlay = new InterfaceOverlay(Assets);
        long start = 0, end = 0;
        // Lifts the frame rate cap so the 180 frames pass quickly. The engine still advances 1/60
        // s for each, three seconds in all.
        engine.Time.TargetFrameRate = 1000;
        // a fixed frame delta keeps the engine state (particles, tweens) independent of the machine's speed
        var host = new DesktopHost(engine.Context, new DesktopOptions { MaxFrames = 180, FixedFrameDelta = 1f / 60f });
        host.AddOverlay(overlay);
        host.BeforeFrame += h =>
        {
            // The first 90 frames are warm-up, in which caches, pools and first-time setup may
            // allocate. The second reading comes before the last frame, so the difference spans 89
            // drawn frames.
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

        Assert.Empty(engine.Errors);
        Assert.True(tutorial.Nice.ParticleCount > 0);
        // The counter covers the current thread's allocations, not the heap size, so a garbage
        // collection in between cannot hide any. A single allocated object makes this fail.
        Assert.Equal(0, end - start);
    }

    private static string Assets => Path.Combine(AppContext.BaseDirectory, "assets");

    /// <summary>A camera service with an interface camera that draws no layer, over <paramref name="world"/>.</summary>
    private static CameraService InterfaceCameras(Camera world)
    {
        var uiCamObj = new SceneObject("ui camera");
        uiCamObj.Transform.Position = new Vector3(0, -50, 0);
        var uiCam = uiCamObj.AddComponent<Camera>();
        uiCam.CullingMask = 0;
        // Clearing depth alone leaves the world camera's colours in place, and the fade test reads
        // that background in the corner.
        uiCam.ClearMode = CameraClearMode.Depth;
        uiCam.Depth = 1;
        var cameras = new SceneObject("CameraService").AddComponent<CameraService>();
        cameras.Configure(world, uiCam);
        return cameras;
    }

    /// <summary>Injects the views as the game scene's scope does, with the camera service registered.</summary>
    private static Engine.Injection.InjectionScope InjectLikeTheScene(CameraService cameras, params Component[] views)
    {
        // The camera service is registered with the builder before the views are queued for
        // injection, and Build does the injecting. Callers hold the returned scope in a using, so
        // it outlives the window run.
        var b = new Engine.Injection.ScopeBuilder();
        b.AddSceneComponent(cameras);
        foreach (var view in views)
        {
            b.InjectOnBuild(view.SceneObject);
        }

        return b.Build();
    }

    /// <summary>Runs the window with the interface drawn over the scene; answers the screenshot of the last frame.</summary>
    private string DrawAndShoot(TestEngine engine, string fileName, int frames)
    {
        using var overlay = new InterfaceOverlay(Assets);
        var shot = Path.Combine(_dir, fileName);
        // With antialiasing off, the sampled colours do not depend on whether this machine's
        // renderer is granted multisampling.
        var host = new DesktopHost(engine.Context, new DesktopOptions { MaxFrames = frames, ScreenshotPath = shot, Antialiasing = MsaaMode.Off });
        host.AddOverlay(overlay);
        Assert.Equal(DesktopHost.ExitOk, host.Run());
        Assert.Empty(engine.Errors);
        // Reached when the run ended well and the engine logged no errors; a picture from a run
        // that failed either check is not kept.
        Keep(shot);
        return shot;
    }

    /// <summary>
    /// Turns a view's rectangle, measured upwards from the bottom of the screen, into image
    /// coordinates, measured downwards from the top. On a 960 pixel high screen a rectangle from 20
    /// to 120 gets the image Y 960 - 120 = 840. The view has to sit under a canvas, because the
    /// root canvas supplies the camera.
    /// </summary>
    private static Raylib_cs.Rectangle ScreenBox(RectTransform rect, Screen screen)
    {
        var r = RectSpace.ScreenRect(rect, rect.RootCanvas!.EventCamera);
        return new Raylib_cs.Rectangle(r.X, screen.Height - r.YMax, r.Width, r.Height);
    }

    private static int CountWhite(Raylib_cs.Image image, Raylib_cs.Rectangle box)
    {
        int n = 0;
        for (int y = (int)box.Y; y < (int)(box.Y + box.Height); y++)
        {
            for (int x = (int)box.X; x < (int)(box.X + box.Width); x++)
            {
                var c = GetImageColor(image, x, y);
                // All three channels have to pass 235, so blended glyph edges and coloured pixels
                // are left out and the count stays below the text's full area.
                if (c.R > 235 && c.G > 235 && c.B > 235)
                {
                    n++;
                }
            }
        }

        return n;
    }
}
