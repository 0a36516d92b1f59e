using System.Numerics;

namespace Vornak;

/// <summary>The record behind <see cref="IPointer"/>, written by <see cref="FullScreenInputHandler"/>.</summary>
public class Pointer : IPointer
{
    public Vector2 ScreenPosition { get; set; }

    public Vector2 DownScreenPosition { get; set; }

    public bool Down { get; set; }

    public DateTime DownTime { get; set; }

    public int Id { get; set; }

    /// <summary>Rendered-frame number of the last event that touched this pointer.</summary>
    public int UpdateFrame { get; set; }

    public Vector2 NormalizedScreenPosition => FullScreenInputHandler.NormalizePointer(ScreenPosition);

    public Vector2 DownScreenPositionDelta => ScreenPosition - DownScreenPosition;

    public Vector2 DownNormalizedScreenPosition => FullScreenInputHandler.NormalizePointer(DownScreenPosition);

    public Vector2 DownNormalizedScreenPositionDelta => NormalizedScreenPosition - DownNormalizedScreenPosition;

    public void ResetDownPointer() => DownScreenPosition = ScreenPosition;
}
