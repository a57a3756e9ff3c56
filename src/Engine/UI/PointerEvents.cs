using System.Numerics;

namespace Volkari.Engine.UI;

/// <summary>What a pointer handler learns about the press or click it receives. One instance per pointer, reused.</summary>
public sealed class PointerEvent
{
    /// <summary>0 for the mouse, 1 for the primary touch.</summary>
    public int PointerId { get; internal set; }

    /// <summary>Screen point of this event (pixels, origin bottom-left).</summary>
    public Vector2 Position { get; internal set; }

    /// <summary>Screen point where the press began.</summary>
    public Vector2 PressPosition { get; internal set; }

    /// <summary>The graphic the pointer is over for this event; null over nothing.</summary>
    public Graphic? Hit { get; internal set; }

    /// <summary>The object that took the press (the one with the down or click handlers).</summary>
    public SceneObject? PressTarget { get; internal set; }
}

/// <summary>Receives a press that lands on the object's graphics (or its children's, if none of those handles it).</summary>
public interface IPointerPressHandler
{
    void OnPointerPress(PointerEvent eventData);
}

/// <summary>Receives the release of a press that it received, wherever the pointer is by then.</summary>
public interface IPointerReleaseHandler
{
    void OnPointerRelease(PointerEvent eventData);
}

/// <summary>Receives a click: a press and a release that both land on this object.</summary>
public interface IPointerClickHandler
{
    void OnPointerClick(PointerEvent eventData);
}
