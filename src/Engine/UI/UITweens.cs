using Volkari.Engine.Tweening;

namespace Volkari.Engine.UI;

/// <summary>Tweens of interface values, on the tween runner of the element's context.</summary>
public static class UITweens
{
    /// <summary>The slider's value to <paramref name="end"/>; not snapped unless the slider itself takes whole numbers.</summary>
    public static Tween TweenValue(this Slider slider, float end, float duration)
    {
        ArgumentNullException.ThrowIfNull(slider);
        return Runner(slider).To(() => slider.Value, v => slider.Value = v, end, duration);
    }

    /// <summary>The graphic's colour (all four channels) to <paramref name="end"/>.</summary>
    public static Tween TweenColor(this Graphic graphic, Color end, float duration)
    {
        ArgumentNullException.ThrowIfNull(graphic);
        return Runner(graphic).To(() => graphic.Color, c => graphic.Color = c, end, duration);
    }

    /// <summary>The group's opacity to <paramref name="end"/>.</summary>
    public static Tween TweenAlpha(this CanvasGroup group, float end, float duration)
    {
        ArgumentNullException.ThrowIfNull(group);
        return Runner(group).To(() => group.Alpha, a => group.Alpha = a, end, duration);
    }

    /// <summary>
    /// Counts the text from <paramref name="from"/> to <paramref name="to"/>, writing every whole number it
    /// passes in <paramref name="format"/> (invariant culture unless <paramref name="provider"/> is given).
    /// </summary>
    public static Tween TweenCounter(this Text text, int from, int to, float duration, string format = "D", IFormatProvider? provider = null)
    {
        ArgumentNullException.ThrowIfNull(text);
        return Runner(text).Counter(from, to, duration, v => text.SetNumber(v, format, provider));
    }

    private static TweenRunner Runner(Component c) => c.Context.GetSystem<TweenRunner>();
}
