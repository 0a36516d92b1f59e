using System.Numerics;

namespace Vornak;

/// <summary>
/// Polled view of one pointer (a touch, or the mouse). Positions are screen pixels from the bottom-left;
/// normalised positions are divided by the screen's shorter side.
/// </summary>
public interface IPointer
{
    Vector2 ScreenPosition { get; }

    Vector2 NormalizedScreenPosition { get; }

    /// <summary>Where the current touch went down (or where <see cref="ResetDownPointer"/> last moved it).</summary>
    Vector2 DownScreenPosition { get; }

    /// <summary><see cref="ScreenPosition"/> − <see cref="DownScreenPosition"/>.</summary>
    Vector2 DownScreenPositionDelta { get; }

    Vector2 DownNormalizedScreenPosition { get; }

    /// <summary>Normalised current position − normalised down position.</summary>
    Vector2 DownNormalizedScreenPositionDelta { get; }

    bool Down { get; }

    /// <summary>The event system's pointer id; the main pointer's is <see cref="int.MinValue"/>.</summary>
    int Id { get; }

    /// <summary>Local time at which the current touch went down.</summary>
    DateTime DownTime { get; }

    /// <summary>Restarts delta measurement at the current position without a new touch.</summary>
    void ResetDownPointer();
}
