using System.Numerics;
using Volkari.Engine;
using Volkari.Engine.Particles;
using Volkari.Engine.Physics;
using Volkari.Engine.Rendering;
using Volkari.Game.Presentation;

namespace Volkari.Game.Content;

/// <summary>
/// The bullet templates the level table names: a small glowing ball on the bullets' layer with a trail and a hit
/// burst that stays switched off until the hit. Three looks, from the low levels' spark to the top levels' plasma.
/// </summary>
public static class BulletContent
{
    public const string Spark = "Bullet";
    public const string Heavy = "BulletHeavy";
    public const string Plasma = "BulletPlasma";

    /// <summary>Seconds of the hit burst; also how long a spent bullet lingers before it goes.</summary>
    public const float HitDuration = 0.35f;

    /// <summary>The hit sphere, wider than the ball: aim is taken before the turn, so a walking target has moved on a little.</summary>
    public const float HitRadius = 0.3f;

    private readonly record struct Look(string Name, float Radius, Color Core, Color Glow, Color TrailStart, Color TrailEnd, float TrailTime);

    private static readonly Look[] Looks =
    [
        new(Spark, 0.12f, new Color(1f, 0.95f, 0.55f), new Color(0.9f, 0.7f, 0.15f), new Color(1f, 0.9f, 0.35f), new Color(1f, 0.55f, 0.1f, 0f), 0.16f),
        new(Heavy, 0.14f, new Color(1f, 0.7f, 0.35f), new Color(1f, 0.35f, 0.05f), new Color(1f, 0.6f, 0.2f), new Color(1f, 0.2f, 0.1f, 0f), 0.15f),
        new(Plasma, 0.15f, new Color(0.85f, 0.6f, 1f), new Color(0.6f, 0.2f, 1f), new Color(0.8f, 0.5f, 1f), new Color(0.3f, 0.6f, 1f, 0f), 0.18f),
    ];

    /// <summary>
    /// Registers the bullet templates with the context (once; later calls return the registered ones) and keeps
    /// bullets from touching blocks, ground and one another: they start inside their own block's collider.
    /// </summary>
    public static IReadOnlyList<Template<Bullet>> Register(EngineContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        var physics = context.GetSystem<PhysicsWorld>();
        physics.SetLayerCollision(Layers.Bullet, Layers.Block, false);
        physics.SetLayerCollision(Layers.Bullet, Layers.Ground, false);
        physics.SetLayerCollision(Layers.Bullet, Layers.Bullet, false);

        var templates = new List<Template<Bullet>>(Looks.Length);
        var sphere = context.GetSystem<RenderSystem>().GetPrimitiveMesh(PrimitiveType.Sphere);
        foreach (var look in Looks)
        {
            if (context.Templates.Find<Template<Bullet>>(look.Name) is { } known)
            {
                templates.Add(known);
                continue;
            }

            var material = new Material(look.Name) { Color = look.Core };
            material.EnableKeyword(Shader.EmissionKeyword);
            material.SetColor(Shader.EmissionColorId, look.Glow);
            var l = look;
            templates.Add(context.Templates.Register(new Template<Bullet>(look.Name, root => Build(root, l, sphere, material))));
        }

        return templates;
    }

    private static void Build(SceneObject root, Look look, Mesh sphere, Material material)
    {
        root.Layer = Layers.Bullet;
        var body = root.AddComponent<PhysicsBody>();
        body.UseGravity = false;
        body.ContinuousCollision = true;
        body.FreezeRotation = true;
        body.Mass = 0.05f;
        root.AddComponent<SphereCollider>().Radius = HitRadius;
        root.AddComponent<CollisionStream>();

        var ball = new SceneObject("Ball", root.Transform) { Layer = Layers.Bullet };
        ball.Transform.LocalScale = new Vector3(look.Radius * 2f);
        ball.AddComponent<MeshFilter>().Mesh = sphere;
        var renderer = ball.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = material;

        var trail = root.AddComponent<TrailRenderer>();
        trail.Time = look.TrailTime;
        trail.StartWidth = look.Radius * 1.6f;
        trail.EndWidth = 0f;
        trail.StartColor = look.TrailStart;
        trail.EndColor = look.TrailEnd;

        var hit = new SceneObject("HitParticle", root.Transform) { Layer = Layers.Bullet };
        var particles = hit.AddComponent<ParticleSystem>();
        particles.Duration = HitDuration;
        particles.Looping = false;
        particles.PlayOnAwake = true;
        particles.SetBursts(new ParticleBurst(0f, 14));
        particles.EmissionRate = 0f;
        particles.Shape = ParticleEmitShape.Sphere;
        particles.StartSpeed = new ValueRange(1.5f, 3.5f);
        particles.StartSize = new ValueRange(look.Radius * 1.2f, look.Radius * 2.2f);
        particles.StartLifetime = new ValueRange(0.15f, HitDuration);
        particles.StartColor = look.TrailStart;
        particles.FadeOut = true;
        particles.EndSizeMultiplier = 0.2f;
        particles.SimulationSpace = ParticleSimulationSpace.World;
        particles.MaxParticles = 16;
        hit.SetActive(false);

        root.AddComponent<Bullet>().Configure(rigidbody: body, bulletRenderer: renderer, trail: trail, hitParticle: particles, longestShot: GameSceneContent.LongestShot);
    }
}
