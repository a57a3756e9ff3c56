using System.Numerics;
using Tutorial.Presentation.UI;
using Volkari.Engine;
using Volkari.Engine.Animation;
using Volkari.Engine.Rendering;
using Volkari.Engine.UI;
using Volkari.Game.Infrastructure;

namespace Volkari.Game.Content;

/// <summary>
/// The tutorial canvas over the HUD: a pulsing tap hint, a drag hint (a pointing hand each), the three hint texts and a star burst,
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

        var art = new HintArt();
        var tap = Hint("TapHint", root, art);
        var tapHint = tap.SceneObject.AddComponent<AnimatorTutorialUI>();
        tapHint.Configure(tap);
        var animator = tap.SceneObject.AddComponent<Animator>();
        animator.Controller = PulseController();
        tap.SceneObject.SetActive(false);

        var drag = Hint("DragHint", root, art);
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

    /// <summary>
    /// A pointing hand whose fingertip sits on the hint's point, over a thin ripple ring: both leave the
    /// middle of what they point at (the buy button's price) readable.
    /// </summary>
    private static RectTransform Hint(string name, Transform parent, HintArt art)
    {
        var rect = UIBuild.Rect(name, parent, UIBuild.Centre, UIBuild.Centre, Vector2.Zero, new Vector2(150, 150));
        var ring = UIBuild.Image("Ring", rect.Transform, UIBuild.Centre, UIBuild.Centre, Vector2.Zero, new Vector2(80, 80), Color.White);
        ring.Texture = art.Ring;
        var hand = UIBuild.Image("Hand", rect.Transform, UIBuild.Centre, HintArt.Fingertip, Vector2.Zero, new Vector2(HintArt.HandSize, HintArt.HandSize), Color.White);
        hand.Texture = art.Hand;
        return rect;
    }

    /// <summary>The hint's two pictures, drawn once per build from distance fields: white with the HUD's dark outline.</summary>
    private sealed class HintArt
    {
        public const float HandSize = 190f;
        private const int Side = 128;

        // the centre of the fingertip's round end, as a share of the picture (bottom-left origin)
        private static readonly Vector2 TipPixel = new(14f, 72f);

        public static readonly Vector2 Fingertip = TipPixel / Side;

        public HintArt()
        {
            Hand = Draw("HintHand", HandDistance, outline: 4.5f);
            Ring = Draw("HintRing", p => MathF.Abs(Vector2.Distance(p, new Vector2(Side / 2f)) - 54f) - 5f, outline: 2.5f);
        }

        public Texture2D Hand { get; }

        public Texture2D Ring { get; }

        // pointing left, the palm to the right of the tip: over the buy button the finger lies in the gap
        // between the label and the price
        private static float HandDistance(Vector2 p)
        {
            float d = Capsule(p, TipPixel, new Vector2(62f, 72f), 11f);                       // the index finger
            d = MathF.Min(d, Capsule(p, new Vector2(80f, 62f), new Vector2(100f, 56f), 26f)); // the palm
            d = MathF.Min(d, Capsule(p, new Vector2(76f, 84f), new Vector2(62f, 90f), 9f));   // the thumb
            return MathF.Min(d, Capsule(p, new Vector2(62f, 54f), new Vector2(72f, 32f), 12f)); // the curled fingers
        }

        private static float Capsule(Vector2 p, Vector2 a, Vector2 b, float radius)
        {
            var ab = b - a;
            float t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
            return Vector2.Distance(p, a + (ab * t)) - radius;
        }

        private static Texture2D Draw(string name, Func<Vector2, float> distance, float outline)
        {
            var texture = new Texture2D(Side, Side, name);
            var edge = UIBuild.Outline;
            for (int y = 0; y < Side; y++)
            {
                for (int x = 0; x < Side; x++)
                {
                    float d = distance(new Vector2(x + 0.5f, y + 0.5f));
                    float inside = Math.Clamp(0.5f - d, 0f, 1f);                 // coverage of the whole shape
                    float fill = Math.Clamp(-outline + 0.5f - d, 0f, 1f);        // of the white inside the outline
                    var c = Color.Lerp(edge with { A = 1f }, Color.White, fill);
                    texture.SetPixel(x, y, c with { A = inside * float.Lerp(edge.A, 1f, fill) });
                }
            }

            texture.Apply();
            return texture;
        }
    }

    private static Text HintText(string name, Transform parent, string content)
    {
        var rect = UIBuild.Rect(name, parent, UIBuild.Centre, UIBuild.Centre, new Vector2(0, 420), new Vector2(1000, 140));
        var text = UIBuild.Label("Text", rect.Transform, content, 54f, outline: 6f);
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
