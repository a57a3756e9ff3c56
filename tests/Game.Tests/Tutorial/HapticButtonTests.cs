/*
 * Clicks a haptic button through the simulated mouse and compares the feedback it asks for with
 * what a recording plugin received. The constructor puts the recorder into the static
 * NativeUtils.Plugin and Dispose puts the earlier plugin back, so later tests are unaffected.
 * xUnit makes a new instance for every data row, so each one starts with an empty record.
 */
using System.Numerics;
using PlinthCommon;
using TarvelloKit.Native;
using Volkari.Engine.UI;
using Volkari.Game.Tests.NativeKit;

namespace Volkari.Game.Tests.Tutorial;

[Collection("Engine")]
public sealed class HapticButtonTests : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so this captures the plugin that was in
    /// place before the recorder replaces it.
    /// </summary>
    private readonly NativeUtilsPlugin _original = NativeUtils.Plugin;
    private readonly RecordingNativePlugin _plugin = new();

    public HapticButtonTests() => NativeUtils.Plugin = _plugin;

    public void Dispose() => NativeUtils.Plugin = _original;

    private static (Button Button, HapticButton Haptic) MakeButton(NativeUtils.FeedbackType? type)
    {
        var canvas = new SceneObject("canvas").AddComponent<Canvas>();
        var rect = RectTransform.Create("button", canvas.Transform);
        rect.SizeDelta = new Vector2(400, 200);
        rect.SceneObject.AddComponent<Image>();
        var haptic = rect.SceneObject.AddComponent<HapticButton>();
        // With null the component keeps its own default type, which the first data row expects to
        // be ImpactMedium.
        if (type is { } t)
        {
            haptic.Type = t;
        }

        return (rect.SceneObject.GetComponent<Button>()!, haptic);
    }

    [Theory]
    [InlineData(true, null, NativeUtils.FeedbackType.ImpactMedium)]
    [InlineData(false, NativeUtils.FeedbackType.NotificationError, NativeUtils.FeedbackType.NotificationError)]
    public void Every_click_plays_its_feedback_even_when_the_button_is_not_interactable(bool interactable, NativeUtils.FeedbackType? type, NativeUtils.FeedbackType expected)
    {
        using var engine = new TestEngine();
        var (button, _) = MakeButton(type);
        button.Interactable = interactable;
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);

        engine.Mouse.Click(new Vector2(270, 480));
        engine.Step(3);
        engine.Mouse.Click(new Vector2(280, 470));
        engine.Step(3);
        engine.Mouse.Click(new Vector2(10, 10)); // beside the button
        engine.Step(3);

        // Two entries for three clicks: the one beside the button plays nothing, while OnClick
        // additionally depends on the button being interactable.
        Assert.Equal(new[] { expected, expected }, _plugin.Played);
        Assert.Equal(interactable ? 2 : 0, clicks);
    }
}
