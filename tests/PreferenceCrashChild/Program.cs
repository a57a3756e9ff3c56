using Volkari.Engine;
using Volkari.Engine.Storage;

// Usage: PreferenceCrashChild <data directory>
// Loads the store, then forever: writes generation g+1 into every key, flushes, prints g+1.
// The parent kills it at some moment and checks that the store holds one whole generation.
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: PreferenceCrashChild <data directory>");
    return 64;
}

var log = new EngineLog { Quiet = true };
using var store = new PreferenceStore(args[0], log);
if (store.IsReadOnly)
{
    Console.Error.WriteLine("store is read-only: " + store.ReadOnlyReason);
    return 3;
}

int generation = store.GetInt(CrashPayload.GenerationKey);
while (true)
{
    generation++;
    CrashPayload.Write(store, generation);
    store.Flush();
    Console.Out.WriteLine(generation);
    Console.Out.Flush();
}
