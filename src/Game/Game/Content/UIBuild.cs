/*
 * Creates the scene objects, components and shared colours from which the HUD, result and tutorial
 * canvases are assembled. A builder takes a root from Canvas, then hangs children under it: Rect
 * and Stretch make bare rectangles, Image and Label put a component on one, and Coin stacks two
 * Images. CoinTexture stands apart and paints a coin pixel by pixel for particles. The shared
 * fields are readonly and nothing is cached, so each call yields new objects.
 */
using System.Numerics;
using Volkari.Engine;
using Volkari.Engine.UI;

namespace Volkari.Game.Content;

/// <summary>Shorthands the interface builders share: rectangles, panels, labels and the look of the HUD.</summary>
internal static class UIBuild
{
    public static readonly Font LabelFont = Font.DefaultBold;

    public static readonly Color Gold = new(1f, 0.78f, 0.16f);
    public static readonly Color GoldLight = new(1f, 0.9f, 0.42f);
    public static readonly Color Panel = new(0.08f, 0.1f, 0.2f, 0.55f);
    public static readonly Color ButtonOrange = new(1f, 0.55f, 0.12f);
    public static readonly Color ButtonPlate = new(0.48f, 0.48f, 0.54f);
    public static readonly Color ProgressGreen = new(0.35f, 0.85f, 0.35f);
    public static readonly Color Outline = new(0.1f, 0.08f, 0.2f, 0.9f);

    /// <summary>
    /// Normalised points with y upwards, passed both as anchor and as pivot.
    /// </summary>
    public static readonly Vector2 Centre = new(0.5f, 0.5f);
    public static readonly Vector2 TopCentre = new(0.5f, 1f);
    public static readonly Vector2 BottomCentre = new(0.5f, 0f);

    /// <summary>A root canvas object, inactive until the caller has wired it up.</summary>
    public static Canvas Canvas(string name, Transform? parent, int sortOrder, CanvasRenderMode mode = CanvasRenderMode.ScreenSpaceCamera)
    {
        var obj = new SceneObject(name, parent);
        // Comes before any component is added: ReplayOnShow, for one, reads in OnEnabled the
        // fields that Configure fills only after AddComponent, so the root must stay inactive
        // until wiring ends.
        obj.SetActive(false);
        var canvas = obj.AddComponent<Canvas>();
        canvas.RenderMode = mode;
        canvas.SortOrder = sortOrder;
        canvas.PlaneDistance = 10f;
        return canvas;
    }

    /// <summary>
    /// Takes a single anchor point. Callers that want insets from the parent's edges pass zeros,
    /// then set AnchorMax to one and call SetOffsets.
    /// </summary>
    public static RectTransform Rect(string name, Transform parent, Vector2 anchor, Vector2 pivot, Vector2 position, Vector2 size)
    {
        var rect = RectTransform.Create(name, parent);
        rect.Place(anchor, pivot, position, size);
        return rect;
    }

    public static RectTransform Stretch(string name, Transform parent)
    {
        var rect = RectTransform.Create(name, parent);
        rect.Stretch();
        return rect;
    }

    /// <summary>
    /// Presses are ignored unless raycast is true, so decoration does not block what lies beneath;
    /// button images pass true.
    /// </summary>
    public static Image Image(string name, Transform parent, Vector2 anchor, Vector2 pivot, Vector2 position, Vector2 size, Color color, float cornerRadius = 0f, bool raycast = false)
    {
        var image = Rect(name, parent, anchor, pivot, position, size).SceneObject.AddComponent<Image>();
        image.Color = color;
        image.CornerRadius = cornerRadius;
        image.RaycastTarget = raycast;
        return image;
    }

    /// <summary>A label filling its parent, outlined so it reads over the scene.</summary>
    public static Text Label(string name, Transform parent, string content, float size, TextAnchor alignment = TextAnchor.MiddleCenter, float outline = 4f)
    {
        var text = Stretch(name, parent).SceneObject.AddComponent<Text>();
        text.Content = content;
        text.Font = LabelFont;
        text.FontSize = size;
        text.Alignment = alignment;
        text.Color = Color.White;
        text.OutlineColor = Outline;
        text.OutlineWidth = outline;
        // Lets a press on a caption reach the button image behind it; a title that must take
        // presses turns this back on.
        text.RaycastTarget = false;
        return text;
    }

    /// <summary>A coin as one picture (a rim, a lighter face, a dark outline and a glint), for particles that fly as coins.</summary>
    public static Volkari.Engine.Rendering.Texture2D CoinTexture()
    {
        const int side = 64;
        var texture = new Volkari.Engine.Rendering.Texture2D(side, side, "Coin");
        var centre = new Vector2(side / 2f);
        for (int y = 0; y < side; y++)
        {
            for (int x = 0; x < side; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                float r = Vector2.Distance(p, centre);
                // One-pixel soft edge: 1 up to r = 30.5, 0.5 at r = 31, 0 from r = 31.5.
                float coverage = Math.Clamp(31.5f - r, 0f, 1f);
                var c = Outline with { A = 1f };
                // Layers go from the outside in, each painting over the last: outline beyond r =
                // 29, pure gold from 28 down to 21, the light face fully in by 20.
                c = Color.Lerp(c, Gold, Math.Clamp(29f - r, 0f, 1f));
                c = Color.Lerp(c, GoldLight, Math.Clamp(21f - r, 0f, 1f));
                // a soft glint up and to the left
                float glint = Math.Clamp(1f - (Vector2.Distance(p, new Vector2(24f, 42f)) / 9f), 0f, 1f);
                c = Color.Lerp(c, Color.White, glint * 0.8f);
                // Coverage replaces the alpha left by the blends, so the outline's own 0.9 has no
                // effect here.
                texture.SetPixel(x, y, c with { A = coverage });
            }
        }

        texture.Apply();
        return texture;
    }

    /// <summary>A round coin: a gold disc with a lighter face.</summary>
    public static Image Coin(string name, Transform parent, Vector2 anchor, Vector2 position, float diameter)
    {
        // Corner radius is half the side, which makes the square a disc; the face keeps that ratio
        // (0.34 to 0.68). A diameter of 60 gives a face 40.8 wide with radius 20.4.
        var coin = Image(name, parent, anchor, Centre, position, new Vector2(diameter), Gold, diameter / 2f);
        Image("Face", coin.Transform, Centre, Centre, Vector2.Zero, new Vector2(diameter * 0.68f), GoldLight, diameter * 0.34f);
        return coin;
    }
}
