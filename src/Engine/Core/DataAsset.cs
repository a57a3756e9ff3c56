namespace Volkari.Engine;

/// <summary>
/// Base of data assets: plain records shipped with the game and loaded by name (stage list, level table,
/// settings, palettes). Loading and caching live with the asset store.
/// </summary>
public abstract class DataAsset : EngineObject
{
    /// <summary>Marks the asset unloaded; holders that cache it load it again.</summary>
    public void Unload() => MarkDestroyed();

    /// <summary>
    /// Called by the asset store after the file was read: checks what the asset's own API relies on (lists that
    /// are not null, entries that are not null, parallel lists of one length, values in range) and reports the
    /// first fault through <paramref name="check"/>. An asset that fails loads as malformed. The default checks nothing.
    /// </summary>
    protected virtual void Validate(AssetCheck check)
    {
    }

    internal void CheckAfterLoad() => Validate(new AssetCheck(GetType().Name));
}

/// <summary>Raised by <see cref="AssetCheck"/>: the member path (stored member names) and the rule it breaks.</summary>
public sealed class AssetValidationException : Exception
{
    public AssetValidationException(string member, string rule)
        : base($"{member} {rule}")
    {
        Member = member;
        Rule = rule;
    }

    /// <summary>Stored member names from the asset's type down, e.g. "StageInfoRepository._stageInfos[1]._stageBonus".</summary>
    public string Member { get; }

    public string Rule { get; }
}

/// <summary>
/// The rules a <see cref="DataAsset.Validate"/> states, each naming the member it checks by its stored name.
/// The first broken rule raises <see cref="AssetValidationException"/>.
/// </summary>
public readonly struct AssetCheck
{
    private readonly string _path;

    public AssetCheck(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        _path = path;
    }

    /// <summary>The path of this check.</summary>
    public string Path => _path ?? "";

    /// <summary>A check of the member <paramref name="member"/> below this one.</summary>
    public AssetCheck Member(string member) => new(Path + "." + member);

    /// <summary>A check of the list entry <paramref name="index"/> of the member <paramref name="member"/>.</summary>
    public AssetCheck Entry(string member, int index) => new($"{Path}.{member}[{index}]");

    /// <summary>Raises the fault <paramref name="rule"/> of <paramref name="member"/> ("" for this path itself).</summary>
    public AssetValidationException Fail(string member, string rule) =>
        new(member.Length == 0 ? Path : Path + "." + member, rule);

    /// <summary>The member must not be null.</summary>
    public T NotNull<T>(T? value, string member)
        where T : class
        => value ?? throw Fail(member, "is null");

    /// <summary>The list must not be null, nor (for references) hold a null entry.</summary>
    public IReadOnlyList<T> List<T>(IReadOnlyList<T>? list, string member)
    {
        if (list is null)
        {
            throw Fail(member, "is null; an empty list is []");
        }

        if (!typeof(T).IsValueType || Nullable.GetUnderlyingType(typeof(T)) is not null)
        {
            for (int i = 0; i < list.Count; i++)
            {
                if (list[i] is null)
                {
                    throw Fail($"{member}[{i}]", "is null");
                }
            }
        }

        return list;
    }

    /// <summary>The list must not be null; null entries are allowed.</summary>
    public IReadOnlyList<T> ListAllowingNullEntries<T>(IReadOnlyList<T>? list, string member) =>
        list ?? throw Fail(member, "is null; an empty list is []");

    /// <summary>A list that runs beside another: not null and of <paramref name="length"/> entries.</summary>
    public IReadOnlyList<T> Parallel<T>(IReadOnlyList<T>? list, string member, int length, string lengthOf)
    {
        ListAllowingNullEntries(list, member);
        if (list!.Count != length)
        {
            throw Fail(member, $"has {list.Count} entries; it runs beside {lengthOf}, which has {length}");
        }

        return list;
    }

    /// <summary>The rule must hold for the member.</summary>
    public void Require(bool holds, string member, string rule)
    {
        if (!holds)
        {
            throw Fail(member, rule);
        }
    }
}
