/*
 * Answers the game's questions about an Android device, and shows its dialogs and vibrations, by
 * naming Java classes and methods to the injected bridge. Most paths start at the running
 * activity, which leads to the package record, the display and the vibrator. Width, height and
 * scale are read from one metrics helper, so they share the same unit. Haptic types map to a
 * single pulse or a timed pattern, and both choose between two Android APIs by the device's API
 * level. Dialog presses come back through the nested listener proxy, while web and store addresses
 * go to the engine's opener instead of the bridge.
 */
using System.Globalization;
using Volkari.Engine;

namespace TarvelloKit.Native;

/// <summary>
/// The Android plug-in: every answer comes from the system's own classes through the bridge. Nothing is kept between
/// calls: the activity, the API level, the vibrator and the display metrics are fetched anew each time.
/// </summary>
public sealed class NativeUtilsPlugin_Android : NativeUtilsPlugin
{
    /// <summary>The engine's player class on Android; its static field holds the running activity.</summary>
    internal const string PlayerClass = "org.volkari.engine.GamePlayer";

    private const string VibrationEffectClass = "android.os.VibrationEffect";
    private const string VibrateWithEffect = "(Landroid/os/VibrationEffect;)V";
    /// <summary>
    /// Picks the overload taking a long array and an int, since createWaveform also has one that
    /// takes amplitudes as well.
    /// </summary>
    private const string CreateWaveformSignature = "([JI)Landroid/os/VibrationEffect;";
    /// <summary>
    /// The VibrationEffect class exists from this level on; looking it up on an older system would
    /// make FindClass throw.
    /// </summary>
    private const int FirstApiWithEffects = 26;
    private const int FirstApiWithRealMetrics = 17;

    // off, on, off, on ... in milliseconds, starting with off
    private static readonly long[] SuccessPattern = { 0, 5, 100, 5 };
    /// <summary>
    /// Two 5 ms pulses 200 ms apart, 210 ms in all; the success pattern differs only in its 100 ms
    /// gap.
    /// </summary>
    private static readonly long[] WarningPattern = { 0, 5, 200, 5 };
    private static readonly long[] ErrorPattern = { 0, 5, 50, 5, 50, 5 };

    private readonly IAndroidBridge _bridge;

    public NativeUtilsPlugin_Android(IAndroidBridge bridge) => _bridge = bridge ?? throw new ArgumentNullException(nameof(bridge));

    /// <summary>
    /// Throws rather than returning null, so callers can chain calls on the result without a check.
    /// </summary>
    private IJavaObject Activity =>
        _bridge.FindClass(PlayerClass).GetStatic<IJavaObject?>("currentActivity") ?? throw new InvalidOperationException("There is no current activity.");

    private int ApiLevel => _bridge.FindClass("android.os.Build$VERSION").GetStatic<int>("SDK_INT");

    public string GetDataDirectory() => Activity.Call<IJavaObject>("getFilesDir").Call<string>("getCanonicalPath");

    public string GetCacheDirectory() => Activity.Call<IJavaObject>("getCacheDir").Call<string>("getCanonicalPath");

    public string GetVersion() => PackageInfo().Get<string>("versionName");

    /// <summary>
    /// The code is an int in Java; the invariant culture keeps its text the same whatever the
    /// device's language.
    /// </summary>
    public string GetBuildNumber() => PackageInfo().Get<int>("versionCode").ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Pixels divided by the scaled density: 1080 pixels at 3.0 give 360. That density also follows
    /// the user's font size setting, so the result can change on the same screen.
    /// </summary>
    public float GetWidth()
    {
        var metrics = DisplayMetrics();
        return metrics.Get<int>("widthPixels") / metrics.Get<float>("scaledDensity");
    }

    public float GetHeight()
    {
        var metrics = DisplayMetrics();
        return metrics.Get<int>("heightPixels") / metrics.Get<float>("scaledDensity");
    }

    public float GetScale() => DisplayMetrics().Get<float>("scaledDensity");

    public float GetSafeAreaTop() => 0f;

    public float GetSafeAreaBottom() => 0f;

    /// <summary>No view inside the app: the system opens the address.</summary>
    public void ShowWebView(string url) => EngineContext.Current.Application.OpenUrl(url);

    /// <summary>A language code such as "en".</summary>
    public string GetLanguage() => _bridge.FindClass("java.util.Locale").CallStatic<IJavaObject>("getDefault").Call<string>("getLanguage");

    public void OpenReview(string appId) => EngineContext.Current.Application.OpenUrl(StoreListing.AddressOf(appId));

    /// <summary>
    /// Returns once the dialog is shown, without waiting for an answer. The callback hears true or
    /// false only from the two buttons.
    /// </summary>
    public void OpenReviewDialog(string appId, string title, string message, string okButton = "OK", string cancelButton = "Cancel", Action<bool>? callback = null)
    {
        var builder = _bridge.NewObject("android.app.AlertDialog$Builder", Activity);
        builder.Call<IJavaObject>("setTitle", title);
        builder.Call<IJavaObject>("setMessage", message);
        builder.Call<IJavaObject>("setPositiveButton", okButton, new AndroidOnClickListener(_ =>
        {
            // The store is opened before the callback runs, so an exception from the opener would
            // keep the callback from being called.
            OpenReview(appId);
            callback?.Invoke(true);
        }));
        builder.Call<IJavaObject>("setNegativeButton", cancelButton, new AndroidOnClickListener(_ => callback?.Invoke(false)));
        builder.Call<IJavaObject>("show");
    }

