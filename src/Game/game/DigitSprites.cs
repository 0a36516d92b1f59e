using Engine;

/// <summary>The level number's digit images 0–9, white with a dark outline, from the interface's sprites.</summary>
public static class DigitSprites
{
    /// <summary>Ten digit sprites, index = digit.</summary>
    public static Sprite?[] Create()
    {
        var sprites = new Sprite?[10];
        for (var d = 0; d < 10; d++)
            sprites[d] = UiSprites.Get("Digit" + d);
        return sprites;
    }
}
