namespace Engine;

/// <summary>How texels are sampled between texel centres.</summary>
public enum FilterMode
{
    Point,
    Bilinear,
    Trilinear,
}

/// <summary>What sampling outside 0..1 does.</summary>
public enum TextureWrapMode
{
    Repeat,
    Clamp,
    Mirror,
}

/// <summary>Base of images the back end samples: file textures and render targets.</summary>
public abstract class Texture : Asset
{
    private FilterMode filter = FilterMode.Bilinear;
    private TextureWrapMode wrap = TextureWrapMode.Repeat;

    /// <summary>Width in texels.</summary>
    public abstract int width { get; set; }

    /// <summary>Height in texels.</summary>
    public abstract int height { get; set; }

    public FilterMode filterMode
    {
        get => filter;
        set
        {
            filter = value;
            Touch();
        }
    }

    public TextureWrapMode wrapMode
    {
        get => wrap;
        set
        {
            wrap = value;
            Touch();
        }
    }

    /// <summary>Incremented whenever size, sampling or contents change (the back end re-uploads or recreates).</summary>
    public int version { get; private set; }

    protected void Touch() => version++;
}
