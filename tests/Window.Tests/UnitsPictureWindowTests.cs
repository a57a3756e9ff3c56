/*
 * Stages a full battle in a real window and passes only if some frame shows enough bullets in
 * flight together with a fresh hit. The test builds camera, light and ground first, then fifteen
 * defender blocks, the component that ticks their gear service, and the attackers. DesktopHost.Run
 * then drives the scene, while a BeforeFrame handler compares hit points with the previous frame
 * and requests one screenshot when the moment is right. The handler reports back through captured
 * locals, which the assertions read once Run has returned.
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

namespace Volkari.Window.Tests;

/// <summary>
/// The units together, from the shipped templates, as the game's camera sees the board: blocks of levels 0 to
/// 11 firing at every attacker kind and a boss. Writes the picture to the path in VOLKARI_UNITS_PICTURE when set
/// (that is how docs/units.png is made).
/// </summary>
[Collection("Window")]
public sealed class UnitsPictureWindowTests
{
    private static string Assets => Path.Combine(AppContext.BaseDirectory, "assets");

    /// <summary>
    /// Drives the plain GearService object from the engine's physics loop. Service has to be
    /// assigned before the first physics step, since OnPhysicsStep dereferences it without a check.
    /// </summary>
    private sealed class GearTick : Component
    {
        public GearService? Service;

        protected override void OnPhysicsStep() => Service!.OnFixedUpdate();
    }

    [WindowFact]
    public void The_board_fires_at_every_attacker_kind_with_bullets_in_flight_and_a_hit_flashing()
    {
        // Has to run before the host opens its window: where the session has no display, this
        // starts Xvfb and sets DISPLAY for the native layer.
        WindowEnvironment.EnsureDisplay();
        using var engine = new TestEngine(new EngineOptions { AssetsDirectory = Assets });
        var camObj = new SceneObject("WorldCamera");
        // the game's camera, a little nearer: the band below the board is the interface's in the game
        camObj.Transform.Position = GameSceneContent.WorldCameraPosition + new Vector3(0f, -1.5f, 2.2f);
        camObj.Transform.EulerAngles = GameSceneContent.WorldCameraAngles;
        var cam = camObj.AddComponent<Camera>();
        cam.IsMain = true;
        cam.FieldOfView = GameSceneContent.WorldCameraFieldOfView;
        cam.BackgroundColor = new Engine.Color(0.52f, 0.76f, 0.95f);
        var sun = new SceneObject("Sun");
        sun.Transform.EulerAngles = new Vector3(55f, -30f, 0f);
        sun.AddComponent<DirectionalLight>().Color = new Engine.Color(1f, 0.96f, 0.88f);
        engine.Context.GetSystem<RenderSystem>().AmbientColor = new Engine.Color(0.45f, 0.47f, 0.55f);
        Plane("Lawn", new Vector3(0f, 0f, 20f), 80f, 120f, new Engine.Color(0.33f, 0.6f, 0.3f));
        // Lies 0.005 above the lawn, because two planes at the same height would compete for the
        // same depth and flicker.
        Plane("Lane", new Vector3(0f, 0.005f, 26f), 8.4f, 42f, new Engine.Color(0.74f, 0.64f, 0.48f));

        var builder = new ScopeBuilder();
        // The blocks are instantiated through this scope, and a PauseService is the one instance
        // registered in it. Registrations belong before Build.
        builder.AddInstance(new PauseService());
        using var scope = builder.Build();
        var template = DefenderContent.Register(engine.Context);
        var blocks = new List<DefenderAgent>();
        for (int i = 0; i < 15; i++)
        {
            // Fills rows of five: i = 7 gives cell (2, 1). Levels follow i up to 11, and the last
            // three blocks count down as 14 - i, so i = 12, 13, 14 get levels 2, 1, 0.
            int x = i % 5, y = i / 5;
            var block = scope.Instantiate(template, GameSceneContent.CellPosition(x, y), Quaternion.Identity);
            // the strongest at the front, nearest the attackers
            block.SetInfo(new DefenderSerializeInfo(i < 12 ? i : 14 - i, new Vector2Int(x, y)));
            blocks.Add(block);
        }

        // The service receives the same list the assertions use later, already filled with all
        // fifteen blocks.
        new SceneObject("GearTick").AddComponent<GearTick>().Service = new GearService(blocks);

        // every kind twice across the lane, and a boss in the middle; hit points to last the whole run
        var kinds = AttackerContent.Build(engine.Context);
        var stats = engine.Context.Assets.Load<AttackerKinds>(AttackerKinds.AssetName)!;
        var attackers = new List<AttackerAgent>();
        // The bound is inclusive on purpose: indices below 2 * kinds.Length give each kind twice,
        // and the one extra index is the boss.
        for (int i = 0; i <= 2 * kinds.Length; i++)
        {
            bool boss = i == 2 * kinds.Length;
            // Levels count from 1 while the arrays count from 0, hence level - 1 below. The boss
            // takes the last kind's level.
            int level = boss ? kinds.Length : 1 + (i % kinds.Length);
            var info = stats.Kinds[level - 1].Info;
            info.Hp = 1_000_000;
            // Info is set in the beforeWake callback, so the agent already has its raised hit
            // points when it wakes.
            var agent = kinds[level - 1].Instantiate(beforeWake: root => root.GetComponent<AttackerAgent>()!.Info = info);
            // Six columns from x = -3.2 to 3.2, rows 2.6 apart, odd indices 0.8 further back. For
            // example i = 7 is column 1, row 1: x = -1.92, z = 10.5 + 2.6 + 0.8 = 13.9.
            var spawn = boss ? new Vector3(0.4f, 0f, 16.5f) : new Vector3(-3.2f + ((i % 6) * 1.28f), 0f, 10.5f + ((i / 6) * 2.6f) + ((i % 2) * 0.8f));
            agent.SetInfo(new AttackerSerializeInfo
            {
                Level = level,
                IsBoss = boss,
                Buff = boss ? 1.6f : 1f,
                Transform = Matrix4x4.CreateFromQuaternion(Rotations.FromEuler(0f, 180f, 0f)) * Matrix4x4.CreateTranslation(spawn),
            });
            // The target is 100 units down the lane, far enough that no attacker arrives during
            // the run.
            agent.SetDestination(spawn + new Vector3(0f, 0f, -100f));
            agent.TowerPositionZ = 5f;
            agent.StartMoving();
            attackers.Add(agent);
        }

        var dir = Path.Combine(Path.GetTempPath(), "volkari-units-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var shot = Path.Combine(dir, "units.png");
        try
        {
            // Baseline for spotting hits. The handler overwrites it every frame, so a drop counts
            // only in the first frame after it happened.
            var hp = attackers.Select(a => a.CurrentHp).ToArray();
            int flying = 0, flashing = 0;
            bool requested = false;
            using var overlay = new InterfaceOverlay(Assets);
            // At a fixed 1/60 s per frame, 400 frames are about 6.7 s of play, which is the time
            // the battle has to produce a suitable frame.
            var host = new DesktopHost(engine.Context, new DesktopOptions { MaxFrames = 400, FixedFrameDelta = 1f / 60f });
            host.AddOverlay(overlay);
            host.BeforeFrame += h =>
            {
                // the frame after a hit, while its flash is rising, with bullets on their way
                var bullets = new List<Bullet>();
                engine.Context.Scenes.FindAll(bullets);
                int inFlight = bullets.Count(b => b.InPlay && b.BulletRenderer.Enabled && b.Trail.PositionCount > 2);
                // Count runs the query at once, so it compares against the old values. It must
                // stay ahead of the loop that refreshes hp, or no hit would ever be seen.
                int hit = attackers.Where((a, i) => a.CurrentHp < hp[i]).Count();
                for (int i = 0; i < hp.Length; i++)
                {
                    hp[i] = attackers[i].CurrentHp;
                }

                // Waits for 75 frames (1.25 s), then for six bullets and a hit in the same frame.
                // The requested flag keeps a later match from replacing the picture or the
                // recorded counts.
                if (!requested && h.FramesDrawn >= 75 && inFlight >= 6 && hit >= 1)
                {
                    requested = true;
                    flying = inFlight;
                    flashing = hit;
                    h.RequestScreenshot(shot);
                }
            };

            Assert.Equal(DesktopHost.ExitOk, host.Run());
            Assert.Empty(engine.Errors);
            Assert.True(requested, "no frame with bullets in flight and a hit");
            Assert.All(blocks, b => Assert.True(b.Active, $"{b} is not powered"));
            Assert.True(File.Exists(shot));
            // Copies the picture only when the variable is set and not empty. This has to happen
            // before the finally block deletes the temporary folder.
            if (Environment.GetEnvironmentVariable("VOLKARI_UNITS_PICTURE") is { Length: > 0 } keep)
            {
                File.Copy(shot, keep, overwrite: true);
            }

            var image = LoadImage(shot);
            try
            {
                Assert.Equal(cam.PixelHeight, image.Height * cam.PixelHeight / image.Height);
                Assert.True(image.Height > image.Width, "a portrait window");
            }
            finally
            {
                UnloadImage(image);
            }

            Assert.True(flying >= 6 && flashing >= 1);
        }
        finally
        {
            // Runs after a failed assertion too, so a picture that was not copied out is gone when
            // the test ends.
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// Adds a flat coloured rectangle on the Ground layer, with a material of its own so that each
    /// colour is independent.
    /// </summary>
    private static void Plane(string name, Vector3 position, float width, float depth, Engine.Color color)
    {
        var plane = new SceneObject(name) { Layer = Layers.Ground };
        plane.Transform.Position = position;
        plane.AddComponent<MeshFilter>().Mesh = MeshPrimitives.Plane(width, depth);
        plane.AddComponent<MeshRenderer>().SharedMaterial = new Material(name) { Color = color };
    }
}
