using System.Collections;
using PlinthCommon.Persistence;
using Volkari.Engine;
using Volkari.Engine.Storage;

namespace PlinthCommon.Domain;

/// <summary>
/// The cleared-stage list, stored as {"_stageProgressInfos":[...]} under the key "StageClearInfoRepository".
/// One process-wide instance, from <see cref="GetOrCreate"/>. The game's own flow does not use it.
/// </summary>
public sealed class StageProgressInfoRepository : IStageProgressInfoRepository
{
    private static readonly string SaveKey = "StageClearInfoRepository";
    // "process-wide" = per engine context: a fresh context (each test, a restart) reads the list anew
    private static readonly ContextLocal<StageProgressInfoRepository> Instance = new();

    private bool _dirty;
    [Stored] private List<StageProgressInfo> _stageProgressInfos = new();

    private StageProgressInfoRepository()
    {
    }

    public int Count => _stageProgressInfos.Count;

    /// <summary>The process-wide instance: read from the store, or a new empty one. Nothing is written here.</summary>
    /// <exception cref="RecordJsonException">The stored text cannot be read.</exception>
    public static StageProgressInfoRepository GetOrCreate()
    {
        if (Instance.Value is { } existing)
        {
            return existing;
        }

        var repository = PrefsSerializer.GetData<StageProgressInfoRepository>(SaveKey);
        if (repository is not null)
        {
            repository._stageProgressInfos ??= new List<StageProgressInfo>();
        }

        repository ??= new StageProgressInfoRepository();
        Instance.Value = repository;
        return repository;
    }

    /// <summary>Appends a stage not yet in the list and marks a change; with <paramref name="withApply"/> saves at once.</summary>
    public void Add(StageProgressInfo stageProgressInfo, bool withApply)
    {
        if (_stageProgressInfos.Contains(stageProgressInfo))
        {
            return;
        }

        _stageProgressInfos.Add(stageProgressInfo);
        _dirty = true;
        if (withApply)
        {
            Save();
        }
    }

    /// <summary>When a change is marked: stores the process-wide instance (whichever this is), flushes, clears the mark.</summary>
    public void Save()
    {
        if (!_dirty)
        {
            return;
        }

        PrefsSerializer.SetData(SaveKey, Instance.Value);
        PrefsSerializer.Save();
        _dirty = false;
    }

    /// <summary>Empties the list and saves it.</summary>
    public void Reset()
    {
        _dirty = true;
        _stageProgressInfos.Clear();
        Save();
    }

    /// <summary>Removes the key from the store without a flush and drops the process-wide instance; this instance keeps its list.</summary>
    public void Delete()
    {
        EngineContext.Current.Preferences.DeleteKey(SaveKey);
        Instance.Value = null;
    }

    public int CountOfWorld(int world)
    {
        int n = 0;
        foreach (var p in _stageProgressInfos)
        {
            if (p.Index.World == world)
            {
                n++;
            }
        }

        return n;
    }

    public int CountsOfLevel(int world, int level)
    {
        int n = 0;
        foreach (var p in _stageProgressInfos)
        {
            if (p.Index.World == world && p.Index.Level == level)
            {
                n++;
            }
        }

        return n;
    }

    public IndexInfo? MaxIndexOfLevel(int world, int level)
    {
        IndexInfo? max = null;
        foreach (var p in _stageProgressInfos)
        {
            if (p.Index.World == world && p.Index.Level == level && (max is null || p.Index > max.Value))
            {
                max = p.Index;
            }
        }

        return max;
    }

    /// <summary>The greatest index of all entries; <paramref name="world"/> is not used, every world takes part.</summary>
    public IndexInfo? MaxIndexOfWorld(int world)
    {
        IndexInfo? max = null;
        foreach (var p in _stageProgressInfos)
        {
            if (max is null || p.Index > max.Value)
            {
                max = p.Index;
            }
        }

        return max;
    }

    public IEnumerator<StageProgressInfo> GetEnumerator() => _stageProgressInfos.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
