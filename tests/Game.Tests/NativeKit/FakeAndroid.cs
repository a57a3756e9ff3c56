/*
 * Builds an in-memory object graph that Java-style calls are answered from, so a plug-in written
 * against the bridge can run without a device. The constructor wires it once for the given API
 * level: classes go into a table that FindClass reads, and objects hang off one another through
 * methods returning them, starting at the activity. FakeClass and FakeObject hold values and
 * delegates in dictionaries and append a line of text to the shared Calls list before looking
 * anything up, so failed calls show up there too. Whatever was not registered throws. Dialog
 * builders are also kept, so a test can press their buttons later.
 */
using System.Globalization;
using TarvelloKit.Native;

namespace Volkari.Game.Tests.NativeKit;

/// <summary>
/// A small Android for the bridge: the classes and objects the kit touches, answering as the system does for one API
/// level (no VibrationEffect below 26, no getRealMetrics below 17), with every call written to <see cref="Calls"/>.
/// </summary>
internal sealed class FakeAndroid : IAndroidBridge
{
    /// <summary>
    /// Filled by Class while the constructor runs. FindClass only reads it, so a class not
    /// registered for this API level fails to load.
    /// </summary>
    private readonly Dictionary<string, FakeClass> _classes = new();

    public FakeAndroid(int apiLevel)
    {
        ApiLevel = apiLevel;
        var files = Object("filesDir").Method("getCanonicalPath", _ => "/data/user/0/org.volkari.game/files");
        var cache = Object("cacheDir").Method("getCanonicalPath", _ => "/data/user/0/org.volkari.game/cache");
        var packageInfo = Object("packageInfo").Field("versionName", "1.4.2").Field("versionCode", 42);
        // Answers only for this package with flags given as the int 0. Other values throw, so a
        // wrong argument fails the test instead of getting a plausible answer.
        var packageManager = Object("packageManager").Method("getPackageInfo", a =>
            (string)a[0]! == "org.volkari.game" && (int)a[1]! == 0 ? packageInfo : throw new InvalidOperationException("NameNotFoundException"));
        var display = Object("display")
            .Method("getMetrics", a => Fill(a, 1080, 1800));
        // Below 17 the method is not registered, so calling it throws MissingMethodException. The
        // two heights differ (1800 against 1920) to let a test see which call was used.
        if (apiLevel >= 17)
        {
            display.Method("getRealMetrics", a => Fill(a, 1080, 1920));
        }

        var windowManager = Object("windowManager").Method("getDefaultDisplay", _ => display);
        // The patterns match runtime types, not just the count: a boxed int duration is not a long
        // and ends in the exception. Returning null stands for a void result.
        Vibrator = Object("vibrator").Method("vibrate", a => a switch
        {
            [long] => null,
            [long[], int] => null,
            _ => throw new MissingMethodException("android.os.Vibrator", "vibrate"),
        });
        if (apiLevel >= 26)
        {
            // Stored under the name joined to its signature, apart from the plain "vibrate" above,
            // so a caller reaches it only through CallWithSignature. It recognises an effect by
            // its label, so the labels made by the two create methods below must start with
            // "effect".
            Vibrator.Method("vibrate", "(Landroid/os/VibrationEffect;)V", a => a is [FakeObject effect] && effect.Label.StartsWith("effect", StringComparison.Ordinal) ? null : throw new ArgumentException("not an effect"));
        }

        Activity = Object("activity")
            .Method("getFilesDir", _ => files)
            .Method("getCacheDir", _ => cache)
            .Method("getPackageManager", _ => packageManager)
            .Method("getPackageName", _ => "org.volkari.game")
            .Method("getWindowManager", _ => windowManager)
            .Method("getSystemService", a => (string)a[0]! == "vibrator" ? Vibrator : null);

        // Must be the same instance as Activity, because NewObject compares by reference before it
        // makes a dialog builder.
        Class(NativeUtilsPlugin_Android.PlayerClass).Statics["currentActivity"] = Activity;
        Class("android.os.Build$VERSION").Statics["SDK_INT"] = apiLevel;
        Class("android.content.Context").Statics["VIBRATOR_SERVICE"] = "vibrator";
        var locale = Object("locale").Method("getLanguage", _ => "en");
        Class("java.util.Locale").Methods["getDefault"] = _ => locale;
        // Below 26 the class is missing altogether, so FindClass throws TypeLoadException for it.
        if (apiLevel >= 26)
        {
            var effects = Class("android.os.VibrationEffect");
            effects.Statics["DEFAULT_AMPLITUDE"] = -1;
            // The arguments go into the label, so they reappear when the effect is passed on: (1L,
            // -1) gives "effect oneShot 1ms amplitude -1" inside the later vibrate entry.
            effects.Methods["createOneShot"] = a => a is [long ms, int amplitude] ? Object($"effect oneShot {ms}ms amplitude {amplitude}") : throw new MissingMethodException("createOneShot");
            // The key includes the signature, so CallStatic with the bare name "createWaveform"
            // finds nothing and throws.
            effects.Methods["createWaveform([JI)Landroid/os/VibrationEffect;"] = a => a is [long[] timings, int repeat]
                ? Object($"effect waveform [{string.Join(",", timings)}] repeat {repeat}")
                : throw new ArgumentException("createWaveform");
        }
    }

