using System.Numerics;
using Volkari.Engine;
using Volkari.Engine.Rendering;
using Volkari.Engine.Tweening;
using Volkari.Engine.UI;
using Volkari.Game.Domain;
using Volkari.Game.Presentation;

namespace Volkari.Game.Content;

/// <summary>
/// The defender block template: a cream block on the blocks' layer with a brass gear on top, two turret sets
/// (coloured while powered, grey while not) holding one turret per level, the level number over the block and
/// the pop-scale tween. Levels read apart by the turret's size, its barrels (one to three), its colour and the
/// number; the top three glow. Each turret takes its stats from the level table's record of its level.
/// </summary>
public static class DefenderContent
{
    public const string TemplateName = "DefenderAgent";

    /// <summary>Levels 0 to 11: two blocks of <see cref="DefenderAgent.MaxLevel"/> still merge into one more.</summary>
    public const int LevelCount = DefenderAgent.MaxLevel + 2;

    public const float BlockHeight = 0.48f;
    public const float TurretHeight = 0.54f;

    private static readonly Color BodyColor = new(0.96f, 0.93f, 0.86f);
    private static readonly Color TopColor = new(0.36f, 0.4f, 0.5f);
    private static readonly Color GearColor = new(0.86f, 0.66f, 0.26f);
    private static readonly Color BarrelColor = new(0.3f, 0.32f, 0.4f);
    private static readonly Color UnpoweredColor = new(0.6f, 0.61f, 0.64f);
    private static readonly Color UnpoweredBarrelColor = new(0.42f, 0.43f, 0.46f);

    // one hue per level, walking round the wheel so neighbours differ
    private static readonly Color[] LevelColors =
    [
        new(0.55f, 0.85f, 0.3f),   // lime
        new(0.2f, 0.78f, 0.7f),    // teal
        new(0.3f, 0.6f, 0.98f),    // sky blue
        new(0.35f, 0.35f, 0.9f),   // blue
        new(0.62f, 0.38f, 0.92f),  // violet
        new(0.92f, 0.35f, 0.78f),  // magenta
        new(0.95f, 0.28f, 0.3f),   // red
        new(1f, 0.55f, 0.15f),     // orange
        new(0.95f, 0.95f, 0.3f),   // lemon
        new(0.7f, 0.88f, 1f),      // ice, glowing
        new(0.12f, 0.1f, 0.16f),   // obsidian, glowing violet
        new(1f, 0.68f, 0.08f),     // gold, glowing
    ];

    private static readonly Color[] LevelGlows =
    [
        new(0.25f, 0.45f, 0.8f),
        new(0.3f, 0.08f, 0.45f),
        new(0.45f, 0.22f, 0f),
    ];

    private static readonly Func<float, float> Pop = t => MathF.Sin(t * MathF.PI);

    /// <summary>Barrels, so fire points, of a level's turret: one up to level 2, two up to 6, then three.</summary>
    public static int FirePointCount(int level) => level < 3 ? 1 : level < 7 ? 2 : 3;

    /// <summary>How far a muzzle lies from its turret's pivot (which turns it), at the longest barrels of any level.</summary>
    public static float BarrelReach { get; } = Enumerable.Range(0, LevelCount)
        .SelectMany(level => Enumerable.Range(0, FirePointCount(level)).Select(i => FirePoint(level, i).Length()))
        .Max();

    // a level's turret grows with the level: dome size, barrel thickness and length
    private static float TurretSize(int level) => 0.5f + (0.045f * level);

    private static float BarrelThickness(int level) => 0.12f + (0.01f * level);

    private static float BarrelLength(int level) => 0.5f + (0.03f * level);

    /// <summary>The tip of barrel <paramref name="index"/> of a level's turret, in the turret's own space.</summary>
    private static Vector3 FirePoint(int level, int index)
    {
        float d = TurretSize(level);
        float spacing = BarrelThickness(level) * 1.35f;
        float x = (index - ((FirePointCount(level) - 1) * 0.5f)) * spacing;
        return new Vector3(x, d * 0.3f, (d * 0.25f) + BarrelLength(level) + 0.05f);
    }

    /// <summary>
    /// Registers the defender template with the context (once; a later call returns the registered one). The
    /// bullets are registered first, then the level table is loaded, since it names them.
    /// </summary>
    /// <exception cref="InvalidOperationException">The level table is missing, broken or short of a level.</exception>
    public static Template<DefenderAgent> Register(EngineContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        if (context.Templates.Find<Template<DefenderAgent>>(TemplateName) is { } known)
        {
            return known;
        }

        BulletContent.Register(context);
        var master = context.Assets.Load<DefenderAgentInfoMaster>(DefenderAgentInfoMaster.AssetName)
            ?? throw new InvalidOperationException($"The level table '{DefenderAgentInfoMaster.AssetName}' is missing or broken (see the log).");
        return context.Templates.Register(Create(context, master));
    }

