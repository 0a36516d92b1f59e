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

    public void Load(string path)
    {
        var codepoints = new int[95 + 96];
        for (var i = 0; i < 95; i++)
            codepoints[i] = 32 + i;
        for (var i = 0; i < 96; i++)
            codepoints[95 + i] = 160 + i;
        if (File.Exists(path))
        {
            fixed (int* cp = codepoints)
            fixed (byte* p = Encoding.UTF8.GetBytes(path + "\0"))
                font = RL.LoadFontEx((sbyte*)p, BaseSize, cp, codepoints.Length);
        }
        if (font.Texture.Id == 0 || font.GlyphCount == 0)
        {
            Log.Warning($"UI font {path} could not be loaded; using raylib's built-in font");
            font = RL.GetFontDefault();
            return;
        }
        var texture = font.Texture;
        RL.GenTextureMipmaps(ref texture);
        font.Texture = texture;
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
