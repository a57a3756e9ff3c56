using System.Numerics;
using Mirrowen.Game.Presentation.UI;
using PlinthCommon;
using PlinthCommon.Domain;
using Tutorial.Presentation.UI;
using Volkari.Engine;
using Volkari.Engine.Particles;
using Volkari.Engine.Physics;
using Volkari.Engine.Rendering;
using Volkari.Game.Application;
using Volkari.Game.Infrastructure;
using Volkari.Game.Presentation;

namespace Volkari.Game.Content;

/// <summary>The unit templates the board spawns: element L - 1 of the attackers is attacker level L.</summary>
public sealed record GameSceneTemplates(Template<AttackerAgent>[] Attackers, Template<DefenderAgent> Defender)
{
    /// <summary>The shipped attacker kinds and defender block, registered with the context on first use.</summary>
    public static GameSceneTemplates Shipped(EngineContext context) =>
        new(AttackerContent.Build(context), DefenderContent.Register(context));
}

/// <summary>What one build of the game scene made, for the app and for tests that play it.</summary>
public sealed record GameSceneObjects(
    GameSceneLifetimeScope Scope,
    GameView Board,
    CameraService Cameras,
    GameUIView Hud,
    SuccessUIView Success,
    FailUIView Fail,
    TutorialView Tutorial);

/// <summary>
/// The game scene: the board of fifteen frames on a lawn, the attackers' lane up to the tower line, the world
/// and interface cameras, a sun, the HUD, the result views, the tutorial overlay and a fade-in; then the scene's
/// container, which builds last, once every reference it registers exists.
/// </summary>
public static class GameSceneContent
{
    public const string SceneName = "Game";
    public const int Columns = 5;
    public const int Rows = 3;
    public const float TowerZ = 5.0f;
    public const float FadeInSeconds = 0.5f;

    // the top of the lawn; the frames' tiles stand on it with their top at 0, where blocks stand
    public const float GroundTop = -0.06f;

    // the lane the attackers walk, from the tower line to its far end
    public const float LaneWidth = 8.4f;
    public const float LaneEndZ = 47f;

    /// <summary>
    /// The longest straight flight inside the box that holds the lane and every muzzle of the blocks on the board
    /// (a turret turns its barrels round its pivot above the block): a bullet that has flown further has left the
    /// lane, where all the attackers are. A bullet's longest flight is this over its speed. (A dragged block's
    /// targets are still within its range, far nearer.)
    /// </summary>
    public static float LongestShot { get; } = MeasureLongestShot();

    public static readonly Vector3 WorldCameraPosition = new(0f, 15.5f, -11.5f);
    public static readonly Vector3 WorldCameraAngles = new(43f, 0f, 0f);
    public const float WorldCameraFieldOfView = 50f;

    private static readonly Color Sky = new(0.52f, 0.76f, 0.95f);
    private static readonly Color Lawn = new(0.33f, 0.6f, 0.3f);
    private static readonly Color Lane = new(0.74f, 0.64f, 0.48f);
    private static readonly Color BoardBase = new(0.3f, 0.26f, 0.38f);
    private static readonly Color TileLight = new(0.8f, 0.78f, 0.74f);
    private static readonly Color TileDark = new(0.68f, 0.65f, 0.62f);
    private static readonly Color RootTile = new(0.9f, 0.62f, 0.22f);
    // saturated and only lightly glowing: with the sun on top a stronger glow washes out to white
    private static readonly Color Highlight = new(0.1f, 0.75f, 0.3f);
    private static readonly Color HighlightRim = new(0.15f, 0.85f, 0.2f);
    private static readonly Color TowerRed = new(0.93f, 0.24f, 0.22f);
    private static readonly Color TowerWhite = new(0.98f, 0.96f, 0.92f);
    private static readonly Color TreeLeaves = new(0.25f, 0.6f, 0.3f);
    private static readonly Color TreeTrunk = new(0.5f, 0.33f, 0.2f);

    private static float MeasureLongestShot()
    {
        float reach = DefenderContent.BarrelReach;
        var pivot = new Vector3(0f, DefenderContent.TurretHeight, 0f);
        var muzzlesMin = CellPosition(0, 0) + pivot - new Vector3(reach);
        var muzzlesMax = CellPosition(Columns - 1, Rows - 1) + pivot + new Vector3(reach);
        var laneMin = new Vector3(-LaneWidth / 2f, GroundTop, TowerZ);
        var laneMax = new Vector3(LaneWidth / 2f, GroundTop, LaneEndZ);
        return (Vector3.Max(muzzlesMax, laneMax) - Vector3.Min(muzzlesMin, laneMin)).Length();
    }

