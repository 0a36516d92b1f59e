using System.Numerics;

namespace Engine;

public enum CanvasScaleMode
{
    /// <summary>One canvas unit is <see cref="CanvasScaler.scaleFactor"/> pixels whatever the target size.</summary>
    ConstantPixelSize,
    /// <summary>The canvas keeps the reference resolution's size, matched to the target's width, height or a blend.</summary>
    ScaleWithScreenSize,
}

/// <summary>How <see cref="CanvasScaleMode.ScaleWithScreenSize"/> compares the target with the reference resolution.</summary>
public enum ScreenMatchMode
{
    /// <summary>By the width, the height or a logarithmic blend of both (<see cref="CanvasScaler.matchWidthOrHeight"/>).</summary>
    MatchWidthOrHeight,
    /// <summary>
    /// The target's shorter side against the reference's shorter side, whatever the orientation: a layout made
    /// for a portrait phone keeps its size on a landscape window of the same height.
    /// </summary>
    MatchShorterSide,
}

/// <summary>Chooses its canvas's scale factor from the target size, so layouts authored for one resolution fit others.</summary>
public sealed class CanvasScaler : Component
{
    public CanvasScaleMode uiScaleMode = CanvasScaleMode.ConstantPixelSize;
    /// <summary>Pixels per canvas unit in <see cref="CanvasScaleMode.ConstantPixelSize"/>.</summary>
    public float scaleFactor = 1f;
    /// <summary>The resolution the layout was authored for.</summary>
    public Vector2 referenceResolution = new(800, 600);
    /// <summary>0 matches the width, 1 the height; between blends them logarithmically.</summary>
    public float matchWidthOrHeight;
    public ScreenMatchMode screenMatchMode = ScreenMatchMode.MatchWidthOrHeight;

    /// <summary>Pixels per canvas unit for a target of <paramref name="target"/> pixels.</summary>
    public float ScaleFor(Vector2 target)
    {
        if (uiScaleMode == CanvasScaleMode.ConstantPixelSize)
            return scaleFactor;
        if (referenceResolution.X <= 0 || referenceResolution.Y <= 0 || target.X <= 0 || target.Y <= 0)
            return 1f;
        if (screenMatchMode == ScreenMatchMode.MatchShorterSide)
            return MathF.Min(target.X, target.Y) / MathF.Min(referenceResolution.X, referenceResolution.Y);
        var w = MathF.Log2(target.X / referenceResolution.X);
        var h = MathF.Log2(target.Y / referenceResolution.Y);
        var m = Math.Clamp(matchWidthOrHeight, 0f, 1f);
        return MathF.Pow(2, w + (h - w) * m);
    }
}
