/*
 * Represents colours as four floats for arithmetic or four bytes for compact storage, with
 * implicit conversions between the two. Float arithmetic leaves channels unclamped, so values
 * above 1 survive until the conversion to bytes, which rounds and limits them. Conversion to and
 * from Vector4 carries the channels over unchanged as X, Y, Z, W.
 */
using System.Globalization;
using System.Numerics;

namespace Engine;

/// <summary>Linear RGBA colour with float channels (0..1 nominal, HDR allowed).</summary>
public struct Color : IEquatable<Color>
{
    public float r, g, b, a;

    public Color(float r, float g, float b, float a = 1f)
    {
        this.r = r;
        this.g = g;
        this.b = b;
        this.a = a;
    }

    public static Color white => new(1, 1, 1, 1);
    public static Color black => new(0, 0, 0, 1);
    public static Color clear => new(0, 0, 0, 0);
    public static Color red => new(1, 0, 0, 1);
    public static Color green => new(0, 1, 0, 1);
    public static Color blue => new(0, 0, 1, 1);
    public static Color gray => new(0.5f, 0.5f, 0.5f, 1);
    public static Color yellow => new(1, 0.92f, 0.016f, 1);

    /// <summary>
    /// Alpha is scaled too: white times 0.5 has alpha 0.5, not 1.
    /// </summary>
    public static Color operator *(Color c, float k) => new(c.r * k, c.g * k, c.b * k, c.a * k);
    public static Color operator *(Color x, Color y) => new(x.r * y.r, x.g * y.g, x.b * y.b, x.a * y.a);
    public static Color operator +(Color x, Color y) => new(x.r + y.r, x.g + y.g, x.b + y.b, x.a + y.a);
    public static bool operator ==(Color x, Color y) => x.Equals(y);
    public static bool operator !=(Color x, Color y) => !x.Equals(y);

    public static Color Lerp(Color x, Color y, float t)
    {
        // Keeps the result between the two colours; t = 1.5 gives y rather than overshooting it.
        t = Math.Clamp(t, 0f, 1f);
        return new Color(x.r + (y.r - x.r) * t, x.g + (y.g - x.g) * t, x.b + (y.b - x.b) * t, x.a + (y.a - x.a) * t);
    }

    public static implicit operator Vector4(Color c) => new(c.r, c.g, c.b, c.a);
    public static implicit operator Color(Vector4 v) => new(v.X, v.Y, v.Z, v.W);

    public static implicit operator Color32(Color c) => new(
        ToByte(c.r), ToByte(c.g), ToByte(c.b), ToByte(c.a));

    /// <summary>
    /// Dividing by 255 maps 255 to exactly 1, and converting back to bytes restores the same value.
    /// </summary>
    public static implicit operator Color(Color32 c) => new(c.r / 255f, c.g / 255f, c.b / 255f, c.a / 255f);

    /// <summary>
    /// Rounds before clamping, so 0.5 becomes 127.5 and then 128, while an HDR value of 2 becomes
    /// 510 and is cut to 255.
    /// </summary>
    private static byte ToByte(float v) => (byte)Math.Clamp(MathF.Round(v * 255f), 0f, 255f);

    /// <summary>
    /// Compares floats exactly, without tolerance, so colours reached by different arithmetic may
    /// differ.
    /// </summary>
    public readonly bool Equals(Color o) => r == o.r && g == o.g && b == o.b && a == o.a;
    public override readonly bool Equals(object? obj) => obj is Color c && Equals(c);
    public override readonly int GetHashCode() => HashCode.Combine(r, g, b, a);
    public override readonly string ToString() => string.Create(CultureInfo.InvariantCulture, $"RGBA({r:F3}, {g:F3}, {b:F3}, {a:F3})");
}

/// <summary>32-bit RGBA colour, one byte per channel.</summary>
public struct Color32 : IEquatable<Color32>
{
    public byte r, g, b, a;

    public Color32(byte r, byte g, byte b, byte a)
    {
        this.r = r;
        this.g = g;
        this.b = b;
        this.a = a;
    }

    public readonly bool Equals(Color32 o) => r == o.r && g == o.g && b == o.b && a == o.a;
    public override readonly bool Equals(object? obj) => obj is Color32 c && Equals(c);
    /// <summary>
    /// Packs each channel into its own eight bits, red lowest, so different colours never share a
    /// hash; (1, 2, 0, 0) gives 1 + 512 = 513. Alpha of 128 or more sets the sign bit and makes the
    /// hash negative.
    /// </summary>
    public override readonly int GetHashCode() => r | g << 8 | b << 16 | a << 24;
    public static bool operator ==(Color32 x, Color32 y) => x.Equals(y);
    public static bool operator !=(Color32 x, Color32 y) => !x.Equals(y);
    public override readonly string ToString() => string.Create(CultureInfo.InvariantCulture, $"RGBA({r}, {g}, {b}, {a})");
}
