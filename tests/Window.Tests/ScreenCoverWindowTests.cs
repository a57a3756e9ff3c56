/*
 * Checks that the host skips its world passes while an image covers the whole screen, and runs
 * them again as soon as it does not. The tests build a scene under a TestEngine and hand it to
 * Run, which plays a fixed number of frames in a DesktopHost with a CountingPass added and fails
 * on a bad exit or a logged error. Afterwards a test compares the frame numbers the pass recorded
 * with those in which the world should show, and reads screenshot pixels to confirm what was
 * visible. Changes during a run go through the beforeFrame callback, which picks its moment by
 * FramesDrawn.
 */
using System.Numerics;
using PlinthCommon.Domain;
using Volkari.Engine.Raylib;
using Volkari.Engine.Raylib.UI;
using Volkari.Engine.Rendering;
using Volkari.Engine.UI;
using Volkari.Game.Content;
using static Raylib_cs.Raylib;
using static Volkari.Window.Tests.Screenshots;

namespace Volkari.Window.Tests;

/// <summary>
/// An opaque image over the whole screen (the start's fade) hides the world: the host draws neither the cameras
/// nor what lies beneath it, the picture stays the same, and the world is drawn in the first frame it shows.
/// </summary>
[Collection("Window")]
public sealed class ScreenCoverWindowTests : IDisposable
{
    /// <summary>
    /// Green, unlike the red cube and the dark blue camera background, so a pixel's colour tells
    /// which of the three is on top.
    /// </summary>
    private static readonly Engine.Color CoverColour = new(0.2f, 0.6f, 0.3f);
    private readonly TempDirectory _dir = new("volkari-cover-");

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// The text is both the case's name and the key the test switches on, so the two must be
    /// changed together. A text with no case there, as in the first row, leaves the cover as
    /// CoverImage makes it.
    /// </summary>
    public static TheoryData<string, bool> Covers => new()
    {
        { "opaque colour over the whole screen", true },
        { "opaque texture over the whole screen", true },
        { "colour one step short of opaque", false },
        { "texture with one transparent pixel", false },
        { "rounded corners", false },
        { "one pixel short of the right edge", false },
    };

    [WindowTheory]
    [MemberData(nameof(Covers))]
    public void Only_an_opaque_image_over_every_pixel_keeps_the_world_from_being_drawn(string cover, bool hides)
    {
        WindowEnvironment.EnsureDisplay();
        using var engine = new TestEngine();
        var (camera, cube) = World();
        var image = CoverImage();
        switch (cover)
        {
            case "opaque texture over the whole screen":
            case "texture with one transparent pixel":
                var texture = new Texture2D(2, 2, "cover");
                // Only the last of the four pixels differs between the two cases. The texture is
                // white and the image keeps its colour, so the opaque case still has to show
                // CoverColour.
                texture.SetPixels([Engine.Color.White, Engine.Color.White, Engine.Color.White, cover.Contains("transparent") ? Engine.Color.White.WithAlpha(0f) : Engine.Color.White]);
                texture.Apply();
                image.Texture = texture;
                break;
            case "colour one step short of opaque":
                // 254/255 is the largest alpha below 1 that eight bits can hold, so a check that
                // rounds generously would fail here.
                image.Color = CoverColour.WithAlpha(254f / 255f);
                break;
            case "rounded corners":
                image.CornerRadius = 8f;
                break;
            case "one pixel short of the right edge":
                // The anchors stretch the image to its parent, so a maximum offset of -1 in x
                // pulls in just the right edge.
                image.RectTransform.SetOffsets(Vector2.Zero, new Vector2(-1f, 0f));
                break;
        }

        var pass = new CountingPass();
        var shot = _dir.File("cover.png");
        Run(engine, pass, frames: 3, shot);

        // The scene has one camera, which gives one call a frame: three entries when the world
        // shows, none when it is held back.
        Assert.Equal(hides ? 0 : 3, pass.Frames.Count);
        if (hides)
        {
            // the picture is what it would have been: the cover, over the cube too
            var picture = LoadImage(shot);
            // LoadImage returns native memory that the garbage collector does not free, so the
            // image is unloaded even when an assertion throws.
            try
            {
                var expected = Bytes(CoverColour.ToRaylib());
                // Two opposite corners and the centre of the 540 by 960 picture; the last column
                // is 539 and the last row 959.
                foreach (var (x, y) in new[] { (0, 0), (539, 959), (270, 480) })
                {
                    Assert.Equal(expected, Bytes(GetImageColor(picture, x, y)));
                }

                Assert.Equal(expected, Bytes(Pixel(picture, camera, cube.Transform.Position)));
            }
            finally
            {
                UnloadImage(picture);
            }
        }
    }

    [WindowFact]
    public void The_world_held_back_under_a_cover_is_drawn_in_the_first_frame_the_cover_lets_through()
    {
        WindowEnvironment.EnsureDisplay();
        using var engine = new TestEngine();
        var (camera, cube) = World();
        var image = CoverImage();
        var pass = new CountingPass();
        var shot = _dir.File("uncovered.png");
        Run(engine, pass, frames: 4, shot, beforeFrame: h =>
        {
            // FramesDrawn is 2 once frames 1 and 2 are done, so the cover clears just before frame
            // 3 and the pass must record 3 and 4.
            if (h.FramesDrawn == 2)
            {
                // The image stays active and full size; its alpha alone lets the world through.
                image.Color = CoverColour.WithAlpha(0f);
            }
        });

        // frames 1 and 2 under the cover, then every frame
        Assert.Equal([3L, 4L], pass.Frames.Distinct());
        var picture = LoadImage(shot);
        try
        {
            var c = Pixel(picture, camera, cube.Transform.Position);
            // The bounds leave room for shading on the cube yet exclude the other colours: the
            // background's red is about 26, and the cover's is 51 with green at 153.
            Assert.True(c.R > 80 && c.G < 40 && c.B < 40, $"the red cube after the cover was {c}");
        }
        finally
        {
            UnloadImage(picture);
        }
    }

