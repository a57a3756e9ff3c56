/*
 * Tests the list of cleared stages from memory to the preference store and back, and the
 * StageService that picks the next stage from it. Each test gets its own GameStorage, whose engine
 * supplies the store and the context that StageProgressInfoRepository.GetOrCreate works in.
 * Changes stay in memory until Save, Reset or an Add with apply writes them, and the tests follow
 * this through the key's text and the store's FlushCount. Restart ends the engine and opens a new
 * one on the same data, to prove that a write was really kept.
 */
using PlinthCommon.Domain;

namespace Volkari.Game.Tests.GameData;

[Collection("Engine")]
public sealed class StageProgressTests : IDisposable
{
    /// <summary>
    /// The key the progress is stored under, which is not the repository's type name. Existing
    /// saves are found by it, so it has to stay as it is.
    /// </summary>
    private const string Key = "StageClearInfoRepository";
    private readonly GameStorage _storage = new();

    public void Dispose() => _storage.Dispose();

    private static StageProgressInfo At(int world, int level, int stage) => new(new IndexInfo(world, level, stage));

    /// <summary>
    /// Gives stages (0, 0, 0) to (0, 0, count - 1), so a stage's number equals its position in the
    /// list.
    /// </summary>
    private static StageInfoRepository Stages(int count)
    {
        var repository = new StageInfoRepository();
        for (int i = 0; i < count; i++)
        {
            repository.StageInfos.Add(new StageInfo { Index = new IndexInfo(0, 0, i) });
        }

        return repository;
    }

    [Fact]
    public void Without_a_stored_key_the_progress_is_empty()
    {
        var progress = StageProgressInfoRepository.GetOrCreate();

        Assert.Equal(0, progress.Count);
        Assert.Null(progress.MaxIndexOfWorld(0));
        Assert.Null(progress.MaxIndexOfLevel(0, 0));
        Assert.Same(progress, StageProgressInfoRepository.GetOrCreate());
        // Reading progress must not create the key. Only a write does.
        Assert.False(_storage.Store.HasKey(Key));
    }

    [Fact]
    public void Adding_without_apply_waits_for_save_which_writes_the_whole_list_exactly()
    {
        var progress = StageProgressInfoRepository.GetOrCreate();
        progress.Add(At(0, 0, 0), withApply: false);
        progress.Add(At(0, 0, 1), withApply: false);
        Assert.False(_storage.Store.HasKey(Key));

        progress.Save();

        Assert.Equal(
            "{\"_stageProgressInfos\":[{\"_indexInfo\":{\"_world\":0,\"_level\":0,\"_stage\":0}},{\"_indexInfo\":{\"_world\":0,\"_level\":0,\"_stage\":1}}]}",
            _storage.Store.GetString(Key));
        Assert.Equal(1, _storage.Store.FlushCount);
        progress.Save();
        // The second Save finds nothing changed, so the flush count stays at 1.
        Assert.Equal(1, _storage.Store.FlushCount);

        _storage.Restart();
        // The new run gives the stages back in the order they were added.
        Assert.Equal([At(0, 0, 0), At(0, 0, 1)], StageProgressInfoRepository.GetOrCreate());
    }

    [Fact]
    public void Adding_a_stage_already_cleared_changes_and_writes_nothing()
    {
        var progress = StageProgressInfoRepository.GetOrCreate();
        progress.Add(At(0, 0, 3), withApply: true);
        Assert.Equal(1, _storage.Store.FlushCount);

        // The stage is already listed, so even withApply does not cause a second write or flush.
        progress.Add(At(0, 0, 3), withApply: true);

        Assert.Equal(1, progress.Count);
        Assert.Equal(1, _storage.Store.FlushCount);
    }

    [Fact]
    public void Reset_stores_an_empty_list_and_flushes()
    {
        var progress = StageProgressInfoRepository.GetOrCreate();
        progress.Add(At(0, 0, 1), withApply: false);

        // The added stage was never saved. Reset drops it too, and writes at once without a
        // separate Save.
        progress.Reset();

        Assert.Equal("{\"_stageProgressInfos\":[]}", _storage.Store.GetString(Key));
        Assert.Equal(1, _storage.Store.FlushCount);
        Assert.Equal(0, progress.Count);
    }

