using System.Buffers.Binary;

namespace Engine;

/// <summary>
/// An image texture. It holds either encoded file bytes (a PNG, decoded by the back end) or RGBA pixels
/// set in code. The size is known without decoding: PNG dimensions come from the file header.
/// </summary>
public sealed class Texture2D : Texture
{
    private static ReadOnlySpan<byte> PngSignature => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    private int w;
    private int h;
    private Color32[]? pixels;

    /// <summary>A texture of the given size with transparent black pixels.</summary>
    public Texture2D(int width, int height)
    {
        if (width <= 0 || height <= 0)
            throw new ArgumentOutOfRangeException(nameof(width), $"Texture size must be positive, got {width}x{height}");
        w = width;
        h = height;
        name = "Texture2D";
    }

    public override int width
    {
        get => w;
        set => throw new NotSupportedException("Resize a Texture2D with Reinitialize");
    }

    public override int height
    {
        get => h;
        set => throw new NotSupportedException("Resize a Texture2D with Reinitialize");
    }

    /// <summary>The PNG file bytes this texture was loaded from, or none when its pixels were set in code.</summary>
    public byte[]? encodedData { get; private set; }

    /// <summary>RGBA pixels row by row from the bottom row up, or none while the texture holds only encoded data.</summary>
    public Color32[]? rawPixels => pixels;

    /// <summary>Takes PNG file bytes: size from the header, bytes kept for the back end. False (texture unchanged) when they are not a PNG.</summary>
    public bool LoadImage(byte[] data)
    {
        if (!TryReadPngSize(data, out var pw, out var ph))
            return false;
        w = pw;
        h = ph;
        encodedData = data;
        pixels = null;
        Touch();
        return true;
    }

    /// <summary>Width and height from a PNG's signature and IHDR chunk; false when the bytes are not a PNG.</summary>
    public static bool TryReadPngSize(ReadOnlySpan<byte> data, out int width, out int height)
    {
        width = height = 0;
        // Signature (8), IHDR length (4), "IHDR" (4), width (4), height (4).
        if (data.Length < 24 || !data[..8].SequenceEqual(PngSignature))
            return false;
        if (BinaryPrimitives.ReadUInt32BigEndian(data[8..]) != 13 || !data.Slice(12, 4).SequenceEqual("IHDR"u8))
            return false;
        var pw = BinaryPrimitives.ReadUInt32BigEndian(data[16..]);
        var ph = BinaryPrimitives.ReadUInt32BigEndian(data[20..]);
        if (pw == 0 || ph == 0 || pw > int.MaxValue || ph > int.MaxValue)
            return false;
        width = (int)pw;
        height = (int)ph;
        return true;
    }

    /// <summary>Changes the size; the pixels become transparent black and encoded data is dropped.</summary>
    public void Reinitialize(int width, int height)
    {
        if (width <= 0 || height <= 0)
            throw new ArgumentOutOfRangeException(nameof(width), $"Texture size must be positive, got {width}x{height}");
        w = width;
        h = height;
        pixels = null;
        encodedData = null;
        Touch();
    }

    /// <summary>Sets all pixels (bottom row first); call <see cref="Apply"/> to publish the change.</summary>
    public void SetPixels32(ReadOnlySpan<Color32> colors)
    {
        if (colors.Length != w * h)
            throw new ArgumentException($"Expected {w * h} pixels for {w}x{h}, got {colors.Length}");
        EnsurePixels();
        colors.CopyTo(pixels);
        encodedData = null;
    }

    public void SetPixel(int x, int y, Color c)
    {
        if ((uint)x >= (uint)w || (uint)y >= (uint)h)
            return;
        EnsurePixels();
        pixels![y * w + x] = c;
        encodedData = null;
    }

    /// <summary>The pixel, or clear when the texture holds only encoded data (decoding is the back end's job).</summary>
    public Color GetPixel(int x, int y) =>
        pixels == null ? Color.clear : (Color)pixels[Math.Clamp(y, 0, h - 1) * w + Math.Clamp(x, 0, w - 1)];

    /// <summary>Publishes pixel changes to the back end.</summary>
    public void Apply() => Touch();

    private void EnsurePixels() => pixels ??= new Color32[w * h];
}