    /// <summary>World position of a board cell: x from -3.4 to 3.4, z from 0 (back row) to 3.4 (front row).</summary>
    public static Vector3 CellPosition(int x, int y) => new((x - 2) * BlockMergeService.GridUnitSize, 0f, y * BlockMergeService.GridUnitSize);

    /// <summary>Registers the scene under <see cref="SceneName"/>, built from the given templates and stage list.</summary>
    public static void Register(EngineContext context, GameSceneTemplates templates, StageInfoRepository stages, Action<GameSceneObjects>? built = null) =>
        context.Scenes.Register(SceneName, _ =>
        {
            var objects = Build(context, templates, stages);
            built?.Invoke(objects);
        });

    /// <summary>Builds the scene into the active scene of <paramref name="context"/>; the presenter starts inside this call.</summary>
    public static GameSceneObjects Build(EngineContext context, GameSceneTemplates templates, StageInfoRepository stages)
    {
        var render = context.GetSystem<RenderSystem>();
        render.AmbientColor = new Color(0.45f, 0.47f, 0.55f);

        var cameras = BuildCameras(context);
        BuildLight(context);
        var materials = new Materials();
        BuildGround(materials);
        var frames = BuildBoard(materials);
        var tower = BuildTower(materials);
        BuildScenery(materials);

        var boardObject = new SceneObject("GameView", context: context);
        boardObject.SetActive(false);
        var board = boardObject.AddComponent<GameView>();
        board.Configure(
            camera: cameras.WorldCamera,
            frames: frames,
            tower: tower,
            attackerAgentTemplates: templates.Attackers,
            defenderAgentTemplate: templates.Defender);
        boardObject.AddComponent<BoardFeedback>().Configure(board, materials.Sparkle);
        boardObject.SetActive(true);

        var hud = GameUIContent.Build();
        var success = ResultUIContent.BuildSuccess(coinTarget: hud.CoinText.RectTransform);
        var fail = ResultUIContent.BuildFail();
        var tutorial = TutorialContent.Build();

        Fade.Out();
        Fade.In(FadeInSeconds);

        var scopeObject = new SceneObject(GameSceneLifetimeScope.ObjectName, context: context);
        scopeObject.SetActive(false);
        var scope = scopeObject.AddComponent<GameSceneLifetimeScope>();
        scope.Reset();
        scope.Configure(
            cameraService: cameras,
            stageInfoRepository: stages,
            gameView: board,
            gameUIView: hud,
            successUIView: success,
            failUIView: fail,
            tutorialView: tutorial);
        scopeObject.SetActive(true);

        return new GameSceneObjects(scope, board, cameras, hud, success, fail, tutorial);
    }

    private static CameraService BuildCameras(EngineContext context)
    {
        var worldObject = new SceneObject("WorldCamera", context: context);
        worldObject.Transform.Position = WorldCameraPosition;
        worldObject.Transform.EulerAngles = WorldCameraAngles;
        var world = worldObject.AddComponent<Camera>();
        world.IsMain = true;
        world.FieldOfView = WorldCameraFieldOfView;
        world.FarClipPlane = 200f;
        world.BackgroundColor = Sky;
        world.Depth = 0f;

        // the canvases hang in front of this one; it renders nothing of the world itself
        var uiObject = new SceneObject("UICamera", context: context);
        uiObject.Transform.Position = new Vector3(0f, -500f, 0f);
        var ui = uiObject.AddComponent<Camera>();
        ui.CullingMask = 0;
        ui.ClearMode = CameraClearMode.Depth;
        ui.Depth = 1f;

        var serviceObject = new SceneObject("CameraService", context: context);
        var service = serviceObject.AddComponent<CameraService>();
        service.Configure(world, ui);
        return service;
    }

    private static void BuildLight(EngineContext context)
    {
        var sun = new SceneObject("Sun", context: context);
        sun.Transform.EulerAngles = new Vector3(55f, -30f, 0f);
        var light = sun.AddComponent<DirectionalLight>();
        light.Color = new Color(1f, 0.96f, 0.88f);
        light.Intensity = 1f;
    }

