namespace TarvelloKit.Native;

/// <summary>
/// The engine's bridge to Android's platform classes, as the kit uses it: class handles, new objects, static
/// fields, method calls (by argument types, or with an explicit JNI signature where overloads clash) and listener
/// proxies. Arguments are strings, boxed <c>int</c>/<c>long</c>/<c>float</c>/<c>bool</c>, <c>long[]</c>, objects
/// of the bridge and <see cref="JavaProxy"/> instances; null stands for Java's null.
/// </summary>
public interface IAndroidBridge
{
    /// <summary>The class of that name (binary name, nested classes with '$'); throws when the system has none.</summary>
    IJavaClass FindClass(string className);

    /// <summary>A new instance of the class, built by the constructor that fits the arguments.</summary>
    IJavaObject NewObject(string className, params object?[] args);
}

/// <summary>A handle to a Java class: its static members.</summary>
public interface IJavaClass
{
    string Name { get; }

    T GetStatic<T>(string field);

    T CallStatic<T>(string method, params object?[] args);

    T CallStaticWithSignature<T>(string method, string signature, params object?[] args);
}

/// <summary>A handle to a Java object: its fields and methods.</summary>
public interface IJavaObject
{
    T Get<T>(string field);

    /// <summary>Calls a method whose result is void (or dropped).</summary>
    void Call(string method, params object?[] args);

    T Call<T>(string method, params object?[] args);

    /// <summary>Calls the method with exactly this JNI signature, for example "(Landroid/os/VibrationEffect;)V".</summary>
    void CallWithSignature(string method, string signature, params object?[] args);
}

/// <summary>
/// A C# object that stands in for an implementation of a Java interface: the system calls <see cref="Invoke"/>
/// with the Java method's name and arguments.
/// </summary>
public abstract class JavaProxy
{
    protected JavaProxy(string interfaceName) => InterfaceName = interfaceName;

    /// <summary>The Java interface, for example "android.content.DialogInterface$OnClickListener".</summary>
    public string InterfaceName { get; }

    public abstract object? Invoke(string method, object?[] args);
}

/// <summary>The store's web page of one application.</summary>
public static class StoreListing
{
    /// <summary>The store's web host; one place to change it.</summary>
    public const string Host = "store.volkari.example";

    public static string AddressOf(string appId) => $"https://{Host}/store/apps/details?id={Uri.EscapeDataString(appId)}";
}
