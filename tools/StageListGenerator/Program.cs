using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using PlinthCommon.Domain;
using Volkari.Engine.Storage;
using Volkari.Game.Content;
using Volkari.Game.Domain;

namespace Volkari.StageListGenerator;

/// <summary>
/// Writes assets/StageInfoRepository.json from the stage recipes below and prints a rough check of each stage
/// against a model player (who buys whenever the price allows and merges everything). The JSON is what ships;
/// tune either the recipes here and run again, or the JSON by hand.
/// <code>dotnet run --project tools/StageListGenerator -- [assets folder]</code>
/// </summary>
internal static class Program
{
    // board facts: spawns walk down -z from z >= 15 to the tower line at z = 5
    private const float SpawnMinZ = 15f;
    private const float SpawnMaxZ = 50f;
    private const float ReachZ = 9f; // about where the front blocks start to reach

    public static int Main(string[] args)
    {
        string assets = args.Length > 0 ? args[0] : Path.Combine(FindRepository(), "assets");
        var kinds = RecordJson.FromJson<AttackerKinds>(File.ReadAllText(Path.Combine(assets, AttackerKinds.AssetName + ".json")))
            ?? throw new InvalidOperationException("No attacker kinds.");
        var stages = new List<StageInfo>();
        var model = new PlayerModel(Path.Combine(assets, "DefenderAgentInfoMaster.json"));
        Console.WriteLine("stage  spawns  boss  len(s)  income  buys  top  dps   need/dps");
        for (int s = 0; s < Recipes.All.Length; s++)
        {
            var recipe = Recipes.All[s];
            var stage = Layout(s, recipe, kinds);
            stages.Add(stage);
            model.Report(s + 1, recipe, stage, kinds);
        }

        var repository = new StageInfoRepository();
        repository.StageInfos.AddRange(stages);
        var options = new JsonSerializerOptions { WriteIndented = true, Encoder = JavaScriptEncoderFor.Readable };
        var text = JsonNode.Parse(RecordJson.ToJson(repository))!.ToJsonString(options);

        // one spawn's matrix on one line, so the file reads as a list of spawns
        text = Regex.Replace(text, @"\{\s*(""m11"":[^{}]*)\}", m => "{ " + Regex.Replace(m.Groups[1].Value, @"\s+", " ").Trim() + " }");
        File.WriteAllText(Path.Combine(assets, StageInfoRepository.AssetName + ".json"), text + "\n");
        Console.WriteLine($"wrote {stages.Count} stages");
        return 0;
    }

    /// <summary>Arrival slots spread over the stage; each spawn is placed so that it reaches the blocks at its slot.</summary>
    private static StageInfo Layout(int index, Recipe recipe, AttackerKinds kinds)
    {
        var random = new Random(1000 + index);

        // each kind spread evenly over the stage (a little jitter keeps the order from looking made)
        var keyed = new List<(float Key, (int Level, bool Boss, float Buff) Spawn)>();
        foreach (var (level, count) in recipe.Waves)
        {
            for (int j = 0; j < count; j++)
            {
                keyed.Add((((j + 0.5f) / count) + (((float)random.NextDouble() - 0.5f) * 0.4f / count), (level, false, 1f)));
            }
        }

        keyed.Sort((a, b) => a.Key.CompareTo(b.Key));
        var spawns = keyed.ConvertAll(k => k.Spawn);

        // late slots go to kinds slow enough to start within the spawn line; fast ones take the early slots
        float first = recipe.First;
        float gap = spawns.Count > 1 ? (recipe.Last - first) / (spawns.Count - 1) : 0f;
        var slots = new List<float>();
        var ordered = new (int Level, bool Boss, float Buff)[spawns.Count];
        var left = new List<(int Level, bool Boss, float Buff)>(spawns);
        for (int i = spawns.Count - 1; i >= 0; i--)
        {
            float at = first + (i * gap);
            int pick = left.FindIndex(sp => MaxArrival(kinds, sp.Level) >= at);
            ordered[i] = left[pick < 0 ? 0 : pick];
            left.RemoveAt(pick < 0 ? 0 : pick);
        }

        spawns = new List<(int Level, bool Boss, float Buff)>(ordered);
        for (int i = 0; i < spawns.Count; i++)
        {
            slots.Add(first + (i * gap));
        }

        if (recipe.Boss is { } boss)
        {
            spawns.Add((boss, true, recipe.BossBuff));
            slots.Add(recipe.Last + recipe.BossDelay);
        }

        var infos = new List<AttackerSerializeInfo>();
        for (int i = 0; i < spawns.Count; i++)
        {
            var (level, isBoss, buff) = spawns[i];
            float speed = kinds.Kinds[level - 1].Info.Speed;
            float z = Math.Clamp(ReachZ + (speed * slots[i]), SpawnMinZ, SpawnMaxZ);
            float x = isBoss ? 0f : Lane(i, random) * recipe.Spread;
            infos.Add(new AttackerSerializeInfo
            {
                Level = level,
                Buff = buff,
                IsBoss = isBoss,
                // facing -z: yaw 180, written exactly
                Transform = new Matrix4x4(-1f, 0f, 0f, 0f, 0f, 1f, 0f, 0f, 0f, 0f, -1f, 0f, Round(x), 0f, Round(z), 1f),
            });
        }

        return new StageInfo { Index = new IndexInfo(0, 0, index), AttackerAgentInfos = infos, StageBonus = recipe.Bonus };
    }

