/*
 * Checks world-space canvases, a health bar with a level label over each unit, by running the real
 * window host. Unit builds the hierarchy both tests share: owner, canvas, then track, fill and
 * label. One test reads pixels back from a screenshot to verify facing, depth and layer culling.
 * The other moves sixty units from a BeforeFrame handler and compares the thread's allocation
 * counter at two frames. Screenshots go to a temporary folder that lives as long as the test
 * instance.
 */
using System.Numerics;
using Volkari.Engine.Raylib;
using Volkari.Engine.Raylib.UI;
using Volkari.Engine.Rendering;
using Volkari.Engine.UI;
using static Raylib_cs.Raylib;
using static Volkari.Window.Tests.Screenshots;

namespace Volkari.Window.Tests;

[Collection("Window")]
public sealed class WorldCanvasWindowTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test, so each gets its own folder: the constructor
    /// creates it and Dispose removes it.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "volkari-world-ui-" + Guid.NewGuid().ToString("N"));

    public WorldCanvasWindowTests() => Directory.CreateDirectory(_dir);

    private static string Assets => Path.Combine(AppContext.BaseDirectory, "assets");

    public void Dispose()
    {
        // A file that is still in use raises IOException. It is swallowed so that cleanup cannot
        // fail a test that passed.
        try
        {
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>A health bar (red track, green fill) and a level label over an owner, as the units hang them.</summary>
    private static (SceneObject Owner, Slider Bar, Text Label) Unit(string name, Vector3 position, float unitsPerPixel)
    {
        var owner = new SceneObject(name);
        owner.Transform.Position = position;
        var canvasObj = new SceneObject("overhead", owner.Transform);
        var canvas = canvasObj.AddComponent<Canvas>();
        canvas.RenderMode = CanvasRenderMode.WorldSpace;
        // Sets the bar's size in the world: 100 x 16 pixels make 2 x 0.32 units at 0.02 per pixel,
        // and 1 x 0.16 at 0.01.
        canvas.WorldUnitsPerPixel = unitsPerPixel;
        canvas.RectTransform.SizeDelta = new Vector2(100, 16);

        var track = RectTransform.Create("track", canvas.Transform);
        track.Stretch();
        track.SceneObject.AddComponent<Image>().Color = new Engine.Color(0.9f, 0.1f, 0.1f);
        // The fill is a child of the track and covers part of it, so the red that stays visible is
        // the missing health.
        var fill = RectTransform.Create("fill", track.Transform);
        fill.Stretch();
        fill.SceneObject.AddComponent<Image>().Color = new Engine.Color(0.1f, 0.9f, 0.1f);
        var bar = track.SceneObject.AddComponent<Slider>();
        // The slider controls how much of the track this rectangle covers. At 0.5 the left half is
        // green and the right half red, which the pixel checks rely on.
        bar.FillRect = fill;
        bar.Value = 0.5f;

        var labelRect = RectTransform.Create("level", canvas.Transform);
        labelRect.Place(new Vector2(0.5f, 1f), new Vector2(0.5f, 0f), new Vector2(0, 4), new Vector2(60, 40));
        var label = labelRect.SceneObject.AddComponent<Text>();
        label.FontSize = 36;
        label.Alignment = TextAnchor.MiddleCenter;
        label.Color = Engine.Color.White;
        label.SetNumber(7, "0");
        return (owner, bar, label);
    }

    [WindowFact]
    public void A_world_canvas_faces_the_camera_and_is_hidden_by_what_stands_in_front_of_it()
    {
        WindowEnvironment.EnsureDisplay();
        using var engine = new TestEngine();
        var camObj = new SceneObject("camera");
        camObj.Transform.Position = new Vector3(0, 0, -6);
        var cam = camObj.AddComponent<Camera>();
        cam.BackgroundColor = new Engine.Color(0.1f, 0.1f, 0.3f);

        // turned side-on to the camera: a canvas that did not face the camera would be edge-on and invisible
        var (owner, _, label) = Unit("attacker", Vector3.Zero, unitsPerPixel: 0.02f);
        // Only the owner is turned. The canvas is its child and would inherit the 90 degrees if it
        // did not turn itself to the camera.
        owner.Transform.EulerAngles = new Vector3(0, 90, 0);
        // a black box in front of the right end of the bar, and a big one behind all of it
        var front = Primitives.Create(PrimitiveType.Cube, "front");
        front.Transform.Position = new Vector3(0.8f, 0, -1.5f);
        front.Transform.LocalScale = new Vector3(0.3f);
        front.GetComponent<MeshRenderer>()!.Material.Color = Engine.Color.Black;
        var back = Primitives.Create(PrimitiveType.Cube, "back");
        back.Transform.Position = new Vector3(0, 0, 3);
        back.Transform.LocalScale = new Vector3(6, 6, 1);
        back.GetComponent<MeshRenderer>()!.Material.Color = Engine.Color.Black;
        // a bar on a layer the camera does not draw
        var (hidden, _, _) = Unit("other", new Vector3(0, -2, 0), 0.02f);
        // Puts the owner and its first child, the canvas object, on layer 5. The track, fill and
        // label further down keep their own layer.
        foreach (var t in new[] { hidden.Transform, hidden.Transform.GetChild(0) })
        {
            t.SceneObject.Layer = 5;
        }

        // Sets every bit except bit 5, so the camera draws all layers but that one.
        cam.CullingMask = ~(1 << 5);

        var shot = Path.Combine(_dir, "world-canvas.png");
        using var overlay = new InterfaceOverlay(Assets);
        // Multisampling is off so that the sampled pixels hold plain colours rather than blends
        // along edges.
        var host = new DesktopHost(engine.Context, new DesktopOptions { MaxFrames = 3, ScreenshotPath = shot, Antialiasing = MsaaMode.Off });
        host.AddOverlay(overlay);
        Assert.Equal(DesktopHost.ExitOk, host.Run());
        Assert.Empty(engine.Errors);
        // Copied before the pixel checks, so the picture survives a failed one. Dispose deletes
        // the file in _dir.
        Keep(shot);

        var image = LoadImage(shot);
        try
        {
            // 100 x 16 units of 0.02: the bar spans x -1..1 and y -0.16..0.16 in front of the back box
            var green = Pixel(image, cam, new Vector3(-0.5f, 0, 0));
            // With the bar at 0.5 the fill ends at x = 0, so 0.3 falls on the bare track and -0.5
            // on the fill.
            var red = Pixel(image, cam, new Vector3(0.3f, 0, 0));
            var covered = Pixel(image, cam, new Vector3(0.8f, 0, -1.5f));
            var beside = Pixel(image, cam, new Vector3(0, 0.4f, 0));
            // The bar colours 0.9 and 0.1 come to about 230 and 26 of 255. Limits of 200 and 60
            // leave room for rounding while still telling red from green.
            Assert.True(green.G > 200 && green.R < 60, $"the filled half was {green}");
            Assert.True(red.R > 200 && red.G < 60, $"the empty half was {red}");
            Assert.True(covered.R < 40 && covered.G < 40, $"the box in front hides the bar: {covered}");
            Assert.True(beside.R < 40 && beside.G < 40 && beside.B < 40, $"above the bar the back box shows: {beside}");
            // Samples the filled half of the hidden bar, where a drawn canvas would give a green
            // value near 230.
            Assert.True(Pixel(image, cam, new Vector3(-0.5f, -2f, 0)).G < 60, "a canvas on a layer the camera does not draw stays hidden");

            // the level number stands above the bar, white
            int white = 0;
            // Starts from the label's own rectangle, so the search follows the label if its
            // placement changes.
            var centre = cam.WorldToScreen(label.RectTransform.LocalToWorld(label.RectTransform.Rect.Center));
            for (int dy = -25; dy <= 25; dy++)
            {
                for (int dx = -25; dx <= 25; dx++)
                {
                    // Screen points count up from the bottom and image rows down from the top,
                    // hence the flip. Camera pixels are taken as image pixels one to one.
                    var c = GetImageColor(image, (int)centre.X + dx, (int)(cam.PixelHeight - centre.Y) + dy);
                    white += c.R > 220 && c.G > 220 && c.B > 220 ? 1 : 0;
                }
            }

            // The window holds 51 x 51 = 2601 pixels. Asking for more than 30 accepts any digit
            // shape but not a few stray bright pixels.
            Assert.True(white > 30, $"the level number is drawn in white ({white} white pixels)");
        }
        finally
        {
            UnloadImage(image);
        }
    }

    [WindowFact]
    public void Sixty_walking_world_canvases_draw_without_allocating()
    {
        WindowEnvironment.EnsureDisplay();
        using var engine = new TestEngine();
        var camObj = new SceneObject("camera");
        camObj.Transform.Position = new Vector3(0, 12, -14);
        camObj.Transform.EulerAngles = new Vector3(40, 0, 0);
        camObj.AddComponent<Camera>();
        var units = new List<(SceneObject Owner, Slider Bar)>();
        for (int i = 0; i < 60; i++)
        {
            // Six rows of ten, 1.5 apart: i = 23 stands at x = -1.5, z = 3.
            var (owner, bar, _) = Unit($"unit {i}", new Vector3((i % 10) - 4.5f, 0, (i / 10) * 1.5f), 0.01f);
            units.Add((owner, bar));
        }

        using var overlay = new InterfaceOverlay(Assets);
        long start = 0, end = 0;
        // A high cap keeps frame pacing from stretching the run. Movement is unaffected, because
        // FixedFrameDelta sets the simulated step.
        engine.Time.TargetFrameRate = 1000;
        // the screenshot is written in the last frame, after the measured ones
        var shot = Path.Combine(_dir, "world-canvases.png");
        var host = new DesktopHost(engine.Context, new DesktopOptions { MaxFrames = 180, FixedFrameDelta = 1f / 60f, ScreenshotPath = shot });
        host.AddOverlay(overlay);
        host.BeforeFrame += h =>
        {
            // they walk to and fro at three speeds and lose health, so the order and the fills change every frame;
            // by the measured frames every label has been at every distance once (and its font sizes loaded)
            for (int i = 0; i < units.Count; i++)
            {
                var (owner, bar) = units[i];
                // Swings 2 units either side of the row, with periods of 120, 60 and 40 frames.
                // The slowest peaks at frame 30 and bottoms out at 90, so the full range is
                // covered when measuring starts. For i = 23 at frame 10, the sine is 1 and z = 3 +
                // 2 = 5.
                float z = ((i / 10) * 1.5f) + (2f * MathF.Sin(h.FramesDrawn * ((i % 3) + 1) * MathF.PI / 60f));
                owner.Transform.Position = owner.Transform.Position with { Z = z };
                // Falls from 1 to 0.01 over 100 frames and then starts again: frame 130 gives 0.7.
                bar.Value = 1f - ((h.FramesDrawn % 100) / 100f);
            }

            // Readings at 90 and 179 enclose 89 drawn frames. This handler's own work lies between
            // them as well, so anything added to it must not allocate. The counter covers the
            // current thread only.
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

        Keep(shot);
        Assert.Empty(engine.Errors);
        // There is no tolerance: even one 24-byte object per frame would show up as 89 x 24 = 2136
        // bytes.
        Assert.Equal(0, end - start);
    }
}
