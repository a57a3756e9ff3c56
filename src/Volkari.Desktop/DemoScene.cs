/*
 * Fills an engine context with placeholder objects so the desktop app has something to draw. One
 * static call sets the ambient light, then creates the camera, sun, ground, blocks and props, and
 * returns nothing, so the objects live on only in the scene. After that call, the one piece of
 * code here that keeps running is a small component on the bullet, which moves it every frame
 * while its trail follows.
 */
using System.Numerics;
using Volkari.Engine;
using Volkari.Engine.Particles;
using Volkari.Engine.Rendering;

namespace Volkari.Desktop;

/// <summary>A stand-in scene until the game scene exists: ground, a few lit blocks, the board camera.</summary>
internal static class DemoScene
{
    /// <summary>
    /// Creates everything anew without looking for earlier objects, so a second call on the same
    /// context would add a second full set, including another camera marked as main.
    /// </summary>
    public static void Build(EngineContext context)
    {
        var render = context.GetSystem<RenderSystem>();
        render.AmbientColor = new Color(0.45f, 0.47f, 0.55f);

        var cameraObject = new SceneObject("Main Camera", context: context);
        // From 12.5 up, a 50 degree downward pitch meets the ground about 10.5 units ahead, near z
        // = 1, so the row of blocks sits mid-view.
        cameraObject.Transform.Position = new Vector3(0, 12.5f, -9.5f);
        cameraObject.Transform.EulerAngles = new Vector3(50, 0, 0);
        var camera = cameraObject.AddComponent<Camera>();
        camera.IsMain = true;
        camera.FieldOfView = 50;
        camera.BackgroundColor = new Color(0.55f, 0.78f, 0.93f);

        var sun = new SceneObject("Sun", context: context);
        sun.Transform.EulerAngles = new Vector3(50, -35, 0);
        sun.AddComponent<DirectionalLight>().Color = new Color(1f, 0.95f, 0.85f);

        var ground = Primitives.Create(PrimitiveType.Plane, "Ground");
        ground.Layer = 7;
        ground.Transform.LocalScale = new Vector3(1.2f, 1, 2.4f);
        ground.Transform.Position = new Vector3(0, 0, 6);
        ground.GetComponent<MeshRenderer>()!.Material.Color = new Color(0.55f, 0.8f, 0.45f);

        Color[] colors =
        [
            new(0.95f, 0.35f, 0.3f), new(0.98f, 0.75f, 0.25f), new(0.35f, 0.6f, 0.95f),
            new(0.6f, 0.4f, 0.9f), new(0.3f, 0.8f, 0.6f),
        ];
        // Indexes 0 to 4 give x from -3.4 to 3.4 in steps of 1.7; the fixed 2 centres exactly five
        // blocks, so adding a colour shifts the row off centre. Sizes cycle 0.8, 0.95, 1.1, and
        // half the size as height rests each block on y = 0. Odd indexes stand 1.7 further back.
        for (int i = 0; i < colors.Length; i++)
        {
            var block = Primitives.Create(PrimitiveType.Cube, $"Block {i}");
            block.Layer = 6;
            float size = 0.8f + (0.15f * (i % 3));
            block.Transform.LocalScale = new Vector3(size);
            block.Transform.Position = new Vector3((i - 2) * 1.7f, size * 0.5f, 1.7f * (i % 2));
            block.Transform.EulerAngles = new Vector3(0, 15 * i, 0);
            block.GetComponent<MeshRenderer>()!.Material.Color = colors[i];
        }

        var boss = Primitives.Create(PrimitiveType.Capsule, "Attacker");
        boss.Layer = 9;
        boss.Transform.Position = new Vector3(0, 1, 9);
        var glow = boss.GetComponent<MeshRenderer>()!.Material;
        glow.Color = new Color(0.5f, 0.2f, 0.6f);
        glow.EnableKeyword(Shader.EmissionKeyword);
        glow.SetColor(Shader.EmissionColorProperty, new Color(0.35f, 0.05f, 0.3f));

        // Parented to the capsule, so the emitter moves with it; the local height 1.1 puts it at
        // world height 2.1.
        var sparks = new SceneObject("Boss Sparks", boss.Transform, context);
        sparks.Transform.LocalPosition = new Vector3(0, 1.1f, 0);
        sparks.Transform.LocalEulerAngles = new Vector3(-90, 0, 0);
        var ps = sparks.AddComponent<ParticleSystem>();
        ps.StartSpeed = new ValueRange(1.5f, 3f);
        ps.StartSize = new ValueRange(0.25f, 0.45f);
        ps.StartLifetime = new ValueRange(0.6f, 1.1f);
        ps.StartColor = new Color(1f, 0.6f, 0.95f);
        ps.GravityModifier = 0.6f;
        // At 30 a second with lifetimes of 0.6 to 1.1 s, roughly 25 particles are alive at once.
        ps.EmissionRate = 30f;
        ps.FadeOut = true;

        var tower = Primitives.Create(PrimitiveType.Cylinder, "Tower");
        tower.Transform.Position = new Vector3(-3.2f, 1, -1.5f);
        tower.Transform.LocalScale = new Vector3(0.8f, 1, 0.8f);
        tower.GetComponent<MeshRenderer>()!.Material.Color = new Color(0.85f, 0.85f, 0.8f);

        var ball = Primitives.Create(PrimitiveType.Sphere, "Ball");
        ball.Transform.Position = new Vector3(3.2f, 0.6f, -1.2f);
        ball.Transform.LocalScale = new Vector3(1.2f);
        ball.GetComponent<MeshRenderer>()!.Material.Color = new Color(1f, 0.55f, 0.75f);

        var bullet = Primitives.Create(PrimitiveType.Sphere, "Bullet");
        bullet.Transform.LocalScale = new Vector3(0.3f);
        bullet.GetComponent<MeshRenderer>()!.Material.Color = new Color(1f, 0.9f, 0.3f);
        // The bullet gets no position here; the orbit component places it on its first update.
        var orbit = bullet.AddComponent<DemoOrbit>();
        orbit.Centre = new Vector3(0, 1.5f, 5);
        orbit.Radius = 2.5f;
        var trail = bullet.AddComponent<TrailRenderer>();
        trail.Time = 0.4f;
        trail.StartWidth = 0.25f;
        trail.EndWidth = 0f;
        trail.StartColor = new Color(1f, 0.85f, 0.3f);
        trail.EndColor = new Color(1f, 0.5f, 0.2f, 0f);
    }
}

/// <summary>Flies its object in a circle so the demo shows a trail.</summary>
internal sealed class DemoOrbit : Component
{
    public Vector3 Centre { get; set; }

    public float Radius { get; set; } = 2f;

    public float DegreesPerSecond { get; set; } = 120f;

    protected override void OnUpdate()
    {
        // The angle comes from total elapsed time, not from added steps, so the path doesn't drift
        // with frame rate. At 120 degrees a second a lap takes 3 s; at 0.75 s the angle is 90
        // degrees and the object is at Centre plus Radius along z.
        float a = (float)Context.Time.Time * DegreesPerSecond * Rotations.Deg2Rad;
        Transform.Position = Centre + new Vector3(MathF.Cos(a) * Radius, 0, MathF.Sin(a) * Radius);
    }
}