    private static float MaxArrival(AttackerKinds kinds, int level) => (SpawnMaxZ - ReachZ) / kinds.Kinds[level - 1].Info.Speed;

    private static float Lane(int i, Random random)
    {
        float[] lanes = [-2.8f, -1.4f, 0f, 1.4f, 2.8f];
        return lanes[(i * 3) % lanes.Length] + ((float)random.NextDouble() - 0.5f) * 0.6f;
    }

    private static float Round(float v) => MathF.Round(v * 100f) / 100f;

    private static string FindRepository()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Volkari.sln")))
            {
                return dir.FullName;
            }
        }

        throw new InvalidOperationException("Run from inside the repository or pass the assets folder.");
    }
}

/// <summary>
/// One stage: how many attackers of which level, the arrival window in seconds (first and last arrival at the
/// blocks), an optional boss (its kind's level) arriving after the rest, the bonus coins, and how far across the
/// board the lanes spread (1 = all of it).
/// </summary>
internal sealed record Recipe((int Level, int Count)[] Waves, float First, float Last, int Bonus, int? Boss = null, float BossBuff = 1.7f, float BossDelay = 4f, float Spread = 1f);

/// <summary>
/// A player who buys as soon as the price allows and merges everything (purchases in binary: n purchases make
/// one block per set bit, all of them powered). Each block shoots its level's attack every cool time of the
/// shipped level table; about half of that lands usefully (aim, flight, retargeting, overkill).
/// </summary>
internal sealed class PlayerModel
{
    private const double Useful = 0.5;

    private readonly double[] _attack;
    private readonly double[] _coolTime;

    public PlayerModel(string levelTablePath)
    {
        // read as plain JSON: the table names bullet templates that only the game registers
        var table = JsonNode.Parse(File.ReadAllText(levelTablePath))!["_defenderAgentInfos"]!.AsArray();
        _attack = table.Select(e => e!["_attack"]!.GetValue<double>()).ToArray();
        _coolTime = table.Select(e => e!["_coolTime"]!.GetValue<double>()).ToArray();
    }

    private int _coins = 8;
    private int _price = 5;
    private int _purchases;

    public void Report(int stage, Recipe recipe, StageInfo info, AttackerKinds kinds)
    {
        // the tutorial's two purchases come out of the first stage's first kills
        int kills = 0;
        foreach (var spawn in info.AttackerAgentInfos!)
        {
            kills += spawn.Level;
        }

        // what the player has while the stage runs: what was bought before, and what half the kills pay for
        BuyAll();
        int topBefore = TopLevel;
        double dps = Dps;
        double shots = ShotRate;
        _coins += kills / 2;
        BuyAll();
        dps = (dps + Dps) / 2;
        shots = (shots + ShotRate) / 2;
        int top = TopLevel;
        _coins += kills - (kills / 2);
        BuyAll();

        // a boss comes after the rest, when their kills have been spent
        int bossTop = TopLevel;
        double bossDps = Dps;
        double bossShots = ShotRate;
        _coins += info.StageBonus;
        BuyAll();

        double need = Need(info, kinds, top, dps, shots, boss: false);
        if (recipe.Boss is not null)
        {
            need = Math.Max(need, Need(info, kinds, bossTop, bossDps, bossShots, boss: true));
        }

        float length = 0f;
        foreach (var spawn in info.AttackerAgentInfos!)
        {
            float speed = kinds.Kinds[spawn.Level - 1].Info.Speed;
            length = MathF.Max(length, (spawn.Transform.Translation.Z - 5f) / speed);
        }

        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{stage,5}  {info.AttackerAgentInfos.Count,6}  {(recipe.Boss is null ? "" : "B" + recipe.Boss),4}  {length,6:F0}  {kills + info.StageBonus,6}  {_purchases,4}  {topBefore}/{top}  {dps,5:F0}  {need,5:F2}"));
    }

