namespace Engine;

/// <summary>Where text sits in its rectangle.</summary>
public enum TextAnchor
{
    UpperLeft,
    UpperCenter,
    UpperRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    LowerLeft,
    LowerCenter,
    LowerRight,
}

/// <summary>A string drawn in the back end's UI font inside the rectangle; lines break at "\n".</summary>
public sealed class Text : Graphic
{
    public string text = "";
    /// <summary>Glyph height in canvas units.</summary>
    public int fontSize = 14;
    public TextAnchor alignment = TextAnchor.UpperLeft;
    /// <summary>Extra distance between lines as a multiple of the font size (1 = the font's own spacing).</summary>
    public float lineSpacing = 1f;
    /// <summary>A copy of the text drawn first in this colour, offset by <see cref="shadowOffset"/>; none while fully transparent.</summary>
    public Color shadowColor = Color.clear;
    /// <summary>Offset of the shadow copy as a share of the font size (x right, y up).</summary>
    public System.Numerics.Vector2 shadowOffset = new(0.05f, -0.07f);

    public Text() => color = new Color(0.196f, 0.196f, 0.196f, 1);

    /// <summary>Horizontal placement: 0 left, 0.5 centre, 1 right.</summary>
    public float horizontalAlignment => (int)alignment % 3 * 0.5f;

    /// <summary>Vertical placement: 0 bottom, 0.5 middle, 1 top.</summary>
    public float verticalAlignment => 1f - (int)alignment / 3 * 0.5f;
}
