using Raylib_cs;
using GpuTexture = Raylib_cs.Texture2D;

namespace Engine.Raylib;

/// <summary>
/// GPU copies of the engine's textures. Image textures are uploaded bottom row first, like render
/// targets, so uv (0, 0) is the bottom-left corner everywhere; 2D drawing flips them back with a negative
/// source height. Copies follow <see cref="Texture.version"/> and are freed after the asset's release.
/// </summary>
internal sealed class GpuTextureCache
{
    private sealed class Entry
    {
        public GpuTexture texture;
        public RenderTexture2D target;
        public bool isTarget;
        public int version = -1;

        public uint Id => isTarget ? target.Texture.Id : texture.Id;
    }

    private readonly Dictionary<Texture, Entry> entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<Texture> released = new();
    private readonly Action<Asset> onReleased;

    public GpuTextureCache() => onReleased = OnReleased;

    /// <summary>The GL texture id of <paramref name="texture"/>, uploading or recreating it first when it changed; 0 when it cannot be used.</summary>
    public uint Get(Texture texture)
    {
        var e = EntryFor(texture);
        if (e.version != texture.version)
        {
            Free(e);
            if (texture is Engine.RenderTexture rt)
                CreateTarget(e, rt);
            else if (texture is Engine.Texture2D t2)
                Upload(e, t2);
            e.version = texture.version;
            ApplySampling(e.isTarget ? e.target.Texture : e.texture, texture);
        }
        return e.Id;
    }

    /// <summary>The framebuffer of a render texture (created when needed).</summary>
    public RenderTexture2D Target(Engine.RenderTexture texture)
    {
        Get(texture);
        if (!texture.IsCreated())
            texture.Create();
        return entries[texture].target;
    }

    public void FreeReleased()
    {
        lock (released)
        {
            for (var i = 0; i < released.Count; i++)
            {
                if (entries.Remove(released[i], out var e))
                    Free(e);
            }
            released.Clear();
        }
    }

    public void Clear()
    {
        foreach (var (texture, e) in entries)
        {
            texture.Released -= onReleased;
            Free(e);
        }
        entries.Clear();
    }

    private Entry EntryFor(Texture texture)
    {
        if (!entries.TryGetValue(texture, out var e))
        {
            e = new Entry();
            entries.Add(texture, e);
            texture.Released += onReleased;
        }
        return e;
    }

    private static void CreateTarget(Entry e, Engine.RenderTexture rt)
    {
        // RGBA8 colour plus a depth renderbuffer whatever the requested format: what raylib offers.
        e.target = RL.LoadRenderTexture(rt.width, rt.height);
        e.isTarget = true;
    }

    private static unsafe void Upload(Entry e, Engine.Texture2D t)
    {
        e.isTarget = false;
        Raylib_cs.Image image;
        if (t.encodedData != null)
        {
            image = RL.LoadImageFromMemory(".png", t.encodedData);
            if (image.Data == null)
            {
                Log.Error($"Could not decode the image of texture {t.name}");
                image = RL.GenImageColor(t.width, t.height, Raylib_cs.Color.Magenta);
            }
            RL.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            RL.ImageFlipVertical(ref image);
        }
        else
        {
            image = RL.GenImageColor(t.width, t.height, Raylib_cs.Color.Blank);
            var src = t.rawPixels;
            if (src != null)
            {
                var dst = (Color32*)image.Data;
                for (var i = 0; i < src.Length; i++)
                    dst[i] = src[i];
            }
        }
        // Trilinear sampling needs the mip chain: interface sprites drawn well below their size stay smooth. It is
        // built on the CPU and uploaded with the picture: the GL's own mipmap generation costs about 0.1 s the first
        // times on software GL, in the frame that first shows the sprite.
        if (t.filterMode == FilterMode.Trilinear)
            RL.ImageMipmaps(ref image);
        e.texture = RL.LoadTextureFromImage(image);
        RL.UnloadImage(image);
    }

    private static void ApplySampling(GpuTexture gpu, Texture texture)
    {
        if (gpu.Id == 0)
            return;
        RL.SetTextureFilter(gpu, texture.filterMode switch
        {
            FilterMode.Point => TextureFilter.Point,
            FilterMode.Trilinear when gpu.Mipmaps > 1 => TextureFilter.Trilinear,
            _ => TextureFilter.Bilinear,
        });
        RL.SetTextureWrap(gpu, texture.wrapMode switch
        {
            TextureWrapMode.Clamp => TextureWrap.Clamp,
            TextureWrapMode.Mirror => TextureWrap.MirrorRepeat,
            _ => TextureWrap.Repeat,
        });
    }

    private static void Free(Entry e)
    {
        if (e.version < 0)
            return;
        if (e.isTarget)
            RL.UnloadRenderTexture(e.target);
        else if (e.texture.Id != 0)
            RL.UnloadTexture(e.texture);
        e.target = default;
        e.texture = default;
        e.version = -1;
    }

    private void OnReleased(Asset a)
    {
        lock (released)
            released.Add((Texture)a);
    }
}