    [WindowFact]
    public void The_games_start_behind_its_fade_draws_no_world_until_the_fade_clears()
    {
        WindowEnvironment.EnsureDisplay();
        using var engine = new TestEngine();
        var context = engine.Context;
        var stages = context.Assets.Load<StageInfoRepository>(StageInfoRepository.AssetName)!;
        // The scene is registered first because Load finds it by name.
        GameSceneContent.Register(context, GameSceneTemplates.Shipped(context), stages);
        context.Scenes.Load(GameSceneContent.SceneName);

        // the app's first frame takes the fade a few microseconds on; with the fade gone the next frame draws the board
        var pass = new CountingPass();
        var first = _dir.File("first.png");
        // Two steps of 0.00001 s move the game on by 20 microseconds in all, so it is the
        // callback, not the passing of time, that clears the fade before frame 2.
        Run(engine, pass, frames: 2, _dir.File("second.png"), fixedDelta: 1e-5f, beforeFrame: h =>
        {
            if (h.FramesDrawn == 0)
            {
                h.RequestScreenshot(first);
            }
            else
            {
                PlinthCommon.Fade.Instance.SceneObject.SetActive(false);
            }
        });

        Assert.Equal([2L], pass.Frames.Distinct());
        var picture = LoadImage(first);
        try
        {
            // Samples 8 rows by 6 columns, 48 points, and wants exact black, so anything showing
            // through the fade at one of them fails the test.
            for (int y = 0; y < 960; y += 120)
            {
                for (int x = 0; x < 540; x += 90)
                {
                    Assert.Equal((0, 0, 0), Bytes(GetImageColor(picture, x, y)));
                }
            }
        }
        finally
        {
            UnloadImage(picture);
        }
    }

    /// <summary>
    /// Returns the camera along with the cube because the tests project the cube's position through
    /// it to find the pixel to read.
    /// </summary>
    private static (Camera Camera, SceneObject Cube) World()
    {
        var camObj = new SceneObject("camera");
        camObj.Transform.Position = new Vector3(0, 0, -6);
        var camera = camObj.AddComponent<Camera>();
        camera.BackgroundColor = new Engine.Color(0.1f, 0.1f, 0.3f);
        var cube = Primitives.Create(PrimitiveType.Cube, "red");
        cube.GetComponent<MeshRenderer>()!.Material.Color = Engine.Color.Red;
        return (camera, cube);
    }

    private static Image CoverImage()
    {
        var canvasObj = new SceneObject("cover canvas");
        var canvas = canvasObj.AddComponent<Canvas>();
        canvas.RenderMode = CanvasRenderMode.ScreenSpaceOverlay;
        canvas.SortOrder = 100;
        var imageObj = new SceneObject("cover");
        imageObj.Transform.SetParent(canvasObj.Transform, keepWorldPose: false);
        var image = imageObj.AddComponent<Image>();
        image.Color = CoverColour;
        // Anchors from zero to one with zero offsets make the image fill its canvas whatever the
        // window size.
        image.RectTransform.AnchorMin = Vector2.Zero;
        image.RectTransform.AnchorMax = Vector2.One;
        image.RectTransform.SetOffsets(Vector2.Zero, Vector2.Zero);
        return image;
    }

    /// <summary>
    /// Expects the scene to be complete, since host.Run returns only after the frames are played;
    /// later changes must come through beforeFrame. A null fixedDelta means 0.02 s a frame.
    /// </summary>
    private static void Run(TestEngine engine, CountingPass pass, int frames, string shot, float? fixedDelta = null, Action<DesktopHost>? beforeFrame = null)
    {
        using var overlay = new InterfaceOverlay(Path.Combine(AppContext.BaseDirectory, "assets"));
        var host = new DesktopHost(engine.Context, new DesktopOptions { MaxFrames = frames, ScreenshotPath = shot, Antialiasing = MsaaMode.Off, FixedFrameDelta = fixedDelta ?? 0.02f });
        host.AddOverlay(overlay);
        host.AddWorldPass(pass);
        // Draw reads the host's frame count through this property, so it must be set before
        // host.Run.
        pass.Host = host;
        if (beforeFrame is not null)
        {
            host.BeforeFrame += beforeFrame;
        }

        Assert.Equal(DesktopHost.ExitOk, host.Run());
        Assert.Empty(engine.Errors);
        Keep(shot);
    }

    /// <summary>
    /// Drops alpha, so comparisons look at the visible colour only.
    /// </summary>
    private static (int R, int G, int B) Bytes(Raylib_cs.Color c) => (c.R, c.G, c.B);

    /// <summary>Records the frame (counted from 1) of every call from a camera.</summary>
    private sealed class CountingPass : IWorldRenderPass
    {
        public DesktopHost? Host { get; set; }

        /// <summary>
        /// Holds one entry per call, not per frame, so a frame drawn by two cameras appears twice;
        /// tests that ask only which frames were drawn apply Distinct.
        /// </summary>
        public List<long> Frames { get; } = new();

        public int Order => 500;

        /// <summary>
        /// FramesDrawn counts finished frames and is still 0 during the first, hence the added 1.
        /// </summary>
        public void Draw(EngineContext context, Camera camera) => Frames.Add(Host!.FramesDrawn + 1);
    }
}