    /// <summary>The lawn (the ground layer the drag rays meet), wide and deep enough that every pointer ray over the board finds it.</summary>
    private static void BuildGround(Materials materials)
    {
        var ground = new SceneObject("Ground");
        ground.Layer = Layers.Ground;
        ground.Transform.Position = new Vector3(0f, GroundTop, 20f);
        ground.AddComponent<MeshFilter>().Mesh = MeshPrimitives.Plane(80f, 120f);
        ground.AddComponent<MeshRenderer>().SharedMaterial = materials.Lawn;
        var collider = ground.AddComponent<BoxCollider>();
        collider.Size = new Vector3(80f, 0.2f, 120f);
        collider.Center = new Vector3(0f, -0.1f, 0f);

        var lane = Box("Lane", null, new Vector3(0f, GroundTop + 0.005f, (TowerZ + LaneEndZ) / 2f), new Vector3(LaneWidth, 0.01f, LaneEndZ - TowerZ), materials.Lane);
        lane.Layer = Layers.Default;
    }

    private static List<Frame> BuildBoard(Materials materials)
    {
        var boardRoot = new SceneObject("Board");
        var slab = Box("BoardBase", boardRoot.Transform, new Vector3(0f, GroundTop - 0.02f, 1.7f), new Vector3(9.1f, 0.1f, 5.5f), materials.BoardBase);
        slab.Transform.SetParent(boardRoot.Transform, keepWorldPose: true);

        var frames = new List<Frame>(Columns * Rows);
        for (int y = 0; y < Rows; y++)
        {
            for (int x = 0; x < Columns; x++)
            {
                var frameObject = new SceneObject($"Frame ({x}, {y})", boardRoot.Transform);
                frameObject.Transform.LocalPosition = CellPosition(x, y);
                var tileMaterial = x == 2 && y == 2 ? materials.RootTile : ((x + y) % 2 == 0 ? materials.TileLight : materials.TileDark);
                Box("Tile", frameObject.Transform, new Vector3(0f, -0.06f, 0f), new Vector3(1.5f, 0.12f, 1.5f), tileMaterial);
                var highlight = BuildHighlight(frameObject.Transform, materials);
                var frame = frameObject.AddComponent<Frame>();
                frame.Configure(new Vector2Int(x, y), highlight);
                frames.Add(frame);
            }
        }

        return frames;
    }

    /// <summary>
    /// A glowing sheet over the tile and a raised rim around it, hidden: the rim stays in sight around a block
    /// standing on the frame, so a merge candidate reads as lit from the camera.
    /// </summary>
    private static SceneObject BuildHighlight(Transform frame, Materials materials)
    {
        const float outer = 1.66f, rim = 0.16f, height = 0.16f;
        var highlight = new SceneObject("Highlight", frame);
        Box("Sheet", highlight.Transform, new Vector3(0f, 0.005f, 0f), new Vector3(1.56f, 0.03f, 1.56f), materials.Highlight);
        float edge = (outer - rim) / 2f;
        Box("RimFront", highlight.Transform, new Vector3(0f, height / 2f, edge), new Vector3(outer, height, rim), materials.HighlightRim);
        Box("RimBack", highlight.Transform, new Vector3(0f, height / 2f, -edge), new Vector3(outer, height, rim), materials.HighlightRim);
        Box("RimLeft", highlight.Transform, new Vector3(-edge, height / 2f, 0f), new Vector3(rim, height, outer - (2f * rim)), materials.HighlightRim);
        Box("RimRight", highlight.Transform, new Vector3(edge, height / 2f, 0f), new Vector3(rim, height, outer - (2f * rim)), materials.HighlightRim);
        highlight.SetActive(false);
        return highlight;
    }

