using Volkari.Engine;
using Volkari.Engine.Rendering;
using Volkari.Engine.Tweening;
using Volkari.Engine.UI;

namespace PlinthCommon;

/// <summary>
/// A full-screen colour over everything, for fading a scene out and back in. It builds itself on first use
/// (an overlay canvas at sort order 100 with a stretched image that takes no pointer events) and stays across
/// scene loads. <see cref="In()"/> clears it, <see cref="Out()"/> makes it the opaque colour; the timed forms
/// tween the colour and then call back. A new fade does not stop one already running.
/// </summary>
public sealed class Fade : Component
{
    public const int SortOrder = 100;
    public const string ObjectName = "~Fade";
    public const string ImageName = "~Fade_Image";

    private static readonly ContextLocal<Fade> Current = new();

    private Image _rawImage = null!;
    private Texture2D? _texture2D;
    private Color _color = new(0f, 0f, 0f, 1f);
    private Color _alphaColor = new(0f, 0f, 0f, 0f);

    /// <summary>The overlay, built if there is none yet (for <see cref="SetColor"/>).</summary>
    public static Fade Instance => GetOrCreate();

    internal Image Image => _rawImage;

    internal Texture2D? Texture => _texture2D;

    public static void In()
    {
        var fade = GetOrCreate();
        fade._rawImage.Color = fade._alphaColor;
    }

    public static void Out()
    {
        var fade = GetOrCreate();
        fade._rawImage.Color = fade._color;
    }

    /// <summary>Tweens to clear over <paramref name="timeSec"/> seconds, then calls <paramref name="onComplete"/>.</summary>
    public static void In(float timeSec, Action? onComplete = null)
    {
        var fade = GetOrCreate();
        fade.TweenTo(fade._alphaColor, timeSec, onComplete);
    }

    /// <summary>Tweens to the opaque colour over <paramref name="timeSec"/> seconds, then calls <paramref name="onComplete"/>.</summary>
    public static void Out(float timeSec, Action? onComplete = null)
    {
        var fade = GetOrCreate();
        fade.TweenTo(fade._color, timeSec, onComplete);
    }

    /// <summary>The colour of the next <see cref="Out()"/>; <see cref="In()"/> uses it with alpha 0. Nothing changes on screen now.</summary>
    public Fade SetColor(Color color)
    {
        _color = color;
        _alphaColor = color with { A = 0f };
        return this;
    }

    protected override void OnDestroyed()
    {
        _texture2D?.Dispose();
        _texture2D = null;
    }

    private static Fade GetOrCreate()
    {
        // one per engine context; a destroyed one is built again
        if (Current.Value is { } existing && existing.Exists())
        {
            return existing;
        }

        var obj = new SceneObject(ObjectName);
        var fade = obj.AddComponent<Fade>();
        Current.Value = fade;
        fade.Build();
        obj.KeepAcrossScenes();
        return fade;
    }

    private void Build()
    {
        var canvas = SceneObject.AddComponent<Canvas>();
        canvas.RenderMode = CanvasRenderMode.ScreenSpaceOverlay;
        canvas.SortOrder = SortOrder;

        var imageObject = new SceneObject(ImageName);
        _rawImage = imageObject.AddComponent<Image>();
        _rawImage.RaycastTarget = false;
        imageObject.Transform.SetParent(Transform, keepWorldPose: false);
        var rect = _rawImage.RectTransform;
        rect.AnchorMin = new System.Numerics.Vector2(0f, 0f);
        rect.AnchorMax = new System.Numerics.Vector2(1f, 1f);
        rect.SetOffsets(System.Numerics.Vector2.Zero, System.Numerics.Vector2.Zero);

        var texture = new Texture2D(1, 1, "FadeTexture") { Filter = TextureFilter.Point };
        texture.SetPixel(0, 0, Color.White);
        texture.Apply();
        _texture2D = texture;
        _rawImage.Texture = texture;
        _rawImage.Color = _color with { A = 0f };
    }

    private void TweenTo(Color target, float seconds, Action? onComplete)
    {
        var tween = _rawImage.TweenColor(target, seconds).BindTo(SceneObject);
        if (onComplete is not null)
        {
            tween.OnComplete(onComplete);
        }
    }
}
