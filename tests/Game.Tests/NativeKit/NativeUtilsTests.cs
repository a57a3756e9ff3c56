/*
 * Tests the native utilities at three levels. The Android plug-in runs on FakeAndroid and is
 * judged by the text of the calls it made, the stub runs on a test engine and is judged by engine
 * values, log and launched processes, and the static facade runs with a recording plug-in swapped
 * in. Each class creates its own engine and disposes of it after each test. All three share the
 * "Engine" collection, so xUnit does not run them in parallel with one another, which matters
 * because the facade's plug-in is static.
 */
using TarvelloKit.Native;
using Volkari.Engine.Rendering;
using static TarvelloKit.Native.NativeUtils;

namespace Volkari.Game.Tests.NativeKit;

[Collection("Engine")]
public sealed class AndroidPluginTests : IDisposable
{
    private readonly TestEngine _engine = new(new EngineOptions { ApplicationId = "org.volkari.game" });

    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// Keeps only calls on the vibrator and the effect factory methods, in the order made. Class
    /// lookups start with "class" and constant reads lack ".create", so neither disturbs the
    /// comparison.
    /// </summary>
    private static string[] VibratorCalls(FakeAndroid android) =>
        android.Calls.Where(c => c.StartsWith("vibrator.", StringComparison.Ordinal) || c.StartsWith("android.os.VibrationEffect.create", StringComparison.Ordinal)).ToArray();

    /// <summary>
    /// API 25 and 26 sit on either side of the switch to effect objects. A waveform alternates
    /// waiting and buzzing, starting with a wait: [0,5,100,5] buzzes for 5 ms at once, pauses 100
    /// ms and buzzes for 5 ms again. The repeat index -1 plays it once. The last two rows use
    /// undefined enum values and give no expected text, so they demand that the vibrator stays
    /// untouched.
    /// </summary>
    [Theory]
    [InlineData(FeedbackType.ImpactLight, 25, "vibrator.vibrate(1)")]
    [InlineData(FeedbackType.ImpactMedium, 25, "vibrator.vibrate(5)")]
    [InlineData(FeedbackType.ImpactHeavy, 25, "vibrator.vibrate(10)")]
    [InlineData(FeedbackType.Selection, 25, "vibrator.vibrate(1)")]
    [InlineData(FeedbackType.NotificationSuccess, 25, "vibrator.vibrate([0,5,100,5], -1)")]
    [InlineData(FeedbackType.NotificationWarning, 25, "vibrator.vibrate([0,5,200,5], -1)")]
    [InlineData(FeedbackType.NotificationError, 25, "vibrator.vibrate([0,5,50,5,50,5], -1)")]
    [InlineData(FeedbackType.ImpactLight, 26, "android.os.VibrationEffect.createOneShot(1, -1)", "vibrator.vibrate[(Landroid/os/VibrationEffect;)V](effect oneShot 1ms amplitude -1)")]
    [InlineData(FeedbackType.ImpactHeavy, 26, "android.os.VibrationEffect.createOneShot(10, -1)", "vibrator.vibrate[(Landroid/os/VibrationEffect;)V](effect oneShot 10ms amplitude -1)")]
    [InlineData(FeedbackType.Selection, 33, "android.os.VibrationEffect.createOneShot(1, -1)", "vibrator.vibrate[(Landroid/os/VibrationEffect;)V](effect oneShot 1ms amplitude -1)")]
    [InlineData(FeedbackType.NotificationSuccess, 26, "android.os.VibrationEffect.createWaveform[([JI)Landroid/os/VibrationEffect;]([0,5,100,5], -1)", "vibrator.vibrate[(Landroid/os/VibrationEffect;)V](effect waveform [0,5,100,5] repeat -1)")]
    [InlineData(FeedbackType.NotificationError, 26, "android.os.VibrationEffect.createWaveform[([JI)Landroid/os/VibrationEffect;]([0,5,50,5,50,5], -1)", "vibrator.vibrate[(Landroid/os/VibrationEffect;)V](effect waveform [0,5,50,5,50,5] repeat -1)")]
    [InlineData((FeedbackType)7, 26)]
    [InlineData((FeedbackType)(-1), 25)]
    public void Each_feedback_plays_its_pattern_through_the_api_level_s_vibrate_call(FeedbackType type, int apiLevel, params string[] expected)
    {
        var android = new FakeAndroid(apiLevel);

        new NativeUtilsPlugin_Android(android).HapticFeedback(type);

        Assert.Equal(expected, VibratorCalls(android));
        // Skipped for the undefined types, where this test leaves open whether the service is
        // looked up.
        if (expected.Length > 0)
        {
            // the vibrator comes from the activity's system service, looked up afresh
            Assert.Contains("activity.getSystemService(\"vibrator\")", android.Calls);
        }
    }

