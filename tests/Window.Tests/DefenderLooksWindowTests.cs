/*
 * Renders a board of turret blocks through the desktop host, saves a screenshot and judges it by
 * its pixels. The scene is built first, then the host runs a fixed number of frames, and the same
 * camera afterwards projects world points into the saved image. Lists of blocks, levels and dome
 * colours share one index: 0 to 11 are powered blocks of levels 0 to 11, and 12 to 14 are
 * unpowered ones of levels 3, 7 and 11. Powered domes must differ in colour pairwise, unpowered
 * ones must be near grey, and each block needs a white number.
 */
using System.Numerics;
using Volkari.Engine.Injection;
using Volkari.Engine.Raylib;
using Volkari.Engine.Raylib.UI;
using Volkari.Engine.Rendering;
using Volkari.Game;
using Volkari.Game.Content;
using Volkari.Game.Domain;
using Volkari.Game.Infrastructure;
using Volkari.Game.Presentation;
using static Raylib_cs.Raylib;
using static Volkari.Window.Tests.Screenshots;

namespace Volkari.Window.Tests;

[Collection("Window")]
public sealed class DefenderLooksWindowTests
{
    private static string Assets => Path.Combine(AppContext.BaseDirectory, "assets");

    /// <summary>A board of blocks of every level, powered, and three unpowered ones, firing at a row of targets.</summary>
    [WindowFact]
    public void Every_level_reads_apart_by_colour_and_number_and_unpowered_turrets_are_grey()
    {
        // A display has to be there before the host opens its window.
        WindowEnvironment.EnsureDisplay();
        using var engine = new TestEngine(new EngineOptions { AssetsDirectory = Assets });
        var camObj = new SceneObject("camera");
        camObj.Transform.Position = new Vector3(0, 12.5f, -9.5f);
        camObj.Transform.EulerAngles = new Vector3(50, 0, 0);
        var cam = camObj.AddComponent<Camera>();
        cam.IsMain = true;
        cam.FieldOfView = 50;
        cam.BackgroundColor = new Engine.Color(0.55f, 0.78f, 0.93f);
        var sun = new SceneObject("Sun");
        sun.Transform.EulerAngles = new Vector3(50, -35, 0);
        sun.AddComponent<DirectionalLight>().Color = new Engine.Color(1f, 0.95f, 0.85f);
        engine.Context.GetSystem<RenderSystem>().AmbientColor = new Engine.Color(0.45f, 0.47f, 0.55f);
        var ground = Primitives.Create(PrimitiveType.Plane, "Ground");
        ground.Layer = Layers.Ground;
        ground.Transform.LocalScale = new Vector3(1.2f, 1, 3f);
        ground.Transform.Position = new Vector3(0, 0, 8);
        ground.GetComponent<MeshRenderer>()!.Material.Color = new Engine.Color(0.55f, 0.8f, 0.45f);

        var builder = new ScopeBuilder();
        // The scope that instantiates the blocks is given a PauseService, the one instance
        // registered by hand here.
        builder.AddInstance(new PauseService());
        using var scope = builder.Build();
        var template = DefenderContent.Register(engine.Context);
        int[] levels = [0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 3, 7, 11];
        var blocks = new List<DefenderAgent>();
        for (int i = 0; i < 15; i++)
        {
            // Five columns centred on x = 0 and three rows going away from the camera: i = 7 gives
            // x = 2, y = 1 and the position (0, 0, 1.7).
            int x = i % 5, y = i / 5;
            var block = scope.Instantiate(template, new Vector3((x - 2) * 1.7f, 0, y * 1.7f), Quaternion.Identity);
            block.SetInfo(new DefenderSerializeInfo(levels[i], new Vector2Int(x, y)));
            // Only the first twelve are switched on; the last three keep the unpowered look that
            // the grey check needs.
            if (i < 12)
            {
                block.Active = true;
            }

            blocks.Add(block);
        }

        for (int i = 0; i < 10; i++)
        {
            var a = Primitives.Create(PrimitiveType.Capsule, "Attacker");
            a.Layer = Layers.Attacker;
            // The targets run from x = -3.2 to 3.1, behind the blocks, with depths cycling through
            // 6.5, 7.3 and 8.1.
            a.Transform.Position = new Vector3(-3.2f + (i * 0.7f), 0.8f, 6.5f + ((i % 3) * 0.8f));
            a.Transform.LocalScale = new Vector3(0.6f, 0.4f, 0.6f);
            a.AddComponent<Engine.Physics.CapsuleCollider>();
            var agent = a.AddComponent<AttackerAgent>();
            // With the highest possible hit points the targets outlast the firing, so the turrets
            // have something to aim at up to the screenshot.
            agent.Info = new AttackerInfo { Hp = int.MaxValue, Level = 1 };
            agent.SetInfo(new AttackerSerializeInfo { Buff = 1f, Transform = Matrix4x4.CreateTranslation(a.Transform.Position) });
            // The matrix passed to SetInfo holds only a translation, thus a scale of 1; setting
            // the scale again afterwards keeps the capsules squashed.
            a.Transform.LocalScale = new Vector3(0.6f, 0.4f, 0.6f);
        }

        var dir = Path.Combine(Path.GetTempPath(), "volkari-defenders-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var shot = Path.Combine(dir, "defenders.png");
        try
        {
            using var overlay = new InterfaceOverlay(Assets);
            // 100 frames of 1/60 s make about 1.7 seconds of game time, the same on a slow machine
            // as on a fast one.
            var host = new DesktopHost(engine.Context, new DesktopOptions { MaxFrames = 100, ScreenshotPath = shot, FixedFrameDelta = 1f / 60f });
            host.AddOverlay(overlay);
            Assert.Equal(DesktopHost.ExitOk, host.Run());
            Assert.Empty(engine.Errors);
            Keep(shot);

            var image = LoadImage(shot);
            try
            {
                var domes = blocks.Select(b => Pixel(image, cam, DomeTop(b))).ToList();
                for (int i = 0; i < 12; i++)
                {
                    // Starting at i + 1 compares each of the 66 pairs once.
                    for (int j = i + 1; j < 12; j++)
                    {
                        Assert.True(Distance(domes[i], domes[j]) > 40, $"levels {levels[i]} and {levels[j]} look alike: {domes[i]} and {domes[j]}");
                    }
                }

                for (int i = 12; i < 15; i++)
                {
                    var c = domes[i];
                    // Grey means that the strongest and weakest channels lie close together: (120,
                    // 130, 140) has a spread of 20 and passes, (120, 130, 150) has 30 and fails.
                    Assert.True(Math.Max(c.R, Math.Max(c.G, c.B)) - Math.Min(c.R, Math.Min(c.G, c.B)) < 25, $"unpowered level {levels[i]} is not grey: {c}");
                }

                // the number over each block: some white of its glyphs near the label's middle
                foreach (var block in blocks)
                {
                    var label = block.LevelText!.Transform.Position;
                    var s = cam.WorldToScreen(label);
                    int cx = (int)MathF.Round(s.X * image.Width / cam.PixelWidth);
                    // Screen points count up from the bottom and image rows down from the top, so
                    // y is flipped; both axes are scaled in case the image and the camera differ
                    // in size.
                    int cy = (int)MathF.Round((cam.PixelHeight - s.Y) * image.Height / cam.PixelHeight);
                    bool white = false;
                    // Searches 25 x 17 pixels around the label's middle, since the middle itself
                    // may fall between strokes, and stops at the first nearly white pixel.
                    for (int dy = -8; dy <= 8 && !white; dy++)
                    {
                        for (int dx = -12; dx <= 12 && !white; dx++)
                        {
                            var p = GetImageColor(image, cx + dx, cy + dy);
                            white = p.R > 235 && p.G > 235 && p.B > 235;
                        }
                    }

                    Assert.True(white, $"no number drawn over {block}");
                }
            }
            finally
            {
                UnloadImage(image);
            }
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// Finds the point to sample on the turret that is showing: the powered or unpowered set is
    /// picked by Active, the turret by Level. The point is raised from the dome's position by 0.45
    /// of its world height scale, so it follows the dome's size.
    /// </summary>
    private static Vector3 DomeTop(DefenderAgent block)
    {
        var set = block.Active ? block.ActiveTurrets : block.InActiveTurrets;
        var dome = set.TurretList[block.Level].Transform.Find("Dome")!;
        return dome.Position + new Vector3(0, dome.LossyScale.Y * 0.45f, 0);
    }

    /// <summary>
    /// Straight-line distance in RGB, cut to a whole number: 0 for equal colours, 441 between black
    /// and white. Alpha does not count.
    /// </summary>
    private static int Distance(Raylib_cs.Color a, Raylib_cs.Color b) =>
        (int)MathF.Sqrt(((a.R - b.R) * (a.R - b.R)) + ((a.G - b.G) * (a.G - b.G)) + ((a.B - b.B) * (a.B - b.B)));
}
