using Volkari.Engine.Storage;

/// <summary>The content of one generation; shared with the test that checks it.</summary>
public static class CrashPayload
{
    public const string GenerationKey = "generation";
    public const int Keys = 12;

    public static void Write(PreferenceStore store, int generation)
    {
        store.SetInt(GenerationKey, generation);
        store.SetFloat("half", generation * 0.5f);
        for (int k = 0; k < Keys; k++)
        {
            store.SetString("key" + k, Text(generation, k));
        }
    }

    /// <summary>Null when the store holds one whole generation, else what is wrong.</summary>
    public static string? Check(PreferenceStore store, out int generation)
    {
        generation = store.GetInt(GenerationKey, -1);
        if (generation < 1)
        {
            return "no generation stored";
        }

        if (store.GetFloat("half") != generation * 0.5f)
        {
            return $"float of another generation next to generation {generation}";
        }

        for (int k = 0; k < Keys; k++)
        {
            if (store.GetString("key" + k, "<missing>") != Text(generation, k))
            {
                return $"key{k} is not of generation {generation}";
            }
        }

        return store.Count == Keys + 2 ? null : $"{store.Count} keys instead of {Keys + 2}";
    }

    // sizes vary with the generation, so a torn write would also show as a wrong length
    private static string Text(int generation, int key) =>
        string.Concat(Enumerable.Repeat($"{generation}:{key};", 1 + ((generation * 7 + key * 13) % 200)));
}
