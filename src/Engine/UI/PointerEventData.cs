using System.Globalization;
using System.Numerics;

namespace Engine;

/// <summary>
/// One pointer (a touch, or the mouse) as the event system sees it; the same instance is reused for the
/// pointer's whole life and handed to raycasters and handlers. Positions are screen pixels from the bottom-left.
/// </summary>
public sealed class PointerEventData
{
    internal PointerEventData(int pointerId) => this.pointerId = pointerId;

    /// <summary>The back end's id: touches by finger, the mouse by its own id.</summary>
    public int pointerId { get; private set; }

    public Vector2 position { get; internal set; }

    /// <summary>Movement since the previous frame.</summary>
    public Vector2 delta { get; internal set; }

    /// <summary>Whether the pointer is pressed now (set before raycasters see the frame's event).</summary>
    public bool pressed { get; internal set; }

    /// <summary>Where the current press began.</summary>
    public Vector2 pressPosition { get; internal set; }

    /// <summary>The topmost hit under the pointer this frame (invalid when nothing was hit).</summary>
    public RaycastResult pointerCurrentRaycast { get; internal set; }

    /// <summary>The topmost hit when the current press began.</summary>
    public RaycastResult pointerPressRaycast { get; internal set; }

    /// <summary>The object that took the press (its down handler, else its click handler), or none.</summary>
    public GameObject? pointerPress { get; internal set; }

    /// <summary>The object hit when the press began, whether or not it handles anything.</summary>
    public GameObject? rawPointerPress { get; internal set; }

    /// <summary>The release still counts as a click of <see cref="pointerPress"/>.</summary>
    public bool eligibleForClick { get; internal set; }

    /// <summary>Wall-clock time of the current press (<see cref="Time.unscaledTime"/>).</summary>
    public float clickTime { get; internal set; }

    /// <summary>Starts over for a new pointer.</summary>
    internal void Reuse(int id, Vector2 at)
    {
        pointerId = id;
        position = at;
        delta = pressPosition = default;
        pressed = eligibleForClick = false;
        pointerCurrentRaycast = pointerPressRaycast = default;
        pointerPress = rawPointerPress = null;
        clickTime = 0;
    }

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"Pointer {pointerId} at {position} {(pressed ? "down" : "up")}");
}
