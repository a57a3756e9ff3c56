using System.Numerics;
using Volkari.Engine;
using Volkari.Engine.Animation;
using Volkari.Engine.Particles;
using Volkari.Engine.Physics;
using Volkari.Engine.Rendering;
using Volkari.Engine.UI;
using Volkari.Game.Content.Attackers;
using Volkari.Game.Infrastructure;
using Volkari.Game.Presentation;

namespace Volkari.Game.Content;

/// <summary>
/// Builds and registers one attacker template per kind of the <see cref="AttackerKinds"/> asset, once per
/// context. What every kind shares lives here: the root (agent, animator with the shared controller, hit
/// collider on the attackers' layer), the pivots the clips drive, the health bar and the boss effect. The
/// silhouettes come from one class per kind.
/// </summary>
public static class AttackerContent
{
    public const string TemplatePrefix = "Attacker ";

    private static readonly AttackerKindContent[] KindContents =
    [
        new GruntAttacker(),
        new ScoutAttacker(),
        new BruteAttacker(),
        new KnightAttacker(),
        new GolemAttacker(),
        new WarlordAttacker(),
    ];

    /// <summary>
    /// The templates in level order (element L - 1 spawns attackers of level L). The first call in a context
    /// builds and registers them; later calls return the registered ones.
    /// </summary>
    /// <exception cref="InvalidOperationException">The kinds or effect settings asset is missing or inconsistent.</exception>
    public static Template<AttackerAgent>[] Build(EngineContext? context = null)
    {
        context ??= EngineContext.Current;
        var kinds = context.Assets.Load<AttackerKinds>(AttackerKinds.AssetName)
            ?? throw new InvalidOperationException($"The attacker kinds asset '{AttackerKinds.AssetName}' could not be loaded.");
        Check(kinds);

        var templates = new Template<AttackerAgent>[kinds.Kinds.Count];
        var known = context.Templates.Find<Template<AttackerAgent>>(TemplateName(kinds.Kinds[0]));
        if (known is not null)
        {
            for (int i = 0; i < templates.Length; i++)
            {
                templates[i] = context.Templates.Find<Template<AttackerAgent>>(TemplateName(kinds.Kinds[i]))
                    ?? throw new InvalidOperationException($"Attacker template '{TemplateName(kinds.Kinds[i])}' is missing from a registered set.");
            }

            return templates;
        }

        var effect = context.Assets.Load<EffectSettings>(EffectSettings.AssetName)
            ?? throw new InvalidOperationException($"The effect settings asset '{EffectSettings.AssetName}' could not be loaded.");
        var shared = new SharedLooks(context.GetSystem<RenderSystem>(), effect);
        for (int i = 0; i < templates.Length; i++)
        {
            var kind = kinds.Kinds[i];
            var content = Content(kind.Name);
            var looks = new KindLooks(kind);
            templates[i] = context.Templates.Register(new Template<AttackerAgent>(
                TemplateName(kind), root => BuildAttacker(root, kind, content, looks, shared)));
        }

        return templates;
    }

    public static string TemplateName(AttackerKind kind) => TemplatePrefix + kind.Name;

    private static void Check(AttackerKinds kinds)
    {
        if (kinds.Kinds.Count == 0)
        {
            throw new InvalidOperationException($"'{AttackerKinds.AssetName}' lists no attacker kinds.");
        }

        for (int i = 0; i < kinds.Kinds.Count; i++)
        {
            var kind = kinds.Kinds[i];
            if (kind.Info.Level != i + 1)
            {
                throw new InvalidOperationException($"Attacker kind '{kind.Name}' at position {i} has level {kind.Info.Level}; kinds are listed in level order from 1.");
            }

            if (kind.Info.Hp <= 0 || kind.Info.Defense < 0 || !float.IsFinite(kind.Info.Speed) || kind.Info.Speed <= 0f)
            {
                throw new InvalidOperationException($"Attacker kind '{kind.Name}' needs hit points and a speed above zero and a defence of at least zero.");
            }

            Content(kind.Name);
        }
    }

