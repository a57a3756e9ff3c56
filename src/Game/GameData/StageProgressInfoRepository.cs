using System.Collections;
using System.Globalization;
using System.Text;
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

    /// <summary>
    /// The process-wide instance: read from the store, or a new empty one. Nothing is written here. Entries of a read
    /// list that no play makes are brought into range, with a warning naming them.
    /// </summary>
    /// <exception cref="RecordJsonException">The stored text cannot be read.</exception>
    public static StageProgressInfoRepository GetOrCreate()
    {
        if (Instance.Value is { } existing)
        {
            return existing;
        }

        var repository = PrefsSerializer.GetData<StageProgressInfoRepository>(SaveKey);
        if (repository?.KeepInPlayableRange() is { } changes)
        {
            EngineContext.Current.Log.Warning(
                $"The saved stage progress holds entries no play makes; they are brought to the nearest playable ones ({changes}). The rest of the list is kept.");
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

    /// <summary>
    /// For a list read from the store: index numbers count from 0 (a negative one becomes 0) and no stage is
    /// listed twice (a later repeat goes). The order and the other entries are kept. Returns the changes, or null.
    /// </summary>
    private string? KeepInPlayableRange()
    {
        var changes = new StringBuilder();
        if (_stageProgressInfos is null)
        {
            RecordRange.Note(changes, "_stageProgressInfos", "null", "[]");
            _stageProgressInfos = new List<StageProgressInfo>();
        }

        var seen = new HashSet<StageProgressInfo>();
        int kept = 0;
        for (int i = 0; i < _stageProgressInfos.Count; i++)
        {
            var index = _stageProgressInfos[i].Index;
            string member = string.Create(CultureInfo.InvariantCulture, $"_stageProgressInfos[{i}]._indexInfo");
            var inRange = new IndexInfo(
                RecordRange.Within(index.World, 0, int.MaxValue, member + "._world", changes),
                RecordRange.Within(index.Level, 0, int.MaxValue, member + "._level", changes),
                RecordRange.Within(index.Stage, 0, int.MaxValue, member + "._stage", changes));
            var entry = new StageProgressInfo(inRange);
            if (!seen.Add(entry))
            {
                RecordRange.Note(changes, string.Create(CultureInfo.InvariantCulture, $"_stageProgressInfos[{i}]"), "(" + inRange + ")", "dropped, listed before");
                continue;
            }

            _stageProgressInfos[kept++] = entry;
        }

        _stageProgressInfos.RemoveRange(kept, _stageProgressInfos.Count - kept);
        return changes.Length == 0 ? null : changes.ToString();
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