    public void Alert(string title, string message)
    {
        var builder = _bridge.NewObject("android.app.AlertDialog$Builder", Activity);
        builder.Call<IJavaObject>("setTitle", title);
        builder.Call<IJavaObject>("setMessage", message);
        // With a null listener the button just closes the dialog.
        builder.Call<IJavaObject>("setPositiveButton", "OK", null);
        builder.Call<IJavaObject>("show");
    }

    public bool IsHapticFeedbackSupported() => true;

    public void HapticFeedback(NativeUtils.FeedbackType type)
    {
        switch (type)
        {
            case NativeUtils.FeedbackType.ImpactLight:
            case NativeUtils.FeedbackType.Selection:
                OneShot(1);
                break;
            case NativeUtils.FeedbackType.ImpactMedium:
                OneShot(5);
                break;
            case NativeUtils.FeedbackType.ImpactHeavy:
                OneShot(10);
                break;
            case NativeUtils.FeedbackType.NotificationSuccess:
                Waveform(SuccessPattern);
                break;
            case NativeUtils.FeedbackType.NotificationWarning:
                Waveform(WarningPattern);
                break;
            case NativeUtils.FeedbackType.NotificationError:
                Waveform(ErrorPattern);
                break;
        }
    }

    private IJavaObject PackageInfo()
    {
        // One activity serves both calls below, so the package manager and the package name come
        // from the same object.
        var activity = Activity;
        return activity.Call<IJavaObject>("getPackageManager").Call<IJavaObject>("getPackageInfo", activity.Call<string>("getPackageName"), 0);
    }

    private IJavaObject DisplayMetrics()
    {
        var display = Activity.Call<IJavaObject>("getWindowManager").Call<IJavaObject>("getDefaultDisplay");
        // Android fills the object passed in rather than returning one, so it is created empty
        // here and returned after the call.
        var metrics = _bridge.NewObject("android.util.DisplayMetrics");
        // the plain metrics leave out the system bars
        display.Call(ApiLevel >= FirstApiWithRealMetrics ? "getRealMetrics" : "getMetrics", metrics);
        return metrics;
    }

    private IJavaObject Vibrator()
    {
        string service = _bridge.FindClass("android.content.Context").GetStatic<string>("VIBRATOR_SERVICE");
        return Activity.Call<IJavaObject>("getSystemService", service);
    }

    /// <summary>
    /// The length stays a long because the bridge picks overloads by argument type, and Java's
    /// vibrate and createOneShot take a long here.
    /// </summary>
    private void OneShot(long milliseconds)
    {
        var vibrator = Vibrator();
        if (ApiLevel >= FirstApiWithEffects)
        {
            var effects = _bridge.FindClass(VibrationEffectClass);
            var effect = effects.CallStatic<IJavaObject>("createOneShot", milliseconds, effects.GetStatic<int>("DEFAULT_AMPLITUDE"));
            vibrator.CallWithSignature("vibrate", VibrateWithEffect, effect);
        }
        else
        {
            vibrator.Call("vibrate", milliseconds);
        }
    }

    private void Waveform(long[] timings)
    {
        var vibrator = Vibrator();
        if (ApiLevel >= FirstApiWithEffects)
        {
            // The -1 is the repeat index and means the pattern plays once; an index of 0 or more
            // would loop it from that entry.
            var effect = _bridge.FindClass(VibrationEffectClass).CallStaticWithSignature<IJavaObject>("createWaveform", CreateWaveformSignature, timings, -1);
            vibrator.CallWithSignature("vibrate", VibrateWithEffect, effect);
        }
        else
        {
            vibrator.Call("vibrate", timings, -1);
        }
    }

    /// <summary>A dialog button's listener; the button index the system passes goes to <see cref="action"/>.</summary>
    public sealed class AndroidOnClickListener : JavaProxy
    {
        private readonly Action<int> action;

        public AndroidOnClickListener(Action<int> action)
            : base("android.content.DialogInterface$OnClickListener") =>
            this.action = action;

        /// <summary>
        /// The name must match the Java method exactly, as Invoke compares the incoming name with
        /// it; renaming it would make button presses throw.
        /// </summary>
        public void onClick(IJavaObject? dialog, int which) => action(which);

        public override object? Invoke(string method, object?[] args)
        {
            // Accepts only onClick with two arguments, the second a boxed int; anything else
            // throws instead of being ignored.
            if (method != nameof(onClick) || args.Length != 2 || args[1] is not int which)
            {
                throw new MissingMethodException(InterfaceName, method);
            }

            onClick(args[0] as IJavaObject, which);
            // The Java method is void, so there is no result to hand back.
            return null;
        }
    }
}
