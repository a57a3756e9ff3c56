using System.Collections;
using Volkari.Engine;
using Volkari.Engine.Storage;

namespace PlinthCommon.Domain;

/// <summary>The stage list, a data asset. The game picks stages by list position (<see cref="GetOrModulo"/>).</summary>
public sealed class StageInfoRepository : DataAsset, IStageInfoRepository
{
    public const string AssetName = "StageInfoRepository";

    [Stored] private List<StageInfo> _stageInfos = new();

    public int Count => _stageInfos.Count;

    internal List<StageInfo> StageInfos => _stageInfos;

    /// <summary>The first stage whose index equals <paramref name="indexInfo"/>, or null.</summary>
    public StageInfo? this[IndexInfo indexInfo]
    {
        get
        {
            foreach (var stage in _stageInfos)
            {
                if (stage.Index == indexInfo)
                {
                    return stage;
                }
            }

            return null;
        }
    }

    /// <exception cref="ArgumentOutOfRangeException"><paramref name="index"/> is outside the list.</exception>
    public StageInfo Get(int index) => _stageInfos[index];

    /// <summary>The stage for a level counted from 0, cycling through the list; the remainder keeps the level's sign.</summary>
    /// <exception cref="ArgumentOutOfRangeException">A negative remainder, or an empty list.</exception>
    public StageInfo GetOrModulo(int levelIndex)
    {
        int count = _stageInfos.Count;
        // an empty list gets the range error of Get, not a division by zero
        return Get(count == 0 ? levelIndex : levelIndex % count);
    }

    /// <summary>The stage indexed (0, 0, stage + 1); world and level of the argument are not used. Nothing follows the greatest stage number.</summary>
    public StageInfo? Next(IndexInfo indexInfo) =>
        indexInfo.Stage == int.MaxValue ? null : this[new IndexInfo(0, 0, indexInfo.Stage + 1)];

    public bool HasNext(IndexInfo indexInfo) => Next(indexInfo) is not null;

    public IEnumerator<StageInfo> GetEnumerator() => _stageInfos.GetEnumerator();

    /// <summary>Every stage is there and has its spawn list; spawn levels count from 1.</summary>
    protected override void Validate(AssetCheck check)
    {
        var stages = check.List(_stageInfos, "_stageInfos");
        for (int i = 0; i < stages.Count; i++)
        {
            stages[i].Validate(check.Entry("_stageInfos", i));
        }
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
