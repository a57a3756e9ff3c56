/*
 * Builds canvases, images and buttons on the current engine, so a TestEngine must exist first, and
 * compares rectangles with a tolerance. Button rests on Image, which places its rectangle before
 * adding the component.
 */
using System.Numerics;
using Volkari.Engine.UI;

namespace Volkari.Engine.Tests.UI;

/// <summary>Small builders for interface trees in tests.</summary>
internal static class UIFixture
{
    public static Canvas Canvas(string name = "canvas", int sortOrder = 0)
    {
        var obj = new SceneObject(name);
        var canvas = obj.AddComponent<Canvas>();
        canvas.SortOrder = sortOrder;
        return canvas;
    }

    public static Image Image(Transform parent, string name, Vector2 anchor, Vector2 pivot, Vector2 position, Vector2 size)
    {
        var rect = RectTransform.Create(name, parent);
        rect.Place(anchor, pivot, position, size);
        return rect.SceneObject.AddComponent<Image>();
    }

    public static Button Button(Transform parent, string name, Vector2 position, Vector2 size)
    {
        // Anchor and pivot are central, so the position runs from the parent's middle to the
        // button's.
        var image = Image(parent, name, new Vector2(0.5f), new Vector2(0.5f), position, size);
        return image.SceneObject.AddComponent<Button>();
    }

    public static void AssertRect(Rect expected, Rect actual, float tolerance = 1e-2f)
    {
        // A NaN in any of the four values fails, because its comparison is false.
        Assert.True(
            MathF.Abs(expected.X - actual.X) <= tolerance && MathF.Abs(expected.Y - actual.Y) <= tolerance
            && MathF.Abs(expected.Width - actual.Width) <= tolerance && MathF.Abs(expected.Height - actual.Height) <= tolerance,
            $"expected {expected}, got {actual}");
    }
}
