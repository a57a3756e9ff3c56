/*
 * Wraps a stage index as the record of a cleared stage and leaves equality, hash and order to
 * IndexInfo. Two values for the same stage are therefore equal, which StageProgressInfoRepository
 * relies on to ignore a repeated Add and to drop repeats from a stored list.
 */
using Volkari.Engine.Storage;

namespace PlinthCommon.Domain;

/// <summary>One cleared stage.</summary>
public struct StageProgressInfo : IEquatable<StageProgressInfo>, IComparable<StageProgressInfo>
{
    [Stored] private IndexInfo _indexInfo;

    public StageProgressInfo(IndexInfo indexInfo)
    {
        _indexInfo = indexInfo;
    }

    /// <summary>
    /// Returns a copy, so setting a field on the result cannot alter this entry.
    /// </summary>
    public readonly IndexInfo Index => _indexInfo;

    public static bool operator ==(StageProgressInfo a, StageProgressInfo b) => a._indexInfo == b._indexInfo;

    public static bool operator !=(StageProgressInfo a, StageProgressInfo b) => a._indexInfo != b._indexInfo;

    public readonly bool Equals(StageProgressInfo other) => _indexInfo == other._indexInfo;

    public override readonly bool Equals(object? obj) => obj is StageProgressInfo other && Equals(other);

    public override readonly int GetHashCode() => _indexInfo.GetHashCode();

    public readonly int CompareTo(StageProgressInfo other) => _indexInfo.CompareTo(other._indexInfo);

    public override readonly string ToString() => string.Format(System.Globalization.CultureInfo.InvariantCulture, "Index: {0}", _indexInfo);
}
