/*
 * Compares stage positions field by field, world first, so that equality, hashing and sorting
 * agree. The relational operators and CompareTo go through Order, while == and != go through
 * Equals. Both paths read the same three fields, so a new field must join Order, Equals and
 * GetHashCode together. The setters make the struct mutable, but changing a copy leaves the value
 * it came from as it was.
 */
using System.Globalization;
using Volkari.Engine.Storage;

namespace PlinthCommon.Domain;

/// <summary>A stage's position: world, then level, then stage; ordered in that order.</summary>
public struct IndexInfo : IComparable, IEquatable<IndexInfo>
{
    /// <summary>
    /// Equal to default(IndexInfo); StageService looks this index up when it starts over.
    /// </summary>
    public static readonly IndexInfo Zero = new(0, 0, 0);

    [Stored] private int _world;
    [Stored] private int _level;
    [Stored] private int _stage;

    public IndexInfo(int world, int level, int stage)
    {
        _world = world;
        _level = level;
        _stage = stage;
    }

    public int World
    {
        readonly get => _world;
        set => _world = value;
    }

    public int Level
    {
        readonly get => _level;
        set => _level = value;
    }

    public int Stage
    {
        readonly get => _stage;
        set => _stage = value;
    }

    public static bool operator ==(IndexInfo a, IndexInfo b) => a.Equals(b);

    public static bool operator !=(IndexInfo a, IndexInfo b) => !a.Equals(b);

    public static bool operator <(IndexInfo a, IndexInfo b) => Order(a, b) < 0;

    public static bool operator >(IndexInfo a, IndexInfo b) => Order(a, b) > 0;

    public static bool operator <=(IndexInfo a, IndexInfo b) => Order(a, b) <= 0;

    public static bool operator >=(IndexInfo a, IndexInfo b) => Order(a, b) >= 0;

    /// <summary>-1, 0 or 1 in index order.</summary>
    /// <exception cref="NullReferenceException"><paramref name="obj"/> is null.</exception>
    /// <exception cref="InvalidCastException"><paramref name="obj"/> is not an <see cref="IndexInfo"/>.</exception>
    public readonly int CompareTo(object? obj) => Order(this, (IndexInfo)obj!);

    public readonly bool Equals(IndexInfo other) => _world == other._world && _level == other._level && _stage == other._stage;

    public override readonly bool Equals(object? obj) => obj is IndexInfo other && Equals(other);

    public override readonly int GetHashCode()
    {
        // The product must be free to wrap: a world of 10,000,000 times 397 passes the int limit
        // and would throw in a checked context.
        unchecked
        {
            int h = _world * 397;
            h ^= _level;
            h *= 397;
            return h ^ _stage;
        }
    }

    public override readonly string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"World: {_world}, Level: {_level}, Stage: {_stage}");

    private static int Order(IndexInfo a, IndexInfo b)
    {
        int c = a._world.CompareTo(b._world);
        // A later field counts only on a tie: (1, 0, 9) sorts before (1, 1, 0), because the levels
        // differ and stage is not compared.
        if (c == 0)
        {
            c = a._level.CompareTo(b._level);
        }

        if (c == 0)
        {
            c = a._stage.CompareTo(b._stage);
        }

        // Int32.CompareTo promises only a sign, so this fixes the result at -1, 0 or 1.
        return Math.Sign(c);
    }
}
