namespace Engine;

/// <summary>A texture (a file texture or a render texture) drawn over the rectangle.</summary>
public sealed class RawImage : Graphic
{
    public Texture? texture;
    /// <summary>Part of the texture shown, in texture coordinates (bottom-left origin).</summary>
    public Rect uvRect = new(0, 0, 1, 1);

    /// <summary>Sizes the rectangle to the texture's size in texels times the shown part.</summary>
    public override void SetNativeSize()
    {
        if (texture == null || rectTransform is not { } rt)
            return;
        rt.anchorMax = rt.anchorMin;
        rt.sizeDelta = new System.Numerics.Vector2(texture.width * uvRect.width, texture.height * uvRect.height);
    }
}
