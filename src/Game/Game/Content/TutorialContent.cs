using System.Numerics;
using Tutorial.Presentation.UI;
using Volkari.Engine;
using Volkari.Engine.Animation;
using Volkari.Engine.UI;
using Volkari.Game.Infrastructure;

namespace Volkari.Game.Content;

/// <summary>
/// The tutorial canvas over the HUD: a pulsing tap hint, a drag hint, the three hint texts and a star burst,
/// all hidden until the presenter shows them. The view's own object starts inactive too. Its canvas carries a
/// <see cref="CanvasCameraBinder"/>: the scene's container must inject it (the presenter converts board
/// positions through the interface camera).
/// </summary>
public static class TutorialContent
{
    public const int SortOrder = 30;
    public const string AddHint = "Tap BUY to get a block";
    public const string ConnectHint = "Drag the block next to the gear";
    public const string MergeHint = "Drop a block on its twin to merge";

    public static TutorialView Build(Transform? parent = null)
    {
        var canvas = UIBuild.Canvas("TutorialUI", parent, SortOrder);
        var root = canvas.Transform;

        var tap = Hint("TapHint", root);
        var tapHint = tap.SceneObject.AddComponent<AnimatorTutorialUI>();
        tapHint.Configure(tap);
        var animator = tap.SceneObject.AddComponent<Animator>();
        animator.Controller = PulseController();
        tap.SceneObject.SetActive(false);

        var drag = Hint("DragHint", root);
        var dragHint = drag.SceneObject.AddComponent<TweenTutorialUI>();
        dragHint.Configure(drag);
        drag.SceneObject.SetActive(false);

        var addText = HintText("AddText", root, AddHint);
        var connectText = HintText("ConnectText", root, ConnectHint);
        var mergeText = HintText("MergeText", root, MergeHint);

        var niceRect = UIBuild.Rect("Nice", root, UIBuild.Centre, UIBuild.Centre, Vector2.Zero, new Vector2(10, 10));
        var nice = niceRect.SceneObject.AddComponent<UIParticles>();
        nice.Color = UIBuild.GoldLight;
        nice.Shape = UIParticleShape.Square;
        nice.BurstCount = 14;
        nice.Duration = 0.9f;
        nice.LifetimeRange = new Vector2(0.5f, 0.85f);
        nice.SpeedRange = new Vector2(250f, 600f);
        nice.SizeRange = new Vector2(22f, 36f);
        nice.MaxSpin = 360f;
        nice.EndSizeFactor = 0.3f;
        niceRect.SceneObject.SetActive(false);

        // hints are placed through the interface camera, so the canvas must be drawn by it once injected
        canvas.SceneObject.AddComponent<CanvasCameraBinder>().Configure(canvas);
        var view = canvas.SceneObject.AddComponent<TutorialView>();
        view.Configure(canvas.RectTransform, tapHint, dragHint, addText, connectText, mergeText, nice);
        return view;
    }

    /// <summary>A finger-tip marker: a white disc with a soft ring.</summary>
    private static RectTransform Hint(string name, Transform parent)
    {
        var rect = UIBuild.Rect(name, parent, UIBuild.Centre, UIBuild.Centre, Vector2.Zero, new Vector2(150, 150));
        UIBuild.Image("Ring", rect.Transform, UIBuild.Centre, UIBuild.Centre, Vector2.Zero, new Vector2(150, 150), new Color(1f, 1f, 1f, 0.35f), 75f);
        UIBuild.Image("Tip", rect.Transform, UIBuild.Centre, UIBuild.Centre, Vector2.Zero, new Vector2(84, 84), Color.White, 42f);
        return rect;
    }

    private static Text HintText(string name, Transform parent, string content)
    {
        var rect = UIBuild.Rect(name, parent, UIBuild.Centre, UIBuild.Centre, new Vector2(0, 420), new Vector2(1000, 140));
        var text = UIBuild.Label("Text", rect.Transform, content, 64f, outline: 6f);
        text.SceneObject.SetActive(false);
        return text;
    }

    private static AnimatorController PulseController()
    {
        var clip = new AnimationClip("Pulse", 0.8f, loop: true)
            .AddCurve("", TransformChannel.LocalScale,
                new Vector3Keyframe(0f, Vector3.One), new Vector3Keyframe(0.4f, new Vector3(0.8f)), new Vector3Keyframe(0.8f, Vector3.One));
        var controller = new AnimatorController("TapHint");
        controller.AddState("Pulse", clip);
        return controller;
    }
}