    private static AttackerKindContent Content(string name)
    {
        foreach (var content in KindContents)
        {
            if (content.Name == name)
            {
                return content;
            }
        }

        throw new InvalidOperationException($"No attacker content builds the kind '{name}'.");
    }

    private static void BuildAttacker(SceneObject root, AttackerKind kind, AttackerKindContent content, KindLooks looks, SharedLooks shared)
    {
        root.Layer = Layers.Attacker;
        var rig = content.Rig;

        var animator = root.AddComponent<Animator>();
        animator.Controller = AttackerAnimation.Controller;

        var collider = root.AddComponent<CapsuleCollider>();
        collider.Radius = rig.Radius;
        collider.Height = MathF.Max(rig.Height, 2f * rig.Radius);
        collider.Center = new Vector3(0f, collider.Height * 0.5f, 0f);

        var model = new AttackerModel(root.Transform, rig, looks, shared);
        content.BuildModel(model);

        var health = BuildHealthBar(root.Transform, rig.Height + 0.35f);
        var bossEffect = BuildBossEffect(root.Transform, rig.Radius, shared);

        root.AddComponent<AttackerAgent>().Configure(
            animator: animator,
            collider: collider,
            health: health,
            meshEffects: model.Effects.ToArray(),
            info: kind.Info,
            bossEffect: bossEffect,
            isBoss: false,
            buff: 1f);
    }

    /// <summary>
    /// A bar hanging over the attacker on a world-space canvas (1.1 x 0.16 world units before the attacker's own
    /// scale), full: a dark track and a fill the slider stretches.
    /// </summary>
    private static Slider BuildHealthBar(Transform parent, float height)
    {
        var canvasObject = new SceneObject("HealthBar", parent);
        var canvas = canvasObject.AddComponent<Canvas>();
        canvas.RenderMode = CanvasRenderMode.WorldSpace;
        canvas.RectTransform.SizeDelta = new Vector2(110f, 16f);
        canvasObject.Transform.LocalPosition = new Vector3(0f, height, 0f);

        var track = RectTransform.Create("Track", canvas.Transform);
        track.Stretch();
        var trackImage = track.SceneObject.AddComponent<Image>();
        trackImage.Color = SharedLooks.BarTrack;
        trackImage.CornerRadius = 8f;
        trackImage.RaycastTarget = false;

        var area = RectTransform.Create("FillArea", track.Transform);
        area.Stretch();
        area.SetOffsets(new Vector2(3f), new Vector2(-3f));
        var fillRect = RectTransform.Create("Fill", area.Transform);
        fillRect.SetOffsets(Vector2.Zero, Vector2.Zero);
        var fill = fillRect.SceneObject.AddComponent<Image>();
        fill.Color = SharedLooks.BarFill;
        fill.CornerRadius = 5f;
        fill.RaycastTarget = false;

        var slider = track.SceneObject.AddComponent<Slider>();
        slider.MinValue = 0f;
        slider.MaxValue = 1f;
        slider.FillRect = fillRect;
        slider.Value = 1f;
        return slider;
    }

