/*
 * Holds cleared stages in memory until Save, which Add runs itself for withApply.
 */
namespace PlinthCommon.Domain;

/// <summary>The cleared stages, in the order they were added.</summary>
public interface IStageProgressInfoRepository : IEnumerable<StageProgressInfo>
{
    int Count { get; }

    void Add(StageProgressInfo stageProgressInfo, bool withApply);

    void Save();

    void Reset();

    void Delete();

    int CountOfWorld(int world);

    int CountsOfLevel(int world, int level);

    IndexInfo? MaxIndexOfLevel(int world, int level);

    /// <summary>
    /// Null when nothing is cleared; StageProgressInfoRepository ignores world and compares all
    /// entries.
    /// </summary>
    IndexInfo? MaxIndexOfWorld(int world);
}