    [Fact]
    public void Counts_and_maximum_indexes_over_worlds_and_levels()
    {
        var progress = StageProgressInfoRepository.GetOrCreate();
        // The stages are added out of order, so a maximum that merely took the last entry, (0, 0,
        // 1), would be caught.
        progress.Add(At(0, 0, 2), false);
        progress.Add(At(1, 0, 0), false);
        progress.Add(At(0, 0, 1), false);

        // The argument is world 0, yet the result is (1, 0, 0), the greatest index in the list.
        // MaxIndexOfLevel below does stay within its world and level.
        Assert.Equal(new IndexInfo(1, 0, 0), progress.MaxIndexOfWorld(0));
        Assert.Equal(new IndexInfo(0, 0, 2), progress.MaxIndexOfLevel(0, 0));
        Assert.Equal((1, 2, 0), (progress.CountOfWorld(1), progress.CountOfWorld(0), progress.CountsOfLevel(0, 1)));
        // A level without cleared stages gives null, and not an index of zeros, which would look
        // like a cleared first stage.
        Assert.Null(progress.MaxIndexOfLevel(0, 1));
        Assert.Equal(1, At(0, 0, 2).CompareTo(At(0, 0, 1)));
        Assert.True(At(1, 2, 3) == At(1, 2, 3) && At(1, 2, 3) != At(1, 2, 4));
        // A progress entry does not equal a bare index with the same numbers, although the two
        // share a hash code, as the next line shows.
        Assert.False(At(1, 2, 3).Equals(new IndexInfo(1, 2, 3)));
        Assert.Equal(new IndexInfo(0, 1, 1).GetHashCode(), At(0, 1, 1).GetHashCode());
    }

    [Fact]
    public void The_stage_service_resumes_after_the_greatest_cleared_stage_and_starts_over_at_the_end()
    {
        var stages = Stages(3);
        var service = new StageService(stages, StageProgressInfoRepository.GetOrCreate());

        Assert.Same(stages.Get(0), service.RestoreStageInfo());
        service.SaveProgress(stages.Get(0));
        Assert.Same(stages.Get(1), service.RestoreStageInfo());
        // One flush in all: SaveProgress writes at once, and RestoreStageInfo writes nothing while
        // there is a stage to resume at.
        Assert.Equal(1, _storage.Store.FlushCount);

        // Stage 1 is skipped. Only the greatest cleared stage counts, and nothing follows stage 2,
        // so RestoreStageInfo returns to stage 0 and also empties the stored progress.
        service.SaveProgress(stages.Get(2));
        Assert.Same(stages.Get(0), service.RestoreStageInfo());
        Assert.Equal(0, StageProgressInfoRepository.GetOrCreate().Count);
        Assert.Equal("{\"_stageProgressInfos\":[]}", _storage.Store.GetString(Key));

        Assert.Same(stages.Get(1), service.NextStageInfo(stages.Get(0)));
        service.SaveProgress(stages.Get(1));
        // Asking for the stage after the last one starts over in the same way and clears the
        // progress saved just above.
        Assert.Same(stages.Get(0), service.NextStageInfo(stages.Get(2)));
        Assert.Equal(0, StageProgressInfoRepository.GetOrCreate().Count);
        Assert.Throws<NullReferenceException>(() => service.NextStageInfo(null!));
    }

    [Fact]
    public void Without_a_first_stage_the_service_gives_nothing()
    {
        var stages = new StageInfoRepository();
        // The list is not empty, but its one stage is (0, 0, 5). The service finds the first stage
        // by index and not by position, so it returns null and callers must allow for that.
        stages.StageInfos.Add(new StageInfo { Index = new IndexInfo(0, 0, 5) });
        var service = new StageService(stages, StageProgressInfoRepository.GetOrCreate());

        Assert.Null(service.RestoreStageInfo());
        Assert.Null(service.NextStageInfo(stages.Get(0)));
    }