    /// <summary>The tower line: a red and white barrier across the lane with a tower at each end.</summary>
    private static Transform BuildTower(Materials materials)
    {
        var tower = new SceneObject("Tower");
        tower.Transform.Position = new Vector3(0f, 0f, TowerZ);
        const int stripes = 9;
        const float width = 8.4f;
        for (int i = 0; i < stripes; i++)
        {
            float x = -width / 2f + (width / stripes * (i + 0.5f));
            Box($"Stripe {i}", tower.Transform, new Vector3(x, 0.18f, 0f), new Vector3(width / stripes, 0.22f, 0.22f), i % 2 == 0 ? materials.TowerRed : materials.TowerWhite);
        }

        foreach (float side in new[] { -1f, 1f })
        {
            var post = new SceneObject(side < 0 ? "TowerLeft" : "TowerRight", tower.Transform);
            post.Transform.LocalPosition = new Vector3(side * 4.75f, 0f, 0f);
            Shape("Body", post.Transform, MeshPrimitives.Cylinder(0.45f, 1.6f), new Vector3(0f, 0.8f, 0f), materials.TowerWhite);
            Shape("Roof", post.Transform, MeshPrimitives.Cylinder(0.55f, 0.3f), new Vector3(0f, 1.75f, 0f), materials.TowerRed);
            Shape("Top", post.Transform, MeshPrimitives.Sphere(0.3f), new Vector3(0f, 2.05f, 0f), materials.TowerRed);
        }

        return tower.Transform;
    }

    /// <summary>Trees along both sides of the lane, for depth.</summary>
    private static void BuildScenery(Materials materials)
    {
        var scenery = new SceneObject("Scenery");
        float[] zs = [-3f, 2f, 7f, 12f, 17f, 22f, 28f, 34f];
        for (int i = 0; i < zs.Length; i++)
        {
            foreach (float side in new[] { -1f, 1f })
            {
                float x = side * (5.9f + (0.6f * ((i + (side > 0 ? 1 : 0)) % 3)));
                var tree = new SceneObject("Tree", scenery.Transform);
                tree.Transform.LocalPosition = new Vector3(x, GroundTop, zs[i] + (side > 0 ? 1.6f : 0f));
                float size = 0.8f + (0.2f * ((i * 7 + (side > 0 ? 3 : 0)) % 3));
                Shape("Trunk", tree.Transform, MeshPrimitives.Cylinder(0.14f * size, 0.8f * size), new Vector3(0f, 0.4f * size, 0f), materials.TreeTrunk);
                Shape("Leaves", tree.Transform, MeshPrimitives.Sphere(0.65f * size), new Vector3(0f, 1.2f * size, 0f), materials.TreeLeaves);
            }
        }
    }

    private static SceneObject Box(string name, Transform? parent, Vector3 localPosition, Vector3 size, Material material) =>
        Shape(name, parent, MeshPrimitives.Box(size), localPosition, material);

    private static SceneObject Shape(string name, Transform? parent, Mesh mesh, Vector3 localPosition, Material material)
    {
        var obj = new SceneObject(name, parent);
        obj.Transform.LocalPosition = localPosition;
        obj.AddComponent<MeshFilter>().Mesh = mesh;
        obj.AddComponent<MeshRenderer>().SharedMaterial = material;
        return obj;
    }

    /// <summary>The scene's shared materials, made once per build.</summary>
    private sealed class Materials
    {
        public readonly Material Lawn = Make("Lawn", GameSceneContent.Lawn);
        public readonly Material Lane = Make("Lane", GameSceneContent.Lane);
        public readonly Material BoardBase = Make("BoardBase", GameSceneContent.BoardBase);
        public readonly Material TileLight = Make("TileLight", GameSceneContent.TileLight);
        public readonly Material TileDark = Make("TileDark", GameSceneContent.TileDark);
        public readonly Material RootTile = Make("RootTile", GameSceneContent.RootTile);
        public readonly Material Highlight = Glow("Highlight", GameSceneContent.Highlight);
        public readonly Material HighlightRim = Glow("HighlightRim", GameSceneContent.HighlightRim);
        public readonly Material TowerRed = Make("TowerRed", GameSceneContent.TowerRed);
        public readonly Material TowerWhite = Make("TowerWhite", GameSceneContent.TowerWhite);
        public readonly Material TreeLeaves = Make("TreeLeaves", GameSceneContent.TreeLeaves);
        public readonly Material TreeTrunk = Make("TreeTrunk", GameSceneContent.TreeTrunk);
        public readonly Color Sparkle = new(1f, 0.92f, 0.45f);

        private static Material Make(string name, Color color) => new(name) { Color = color };

        private static Material Glow(string name, Color color)
        {
            var m = Make(name, color);
            m.SetColor("_EmissionColor", color * 0.4f);
            m.EnableKeyword("_EMISSION");
            return m;
        }
    }
}
