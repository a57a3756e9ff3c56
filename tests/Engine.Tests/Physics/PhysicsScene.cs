/*
 * Builds the objects that the physics tests share and gives them their layers, so that a test
 * states only what matters to it. Each builder creates a SceneObject, places it, attaches one
 * collider and returns the component the test will work with, from which the object and transform
 * can be reached. The builders take no engine, so a test creates its TestEngine first.
 * CollisionLog is attached to an object to observe its contacts.
 */
using System.Numerics;
using Volkari.Engine.Physics;

namespace Volkari.Engine.Tests.Physics;

/// <summary>Small builders for physics tests: objects with one collider, placed and layered.</summary>
internal static class PhysicsScene
{
    /// <summary>
    /// Layer numbers, not masks: a query needs 1 &lt;&lt; BlockLayer, which is 64, while
    /// SceneObject.Layer takes the 6 itself.
    /// </summary>
    public const int BlockLayer = 6;
    public const int GroundLayer = 7;
    public const int AttackerLayer = 9;
    public const int BulletLayer = 10;

    public static BoxCollider Box(string name, Vector3 position, Vector3 size, int layer)
    {
        var so = new SceneObject(name) { Layer = layer };
        so.Transform.Position = position;
        var box = so.AddComponent<BoxCollider>();
        box.Size = size;
        return box;
    }

    public static SphereCollider Sphere(string name, Vector3 position, float radius, int layer)
    {
        var so = new SceneObject(name) { Layer = layer };
        so.Transform.Position = position;
        var sphere = so.AddComponent<SphereCollider>();
        sphere.Radius = radius;
        return sphere;
    }

    /// <summary>An attacker-like capsule standing on y = 0: radius 0.5, height 2, centre at y = 1.</summary>
    public static CapsuleCollider Capsule(string name, Vector3 footPosition, int layer = AttackerLayer)
    {
        var so = new SceneObject(name) { Layer = layer };
        so.Transform.Position = footPosition;
        var capsule = so.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.5f;
        capsule.Height = 2f;
        // Raises the shape by half its height, so the object's position marks the feet and not the
        // middle.
        capsule.Center = new Vector3(0, 1, 0);
        return capsule;
    }

    /// <summary>A bullet-like body: small sphere, no gravity, no damping, flying at <paramref name="velocity"/>.</summary>
    public static PhysicsBody Projectile(string name, Vector3 position, Vector3 velocity, float radius = 0.1f)
    {
        var so = new SceneObject(name) { Layer = BulletLayer };
        so.Transform.Position = position;
        so.AddComponent<SphereCollider>().Radius = radius;
        var body = so.AddComponent<PhysicsBody>();
        // Without gravity the velocity stays constant in free flight, which lets tests compare it
        // exactly and predict positions as velocity times time.
        body.UseGravity = false;
        body.AngularDamping = 0f;
        body.AddVelocityChange(velocity);
        return body;
    }

    public static PhysicsWorld World(this TestEngine engine) => engine.Context.GetSystem<PhysicsWorld>();
}

/// <summary>Records the collisions its object hears.</summary>
internal sealed class CollisionLog : Component, ICollisionEnterHandler
{
    public List<Collision> Entered { get; } = new();

    public Action<Collision>? OnEnter { get; set; }

    public void OnCollisionEnter(in Collision collision)
    {
        // Stored before the callback runs, so a callback that looks at Entered already finds the
        // collision it is being told about.
        Entered.Add(collision);
        OnEnter?.Invoke(collision);
    }
}