    [Fact]
    public void A_stored_list_no_play_makes_is_read_into_range_and_the_service_resumes_on_it()
    {
        // a negative number and a stage listed twice (once after its number is brought to 0)
        _storage.Store.SetString(Key,
            "{\"_stageProgressInfos\":[{\"_indexInfo\":{\"_world\":-1,\"_level\":0,\"_stage\":2}},"
            + "{\"_indexInfo\":{\"_world\":0,\"_level\":0,\"_stage\":0}},{\"_indexInfo\":{\"_world\":0,\"_level\":0,\"_stage\":-5}},"
            + "{\"_indexInfo\":{\"_world\":0,\"_level\":0,\"_stage\":1}}]}");
        var stages = Stages(4);

        // The stored text is read and corrected here, at the first access. World -1 becomes 0,
        // which makes the entry (0, 0, 2). Stage -5 becomes 0, which repeats the entry before it,
        // so it is dropped and three of the four remain.
        var progress = StageProgressInfoRepository.GetOrCreate();

        Assert.Equal([At(0, 0, 2), At(0, 0, 0), At(0, 0, 1)], progress);
        // The corrections share one warning. Its positions refer to the list as stored, so the
        // dropped entry is number 2.
        var warning = Assert.Single(_storage.Engine.Warnings).Message;
        Assert.Contains("_stageProgressInfos[0]._indexInfo._world -1 -> 0", warning);
        Assert.Contains("_stageProgressInfos[2]._indexInfo._stage -5 -> 0", warning);
        Assert.Contains("_stageProgressInfos[2] (World: 0, Level: 0, Stage: 0) -> dropped", warning);
        // The greatest cleared stage is 2, although it comes first in the list, so play resumes at
        // stage 3.
        Assert.Same(stages.Get(3), new StageService(stages, progress).RestoreStageInfo());

        // the next write stores the list in range, in the same form
        progress.Add(At(0, 0, 3), withApply: true);
        Assert.Equal(
            "{\"_stageProgressInfos\":[{\"_indexInfo\":{\"_world\":0,\"_level\":0,\"_stage\":2}},{\"_indexInfo\":{\"_world\":0,\"_level\":0,\"_stage\":0}},"
            + "{\"_indexInfo\":{\"_world\":0,\"_level\":0,\"_stage\":1}},{\"_indexInfo\":{\"_world\":0,\"_level\":0,\"_stage\":3}}]}",
            _storage.Store.GetString(Key));
    }

    [Fact]
    public void Delete_removes_the_key_without_a_flush_and_the_next_access_starts_empty()
    {
        var progress = StageProgressInfoRepository.GetOrCreate();
        progress.Add(At(0, 0, 0), withApply: true);

        progress.Delete();

        Assert.False(_storage.Store.HasKey(Key));
        // The one flush is from the Add above. Delete removes the key from the store but leaves
        // flushing to a later write.
        Assert.Equal(1, _storage.Store.FlushCount);
        // The deleted instance keeps its entry in memory. It is no longer the shared one, so code
        // must call GetOrCreate again and not hold on to it.
        Assert.Equal(1, progress.Count);
        var fresh = StageProgressInfoRepository.GetOrCreate();
        Assert.NotSame(progress, fresh);
        Assert.Equal(0, fresh.Count);
    }

    [Fact]
    public void A_save_after_delete_stores_the_empty_text_which_reads_as_an_empty_list()
    {
        var progress = StageProgressInfoRepository.GetOrCreate();
        progress.Delete();
        progress.Add(At(0, 0, 4), withApply: true);

        Assert.Equal("", _storage.Store.GetString(Key, "<none>"));
        // Stage 4, added through the deleted instance, does not come back: the stored text reads
        // as a list without entries.
        Assert.Equal(0, StageProgressInfoRepository.GetOrCreate().Count);
    }
}