    /// <summary>A glowing ring on the ground and sparks rising around the boss; hidden unless the spawn is a boss.</summary>
    private static SceneObject BuildBossEffect(Transform parent, float radius, SharedLooks shared)
    {
        var effect = new SceneObject("BossEffect", parent);
        effect.SetActive(false);

        float r = (radius * 1.9f) + 0.15f;
        var ring = new SceneObject("Ring", effect.Transform);
        ring.Transform.LocalPosition = new Vector3(0f, 0.03f, 0f);
        ring.Transform.LocalScale = new Vector3(r, 1f, r);
        ring.AddComponent<MeshFilter>().Mesh = shared.Ring;
        ring.AddComponent<MeshRenderer>().SharedMaterial = shared.BossRing;

        var inner = new SceneObject("InnerRing", effect.Transform);
        inner.Transform.LocalPosition = new Vector3(0f, 0.02f, 0f);
        inner.Transform.LocalScale = new Vector3(r * 0.72f, 1f, r * 0.72f);
        inner.AddComponent<MeshFilter>().Mesh = shared.Ring;
        inner.AddComponent<MeshRenderer>().SharedMaterial = shared.BossInner;

        var sparks = new SceneObject("Sparks", effect.Transform);
        sparks.Transform.LocalPosition = new Vector3(0f, 0.1f, 0f);
        var ps = sparks.AddComponent<ParticleSystem>();
        ps.Shape = ParticleEmitShape.Cone;
        ps.ConeAngle = 12f;
        ps.ShapeRadius = r * 0.8f;
        ps.StartSpeed = new ValueRange(0.8f, 1.8f);
        ps.StartSize = new ValueRange(0.16f, 0.3f);
        ps.StartLifetime = new ValueRange(0.6f, 1.2f);
        ps.StartColor = SharedLooks.BossSpark;
        ps.EndSizeMultiplier = 0.2f;
        ps.FadeOut = true;
        ps.EmissionRate = 30f;
        ps.MaxParticles = 48;
        return effect;
    }
}

/// <summary>Where a kind puts the pivots the shared clips drive, and how big its hit capsule is.</summary>
internal readonly record struct AttackerRig(
    float HipHeight,
    float HipSpread,
    float ShoulderHeight,
    float ShoulderSpread,
    float HeadHeight,
    float Radius,
    float Height);

/// <summary>One attacker kind's silhouette.</summary>
internal abstract class AttackerKindContent
{
    /// <summary>The kind's name in the <see cref="AttackerKinds"/> asset.</summary>
    public abstract string Name { get; }

    public abstract AttackerRig Rig { get; }

    /// <summary>Adds the meshes under the pivots of <paramref name="model"/>.</summary>
    public abstract void BuildModel(AttackerModel model);
}

/// <summary>Materials of one kind, made once per context and shared by all its attackers.</summary>
internal sealed class KindLooks
{
    public KindLooks(AttackerKind kind)
    {
        Body = SharedLooks.Lit(kind.Name + " Body", kind.Body, Color.Black);
        Accent = SharedLooks.Lit(kind.Name + " Accent", kind.Accent, Color.Black);
        Detail = SharedLooks.Lit(kind.Name + " Detail", kind.Detail, kind.DetailGlow);
    }

    public Material Body { get; }

    public Material Accent { get; }

    public Material Detail { get; }
}

/// <summary>What all kinds share in a context: primitive meshes, the ring mesh, the boss and bar colours.</summary>
internal sealed class SharedLooks
{
    public static readonly Color BarTrack = new(0.12f, 0.1f, 0.16f, 0.85f);
    public static readonly Color BarFill = new(0.35f, 0.9f, 0.3f);
    public static readonly Color BossSpark = new(1f, 0.75f, 0.3f);

    public SharedLooks(RenderSystem render, EffectSettings effect)
    {
        Render = render;
        Effect = effect;
        Ring = RingMesh(0.78f, 1f, 40);
        BossRing = Lit("Boss Ring", new Color(0.4f, 0.05f, 0.02f), new Color(1f, 0.42f, 0.08f));
        BossInner = Lit("Boss Inner Ring", new Color(0.3f, 0.05f, 0.05f), new Color(0.85f, 0.12f, 0.1f));
    }

    public RenderSystem Render { get; }

    public EffectSettings Effect { get; }

    public Mesh Ring { get; }

    public Material BossRing { get; }

    public Material BossInner { get; }

    /// <summary>A lit material; a glow other than black switches the emission keyword on.</summary>
    public static Material Lit(string name, Color color, Color glow)
    {
        var material = new Material(name) { Color = color };
        material.SetColor(Shader.EmissionColorId, glow);
        if (glow.R > 0f || glow.G > 0f || glow.B > 0f)
        {
            material.EnableKeyword(Shader.EmissionKeyword);
        }

        return material;
    }