    private int TopLevel => _purchases == 0 ? -1 : 31 - int.LeadingZeroCount(_purchases);

    private double Dps
    {
        get
        {
            double sum = 0;
            for (int level = 0; level < 31; level++)
            {
                if ((_purchases & (1 << level)) != 0)
                {
                    sum += Useful * _attack[Math.Min(level, _attack.Length - 1)] / _coolTime[Math.Min(level, _coolTime.Length - 1)];
                }
            }

            return sum;
        }
    }

    /// <summary>Useful shots a second over all blocks: each block fires at one target at a time.</summary>
    private double ShotRate
    {
        get
        {
            double sum = 0;
            for (int level = 0; level < 31; level++)
            {
                if ((_purchases & (1 << level)) != 0)
                {
                    sum += Useful / _coolTime[Math.Min(level, _coolTime.Length - 1)];
                }
            }

            return sum;
        }
    }

    private double Shot(int level) => _attack[Math.Min(level, _attack.Length - 1)];

    private void BuyAll()
    {
        while (_coins >= _price && BitCount(_purchases + 1) <= 15)
        {
            _coins -= _price;
            _price++;
            _purchases++;
        }
    }

    private static int BitCount(int v) => System.Numerics.BitOperations.PopCount((uint)v);

    /// <summary>
    /// How hard the stage presses the player, 1 = just enough: over the worst group of arrivals, its hit points
    /// (through the defence, at the top block's shot) against the damage per second, or the shots they take
    /// against the shots per second (swarms of weak attackers), over the time from the group's first arrival to
    /// its last plus the time the last one spends in reach.
    /// </summary>
    private double Need(StageInfo info, AttackerKinds kinds, int top, double dps, double shotRate, bool boss)
    {
        var arrivals = new List<(double At, double Hp, double Shots, double InReach)>();
        foreach (var spawn in info.AttackerAgentInfos!)
        {
            if (spawn.IsBoss != boss)
            {
                continue;
            }

            var kind = kinds.Kinds[spawn.Level - 1].Info;
            double hp = spawn.IsBoss ? kind.Hp * 5 : kind.Hp;
            double defence = spawn.IsBoss ? kind.Level * 15 : kind.Defense;
            double shot = Shot(Math.Max(top, 0));
            double effective = shot > defence ? hp * shot / (shot - defence) : double.PositiveInfinity;
            double shots = shot > defence ? Math.Ceiling(hp / (shot - defence)) : double.PositiveInfinity;
            arrivals.Add(((spawn.Transform.Translation.Z - 9.0) / kind.Speed, effective, shots, 4.0 / kind.Speed));
        }

        arrivals.Sort((a, b) => a.At.CompareTo(b.At));
        double worst = 0;
        for (int i = 0; i < arrivals.Count; i++)
        {
            double hp = 0, shots = 0;
            for (int j = i; j < arrivals.Count; j++)
            {
                hp += arrivals[j].Hp;
                shots += arrivals[j].Shots;
                double time = arrivals[j].At - arrivals[i].At + arrivals[j].InReach;
                worst = Math.Max(worst, Math.Max(hp / dps, shots / shotRate) / time);
            }
        }

        return worst;
    }
}

internal static class JavaScriptEncoderFor
{
    /// <summary>Keeps the '&lt;' and '&gt;' of stored property names as they are; the file is data, never markup.</summary>
    public static readonly System.Text.Encodings.Web.JavaScriptEncoder Readable = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping;
}
