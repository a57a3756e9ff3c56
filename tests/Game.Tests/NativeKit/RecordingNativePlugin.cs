/*
 * Stands in for a real plug-in when a test needs to see what reached it. Each call appends one
 * line to Calls in the order made, with getters going through Answer to record and return in one
 * step. Haptic types and the latest dialog callback are also kept as objects, so a test can use
 * them without parsing text.
 */
using TarvelloKit.Native;

namespace Volkari.Game.Tests.NativeKit;

/// <summary>A plug-in that answers fixed values and writes down every call with its arguments.</summary>
internal sealed class RecordingNativePlugin : NativeUtilsPlugin
{
    public List<string> Calls { get; } = new();

    public List<NativeUtils.FeedbackType> Played { get; } = new();

    /// <summary>
    /// Replaced by each review dialog call, and null after one made without a callback. Nothing
    /// here invokes it; a test can do so to act as the user's answer.
    /// </summary>
    public Action<bool>? LastCallback { get; private set; }

    private T Answer<T>(T value, string call)
    {
        Calls.Add(call);
        return value;
    }

    public string GetDataDirectory() => Answer("/data", "GetDataDirectory()");

    public string GetCacheDirectory() => Answer("/cache", "GetCacheDirectory()");

    public string GetVersion() => Answer("1.2.3", "GetVersion()");

    public string GetBuildNumber() => Answer("42", "GetBuildNumber()");

    public float GetWidth() => Answer(360f, "GetWidth()");

    public float GetHeight() => Answer(640f, "GetHeight()");

    public float GetScale() => Answer(3f, "GetScale()");

    public float GetSafeAreaTop() => Answer(24f, "GetSafeAreaTop()");

    public float GetSafeAreaBottom() => Answer(12f, "GetSafeAreaBottom()");

    public void ShowWebView(string url) => Calls.Add($"ShowWebView({url})");

    public string GetLanguage() => Answer("en", "GetLanguage()");

    public void OpenReview(string appId) => Calls.Add($"OpenReview({appId})");

    public void OpenReviewDialog(string appId, string title, string message, string okButton = "OK", string cancelButton = "Cancel", Action<bool>? callback = null)
    {
        LastCallback = callback;
        // A delegate has no useful text, so only its presence is written.
        Calls.Add($"OpenReviewDialog({appId}, {title}, {message}, {okButton}, {cancelButton}, {(callback is null ? "no callback" : "callback")})");
    }

    public void Alert(string title, string message) => Calls.Add($"Alert({title}, {message})");

    public bool IsHapticFeedbackSupported() => Answer(true, "IsHapticFeedbackSupported()");

    public void HapticFeedback(NativeUtils.FeedbackType type)
    {
        Played.Add(type);
        // A defined type prints its name, such as ImpactHeavy, and an undefined one its number.
        Calls.Add($"HapticFeedback({type})");
    }
}