    /// <summary>A flat ring in the XZ plane facing +Y, radii in units of the outer one.</summary>
    private static Mesh RingMesh(float inner, float outer, int segments)
    {
        var vertices = new Vector3[segments * 2];
        var normals = new Vector3[segments * 2];
        var triangles = new int[segments * 6];
        for (int i = 0; i < segments; i++)
        {
            float a = 2f * MathF.PI * i / segments;
            var dir = new Vector3(MathF.Cos(a), 0f, MathF.Sin(a));
            vertices[2 * i] = dir * inner;
            vertices[(2 * i) + 1] = dir * outer;
            normals[2 * i] = Vector3.UnitY;
            normals[(2 * i) + 1] = Vector3.UnitY;
            int n = (i + 1) % segments;
            int t = 6 * i;
            triangles[t] = 2 * i;
            triangles[t + 1] = (2 * n) + 1;
            triangles[t + 2] = (2 * i) + 1;
            triangles[t + 3] = 2 * i;
            triangles[t + 4] = 2 * n;
            triangles[t + 5] = (2 * n) + 1;
        }

        var mesh = new Mesh("Boss Ring");
        mesh.SetVertices(vertices);
        mesh.SetNormals(normals);
        mesh.SetTriangles(triangles);
        return mesh;
    }
}

/// <summary>
/// The pivots of one attacker under construction, and the part maker its kind builds with: every part is a
/// primitive mesh with its own hit flash.
/// </summary>
internal sealed class AttackerModel
{
    private readonly SharedLooks _shared;

    public AttackerModel(Transform root, AttackerRig rig, KindLooks looks, SharedLooks shared)
    {
        _shared = shared;
        Looks = looks;
        Model = Pivot("Model", root, Vector3.Zero);
        Upper = Pivot("Upper", Model, Vector3.Zero);
        Head = Pivot("Head", Upper, new Vector3(0f, rig.HeadHeight, 0f));
        ArmL = Pivot("ArmL", Upper, new Vector3(-rig.ShoulderSpread, rig.ShoulderHeight, 0f));
        ArmR = Pivot("ArmR", Upper, new Vector3(rig.ShoulderSpread, rig.ShoulderHeight, 0f));
        LegL = Pivot("LegL", Model, new Vector3(-rig.HipSpread, rig.HipHeight, 0f));
        LegR = Pivot("LegR", Model, new Vector3(rig.HipSpread, rig.HipHeight, 0f));
    }

    public KindLooks Looks { get; }

    public Transform Model { get; }

    /// <summary>Torso and everything that bobs with it; its origin is on the ground.</summary>
    public Transform Upper { get; }

    public Transform Head { get; }

    public Transform ArmL { get; }

    public Transform ArmR { get; }

    public Transform LegL { get; }

    public Transform LegR { get; }

    public List<MeshEffect> Effects { get; } = new();

    /// <summary>
    /// A primitive of <paramref name="size"/> (a sphere's diameter; a cylinder's or capsule's full height in y)
    /// at <paramref name="position"/> in <paramref name="parent"/>.
    /// </summary>
    public Transform Part(string name, Transform parent, PrimitiveType type, Vector3 position, Vector3 size, Material material, Vector3 euler = default)
    {
        var part = new SceneObject(name, parent);
        part.Transform.LocalPosition = position;
        part.Transform.LocalEulerAngles = euler;
        part.Transform.LocalScale = type is PrimitiveType.Cylinder or PrimitiveType.Capsule ? new Vector3(size.X, size.Y * 0.5f, size.Z) : size;
        part.AddComponent<MeshFilter>().Mesh = _shared.Render.GetPrimitiveMesh(type);
        var renderer = part.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = material;
        var effect = part.AddComponent<MeshEffect>();
        effect.Configure(meshRenderer: renderer, effectSettings: _shared.Effect);
        Effects.Add(effect);
        return part.Transform;
    }

    private static Transform Pivot(string name, Transform parent, Vector3 position)
    {
        var pivot = new SceneObject(name, parent);
        pivot.Transform.LocalPosition = position;
        return pivot.Transform;
    }
}