    public int ApiLevel { get; }

    public List<string> Calls { get; } = new();

    public FakeObject Activity { get; }

    public FakeObject Vibrator { get; }

    /// <summary>The dialog builders made so far, with the listeners set on their buttons.</summary>
    public List<FakeObject> Builders { get; } = new();

    public IJavaClass FindClass(string className)
    {
        Calls.Add($"class {className}");
        return _classes.TryGetValue(className, out var c) ? c : throw new TypeLoadException($"ClassNotFoundException: {className}");
    }

    public IJavaObject NewObject(string className, params object?[] args)
    {
        Calls.Add($"new {className}({Format(args)})");
        switch (className)
        {
            // The new metrics object has no fields yet. Reading widthPixels before getMetrics or
            // getRealMetrics has filled it throws MissingFieldException.
            case "android.util.DisplayMetrics":
                return Object("metrics");
            // When the guard fails, the switch goes on to the default case and throws as if no
            // such constructor existed.
            case "android.app.AlertDialog$Builder" when args is [FakeObject activity] && activity == Activity:
                var builder = Object("builder");
                // Each setter saves its whole argument array in Fields under its own name, where
                // Press finds it, and returns the builder so that calls can be chained. Calling a
                // setter twice keeps the later arguments.
                foreach (var setter in new[] { "setTitle", "setMessage", "setPositiveButton", "setNegativeButton" })
                {
                    builder.Method(setter, a =>
                    {
                        builder.Fields[setter] = a;
                        return builder;
                    });
                }

                builder.Method("show", _ => Object("dialog"));
                Builders.Add(builder);
                return builder;
            default:
                throw new MissingMethodException(className, "<init>");
        }
    }

    /// <summary>Presses a button of the last shown dialog as the system would: its listener hears (dialog, which).</summary>
    public void Press(string buttonSetter, int which)
    {
        // Takes the newest builder, whether or not show was called on it. It throws if no builder
        // was made or if that button was never set.
        var args = (object?[])Builders[^1].Fields[buttonSetter]!;
        // A button set with a null listener does nothing when pressed.
        if (args[1] is JavaProxy listener)
        {
            listener.Invoke("onClick", new object?[] { Object("dialog"), which });
        }
    }

    /// <summary>
    /// Writes into the caller's metrics object, as an out parameter would. With density 3, 1080 by
    /// 1920 pixels come out as 360 by 640 units.
    /// </summary>
    private static object? Fill(object?[] args, int width, int height)
    {
        var metrics = (FakeObject)args[0]!;
        metrics.Fields["widthPixels"] = width;
        metrics.Fields["heightPixels"] = height;
        metrics.Fields["scaledDensity"] = 3f;
        return null;
    }

    /// <summary>
    /// Gets or creates, so repeated calls with one name add to the same class.
    /// </summary>
    private FakeClass Class(string name)
    {
        if (!_classes.TryGetValue(name, out var c))
        {
            c = new FakeClass(name, this);
            _classes[name] = c;
        }

        return c;
    }

