using Engine;

/// <summary>
/// The interface's sprites, drawn by tools/make_sprites.py into assets/Textures/UI. They are sampled with
/// mipmaps, since the canvas draws them at half their size on a 540-pixel-wide window.
/// </summary>
public static class UiSprites
{
    public const string Folder = "Textures/UI/";

    /// <summary>The sprite of that name, or none (logged) when the file is missing.</summary>
    public static Sprite? Get(string name)
    {
        var sprite = Find(name);
        if (sprite == null)
            Log.Error("UI sprite " + Folder + name + " not found");
        return sprite;
    }

    /// <summary>The sprite of that name, or none when the file is missing: for a look that has a plain fallback.</summary>
    public static Sprite? Find(string name)
    {
        var sprite = Resources.Load<Sprite>(Folder + name);
        if (sprite == null)
            return null;
        if (sprite.texture.filterMode != FilterMode.Trilinear)
        {
            sprite.texture.filterMode = FilterMode.Trilinear;
            sprite.texture.wrapMode = TextureWrapMode.Clamp;
        }
        return sprite;
    }
}
