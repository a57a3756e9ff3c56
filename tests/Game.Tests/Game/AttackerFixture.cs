using System.Numerics;
using Volkari.Engine.Rendering;
using Volkari.Game.Content;
using Volkari.Game.Domain;
using Volkari.Game.Presentation;

namespace Volkari.Game.Tests.Game;

/// <summary>Attackers from the shipped templates, placed on the board's spawn line and walking at the tower.</summary>
internal static class AttackerFixture
{
    public const float TowerZ = 5f;

    public static Template<AttackerAgent>[] Templates(TestEngine engine) => AttackerContent.Build(engine.Context);

    /// <summary>A spawn record facing -z (yaw 180) at <paramref name="position"/>.</summary>
    public static AttackerSerializeInfo Spawn(int level, Vector3 position, bool boss = false, float buff = 1f) => new()
    {
        Level = level,
        Buff = buff,
        IsBoss = boss,
        Transform = Matrix4x4.CreateFromQuaternion(Rotations.FromEuler(0f, 180f, 0f)) * Matrix4x4.CreateTranslation(position),
    };

    /// <summary>As the board does it: instantiate, apply the record, aim 100 units down -z, set the tower line.</summary>
    public static AttackerAgent Place(TestEngine engine, AttackerSerializeInfo info)
    {
        var agent = Templates(engine)[info.Level - 1].Instantiate();
        agent.SetInfo(info);
        agent.SetDestination(agent.Transform.Position + new Vector3(0f, 0f, -100f));
        agent.TowerPositionZ = TowerZ;
        return agent;
    }

    public static AttackerAgent Place(TestEngine engine, int level, Vector3 position, bool boss = false) =>
        Place(engine, Spawn(level, position, boss));

    /// <summary>A stand-alone attacker of made-up stats on the shipped level-1 template.</summary>
    public static AttackerAgent WithInfo(TestEngine engine, AttackerInfo info, bool boss = false, Vector3? position = null)
    {
        var agent = Templates(engine)[0].Instantiate(beforeWake: root => root.GetComponent<AttackerAgent>()!.Info = info);
        agent.SetInfo(Spawn(1, position ?? new Vector3(0f, 0f, 20f), boss));
        agent.SetDestination(agent.Transform.Position + new Vector3(0f, 0f, -100f));
        agent.TowerPositionZ = TowerZ;
        return agent;
    }

    /// <summary>The transform at a path such as "Model/Upper", as the animator resolves it.</summary>
    public static Transform? Find(AttackerAgent agent, string path)
    {
        Transform? t = agent.Transform;
        foreach (var part in path.Split('/'))
        {
            t = t?.Find(part);
        }

        return t;
    }

    public static Material[] Materials(AttackerAgent agent)
    {
        var list = new List<Material>();
        foreach (var effect in agent.MeshEffects)
        {
            list.AddRange(effect.DefaultMaterials);
        }

        return list.ToArray();
    }
}
