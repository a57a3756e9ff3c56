using System.Numerics;
using PlinthCommon.Domain;
using Volkari.Game.Content;
using Volkari.Game.Domain;
using Volkari.Game.Testing;
using Volkari.Game.Tests.GameData;

namespace Volkari.Game.Tests.Scene;

/// <summary>
/// One game on its own data directory: the game scene loaded into a test engine with 0.02 s frames, played
/// through <see cref="GameDriver"/>. A record can be seeded before the scene starts (as a stored record from
/// an earlier run would be), and the game can be restarted on the same data.
/// </summary>
internal sealed class Scenario : IDisposable
{
    public const float FrameDelta = 0.02f;

    private readonly GameStorage _storage = new();
    private readonly StageInfoRepository? _stages;

    private bool _shippedStages;

    private Scenario(StageInfoRepository? stages) => _stages = stages;

    public GameDriver Game { get; private set; } = null!;

    public TestEngine Engine => _storage.Engine;

    public UserInfo User => Game.User;

    /// <summary>Starts the game; <paramref name="seed"/> edits the record first and it is stored, as if saved by an earlier run.</summary>
    public static Scenario Start(Action<UserInfo>? seed = null, StageInfoRepository? stages = null)
    {
        var scenario = new Scenario(stages);
        if (seed is not null)
        {
            var repository = UserInfoRepository.GetOrCreateInstance();
            seed(repository.UserInfo!);
            repository.Save(true);
            scenario._storage.Restart();
        }

        scenario.Open();
        return scenario;
    }

    /// <summary>Starts the game over a stored record text of <paramref name="storedText"/>, as a damaged save would leave it.</summary>
    public static Scenario StartOverStoredText(string storedText, StageInfoRepository? stages = null)
    {
        var scenario = new Scenario(stages);
        scenario.Engine.Context.Preferences.SetString("UserInfoRepository", storedText);
        scenario.Engine.Context.Preferences.Flush();
        scenario._storage.Restart();
        scenario.Open();
        return scenario;
    }

    /// <summary>Starts the game as shipped: the shipped stage list and, unless seeded, the default record.</summary>
    public static Scenario StartShipped(Action<UserInfo>? seed = null)
    {
        var scenario = new Scenario(null) { _shippedStages = true };
        if (seed is not null)
        {
            var repository = UserInfoRepository.GetOrCreateInstance();
            seed(repository.UserInfo!);
            repository.Save(true);
            scenario._storage.Restart();
        }

        scenario.Open();
        return scenario;
    }

    /// <summary>Ends this run without saving anything more and starts the game again on the same data.</summary>
    public void Restart()
    {
        _storage.Restart();
        Open();
    }

    /// <summary>The record as it is on disk now (what a killed process would leave), or null when none was written.</summary>
    public UserInfo? Stored()
    {
        var path = Path.Combine(_storage.DataDirectory, "preferences.json");
        if (!File.Exists(path))
        {
            return null;
        }

        using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(path));
        if (!doc.RootElement.GetProperty("values").TryGetProperty("UserInfoRepository", out var value))
        {
            return null;
        }

        var read = Volkari.Engine.Storage.RecordJson.FromJson<UserInfoRepository>(value.GetProperty("s").GetString());
        return read!.UserInfo;
    }

    /// <summary>The analytics custom events sent so far, as "name value".</summary>
    public List<string> Reports() => Volkari.Game.Vendors.VendorJournal.Timeline
        .Select(c => c.ToString())
        .Where(c => c.StartsWith("event-analytics.CustomEvent(", StringComparison.Ordinal))
        .Select(c => c["event-analytics.CustomEvent(name=".Length..^1].Replace(", value=", " ", StringComparison.Ordinal))
        .ToList();

    public void Dispose() => _storage.Dispose();

    private void Open()
    {
        Engine.FrameDelta = FrameDelta;
        Game = GameDriver.Open(Engine, SceneTemplates.For(Engine.Context), _shippedStages ? null : _stages ?? Stages.Quiet());
    }
}

/// <summary>Stage lists for the scene tests.</summary>
internal static class Stages
{
    /// <summary>Stages whose attackers stand far up the lane, beyond every block's range, and never arrive while a test runs.</summary>
    public static StageInfoRepository Quiet(int count = 1, int bonus = 10)
    {
        var repository = new StageInfoRepository();
        for (int i = 0; i < count; i++)
        {
            repository.StageInfos.Add(Stage(i, bonus, new Vector3(-1.7f, 0f, 60f), new Vector3(1.7f, 0f, 62f)));
        }

        return repository;
    }

    public static StageInfoRepository Of(params StageInfo[] stages)
    {
        var repository = new StageInfoRepository();
        repository.StageInfos.AddRange(stages);
        return repository;
    }

    public static StageInfo Stage(int stage, int bonus, params Vector3[] spawns) => StageOf(stage, bonus, spawns.Select(p => Spawn(p)).ToArray());

    public static StageInfo StageOf(int stage, int bonus, params AttackerSerializeInfo[] spawns) => new()
    {
        Index = new IndexInfo(0, 0, stage),
        StageBonus = bonus,
        AttackerAgentInfos = spawns.ToList(),
    };

    /// <summary>
    /// An attacker of the first kind facing the tower. A boss of that kind has a defence of 15, above what a block
    /// of level 0 to 2 hits with: it stands every shot, so the blocks in reach keep firing at it.
    /// </summary>
    public static AttackerSerializeInfo Spawn(Vector3 position, bool boss = false) => new()
    {
        Level = 1,
        Buff = 1f,
        IsBoss = boss,
        Transform = Matrix4x4.CreateRotationY(MathF.PI) * Matrix4x4.CreateTranslation(position),
    };
}
