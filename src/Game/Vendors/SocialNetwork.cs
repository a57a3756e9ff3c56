using Volkari.Engine;
using Volkari.Engine.Async;

namespace Volkari.Game.Vendors;

/// <summary>
/// The social network's app SDK, recorded locally. <see cref="Init"/> answers on the next frame, on the main thread
/// (through the engine's frame awaiters), as the SDK's own callback would arrive later than the call.
/// </summary>
public static class SocialNetwork
{
    public const string ServiceName = "social-network";

    // a vendor SDK's state lives as long as the process; here that is the engine context
    private static readonly ContextLocal<State> Local = new(static () => new State());

    public static VendorJournal Journal => Local.GetOrCreate().Journal;

    public static bool IsInitialized => Local.GetOrCreate().IsInitialized;

    public static void Init(Action? onInitComplete = null, Action<bool>? onHideApplication = null, string? authResponse = null)
    {
        Journal.Record(
            "Init",
            ("hideApplicationCallback", onHideApplication is null ? "none" : "given"),
            ("authResponse", VendorJournal.Fingerprint(authResponse)));
        CompleteInitAsync(onInitComplete).Forget();
    }

    public static void ActivateApp() => Journal.Record("ActivateApp");

    private static async ValueTask CompleteInitAsync(Action? onInitComplete)
    {
        var state = Local.GetOrCreate();
        await EngineTask.NextFrame();
        state.IsInitialized = true;
        state.Journal.Record("InitComplete");
        onInitComplete?.Invoke();
    }

    internal static void ResetForTests() => Local.Value = null;

    private sealed class State
    {
        public readonly VendorJournal Journal = new(ServiceName);
        public bool IsInitialized;
    }
}
