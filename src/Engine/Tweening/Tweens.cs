/*
 * Gives callers one-line ways to start tweens without first looking up a runner. Both classes hold
 * no state and hand their arguments on to a TweenRunner, which returns the tween or sequence. They
 * differ in how that runner is found: the plain calls use the context that is current at that
 * moment, while the transform extensions ask the transform for its context.
 */
using System.Numerics;

namespace Volkari.Engine.Tweening;

/// <summary>Shortcuts to the <see cref="TweenRunner"/> of the current context (<see cref="EngineContext.Current"/>).</summary>
public static class Tweens
{
    /// <summary>
    /// Looked up again on each access, so a change of the current context takes effect with the
    /// next call.
    /// </summary>
    public static TweenRunner Runner => EngineContext.Current.GetSystem<TweenRunner>();

    /// <inheritdoc cref="TweenRunner.To(Func{float}, Action{float}, float, float)"/>
    public static Tween To(Func<float> getter, Action<float> setter, float end, float duration) => Runner.To(getter, setter, end, duration);

    /// <summary>
    /// The start is read through the getter when the tween starts, not here, so changes made before
    /// then count.
    /// </summary>
    public static Tween To(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration) => Runner.To(getter, setter, end, duration);

    public static Tween To(Func<Color> getter, Action<Color> setter, Color end, float duration) => Runner.To(getter, setter, end, duration);

    /// <summary>
    /// Interpolates spherically and normalises each result; a relative tween applies the end
    /// rotation on top of the start.
    /// </summary>
    public static Tween To(Func<Quaternion> getter, Action<Quaternion> setter, Quaternion end, float duration) => Runner.To(getter, setter, end, duration);

    /// <inheritdoc cref="TweenRunner.Value(float, float, float, Action{float})"/>
    public static Tween Value(float from, float to, float duration, Action<float> onValue) => Runner.Value(from, to, duration, onValue);

    /// <summary>
    /// The start is given, so no getter is needed.
    /// </summary>
    public static Tween Value(Color from, Color to, float duration, Action<Color> onValue) => Runner.Value(from, to, duration, onValue);

    /// <inheritdoc cref="TweenRunner.Counter"/>
    public static Tween Counter(int from, int to, float duration, Action<int> onValue) => Runner.Counter(from, to, duration, onValue);

    /// <inheritdoc cref="TweenRunner.Sequence"/>
    public static Sequence Sequence() => Runner.Sequence();
}

/// <summary>Tweens of a transform, on the runner of the transform's own context.</summary>
public static class TransformTweenExtensions
{
    /// <summary>World position to <paramref name="end"/>.</summary>
    public static Tween TweenMove(this Transform transform, Vector3 end, float duration) => RunnerOf(transform).Move(transform, end, duration);

    public static Tween TweenLocalMove(this Transform transform, Vector3 end, float duration) => RunnerOf(transform).LocalMove(transform, end, duration);

    public static Tween TweenScale(this Transform transform, Vector3 end, float duration) => RunnerOf(transform).Scale(transform, end, duration);

    /// <summary>
    /// Same scale on all three axes: 2 gives (2, 2, 2), replacing the current scale, not
    /// multiplying it.
    /// </summary>
    public static Tween TweenScale(this Transform transform, float end, float duration) => RunnerOf(transform).Scale(transform, new Vector3(end), duration);

    /// <summary>World rotation to <paramref name="end"/>, along the shorter arc.</summary>
    public static Tween TweenRotate(this Transform transform, Quaternion end, float duration) => RunnerOf(transform).Rotate(transform, end, duration);

    /// <summary>
    /// Takes the shorter arc: from identity, an end of 270 degrees about one axis turns 90 degrees
    /// the other way.
    /// </summary>
    public static Tween TweenLocalRotate(this Transform transform, Quaternion end, float duration) => RunnerOf(transform).LocalRotate(transform, end, duration);

    /// <summary>Local rotation to euler angles in degrees.</summary>
    public static Tween TweenLocalRotate(this Transform transform, Vector3 endEulerDegrees, float duration) =>
        RunnerOf(transform).LocalRotate(transform, Rotations.FromEuler(endEulerDegrees), duration);

    /// <inheritdoc cref="TweenRunner.LookAt"/>
    public static Tween TweenLookAt(this Transform transform, Vector3 worldPoint, float duration) =>
        RunnerOf(transform).LookAt(transform, worldPoint, duration, Vector3.UnitY);

    /// <inheritdoc cref="TweenRunner.LookAt"/>
    public static Tween TweenLookAt(this Transform transform, Vector3 worldPoint, float duration, Vector3 worldUp) =>
        RunnerOf(transform).LookAt(transform, worldPoint, duration, worldUp);

    private static TweenRunner RunnerOf(Transform transform)
    {
        // An extension method can be called on null, so this names the bad argument before Context
        // is read.
        ArgumentNullException.ThrowIfNull(transform);
        return transform.Context.GetSystem<TweenRunner>();
    }
}
