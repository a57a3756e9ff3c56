namespace PlinthCommon.Extensions;

public static class DictionaryExtensions
{
    /// <summary>Adds the pair unless the key is present; a present key keeps its value and gives false.</summary>
    public static bool AddSafe<TKey, TValue>(this Dictionary<TKey, TValue> dictionary, TKey key, TValue value)
        where TKey : notnull
    {
        ArgumentNullException.ThrowIfNull(dictionary);
        return dictionary.TryAdd(key, value);
    }
}