    [Fact]
    public void Nothing_is_kept_between_calls()
    {
        var android = new FakeAndroid(26);
        var plugin = new NativeUtilsPlugin_Android(android);

        plugin.HapticFeedback(FeedbackType.ImpactLight);
        plugin.HapticFeedback(FeedbackType.ImpactLight);
        plugin.GetScale();
        plugin.GetScale();

        // Two haptic calls and two scale calls make four reads of the activity and of the API
        // level. Caching either of them would lower the count.
        Assert.Equal(4, android.Calls.Count(c => c == "org.volkari.engine.GamePlayer.currentActivity"));
        Assert.Equal(4, android.Calls.Count(c => c == "android.os.Build$VERSION.SDK_INT"));
        // Only GetScale needs metrics, so two calls make two objects.
        Assert.Equal(2, android.Calls.Count(c => c == "new android.util.DisplayMetrics()"));
    }

    /// <summary>
    /// At 17 the real size is used: 1080 / 3 = 360 and 1920 / 3 = 640. At 16 only getMetrics
    /// exists, so the height is 1800 / 3 = 600.
    /// </summary>
    [Theory]
    [InlineData(17, 360f, 640f)]
    [InlineData(16, 360f, 600f)]
    public void Screen_metrics_are_pixels_over_the_scaled_density_from_the_real_metrics_where_the_system_has_them(int apiLevel, float width, float height)
    {
        var plugin = new NativeUtilsPlugin_Android(new FakeAndroid(apiLevel));

        // The plug-in reports both safe area insets as 0 on these two levels.
        Assert.Equal((width, height, 3f, 0f, 0f), (plugin.GetWidth(), plugin.GetHeight(), plugin.GetScale(), plugin.GetSafeAreaTop(), plugin.GetSafeAreaBottom()));
    }

    [Fact]
    public void Directories_version_build_number_and_language_come_from_the_system()
    {
        var plugin = new NativeUtilsPlugin_Android(new FakeAndroid(30));

        // The build number is the int versionCode 42 turned into text, separate from the version
        // name.
        Assert.Equal(
            ("/data/user/0/org.volkari.game/files", "/data/user/0/org.volkari.game/cache", "1.4.2", "42", "en", true),
            (plugin.GetDataDirectory(), plugin.GetCacheDirectory(), plugin.GetVersion(), plugin.GetBuildNumber(), plugin.GetLanguage(), plugin.IsHapticFeedbackSupported()));
    }