    /// <summary>The template for a given level table, unregistered (tests pass tables of their own).</summary>
    internal static Template<DefenderAgent> Create(EngineContext context, DefenderAgentInfoMaster master)
    {
        ArgumentNullException.ThrowIfNull(master);
        if (master.DefenderAgentInfos.Count < LevelCount)
        {
            throw new InvalidOperationException($"The level table holds {master.DefenderAgentInfos.Count} levels; every level a merge can make (0 to {LevelCount - 1}) needs one.");
        }

        for (int level = 0; level < LevelCount; level++)
        {
            var info = master.Get(level);
            if (info.BulletTemplate is null || !(info.CoolTime > 0) || !(info.AttackRange > 0))
            {
                throw new InvalidOperationException($"Level {level} of the level table needs a bullet template, a cool time and a range above 0.");
            }
        }

        var kit = new Kit(context);
        return new Template<DefenderAgent>(TemplateName, root => Build(root, kit, master));
    }

    /// <summary>The shared meshes and materials of every block of one context.</summary>
    private sealed class Kit
    {
        public readonly Mesh Cube;
        public readonly Mesh Sphere;
        public readonly Mesh Cylinder;
        public readonly Material Body = new("DefenderBody") { Color = BodyColor };
        public readonly Material Top = new("DefenderTop") { Color = TopColor };
        public readonly Material Gear = new("DefenderGear") { Color = GearColor };
        public readonly Material Barrel = new("DefenderBarrel") { Color = BarrelColor };
        public readonly Material Unpowered = new("DefenderUnpowered") { Color = UnpoweredColor };
        public readonly Material UnpoweredBarrel = new("DefenderUnpoweredBarrel") { Color = UnpoweredBarrelColor };
        public readonly Material[] Levels = new Material[LevelCount];

        public Kit(EngineContext context)
        {
            var render = context.GetSystem<RenderSystem>();
            Cube = render.GetPrimitiveMesh(PrimitiveType.Cube);
            Sphere = render.GetPrimitiveMesh(PrimitiveType.Sphere);
            Cylinder = render.GetPrimitiveMesh(PrimitiveType.Cylinder);
            for (int i = 0; i < LevelCount; i++)
            {
                var m = new Material($"DefenderLevel{i}") { Color = LevelColors[i] };
                if (i >= 9)
                {
                    m.EnableKeyword(Shader.EmissionKeyword);
                    m.SetColor(Shader.EmissionColorId, LevelGlows[i - 9]);
                }

                Levels[i] = m;
            }
        }
    }

    private static void Build(SceneObject root, Kit kit, DefenderAgentInfoMaster master)
    {
        root.Layer = Layers.Block;
        var collider = root.AddComponent<Volkari.Engine.Physics.BoxCollider>();
        collider.Size = new Vector3(1.25f, 0.6f, 1.25f);
        collider.Center = new Vector3(0f, 0.3f, 0f);

        Part(root.Transform, "Body", kit.Cube, kit.Body, new Vector3(0f, BlockHeight * 0.5f, 0f), new Vector3(1.25f, BlockHeight, 1.25f));
        Part(root.Transform, "Top", kit.Cube, kit.Top, new Vector3(0f, BlockHeight + 0.02f, 0f), new Vector3(1.08f, 0.04f, 1.08f));
        var gear = BuildGear(root.Transform, kit);

        var active = BuildSet(root.Transform, "ActiveTurrets", kit, master, powered: true);
        var inactive = BuildSet(root.Transform, "InActiveTurrets", kit, master, powered: false);
        var label = BuildLabel(root.Transform);

        var pop = root.AddComponent<TweenAnimation>();
        pop.Kind = TweenAnimationKind.Scale;
        pop.EndValue = new Vector3(1.25f);
        pop.Duration = 0.3f;
        pop.Curve = Pop;

        root.AddComponent<DefenderAgent>().Configure(
            activeTurrets: active,
            inActiveTurrets: inactive,
            levelText: label,
            scaleAnimation: pop,
            gear: gear,
            level: 0,
            active: false);
    }

    private static SceneObject Part(Transform parent, string name, Mesh mesh, Material material, Vector3 position, Vector3 scale, Vector3? euler = null)
    {
        var obj = new SceneObject(name, parent) { Layer = Layers.Block };
        obj.Transform.LocalPosition = position;
        obj.Transform.LocalScale = scale;
        if (euler is { } e)
        {
            obj.Transform.LocalEulerAngles = e;
        }

        obj.AddComponent<MeshFilter>().Mesh = mesh;
        obj.AddComponent<MeshRenderer>().SharedMaterial = material;
        return obj;
    }

