using Engine;

/// <summary>
/// Digit images 0–9 drawn from a 5 × 7 dot pattern, each dot 4 pixels wide, for the level number until
/// authored digit artwork ships.
/// </summary>
public static class DigitSprites
{
    private const int Dot = 4;

    // Seven rows of five dots per digit, from the top; '#' is a lit dot.
    private static readonly string[][] Patterns =
    {
        new[] { " ### ", "#   #", "#  ##", "# # #", "##  #", "#   #", " ### " },
        new[] { "  #  ", " ##  ", "  #  ", "  #  ", "  #  ", "  #  ", " ### " },
        new[] { " ### ", "#   #", "    #", "   # ", "  #  ", " #   ", "#####" },
        new[] { "#####", "   # ", "  #  ", "   # ", "    #", "#   #", " ### " },
        new[] { "   # ", "  ## ", " # # ", "#  # ", "#####", "   # ", "   # " },
        new[] { "#####", "#    ", "#### ", "    #", "    #", "#   #", " ### " },
        new[] { "  ## ", " #   ", "#    ", "#### ", "#   #", "#   #", " ### " },
        new[] { "#####", "    #", "   # ", "  #  ", " #   ", " #   ", " #   " },
        new[] { " ### ", "#   #", "#   #", " ### ", "#   #", "#   #", " ### " },
        new[] { " ### ", "#   #", "#   #", " ####", "    #", "   # ", " ##  " },
    };

    /// <summary>Ten white digit sprites, index = digit.</summary>
    public static Sprite[] Create()
    {
        var sprites = new Sprite[10];
        for (var d = 0; d < 10; d++)
        {
            var p = Patterns[d];
            var tex = new Texture2D(5 * Dot, 7 * Dot) { name = "Digit " + d };
            for (var y = 0; y < 7 * Dot; y++)
            {
                for (var x = 0; x < 5 * Dot; x++)
                {
                    var lit = p[6 - y / Dot][x / Dot] == '#';
                    tex.SetPixel(x, y, lit ? Color.white : Color.clear);
                }
            }
            tex.Apply();
            sprites[d] = Sprite.Create(tex);
        }
        return sprites;
    }
}