    [Fact]
    public void The_review_dialog_is_built_in_order_and_its_buttons_open_the_listing_and_answer_the_callback()
    {
        var android = new FakeAndroid(30);
        var plugin = new NativeUtilsPlugin_Android(android);
        var answers = new List<bool>();

        // No button is pressed yet, so this call only builds and shows the dialog. The answers
        // list records each callback value in order.
        plugin.OpenReviewDialog("org.volkari.game", "Enjoying it?", "Rate us", "Rate", "Later", answers.Add);

        Assert.Equal(
            new[]
            {
                "new android.app.AlertDialog$Builder(activity)",
                "builder.setTitle(\"Enjoying it?\")",
                "builder.setMessage(\"Rate us\")",
                "builder.setPositiveButton(\"Rate\", proxy android.content.DialogInterface$OnClickListener)",
                "builder.setNegativeButton(\"Later\", proxy android.content.DialogInterface$OnClickListener)",
                "builder.show()",
            },
            android.Calls.Where(c => c.StartsWith("new android.app", StringComparison.Ordinal) || c.StartsWith("builder.", StringComparison.Ordinal)));
        // Showing the dialog must not open the store listing; only the positive button may.
        Assert.Empty(_engine.LaunchedProcesses);

        // -2 and -1 are Android's identifiers for the negative and positive buttons. The fake does
        // not close the dialog after a press, so one dialog serves for both answers.
        android.Press("setNegativeButton", -2);
        Assert.Equal(new[] { false }, answers);
        Assert.Empty(_engine.LaunchedProcesses);

        android.Press("setPositiveButton", -1);
        Assert.Equal(new[] { false, true }, answers);
        // The nested Single calls require one launched process in total, with one argument. The
        // earlier negative press therefore added none.
        Assert.Equal(StoreListing.AddressOf("org.volkari.game"), Assert.Single(Assert.Single(_engine.LaunchedProcesses).ArgumentList));
    }

    [Fact]
    public void Without_a_callback_cancel_does_nothing_and_ok_still_opens_the_listing()
    {
        var android = new FakeAndroid(30);
        // Labels and callback are left out, so this covers the defaults as well as the null
        // callback.
        new NativeUtilsPlugin_Android(android).OpenReviewDialog("org.volkari.game", "t", "m");

        android.Press("setNegativeButton", -2);
        Assert.Empty(_engine.LaunchedProcesses);
        android.Press("setPositiveButton", -1);

        // Spells out the address format rather than calling AddressOf, so a change in how that
        // method builds it is noticed here.
        Assert.Equal("https://" + StoreListing.Host + "/store/apps/details?id=org.volkari.game", Assert.Single(Assert.Single(_engine.LaunchedProcesses).ArgumentList));
        // the default labels
        Assert.Equal("OK", ((object?[])android.Builders[0].Fields["setPositiveButton"]!)[0]);
        Assert.Equal("Cancel", ((object?[])android.Builders[0].Fields["setNegativeButton"]!)[0]);
    }

    [Fact]
    public void The_alert_has_one_ok_button_without_a_listener()
    {
        var android = new FakeAndroid(30);

        new NativeUtilsPlugin_Android(android).Alert("Saved", "All done");

        // The trailing null is the missing listener as Format prints it. The whole sequence is
        // compared, so a negative button or a different order would fail.
        Assert.Equal(
            new[] { "builder.setTitle(\"Saved\")", "builder.setMessage(\"All done\")", "builder.setPositiveButton(\"OK\", null)", "builder.show()" },
            android.Calls.Where(c => c.StartsWith("builder.", StringComparison.Ordinal)));
    }

    [Fact]
    public void Without_a_current_activity_a_call_raises_to_the_caller()
    {
        var bridgeWithoutActivity = new NoActivity(new FakeAndroid(30));

        // Throws accepts exactly this type, so a NullReferenceException from using the missing
        // activity would fail the test.
        Assert.Throws<InvalidOperationException>(() => new NativeUtilsPlugin_Android(bridgeWithoutActivity).HapticFeedback(FeedbackType.ImpactLight));
    }

    /// <summary>
    /// Passes everything on to a FakeAndroid, except that the current activity reads as null.
    /// </summary>
    private sealed class NoActivity : IAndroidBridge
    {
        private readonly FakeAndroid _inner;

        public NoActivity(FakeAndroid inner) => _inner = inner;

        public IJavaClass FindClass(string className)
        {
            var found = _inner.FindClass(className);
            // Sets the existing field to null instead of removing it, because an absent field
            // would throw MissingFieldException inside GetStatic and never reach the plug-in's own
            // handling. The change is made in the wrapped fake and stays there.
            if (found is FakeAndroid.FakeClass fake && className == NativeUtilsPlugin_Android.PlayerClass)
            {
                fake.Statics["currentActivity"] = null;
            }

            return found;
        }

