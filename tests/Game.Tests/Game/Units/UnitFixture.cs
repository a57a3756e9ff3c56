using System.Numerics;
using Volkari.Engine.Injection;
using Volkari.Engine.Physics;
using Volkari.Engine.Rendering;
using Volkari.Game.Content;
using Volkari.Game.Domain;
using Volkari.Game.Infrastructure;
using Volkari.Game.Presentation;

namespace Volkari.Game.Tests.Game.Units;

/// <summary>A headless board corner: the shipped templates, a resolver holding the pause service, attackers on their layer.</summary>
internal sealed class UnitFixture : IDisposable
{
    public UnitFixture(bool camera = false)
    {
        Engine = new TestEngine(frameDelta: 0.02f);
        GearService.ResetForTests();
        var builder = new ScopeBuilder();
        builder.AddInstance(Pause);
        Scope = builder.Build();
        Template = DefenderContent.Register(Engine.Context);
        Master = Engine.Context.Assets.Load<DefenderAgentInfoMaster>(DefenderAgentInfoMaster.AssetName)!;
        if (camera)
        {
            var cameraObject = new SceneObject("Main Camera");
            cameraObject.Transform.Position = new Vector3(0, 12.5f, -9.5f);
            cameraObject.Transform.EulerAngles = new Vector3(50, 0, 0);
            var cam = cameraObject.AddComponent<Camera>();
            cam.IsMain = true;
            cam.FieldOfView = 50;
        }
    }

    public TestEngine Engine { get; }

    public PauseService Pause { get; } = new();

    public InjectionScope Scope { get; }

    public IObjectResolver Resolver => Scope;

    public Template<DefenderAgent> Template { get; }

    public DefenderAgentInfoMaster Master { get; }

    public PhysicsWorld Physics => Engine.Context.GetSystem<PhysicsWorld>();

    /// <summary>A block on a board cell (world position as the board lays cells out), optionally powered.</summary>
    public DefenderAgent Block(int x, int y, int level = 0, bool active = true)
    {
        var block = Resolver.Instantiate(Template, new Vector3((x - 2) * 1.7f, 0f, y * 1.7f), Quaternion.Identity);
        block.SetInfo(new DefenderSerializeInfo(level, new Vector2Int(x, y)));
        if (active)
        {
            block.Active = true;
        }

        return block;
    }

    /// <summary>A block at a world position, powered.</summary>
    public DefenderAgent BlockAt(Vector3 position, int level = 0)
    {
        var block = Resolver.Instantiate(Template, position, Quaternion.Identity);
        block.Level = level;
        block.Active = true;
        return block;
    }

    /// <summary>An attacker standing on its pivot with a hit capsule (or a box), walking at <paramref name="velocity"/>.</summary>
    public AttackerAgent Attacker(Vector3 position, int hp = 1_000_000, Vector3 velocity = default, float radius = 0.4f, Vector3? box = null)
    {
        var obj = new SceneObject("Attacker") { Layer = Layers.Attacker };
        obj.Transform.Position = position;
        if (box is { } size)
        {
            obj.AddComponent<BoxCollider>().Size = size;
        }
        else
        {
            var capsule = obj.AddComponent<CapsuleCollider>();
            capsule.Radius = radius;
            capsule.Height = 1.4f;
            capsule.Center = new Vector3(0, 0.7f, 0);
        }

        var attacker = obj.AddComponent<AttackerAgent>();
        attacker.Info = new AttackerInfo { Hp = hp, Level = 1 };
        attacker.SetInfo(new AttackerSerializeInfo { Buff = 1f, Transform = Matrix4x4.CreateTranslation(position) });
        if (velocity != Vector3.Zero)
        {
            obj.AddComponent<Walk>().Velocity = velocity;
        }

        return attacker;
    }

    /// <summary>Every bullet of the scene in play (not parked in its turret's pool).</summary>
    public List<Bullet> Bullets()
    {
        var found = new List<Bullet>();
        Engine.Context.Scenes.FindAll(found);
        return found.Where(b => b.Exists() && b.InPlay).ToList();
    }

    public void Dispose()
    {
        Scope.Dispose();
        Engine.Dispose();
    }

    /// <summary>Moves its object at a constant velocity once per physics step.</summary>
    internal sealed class Walk : Component
    {
        public Vector3 Velocity;

        protected override void OnPhysicsStep() => Transform.Position += Velocity * Context.Time.DeltaTime;
    }
}
