using System.Numerics;

namespace Engine;

public enum CanvasScaleMode
{
    /// <summary>One canvas unit is <see cref="CanvasScaler.scaleFactor"/> pixels whatever the target size.</summary>
    ConstantPixelSize,
    /// <summary>The canvas keeps the reference resolution's size, matched to the target's width, height or a blend.</summary>
    ScaleWithScreenSize,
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

    /// <summary>Pixels per canvas unit for a target of <paramref name="target"/> pixels.</summary>
    public float ScaleFor(Vector2 target)
    {
        if (uiScaleMode == CanvasScaleMode.ConstantPixelSize)
            return scaleFactor;
        if (referenceResolution.X <= 0 || referenceResolution.Y <= 0 || target.X <= 0 || target.Y <= 0)
            return 1f;
        var w = MathF.Log2(target.X / referenceResolution.X);
        var h = MathF.Log2(target.Y / referenceResolution.Y);
        var m = Math.Clamp(matchWidthOrHeight, 0f, 1f);
        return MathF.Pow(2, w + (h - w) * m);
    }
}