        public IJavaObject NewObject(string className, params object?[] args) => _inner.NewObject(className, args);
    }
}

/// <summary>
/// Covers the plug-in that answers without a native system, using the engine's own paths, screen,
/// log and process launches.
/// </summary>
[Collection("Engine")]
public sealed class StubPluginTests : IDisposable
{
    private readonly TestEngine _engine = new(new EngineOptions { ApplicationId = "org.volkari.game", Version = "2.0.1" });
    private readonly NativeUtilsPlugin_Stub _stub = new();

    public void Dispose() => _engine.Dispose();

    [Fact]
    public void The_stub_answers_from_the_engine_s_own_values()
    {
        // The DPI scale of 2 is there to show that it is ignored: the size stays 800 by 600 and
        // the scale is still 1.
        _engine.Context.GetSystem<Screen>().SetSize(800, 600, dpiScale: 2f);
        var app = _engine.Context.Application;

        // The engine has a single version string, so the version and the build number are both
        // "2.0.1".
        Assert.Equal(
            (app.PersistentDataPath, app.TemporaryCachePath, "2.0.1", "2.0.1", 800f, 600f, 1f, 0f, 0f, app.SystemLanguage.ToString(), false),
            (_stub.GetDataDirectory(), _stub.GetCacheDirectory(), _stub.GetVersion(), _stub.GetBuildNumber(), _stub.GetWidth(), _stub.GetHeight(),
                _stub.GetScale(), _stub.GetSafeAreaTop(), _stub.GetSafeAreaBottom(), _stub.GetLanguage(), _stub.IsHapticFeedbackSupported()));
        // a language name, not a two-letter code
        Assert.True(_stub.GetLanguage().Length > 2);
    }

    [Fact]
    public void Dialogs_are_logged_not_shown_and_never_answer()
    {
        var log = new List<string>();
        _engine.Context.Log.AddSink(e => log.Add(e.Message));
        // Nullable, so that a callback never called can be told from one that answered false.
        bool? answer = null;

        _stub.OpenReviewDialog("org.volkari.game", "Enjoying it?", "Rate us", callback: a => answer = a);
        _stub.Alert("Saved", "All done");
        _stub.HapticFeedback(FeedbackType.NotificationError);
        // Runs a few frames to catch an answer that would arrive late.
        _engine.Step(3);

        Assert.Null(answer);
        // Collection demands exactly these two entries in this order, so the haptic call must not
        // log anything.
        Assert.Collection(log, l => Assert.Contains("Enjoying it?", l), l => Assert.Contains("All done", l));
        Assert.Empty(_engine.LaunchedProcesses);
    }

    [Fact]
    public void The_store_listing_and_web_addresses_go_to_the_system_s_opener_as_one_argument()
    {
        _stub.OpenReview("org.volkari.game");
        _stub.ShowWebView("https://volkari.example/help?topic=merge");

        // Comparing the whole argument list shows that the address arrives as one unsplit
        // argument, with its query string intact.
        Assert.Collection(
            _engine.LaunchedProcesses,
            p => Assert.Equal(new[] { StoreListing.AddressOf("org.volkari.game") }, p.ArgumentList),
            p => Assert.Equal(new[] { "https://volkari.example/help?topic=merge" }, p.ArgumentList));
        // Without shell execution the named program is started directly and the address is handed
        // to it as an argument.
        Assert.All(_engine.LaunchedProcesses, p => Assert.False(p.UseShellExecute));
        Assert.Empty(_engine.Warnings);
    }