    private static Transform BuildGear(Transform parent, Kit kit)
    {
        var gear = new SceneObject("Gear", parent) { Layer = Layers.Block };
        gear.Transform.LocalPosition = new Vector3(0f, BlockHeight + 0.05f, 0f);
        Part(gear.Transform, "Disc", kit.Cylinder, kit.Gear, Vector3.Zero, new Vector3(0.92f, 0.025f, 0.92f));
        const int teeth = 10;
        for (int i = 0; i < teeth; i++)
        {
            float yaw = i * 360f / teeth;
            float a = yaw * Rotations.Deg2Rad;
            Part(gear.Transform, "Tooth", kit.Cube, kit.Gear, new Vector3(MathF.Sin(a) * 0.5f, 0f, MathF.Cos(a) * 0.5f), new Vector3(0.13f, 0.05f, 0.14f), new Vector3(0f, yaw, 0f));
        }

        return gear.Transform;
    }

    private static CompositeTurrets BuildSet(Transform parent, string name, Kit kit, DefenderAgentInfoMaster master, bool powered)
    {
        var set = new SceneObject(name, parent) { Layer = Layers.Block };
        set.Transform.LocalPosition = new Vector3(0f, TurretHeight, 0f);
        var turrets = new List<Turrets>(LevelCount);
        for (int level = 0; level < LevelCount; level++)
        {
            turrets.Add(BuildTurret(set.Transform, level, kit, master.Get(level), powered));
        }

        var composite = set.AddComponent<CompositeTurrets>();
        composite.Configure(turrets: turrets, level: 0, defenderAgentInfoMaster: powered ? master : null);
        return composite;
    }

    private static Turrets BuildTurret(Transform parent, int level, Kit kit, DefenderAgentInfo info, bool powered)
    {
        var obj = new SceneObject($"Turret{level}", parent) { Layer = Layers.Block };
        var dome = powered ? kit.Levels[level] : kit.Unpowered;
        var barrel = powered ? kit.Barrel : kit.UnpoweredBarrel;

        float d = TurretSize(level);
        Part(obj.Transform, "Base", kit.Cylinder, dome, new Vector3(0f, 0.03f, 0f), new Vector3(d * 1.05f, 0.03f, d * 1.05f));
        Part(obj.Transform, "Dome", kit.Sphere, dome, new Vector3(0f, d * 0.22f, 0f), new Vector3(d, d * 0.8f, d));
        if (level >= 9)
        {
            // the glowing levels wear a crown ball, so they stand out even unpowered
            Part(obj.Transform, "Crown", kit.Sphere, dome, new Vector3(0f, d * 0.62f, -d * 0.1f), new Vector3(d * 0.32f));
        }

        int count = FirePointCount(level);
        float thickness = BarrelThickness(level);
        float length = BarrelLength(level);
        var firePoints = new Transform[count];
        for (int i = 0; i < count; i++)
        {
            var tipPosition = FirePoint(level, i);
            Part(obj.Transform, $"Barrel{i}", kit.Cylinder, barrel, new Vector3(tipPosition.X, tipPosition.Y, (d * 0.25f) + (length * 0.5f)), new Vector3(thickness, length * 0.5f, thickness), new Vector3(90f, 0f, 0f));
            var tip = new SceneObject($"FirePoint{i}", obj.Transform) { Layer = Layers.Block };
            tip.Transform.LocalPosition = tipPosition;
            firePoints[i] = tip.Transform;
        }

        var turret = obj.AddComponent<Turrets>();
        // bound to the block's root, so an aim pending when the block is merged away never shoots
        turret.Configure(info: info, firePoints: firePoints, bindTo: parent.Parent!.SceneObject);
        return turret;
    }

    private static Text BuildLabel(Transform parent)
    {
        // a world canvas over the block, facing the camera: the number reads from anywhere on the board
        var canvasObject = new SceneObject("LevelCanvas", parent) { Layer = Layers.Block };
        var canvas = canvasObject.AddComponent<Canvas>();
        canvas.RenderMode = CanvasRenderMode.WorldSpace;
        canvas.WorldUnitsPerPixel = 0.01f;
        canvas.RectTransform.SizeDelta = new Vector2(90f, 60f);
        canvasObject.Transform.LocalPosition = new Vector3(0f, 1.35f, 0f);

        var area = RectTransform.Create("LevelText", canvas.Transform);
        area.SceneObject.Layer = Layers.Block;
        area.Stretch();
        var text = area.SceneObject.AddComponent<Text>();
        text.Font = Font.DefaultBold;
        text.FontSize = 54f;
        text.Alignment = TextAnchor.MiddleCenter;
        text.Color = Color.White;
        text.OutlineColor = new Color(0.1f, 0.08f, 0.2f, 0.95f);
        text.OutlineWidth = 6f;
        text.RaycastTarget = false;
        text.SetNumber(1);
        return text;
    }
}
