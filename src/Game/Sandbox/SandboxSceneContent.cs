using System.Numerics;
using Volkari.Engine;
using Volkari.Engine.Rendering;
using Volkari.Game.Content;
using Volkari.Game.Presentation;

namespace Volkari.Sandbox;

/// <summary>What one build of the sandbox made, for the app and for tests that drive it.</summary>
public sealed record SandboxSceneObjects(
    AttackerTestController AttackerDriver,
    DefenderTestController DefenderDriver,
    Zone Tower,
    Transform Destination,
    Camera Camera);

/// <summary>
/// A developer's test bench outside the stage loop: one attacker of every shipped kind standing in a row beyond
/// the tower line, with the debug flag set so they have hit points, defender blocks of a few levels on a row of
/// the board, the tower line as a zone, and the two drivers (right mouse button: walk, D: damage, M: pop).
/// Seen through the game's own camera and lit by a sun.
/// </summary>
public static class SandboxSceneContent
{
    public const string SceneName = "Sandbox";
    public const float AttackerRowZ = 8.5f;
    public const float AttackerSpacing = 1.6f;
    public const float BlockRowZ = 1.7f;

    /// <summary>The levels of the blocks, left to right.</summary>
    public static readonly int[] BlockLevels = [0, 2, 4, 7, 10];

    public static readonly Vector3 DestinationPosition = new(0f, 0f, -5f);

    // the tower line's box: across the lane, thin along z, standing on the ground
    public static readonly Vector3 TowerCenter = new(0f, 0.5f, GameSceneContent.TowerZ);
    public static readonly Vector3 TowerSize = new(8.4f, 1f, 0.3f);

    private static readonly Color Sky = new(0.6f, 0.74f, 0.86f);
    private static readonly Color Lawn = new(0.5f, 0.68f, 0.42f);
    private static readonly Color Lane = new(0.7f, 0.62f, 0.46f);

    /// <summary>Registers the scene under <see cref="SceneName"/>.</summary>
    public static void Register(EngineContext context, Action<SandboxSceneObjects>? built = null) =>
        context.Scenes.Register(SceneName, _ =>
        {
            var objects = Build(context);
            built?.Invoke(objects);
        });

    /// <summary>Builds the sandbox into the active scene of <paramref name="context"/>.</summary>
    /// <exception cref="InvalidOperationException">A unit template cannot be built (its assets are missing or broken).</exception>
    public static SandboxSceneObjects Build(EngineContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        var attackerTemplates = AttackerContent.Build(context);
        var defenderTemplate = DefenderContent.Register(context);

        context.GetSystem<RenderSystem>().AmbientColor = new Color(0.5f, 0.52f, 0.6f);
        var camera = BuildCamera(context);
        BuildLight(context);
        BuildGround(context);

        var towerObject = new SceneObject("Tower", context: context);
        towerObject.Transform.Position = TowerCenter;
        towerObject.Transform.LocalScale = TowerSize;
        var tower = towerObject.AddComponent<Zone>();

        var destination = new SceneObject("Destination", context: context).Transform;
        destination.Position = DestinationPosition;

        var attackers = new AttackerAgent[attackerTemplates.Length];
        float left = -(attackerTemplates.Length - 1) * AttackerSpacing * 0.5f;
        for (int i = 0; i < attackers.Length; i++)
        {
            // facing away from the camera until the first walk turns them round
            var position = new Vector3(left + (i * AttackerSpacing), 0f, AttackerRowZ);
            attackers[i] = attackerTemplates[i].Instantiate(position, Quaternion.Identity,
                beforeWake: static root => root.GetComponent<AttackerAgent>()!.ConfigureDebug(true));
        }

        var scope = new SceneObject(SandboxLifetimeScope.ObjectName, context: context).AddComponent<SandboxLifetimeScope>();
        var blocks = new DefenderAgent[BlockLevels.Length];
        for (int i = 0; i < blocks.Length; i++)
        {
            var position = new Vector3((i - 2) * BlockMergeService.GridUnitSize, 0f, BlockRowZ);
            var block = scope.Resolver.Instantiate(defenderTemplate, position, Quaternion.Identity);
            block.LogicPos = new Vector2Int(i, 2);
            block.Level = BlockLevels[i];
            blocks[i] = block;
        }

        var attackerDriverObject = new SceneObject(nameof(AttackerTestController), context: context);
        attackerDriverObject.SetActive(false);
        var attackerDriver = attackerDriverObject.AddComponent<AttackerTestController>();
        attackerDriver.Configure(attackers: attackers, destination: destination, tower: tower);
        attackerDriverObject.SetActive(true);

        var defenderDriverObject = new SceneObject("Defenders", context: context);
        defenderDriverObject.SetActive(false);
        var defenderDriver = defenderDriverObject.AddComponent<DefenderTestController>();
        defenderDriver.Reset();
        defenderDriver.Configure(agents: blocks);
        defenderDriverObject.SetActive(true);

        return new SandboxSceneObjects(attackerDriver, defenderDriver, tower, destination, camera);
    }

    private static Camera BuildCamera(EngineContext context)
    {
        var cameraObject = new SceneObject("Camera", context: context);
        cameraObject.Transform.Position = GameSceneContent.WorldCameraPosition;
        cameraObject.Transform.EulerAngles = GameSceneContent.WorldCameraAngles;
        var camera = cameraObject.AddComponent<Camera>();
        camera.IsMain = true;
        camera.FieldOfView = GameSceneContent.WorldCameraFieldOfView;
        camera.FarClipPlane = 200f;
        camera.BackgroundColor = Sky;
        return camera;
    }

    private static void BuildLight(EngineContext context)
    {
        var sun = new SceneObject("Sun", context: context);
        sun.Transform.EulerAngles = new Vector3(55f, -30f, 0f);
        var light = sun.AddComponent<DirectionalLight>();
        light.Color = new Color(1f, 0.96f, 0.88f);
        light.Intensity = 1.05f;
    }

    private static void BuildGround(EngineContext context)
    {
        var ground = new SceneObject("Ground", context: context) { Layer = Volkari.Game.Layers.Ground };
        ground.Transform.Position = new Vector3(0f, 0f, 15f);
        ground.AddComponent<MeshFilter>().Mesh = MeshPrimitives.Plane(60f, 80f);
        ground.AddComponent<MeshRenderer>().SharedMaterial = new Material("Sandbox Lawn") { Color = Lawn };

        // the attackers' lane, a hair above the lawn
        var lane = new SceneObject("Lane", context: context);
        lane.Transform.Position = new Vector3(0f, 0.005f, 22f);
        lane.AddComponent<MeshFilter>().Mesh = MeshPrimitives.Plane(10.4f, 40f);
        lane.AddComponent<MeshRenderer>().SharedMaterial = new Material("Sandbox Lane") { Color = Lane };
    }
}
