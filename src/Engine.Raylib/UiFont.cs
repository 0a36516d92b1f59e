using System.Text;
using Raylib_cs;

namespace Engine.Raylib;

/// <summary>
/// The TTF font shipped in assets/, rasterised once at a large size and drawn scaled with mipmaps. Holds the
/// printable ASCII and Latin-1 glyphs; others draw as '?'. Strings are encoded into one reused buffer, so
/// drawing text allocates nothing.
/// </summary>
internal sealed unsafe class UiFont
{
    /// <summary>Rasterised glyph height in pixels.</summary>
    public const int BaseSize = 64;

    /// <summary>Line advance as a multiple of the font size (DejaVu Sans' own spacing).</summary>
    public const float LineHeight = 1.164f;

    private Font font;
    private byte[] utf8 = new byte[256];

    public static string DefaultPath => Path.Combine(AppContext.BaseDirectory, "assets", "Fonts", "DejaVuSans.ttf");

    public bool IsLoaded => font.Texture.Id != 0;

    /// <summary>Padding around each glyph in the atlas, in pixels (raylib's own for TTF fonts).</summary>
    private const int GlyphPadding = 4;

    /// <summary>The glyphs rasterised into one atlas image with its mip chain, not yet on the GPU.</summary>
    public sealed class Raster
    {
        internal GlyphInfo* glyphs;
        internal Rectangle* recs;
        internal int count;
        internal Raylib_cs.Image atlas;
    }

    /// <summary>
    /// Rasterises the font's glyphs into an atlas and builds its mip chain, on the CPU: this may run on any thread
    /// (while the window opens). None when the file is missing or not a font.
    /// </summary>
    public static Raster? Rasterise(string path)
    {
        if (!File.Exists(path))
            return null;
        var codepoints = new int[95 + 96];
        for (var i = 0; i < 95; i++)
            codepoints[i] = 32 + i;
        for (var i = 0; i < 96; i++)
            codepoints[95 + i] = 160 + i;
        byte[] data;
        try
        {
            data = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
        var raster = new Raster { count = codepoints.Length };
        fixed (int* cp = codepoints)
        fixed (byte* d = data)
            raster.glyphs = RL.LoadFontData(d, data.Length, BaseSize, cp, codepoints.Length, FontType.Default);
        if (raster.glyphs == null)
            return null;
        Rectangle* recs;
        raster.atlas = RL.GenImageFontAtlas(raster.glyphs, &recs, raster.count, BaseSize, GlyphPadding, 0);
        raster.recs = recs;
        // The mip chain is made here rather than by the GL, which takes about 0.1 s for it on software GL.
        RL.ImageMipmaps(ref raster.atlas);
        return raster;
    }

    /// <summary>Uploads a rasterised font (raylib's built-in font when there is none); GL thread.</summary>
    public void Load(Raster? raster, string path)
    {
        if (raster != null)
        {
            var texture = RL.LoadTextureFromImage(raster.atlas);
            RL.UnloadImage(raster.atlas);
            font = new Font
            {
                BaseSize = BaseSize,
                GlyphCount = raster.count,
                GlyphPadding = GlyphPadding,
                Texture = texture,
                Recs = raster.recs,
                Glyphs = raster.glyphs,
            };
            if (texture.Id == 0)
                RL.UnloadFont(font);
        }
        if (font.Texture.Id == 0 || font.GlyphCount == 0)
        {
            Log.Warning($"UI font {path} could not be loaded; using raylib's built-in font");
            font = RL.GetFontDefault();
            return;
        }
        RL.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
    }

    public void Unload()
    {
        if (IsLoaded && font.Texture.Id != RL.GetFontDefault().Texture.Id)
            RL.UnloadFont(font);
        font = default;
    }

    /// <summary>Width and height in pixels of one line drawn at <paramref name="size"/> pixels.</summary>
    public System.Numerics.Vector2 Measure(ReadOnlySpan<char> line, float size)
    {
        fixed (byte* p = Encode(line))
            return RL.MeasureTextEx(font, (sbyte*)p, size, Spacing(size));
    }

    /// <summary>Draws one line with its top-left corner at <paramref name="topLeft"/> (raylib's y-down pixels).</summary>
    public void Draw(ReadOnlySpan<char> line, System.Numerics.Vector2 topLeft, float size, Raylib_cs.Color tint)
    {
        fixed (byte* p = Encode(line))
            RL.DrawTextEx(font, (sbyte*)p, topLeft, size, Spacing(size), tint);
    }

    private static float Spacing(float size) => size / 64f;

    private byte[] Encode(ReadOnlySpan<char> line)
    {
        var n = Encoding.UTF8.GetMaxByteCount(line.Length) + 1;
        if (utf8.Length < n)
            utf8 = new byte[Math.Max(n, utf8.Length * 2)];
        var written = Encoding.UTF8.GetBytes(line, utf8);
        utf8[written] = 0;
        return utf8;
    }
}
