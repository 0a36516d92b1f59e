namespace Engine;

/// <summary>Textures and sprites from PNG files: the size is read here, the pixels are decoded by the back end.</summary>
internal static class ImageFiles
{
    public static EngineObject? LoadTexture(ResourceFile file)
    {
        var t = new Texture2D(1, 1);
        if (!t.LoadImage(file.bytes))
        {
            Log.Error($"Cannot load {file.Describe()}: not a PNG image");
            return null;
        }
        t.name = Path.GetFileName(file.path);
        return t;
    }

    /// <summary>A sprite over the whole image, sharing the texture resource of the same path.</summary>
    public static EngineObject? LoadSprite(ResourceFile file)
    {
        if (Resources.LoadQuiet(file.path, typeof(Texture2D), out _) is not Texture2D t)
            return null;
        var s = Sprite.Create(t);
        s.name = t.name;
        return s;
    }
}
