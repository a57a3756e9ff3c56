/*
 * Looks stages up by index and steps to a following one; null means none.
 */
namespace PlinthCommon.Domain;

/// <summary>Stages looked up by index.</summary>
public interface IStageInfoRepository : IEnumerable<StageInfo>
{
    StageInfo? this[IndexInfo indexInfo] { get; }

    StageInfo? Next(IndexInfo indexInfo);

    bool HasNext(IndexInfo indexInfo);
}
