namespace Engine;

/// <summary>Colour formats of render targets.</summary>
public enum RenderTextureFormat
{
    /// <summary>8 bits per channel.</summary>
    ARGB32,
    /// <summary>The platform's default high-dynamic-range format (16-bit float channels).</summary>
    DefaultHDR,
    Default,
}

/// <summary>
/// An off-screen target that cameras render into and UI or materials sample. The back end creates the GPU
/// target on first use and recreates it when <see cref="Texture.version"/> changes.
/// </summary>
public sealed class RenderTexture : Texture
{
    private int w;
    private int h;
    private int depthBits;
    private int samples = 1;
    private bool mipmaps;
    private bool autoMips = true;

    /// <param name="depth">Depth buffer bits: 0 (none), 16, 24 or 32.</param>
    public RenderTexture(int width, int height, int depth, RenderTextureFormat format = RenderTextureFormat.Default)
    {
        if (width <= 0 || height <= 0)
            throw new ArgumentOutOfRangeException(nameof(width), $"Render texture size must be positive, got {width}x{height}");
        w = width;
        h = height;
        this.depth = depth;
        this.format = format;
        name = "RenderTexture";
    }

    public override int width
    {
        get => w;
        set
        {
            w = Math.Max(1, value);
            Touch();
        }
    }

    public override int height
    {
        get => h;
        set
        {
            h = Math.Max(1, value);
            Touch();
        }
    }

    /// <summary>Depth buffer bits: 0, 16, 24 or 32 (other values round up to the next of these; above 32 gives 32).</summary>
    public int depth
    {
        get => depthBits;
        set
        {
            depthBits = value <= 0 ? 0 : value <= 16 ? 16 : value <= 24 ? 24 : 32;
            Touch();
        }
    }

    public RenderTextureFormat format { get; }

    /// <summary>Multisample count: 1, 2, 4 or 8; any other value is taken as 1.</summary>
    public int antiAliasing
    {
        get => samples;
        set
        {
            samples = value is 1 or 2 or 4 or 8 ? value : 1;
            Touch();
        }
    }

    /// <summary>Whether the target has a mip chain.</summary>
    public bool useMipMap
    {
        get => mipmaps;
        set
        {
            mipmaps = value;
            Touch();
        }
    }

    /// <summary>With <see cref="useMipMap"/>, the back end regenerates mips after each render into it.</summary>
    public bool autoGenerateMips
    {
        get => autoMips;
        set
        {
            autoMips = value;
            Touch();
        }
    }

    /// <summary>True between <see cref="Create"/> (or the first render into it) and <see cref="Release"/>.</summary>
    public bool IsCreated() => created;

    private bool created;

    /// <summary>Marks the target for creation; the back end allocates it at its next frame.</summary>
    public bool Create()
    {
        created = true;
        return true;
    }

    /// <summary>Frees the GPU target (the back end drops it); it is recreated on next use.</summary>
    public void Release()
    {
        created = false;
        Touch();
    }

    protected override void OnDestroyAsset()
    {
        created = false;
        base.OnDestroyAsset();
    }
}
