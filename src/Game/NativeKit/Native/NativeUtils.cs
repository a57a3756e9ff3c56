using Volkari.Engine;

namespace TarvelloKit.Native;

/// <summary>
/// The one entry point to what only the device can do or tell. Every call goes to one plug-in, chosen by the build:
/// an Android build makes <see cref="NativeUtilsPlugin_Android"/> over the engine's bridge; the desktop build, which
/// has no such bridge, uses <see cref="NativeUtilsPlugin_Stub"/>.
/// </summary>
public static class NativeUtils
{
    private static NativeUtilsPlugin plugin = new NativeUtilsPlugin_Stub();

    public enum FeedbackType
    {
        ImpactLight = 0,
        ImpactMedium = 1,
        ImpactHeavy = 2,
        NotificationSuccess = 3,
        NotificationWarning = 4,
        NotificationError = 5,
        Selection = 6,
    }

    /// <summary>Lets a test watch the calls; the game never swaps it.</summary>
    internal static NativeUtilsPlugin Plugin
    {
        get => plugin;
        set => plugin = value ?? throw new ArgumentNullException(nameof(value));
    }

    public static string GetDataDirectory() => plugin.GetDataDirectory();

    public static string GetCacheDirectory() => plugin.GetCacheDirectory();

    public static string GetVersion() => plugin.GetVersion();

    public static string GetBuildNumber() => plugin.GetBuildNumber();

    public static float GetWidth() => plugin.GetWidth();

    public static float GetHeight() => plugin.GetHeight();

    public static float GetScale() => plugin.GetScale();

    public static float GetSafeAreaTop() => plugin.GetSafeAreaTop();

    public static float GetSafeAreaBottom() => plugin.GetSafeAreaBottom();

    public static void ShowWebView(string url) => plugin.ShowWebView(url);

    public static string GetLanguage() => plugin.GetLanguage();

    /// <summary>Opens this app's store listing; the argument is for other platforms and is not used here.</summary>
    public static void OpenReview(string iosAppID) => plugin.OpenReview(AppId);

    /// <summary>Asks for a review of this app; <paramref name="iosAppID"/> is for other platforms and is not used here.</summary>
    public static void OpenReviewDialog(string iosAppID, string title, string message, string okButton = "OK", string cancelButton = "Cancel", Action<bool>? callback = null) =>
        plugin.OpenReviewDialog(AppId, title, message, okButton, cancelButton, callback);

    public static void Alert(string title, string message) => plugin.Alert(title, message);

    public static bool IsHapticFeedbackSupported() => plugin.IsHapticFeedbackSupported();

    public static void HapticFeedback(FeedbackType type) => plugin.HapticFeedback(type);

    private static string AppId => EngineContext.Current.Application.Identifier;
}

/// <summary>What a platform plug-in answers for <see cref="NativeUtils"/>.</summary>
public interface NativeUtilsPlugin
{
    /// <summary>The app's private files directory.</summary>
    string GetDataDirectory();

    string GetCacheDirectory();

    /// <summary>The version name.</summary>
    string GetVersion();

    string GetBuildNumber();

    float GetWidth();

    float GetHeight();

    float GetScale();

    float GetSafeAreaTop();

    float GetSafeAreaBottom();

    void ShowWebView(string url);

    string GetLanguage();

    /// <summary>Opens the store listing of <paramref name="appId"/>.</summary>
    void OpenReview(string appId);

    void OpenReviewDialog(string appId, string title, string message, string okButton = "OK", string cancelButton = "Cancel", Action<bool>? callback = null);

    void Alert(string title, string message);

    bool IsHapticFeedbackSupported();

    /// <summary>Plays the pattern of <paramref name="type"/>; a value outside the enumeration plays nothing.</summary>
    void HapticFeedback(NativeUtils.FeedbackType type);
}

/// <summary>
/// The plug-in for platforms without the device bridge: answers from the engine's own values, opens addresses with
/// the system's opener, logs dialogs instead of showing them, and has no haptics.
/// </summary>
public sealed class NativeUtilsPlugin_Stub : NativeUtilsPlugin
{
    private static EngineContext Context => EngineContext.Current;

    public string GetDataDirectory() => Context.Application.PersistentDataPath;

    public string GetCacheDirectory() => Context.Application.TemporaryCachePath;

    public string GetVersion() => Context.Application.Version;

    public string GetBuildNumber() => Context.Application.Version;

    public float GetWidth() => Context.GetSystem<Screen>().Width;

    public float GetHeight() => Context.GetSystem<Screen>().Height;

    public float GetScale() => 1f;

    public float GetSafeAreaTop() => 0f;

    public float GetSafeAreaBottom() => 0f;

    public void ShowWebView(string url) => Context.Application.OpenUrl(url);

    /// <summary>A language name such as "English", not a code.</summary>
    public string GetLanguage() => Context.Application.SystemLanguage.ToString();

    public void OpenReview(string appId) => Context.Application.OpenUrl(StoreListing.AddressOf(appId));

    public void OpenReviewDialog(string appId, string title, string message, string okButton = "OK", string cancelButton = "Cancel", Action<bool>? callback = null) =>
        Context.Log.Info($"Review dialog for {appId} not shown on this platform: \"{title}\" / \"{message}\" [{okButton}] [{cancelButton}]");

    public void Alert(string title, string message) =>
        Context.Log.Info($"Alert not shown on this platform: \"{title}\" / \"{message}\"");

    public bool IsHapticFeedbackSupported() => false;

    public void HapticFeedback(NativeUtils.FeedbackType type)
    {
    }
}
