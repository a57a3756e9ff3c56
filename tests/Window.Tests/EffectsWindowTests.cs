/*
 * Draws one red particle and two debug shapes in a small scene, takes a screenshot through the
 * desktop host and looks for their colours where the camera projects them. The particle must show
 * in both runs, the line and the box only when the engine is set up as a development build.
 * ToImage does the projection for both pixel helpers: Pixel reads one exact point, and Near
 * accepts a match close by. WindowTheoryAttribute, at the end, skips such theories where there is
 * no display.
 */
using System.Numerics;
using Volkari.Engine.Debugging;
using Volkari.Engine.Particles;
using Volkari.Engine.Raylib;
using Volkari.Engine.Rendering;
using static Raylib_cs.Raylib;

namespace Volkari.Window.Tests;

[Collection("Window")]
public sealed class EffectsWindowTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "volkari-window-" + Guid.NewGuid().ToString("N"));

    public EffectsWindowTests() => Directory.CreateDirectory(_dir);

    /// <summary>
    /// A file still in use must not fail a test that has passed, so an IOException leaves the
    /// folder behind.
    /// </summary>
    public void Dispose()
    {
        try
        {
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// Issues the shapes anew in each update, so they are also there in the frame that is captured.
    /// </summary>
    internal sealed class DrawEveryFrame : Component
    {
        protected override void OnUpdate()
        {
            DebugDraw.Line(new Vector3(-3f, 1.5f, 0f), new Vector3(3f, 1.5f, 0f), Engine.Color.Green);
            DebugDraw.WireBox(new Vector3(0f, -1.5f, 0f), new Vector3(2f, 1f, 1f), Engine.Color.Yellow);
        }
    }

    [WindowTheory]
    [InlineData(true)]
    [InlineData(false)]
    public void Particles_and_development_debug_shapes_are_drawn_where_the_camera_sees_them(bool development)
    {
        WindowEnvironment.EnsureDisplay();
        using var engine = new TestEngine(new EngineOptions { DevelopmentBuild = development });
        var camObj = new SceneObject("camera");
        camObj.Transform.Position = new Vector3(0, 0, -7);
        var cam = camObj.AddComponent<Camera>();
        cam.BackgroundColor = Engine.Color.Black;

        var fxObj = new SceneObject("fx");
        // The object stays inactive while the particle system is set up, so that it first plays
        // with these values and not with its defaults.
        fxObj.SetActive(false);
        fxObj.Transform.Position = new Vector3(1f, 0f, 0f);
        var fx = fxObj.AddComponent<ParticleSystem>();
        // Together these settings give exactly one particle that stays put: no steady emission, a
        // burst of one at time 0, no speed, and a lifetime of 10 seconds that far outlasts the
        // three frames. Its middle is therefore at the object's position, (1, 0, 0).
        fx.Looping = false;
        fx.EmissionRate = 0f;
        fx.StartSpeed = 0f;
        fx.StartLifetime = 10f;
        fx.StartSize = 1f;
        fx.StartColor = Engine.Color.Red;
        fx.SetBursts(new ParticleBurst(0f, 1));
        fxObj.SetActive(true);
        new SceneObject("debug").AddComponent<DrawEveryFrame>();

        var shot = Path.Combine(_dir, "effects.png");
        // Without antialiasing the thin lines keep their full colour instead of blending with the
        // black background.
        var host = new DesktopHost(engine.Context, new DesktopOptions { MaxFrames = 3, ScreenshotPath = shot, Antialiasing = false });
        Assert.Equal(DesktopHost.ExitOk, host.Run());
        Assert.Empty(engine.Errors);

        var image = LoadImage(shot);
        try
        {
            var particle = Pixel(image, cam, new Vector3(1f, 0f, 0f));
            Assert.True(particle.R > 200 && particle.G < 40 && particle.B < 40, $"the particle's middle was {particle}");
            // The mirrored point must stay dark, which shows that the red comes from the particle
            // and not from a tinted frame.
            var beside = Pixel(image, cam, new Vector3(-1f, 0f, 0f));
            Assert.True(beside.R < 30, $"nothing red away from the particle: {beside}");

            bool line = Near(image, cam, new Vector3(-2f, 1.5f, 0f), c => c.G > 150 && c.R < 60);
            // The box is 2 x 1 x 1 around (0, -1.5, 0), so this point is the middle of its left
            // upright edge on the side facing the camera; the middle of a face would show only
            // background.
            bool box = Near(image, cam, new Vector3(-1f, -1.5f, -0.5f), c => c.R > 150 && c.G > 150 && c.B < 60);
            Assert.Equal(development, line);
            Assert.Equal(development, box);
        }
        finally
        {
            UnloadImage(image);
        }
    }

    /// <summary>
    /// Projects a world point to image pixels, scaling from the camera's size to the image's and
    /// flipping y: with a camera 100 high and an image 200 high, y = 25 lands on row 150.
    /// </summary>
    private static (int X, int Y) ToImage(Raylib_cs.Image image, Camera cam, Vector3 world)
    {
        var s = cam.WorldToScreenPoint(world);
        // engine screen points run from the bottom-left; image rows from the top
        return ((int)MathF.Round(s.X * image.Width / cam.PixelWidth), (int)MathF.Round((cam.PixelHeight - s.Y) * image.Height / cam.PixelHeight));
    }

    private static Raylib_cs.Color Pixel(Raylib_cs.Image image, Camera cam, Vector3 world)
    {
        var (x, y) = ToImage(image, cam, world);
        return GetImageColor(image, x, y);
    }

    // thin lines may land a pixel off the projected point
    private static bool Near(Raylib_cs.Image image, Camera cam, Vector3 world, Func<Raylib_cs.Color, bool> match)
    {
        // Tries the 5 x 5 pixels around the projected point and stops at the first that matches.
        var (x, y) = ToImage(image, cam, world);
        for (int dy = -2; dy <= 2; dy++)
        {
            for (int dx = -2; dx <= 2; dx++)
            {
                if (match(GetImageColor(image, x + dx, y + dy)))
                {
                    return true;
                }
            }
        }

        return false;
    }
}

/// <summary>A theory that needs a window; skipped, with the reason, where no display can be had.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        // A null reason means that a window can be had, and Skip stays unset so the theory runs.
        if (WindowEnvironment.SkipReason is { } reason)
        {
            Skip = reason;
        }
    }
}
