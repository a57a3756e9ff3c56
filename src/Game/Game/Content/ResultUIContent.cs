using System.Numerics;
using Mirrowen.Game.Presentation.UI;
using Volkari.Engine;
using Volkari.Engine.Animation;
using Volkari.Engine.UI;
using Volkari.Game.Infrastructure;

namespace Volkari.Game.Content;

/// <summary>
/// The stage-cleared and stage-failed canvases. Both are built hidden; the presenter shows them. The
/// cleared view plays its clip each time it is shown: fade in with a pop of the title, hold, fade out, then
/// the fade-out event; its coin burst plays with it.
/// </summary>
public static class ResultUIContent
{
    public const int SortOrder = 20;
    public const string ShowState = "Show";
    public const float FadeInSeconds = 0.25f;
    public const float FadeOutStart = 1.6f;
    public const float ClipSeconds = 2f;

    /// <summary>The cleared view under <paramref name="parent"/>, hidden. Its coins fly to <paramref name="coinTarget"/> when one is given.</summary>
    public static SuccessUIView BuildSuccess(Transform? parent = null, RectTransform? coinTarget = null)
    {
        var canvas = UIBuild.Canvas("SuccessUI", parent, SortOrder);
        var root = canvas.Transform;
        var group = canvas.SceneObject.AddComponent<CanvasGroup>();
        group.Alpha = 0f;
        group.BlocksRaycasts = false;
        var backdrop = UIBuild.Stretch("Backdrop", root).SceneObject.AddComponent<Image>();
        backdrop.Color = new Color(0.05f, 0.05f, 0.15f, 0.35f);
        backdrop.RaycastTarget = false;

        var titleRect = UIBuild.Rect("Title", root, UIBuild.Centre, UIBuild.Centre, new Vector2(0, 240), new Vector2(1000, 200));
        var title = UIBuild.Label("Text", titleRect.Transform, "STAGE CLEAR!", 120f, outline: 7f);
        title.Color = UIBuild.GoldLight;

        var coinsRect = UIBuild.Rect("CoinParticle", root, UIBuild.Centre, UIBuild.Centre, new Vector2(0, 40), new Vector2(10, 10));
        var coins = coinsRect.SceneObject.AddComponent<UIParticles>();
        coins.Color = Color.White;
        coins.Texture = UIBuild.CoinTexture();
        coins.BurstCount = 16;
        coins.Duration = 1.2f;
        coins.LifetimeRange = new Vector2(0.9f, 1.3f);
        coins.SpeedRange = new Vector2(350f, 800f);
        coins.SizeRange = new Vector2(44f, 60f);
        coins.Gravity = new Vector2(0f, -900f);
        coins.FadeOut = coinTarget is null;
        coins.AttractTarget = coinTarget;
        coins.AttractAfter = 0.45f;

        var trigger = canvas.SceneObject.AddComponent<AnimatorEventTrigger>();
        var animator = canvas.SceneObject.AddComponent<Animator>();
        animator.Controller = ShowController();
        canvas.SceneObject.AddComponent<ReplayOnShow>().Configure(animator, coins);

        var view = canvas.SceneObject.AddComponent<SuccessUIView>();
        view.Configure(canvas, trigger, coins);
        view.Reset();
        return view;
    }

    /// <summary>The failed view under <paramref name="parent"/>, hidden.</summary>
    public static FailUIView BuildFail(Transform? parent = null)
    {
        var canvas = UIBuild.Canvas("FailUI", parent, SortOrder);
        var root = canvas.Transform;
        var backdrop = UIBuild.Stretch("Backdrop", root).SceneObject.AddComponent<Image>();
        backdrop.Color = new Color(0.1f, 0.02f, 0.05f, 0.55f);
        // the board stays playable under the dimmed backdrop; the title and the button take their presses
        backdrop.RaycastTarget = false;

        var titleRect = UIBuild.Rect("Title", root, UIBuild.Centre, UIBuild.Centre, new Vector2(0, 240), new Vector2(1000, 200));
        var failTitle = UIBuild.Label("Text", titleRect.Transform, "STAGE FAILED", 110f, outline: 9f);
        failTitle.Color = new Color(1f, 0.36f, 0.3f);
        failTitle.RaycastTarget = true;

        var retryImage = UIBuild.Image("RetryButton", root, UIBuild.Centre, UIBuild.Centre, new Vector2(0, -160), new Vector2(520, 190), UIBuild.ButtonOrange, 48f, raycast: true);
        var retry = retryImage.SceneObject.AddComponent<Button>();
        UIBuild.Label("Text", retryImage.Transform, "RETRY", 76f);

        var view = canvas.SceneObject.AddComponent<FailUIView>();
        view.Configure(canvas, retry);
        return view;
    }

    private static AnimatorController ShowController()
    {
        var clip = new AnimationClip(ShowState, ClipSeconds)
            .AddCurve<CanvasGroup>("", nameof(CanvasGroup.Alpha),
                new Keyframe(0f, 0f), new Keyframe(FadeInSeconds, 1f), new Keyframe(FadeOutStart, 1f), new Keyframe(ClipSeconds, 0f))
            .AddCurve("Title", TransformChannel.LocalScale,
                new Vector3Keyframe(0f, new Vector3(0.6f)), new Vector3Keyframe(0.2f, new Vector3(1.12f)), new Vector3Keyframe(0.32f, Vector3.One))
            .AddEvent(ClipSeconds, nameof(AnimatorEventTrigger.OnEvent), (int)AnimatorEventTrigger.AnimationEventKind.FadeOutComplete);
        var controller = new AnimatorController("SuccessUI");
        controller.AddState(ShowState, clip);
        return controller;
    }

    /// <summary>Each time the view is shown its clip and its coin burst start from the beginning.</summary>
    internal sealed class ReplayOnShow : Component
    {
        private Animator _animator = null!;
        private UIParticles _coins = null!;

        internal void Configure(Animator animator, UIParticles coins)
        {
            _animator = animator;
            _coins = coins;
        }

        protected override void OnEnabled()
        {
            _animator.Play(ShowState, 0f);
            _coins.Stop(clear: true);
            _coins.Play();
        }
    }
}
