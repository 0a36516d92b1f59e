namespace Engine;

/// <summary>A sprite stretched over the rectangle, or a plain rectangle of <see cref="Graphic.color"/> when there is no sprite.</summary>
public sealed class Image : Graphic
{
    public Sprite? sprite;

    /// <summary>Sizes the rectangle to the sprite's size in texels.</summary>
    public override void SetNativeSize()
    {
        if (sprite == null || rectTransform is not { } rt)
            return;
        rt.anchorMax = rt.anchorMin;
        rt.sizeDelta = sprite.rect.size;
    }
}
