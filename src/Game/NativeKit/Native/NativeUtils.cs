namespace TarvelloKit.Native;

/// <summary>
/// The one entry point to what only the device can do. Every call goes to a plug-in; on the desktop that
/// is <see cref="NativeUtilsPlugin_Stub"/>, which has no haptics. Only the haptic calls are here so far.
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

    public static bool IsHapticFeedbackSupported() => plugin.IsHapticFeedbackSupported();

    public static void HapticFeedback(FeedbackType type) => plugin.HapticFeedback(type);
}

/// <summary>What a platform plug-in answers for <see cref="NativeUtils"/>.</summary>
public interface NativeUtilsPlugin
{
    bool IsHapticFeedbackSupported();

    /// <summary>Plays the pattern of <paramref name="type"/>; a value outside the enumeration plays nothing.</summary>
    void HapticFeedback(NativeUtils.FeedbackType type);
}

/// <summary>The plug-in for platforms without device services: no haptics.</summary>
public sealed class NativeUtilsPlugin_Stub : NativeUtilsPlugin
{
    public bool IsHapticFeedbackSupported() => false;

    public void HapticFeedback(NativeUtils.FeedbackType type)
    {
    }
}
