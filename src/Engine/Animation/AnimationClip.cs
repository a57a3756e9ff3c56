using System.Reflection;

namespace Volkari.Engine.Animation;

/// <summary>Which local channel of a transform a <see cref="TransformCurve"/> drives.</summary>
public enum TransformChannel
{
    LocalPosition,

    /// <summary>Euler angles in degrees (engine order), interpolated as angles so a key can spin past 360.</summary>
    LocalEulerAngles,

    LocalScale,
}

/// <summary>
/// Drives one channel of the transform at <see cref="Path"/>: "" is the animator's own object, "Body/Arm"
/// the child "Arm" of its child "Body" (names as in <see cref="Transform.Find"/>).
/// </summary>
public sealed class TransformCurve
{
    public TransformCurve(string path, TransformChannel channel, Vector3Curve curve)
    {
        Path = path ?? throw new ArgumentNullException(nameof(path));
        Channel = channel;
        Curve = curve ?? throw new ArgumentNullException(nameof(curve));
    }

    public string Path { get; }

    public TransformChannel Channel { get; }

    public Vector3Curve Curve { get; }
}

/// <summary>
/// Drives a public, writable float property of a component (for example an interface group's opacity) on the
/// object at <see cref="Path"/>. The first component there that is a <see cref="ComponentType"/> is used.
/// </summary>
public sealed class PropertyCurve
{
    public PropertyCurve(string path, Type componentType, string property, FloatCurve curve)
    {
        Path = path ?? throw new ArgumentNullException(nameof(path));
        ArgumentNullException.ThrowIfNull(componentType);
        ArgumentException.ThrowIfNullOrEmpty(property);
        Curve = curve ?? throw new ArgumentNullException(nameof(curve));
        if (!typeof(Component).IsAssignableFrom(componentType))
        {
            throw new ArgumentException($"{componentType.Name} is not a component type.", nameof(componentType));
        }

        var info = componentType.GetProperty(property, BindingFlags.Instance | BindingFlags.Public);
        if (info is null || info.PropertyType != typeof(float) || info.SetMethod is not { IsPublic: true })
        {
            throw new ArgumentException($"{componentType.Name} has no public writable float property '{property}'.", nameof(property));
        }

        ComponentType = componentType;
        Property = property;
        Setter = info.SetMethod;
    }

    public string Path { get; }

    public Type ComponentType { get; }

    public string Property { get; }

    public FloatCurve Curve { get; }

    internal MethodInfo Setter { get; }
}

/// <summary>
/// A named point in a clip: when playback passes <see cref="Time"/> (seconds from the clip's start), the animator
/// hands <see cref="Function"/> and <see cref="Value"/> to every <see cref="IAnimationEventReceiver"/> on its object.
/// </summary>
public readonly record struct AnimationEvent(float Time, string Function, int Value);

/// <summary>
/// Animation data: a length, whether it loops, curves that move transforms or drive float properties, and events.
/// A clip is shared (one asset, many animators) and frozen once an animator plays it.
/// </summary>
public sealed class AnimationClip
{
    private readonly List<TransformCurve> _transformCurves = new();
    private readonly List<PropertyCurve> _propertyCurves = new();
    private readonly List<AnimationEvent> _events = new();

    public AnimationClip(string name, float length, bool loop = false)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (!float.IsFinite(length) || length <= 0f)
        {
            throw new ArgumentOutOfRangeException(nameof(length), length, "A clip's length must be a positive number of seconds.");
        }

        Name = name;
        Length = length;
        Loop = loop;
    }

    public string Name { get; }

    /// <summary>Seconds of one pass.</summary>
    public float Length { get; }

    public bool Loop { get; }

    public IReadOnlyList<TransformCurve> TransformCurves => _transformCurves;

    public IReadOnlyList<PropertyCurve> PropertyCurves => _propertyCurves;

    /// <summary>Sorted by time; events at equal times keep the order they were added in.</summary>
    public IReadOnlyList<AnimationEvent> Events => _events;

    public AnimationClip AddCurve(string path, TransformChannel channel, params Vector3Keyframe[] keys) =>
        AddCurve(new TransformCurve(path, channel, new Vector3Curve(keys)));

    public AnimationClip AddCurve(TransformCurve curve)
    {
        ThrowIfInUse();
        ArgumentNullException.ThrowIfNull(curve);
        _transformCurves.Add(curve);
        return this;
    }

    public AnimationClip AddCurve<TComponent>(string path, string property, params Keyframe[] keys) where TComponent : Component =>
        AddCurve(new PropertyCurve(path, typeof(TComponent), property, new FloatCurve(keys)));

    public AnimationClip AddCurve(PropertyCurve curve)
    {
        ThrowIfInUse();
        ArgumentNullException.ThrowIfNull(curve);
        _propertyCurves.Add(curve);
        return this;
    }

    public AnimationClip AddEvent(float time, string function, int value = 0)
    {
        ThrowIfInUse();
        ArgumentException.ThrowIfNullOrEmpty(function);
        if (!float.IsFinite(time) || time < 0f || time > Length)
        {
            throw new ArgumentOutOfRangeException(nameof(time), time, $"An event of clip '{Name}' must lie within 0..{Length} seconds.");
        }

        int at = _events.Count;
        while (at > 0 && _events[at - 1].Time > time)
        {
            at--;
        }

        _events.Insert(at, new AnimationEvent(time, function, value));
        return this;
    }

    /// <summary>True once a controller that plays the clip is in use; from then on the clip cannot change.</summary>
    public bool IsInUse { get; private set; }

    internal void MarkInUse() => IsInUse = true;

    private void ThrowIfInUse()
    {
        if (IsInUse)
        {
            throw new InvalidOperationException($"Clip '{Name}' is played by an animator and can no longer change; build it completely first.");
        }
    }
}

/// <summary>
/// Receives the animation events of clips played by an animator on the same object. Each event goes to every
/// receiver there, in component order; a receiver answers true when <paramref name="function"/> is one of its own.
/// An event that no receiver takes is logged as a warning.
/// </summary>
public interface IAnimationEventReceiver
{
    bool ReceiveAnimationEvent(string function, int value);
}