    private FakeObject Object(string label) => new(label, this);

    /// <summary>
    /// Renders arguments for the entries in Calls, which tests compare as exact text. For example,
    /// ("Rate", null) becomes "Rate" in quotes, then null, and a long array becomes [0,5,100,5].
    /// Numbers use the invariant culture, so the machine's locale does not change the text.
    /// </summary>
    public static string Format(object?[] args) => string.Join(", ", args.Select(a => a switch
    {
        null => "null",
        string s => "\"" + s + "\"",
        long[] l => "[" + string.Join(",", l) + "]",
        FakeObject o => o.Label,
        JavaProxy p => "proxy " + p.InterfaceName,
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => a.ToString(),
    }));

    internal sealed class FakeClass : IJavaClass
    {
        private readonly FakeAndroid _system;

        public FakeClass(string name, FakeAndroid system)
        {
            Name = name;
            _system = system;
        }

        public string Name { get; }

        public Dictionary<string, object?> Statics { get; } = new();

        public Dictionary<string, Func<object?[], object?>> Methods { get; } = new();

        /// <summary>
        /// A field that is present but null is returned as null for a reference type, while an
        /// absent one throws. The cast unboxes, so T must be the stored type: SDK_INT is an int and
        /// cannot be read as a long.
        /// </summary>
        public T GetStatic<T>(string field)
        {
            _system.Calls.Add($"{Name}.{field}");
            return Statics.TryGetValue(field, out var v) ? (T)v! : throw new MissingFieldException(Name, field);
        }

        public T CallStatic<T>(string method, params object?[] args) => Invoke<T>(method, method, args);

        /// <summary>
        /// The lookup key is name plus signature, but the logged text puts the signature in square
        /// brackets, which sets it apart from the argument list.
        /// </summary>
        public T CallStaticWithSignature<T>(string method, string signature, params object?[] args) => Invoke<T>(method + signature, method + "[" + signature + "]", args);

        private T Invoke<T>(string key, string shown, object?[] args)
        {
            _system.Calls.Add($"{Name}.{shown}({Format(args)})");
            return Methods.TryGetValue(key, out var m) ? (T)m(args)! : throw new MissingMethodException(Name, key);
        }
    }

    internal sealed class FakeObject : IJavaObject
    {
        private readonly FakeAndroid _system;
        private readonly Dictionary<string, Func<object?[], object?>> _methods = new();

        public FakeObject(string label, FakeAndroid system)
        {
            Label = label;
            _system = system;
        }

        public string Label { get; }

        public Dictionary<string, object?> Fields { get; } = new();

        /// <summary>
        /// Registers or replaces the body for a name, then returns the same object for chaining.
        /// Since the object itself changes, methods can be added after others already refer to it.
        /// </summary>
        public FakeObject Method(string name, Func<object?[], object?> body)
        {
            _methods[name] = body;
            return this;
        }

        public FakeObject Method(string name, string signature, Func<object?[], object?> body) => Method(name + signature, body);

        public FakeObject Field(string name, object? value)
        {
            Fields[name] = value;
            return this;
        }

        public T Get<T>(string field)
        {
            _system.Calls.Add($"{Label}.{field}");
            return Fields.TryGetValue(field, out var v) ? (T)v! : throw new MissingFieldException(Label, field);
        }

        public void Call(string method, params object?[] args) => Invoke(method, method, args);

        public T Call<T>(string method, params object?[] args) => (T)Invoke(method, method, args)!;

        public void CallWithSignature(string method, string signature, params object?[] args) => Invoke(method + signature, method + "[" + signature + "]", args);

        /// <summary>
        /// Shared by the three call forms. The key selects the delegate and the shown text goes to
        /// the log, written first so that a call whose body throws is still recorded.
        /// </summary>
        private object? Invoke(string key, string shown, object?[] args)
        {
            _system.Calls.Add($"{Label}.{shown}({Format(args)})");
            return _methods.TryGetValue(key, out var m) ? m(args) : throw new MissingMethodException(Label, key);
        }
    }
}