    /// <summary>
    /// The rows cover local and relative paths, an address without a scheme, schemes other than web
    /// ones, web addresses holding shell characters, quotes or white space, and empty text. An
    /// ampersand is among the refused characters, as the "a&amp;calc" row shows.
    /// </summary>
    [Theory]
    [InlineData("/etc/passwd")]
    [InlineData("file:///etc/passwd")]
    [InlineData("C:\\Windows\\notepad.exe")]
    [InlineData("help/page.html")]
    [InlineData("//volkari.example/page")]
    [InlineData("javascript:alert(1)")]
    [InlineData("ftp://volkari.example/file")]
    [InlineData("https://volkari.example/a;reboot")]
    [InlineData("https://volkari.example/$(reboot)")]
    [InlineData("https://volkari.example/`id`")]
    [InlineData("https://volkari.example/a|sh")]
    [InlineData("https://volkari.example/a&calc")]
    [InlineData("https://volkari.example/a b")]
    [InlineData("https://volkari.example/a\"b")]
    [InlineData("https://volkari.example/\nrm")]
    [InlineData("")]
    public void Anything_but_an_absolute_web_address_is_refused_with_a_warning(string address)
    {
        _stub.ShowWebView(address);

        Assert.Empty(_engine.LaunchedProcesses);
        // Exactly one warning for each refusal, so a call that is dropped silently or reported
        // twice fails.
        Assert.Single(_engine.Warnings);
    }
}

[Collection("Engine")]
public sealed class NativeUtilsFacadeTests : IDisposable
{
    private readonly TestEngine _engine = new(new EngineOptions { ApplicationId = "org.volkari.game" });
    /// <summary>
    /// Read in a field initialiser, which runs before the constructor body replaces the static
    /// plug-in. Moving this read into the constructor after the assignment would save the recorder
    /// instead.
    /// </summary>
    private readonly NativeUtilsPlugin _original = Plugin;
    private readonly RecordingNativePlugin _plugin = new();

    public NativeUtilsFacadeTests() => Plugin = _plugin;

    public void Dispose()
    {
        // The property is static and would otherwise leave the recorder in place for later tests.
        Plugin = _original;
        _engine.Dispose();
    }

    [Fact]
    public void Every_call_goes_to_the_plugin_and_review_calls_use_this_app_s_identifier()
    {
        // Tuple elements are evaluated from left to right, so these eleven getters fill the first
        // eleven entries of the recorder. The Skip(11) below relies on that count; adding a getter
        // here means raising it.
        var answers = (GetDataDirectory(), GetCacheDirectory(), GetVersion(), GetBuildNumber(), GetWidth(), GetHeight(), GetScale(), GetSafeAreaTop(), GetSafeAreaBottom(), GetLanguage(), IsHapticFeedbackSupported());
        ShowWebView("https://volkari.example");
        // The identifier passed in is deliberately different from the engine's ApplicationId. The
        // expected text shows org.volkari.game, so the facade replaces the argument before it
        // reaches the plug-in.
        OpenReview("ios-id-123");
        // Leaves out labels and callback, so the record must show OK, Cancel and no callback. The
        // next call gives all three.
        OpenReviewDialog("ios-id-123", "t", "m");
        OpenReviewDialog("ios-id-123", "t", "m", "Yes", "No", _ => { });
        Alert("a", "b");
        HapticFeedback(FeedbackType.ImpactHeavy);

        Assert.Equal(("/data", "/cache", "1.2.3", "42", 360f, 640f, 3f, 24f, 12f, "en", true), answers);
        Assert.Equal(
            new[]
            {
                "ShowWebView(https://volkari.example)",
                "OpenReview(org.volkari.game)",
                "OpenReviewDialog(org.volkari.game, t, m, OK, Cancel, no callback)",
                "OpenReviewDialog(org.volkari.game, t, m, Yes, No, callback)",
                "Alert(a, b)",
                "HapticFeedback(ImpactHeavy)",
            },
            _plugin.Calls.Skip(11));
    }

    [Fact]
    public void The_desktop_build_uses_the_stub()
    {
        // Checks the saved plug-in, because Plugin itself already points to the recorder.
        Assert.IsType<NativeUtilsPlugin_Stub>(_original);
    }
}
