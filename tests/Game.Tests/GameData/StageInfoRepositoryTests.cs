/*
 * Covers how stages are found in a StageInfoRepository: by position, by position modulo the count,
 * by index, and as the successor of an index. Stages builds a list from index tuples, and the
 * lookups are then compared by reference with Get. The remaining tests fix the stored text of
 * stages and spawns, and the copying of unit values. No engine is needed, as the repository is
 * created directly or read through RecordJson.
 */
using System.Numerics;
using PlinthCommon.Domain;
using Volkari.Engine.Storage;
using Volkari.Game.Domain;

namespace Volkari.Game.Tests.GameData;

public class StageInfoRepositoryTests
{
    private static StageInfoRepository Stages(params (int World, int Level, int Stage)[] indexes)
    {
        var repository = new StageInfoRepository();
        foreach (var (w, l, s) in indexes)
        {
            // Count is read before the stage is added, so StageBonus equals the position. That
            // keeps stages with the same index distinguishable.
            repository.StageInfos.Add(new StageInfo { Index = new IndexInfo(w, l, s), StageBonus = repository.Count });
        }

        return repository;
    }

    /// <summary>
    /// With three stages the position is level % 3: 7 gives 1, and int.MaxValue gives 1 as well. A
    /// negative multiple such as -3 has remainder 0 and is therefore accepted.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    [InlineData(2, 2)]
    [InlineData(3, 0)]
    [InlineData(4, 1)]
    [InlineData(7, 1)]
    [InlineData(-3, 0)]
    [InlineData(int.MaxValue, 1)]
    public void GetOrModulo_cycles_through_the_list(int level, int position)
    {
        var repository = Stages((0, 0, 0), (0, 0, 1), (0, 0, 2));
        Assert.Same(repository.Get(position), repository.GetOrModulo(level));
    }

    /// <summary>
    /// The C# remainder keeps the sign of the level, so -4 % 3 is -1, which is outside the list. An
    /// empty list must raise the same range error and not a DivideByZeroException.
    /// </summary>
    [Theory]
    [InlineData(3, -1)]
    [InlineData(3, -4)]
    [InlineData(0, 0)]
    [InlineData(0, 5)]
    [InlineData(0, -1)]
    public void GetOrModulo_raises_the_range_error_for_a_negative_remainder_or_an_empty_list(int count, int level)
    {
        var repository = Stages(Enumerable.Range(0, count).Select(i => (0, 0, i)).ToArray());
        Assert.Throws<ArgumentOutOfRangeException>(() => repository.GetOrModulo(level));
    }

    [Fact]
    public void Get_raises_outside_the_list()
    {
        var repository = Stages((0, 0, 0));
        Assert.Throws<ArgumentOutOfRangeException>(() => repository.Get(1));
        Assert.Throws<ArgumentOutOfRangeException>(() => repository.Get(-1));
    }

    [Fact]
    public void The_indexer_gives_the_first_stage_of_an_index_or_nothing()
    {
        var repository = Stages((0, 0, 0), (0, 0, 1), (0, 0, 1));

        Assert.Null(repository[new IndexInfo(0, 0, 9)]);
        // Positions 1 and 2 share this index, and the earlier one wins.
        Assert.Same(repository.Get(1), repository[new IndexInfo(0, 0, 1)]);
        Assert.Equal(repository.StageInfos, repository.ToList());
    }

    [Fact]
    public void Next_looks_up_the_following_stage_of_world_0_level_0()
    {
        var repository = Stages((0, 0, 1), (0, 0, 2), (0, 0, 3), (0, 0, 4), (0, 0, 5), (1, 2, 4));

        // The world and level of the argument are ignored: after (1, 2, 3) comes (0, 0, 4) at
        // position 3, although the list also holds (1, 2, 4).
        Assert.Same(repository.Get(3), repository.Next(new IndexInfo(1, 2, 3)));
        Assert.True(repository.HasNext(new IndexInfo(0, 0, 4)));
        Assert.False(repository.HasNext(new IndexInfo(0, 0, 5)));
        Assert.Null(repository.Next(new IndexInfo(0, 0, 5)));

        // nothing follows the greatest stage number: the count does not wrap round to the least one
        var wrapped = Stages((0, 0, int.MinValue), (0, 0, int.MaxValue));
        // The list holds int.MinValue on purpose: a stage number that wrapped from int.MaxValue
        // would find that stage.
        Assert.Null(wrapped.Next(new IndexInfo(0, 0, int.MaxValue)));
    }

    [Fact]
    public void A_stage_list_reads_from_its_asset_text()
    {
        // The keys in angle brackets are part of the asset format. The matrix lists only some
        // elements and the others read as zero. Its translation sits in m41 to m43, hence (2, 0,
        // 14) below.
        const string text = "{\"_stageInfos\":[{\"_index\":{\"_world\":0,\"_level\":0,\"_stage\":2},\"_attackerAgentInfos\":["
            + "{\"<Level>k__BackingField\":3,\"<Buff>k__BackingField\":1.5,\"<IsBoss>k__BackingField\":true,"
            + "\"<Transform>k__BackingField\":{\"m11\":1,\"m22\":1,\"m33\":1,\"m41\":2,\"m42\":0,\"m43\":14,\"m44\":1}}],\"_stageBonus\":7}]}";

        var repository = RecordJson.FromJson<StageInfoRepository>(text)!;

        var stage = Assert.Single(repository);
        Assert.Equal((new IndexInfo(0, 0, 2), 7), (stage.Index, stage.StageBonus));
        var spawn = Assert.Single(stage.AttackerAgentInfos!);
        Assert.Equal((3, 1.5f, true), (spawn.Level, spawn.Buff, spawn.IsBoss));
        Assert.Equal(new Vector3(2, 0, 14), spawn.Transform.Translation);
    }

    [Fact]
    public void A_new_stage_sets_nothing_of_its_own()
    {
        // The attacker list of a new stage is null, not empty, and is written as null, so code
        // that builds stages by hand must fill it in.
        var stage = new StageInfo();
        Assert.Equal((IndexInfo.Zero, null, 0), (stage.Index, stage.AttackerAgentInfos, stage.StageBonus));
        Assert.Equal("{\"_index\":{\"_world\":0,\"_level\":0,\"_stage\":0},\"_attackerAgentInfos\":null,\"_stageBonus\":0}", RecordJson.ToJson(stage));
    }

    [Fact]
    public void Copies_of_the_unit_value_records_are_independent()
    {
        var info = new AttackerInfo { Level = 2, Defense = 1, Hp = 30, Speed = 1.5f };
        // Assignment copies the whole value, so lowering the copy's Hp to 5 leaves the 30 in info.
        var copy = info;
        copy.Hp = 5;

        Assert.Equal(30, info.Hp);
        Assert.Equal("{\"<Level>k__BackingField\":2,\"<Defense>k__BackingField\":1,\"<Hp>k__BackingField\":30,\"<Speed>k__BackingField\":1.5}", RecordJson.ToJson(info));
    }
}
