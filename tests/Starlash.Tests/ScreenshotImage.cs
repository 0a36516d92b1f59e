using Engine;
using Engine.Raylib;

namespace Starlash.Tests;

/// <summary>A decoded screenshot addressed like the engine's screen: pixels from the bottom-left corner.</summary>
public sealed class ScreenshotImage
{
    private readonly Color32[] pixels;

    public ScreenshotImage(string path)
    {
        pixels = Screenshot.Read(path, out var w, out var h) ?? throw new FileNotFoundException("no readable PNG", path);
        width = w;
        height = h;
    }

    public int width { get; }

    public int height { get; }

    /// <summary>The pixel at column x, row y counted from the bottom.</summary>
    public Color32 this[int x, int y] => pixels[(height - 1 - y) * width + x];

    public int DistinctColors()
    {
        var set = new HashSet<int>();
        foreach (var p in pixels)
            set.Add(p.r | p.g << 8 | p.b << 16);
        return set.Count;
    }

    /// <summary>The ball's red, lit or in its own shadow; not the grey floor, the blue-grey sky or the orange crate.</summary>
    public static bool IsRed(Color32 c) => c.r > 30 && c.r > 2 * c.g + 5 && c.r > 2 * c.b + 5;

    public static bool Near(Color32 c, Color expected, int tolerance = 6) =>
        Math.Abs(c.r - expected.r * 255) <= tolerance && Math.Abs(c.g - expected.g * 255) <= tolerance && Math.Abs(c.b - expected.b * 255) <= tolerance;
}
