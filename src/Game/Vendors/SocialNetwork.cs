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

    public static VendorJournal Journal { get; } = new(ServiceName);

    public static bool IsInitialized { get; private set; }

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
        await EngineTask.NextFrame();
        IsInitialized = true;
        Journal.Record("InitComplete");
        onInitComplete?.Invoke();
    }

    internal static void ResetForTests()
    {
        Journal.ResetForTests();
        IsInitialized = false;
    }
}
