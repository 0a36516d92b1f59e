using System.Numerics;

namespace Engine;

/// <summary>A rectangle of a texture drawn by UI images.</summary>
public sealed class Sprite : Asset
{
    private Sprite(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit)
    {
        this.texture = texture;
        this.rect = rect;
        this.pivot = pivot;
        this.pixelsPerUnit = pixelsPerUnit;
        name = texture.name;
    }

    public Texture2D texture { get; }

    /// <summary>Area of the texture in texels, from its bottom-left corner.</summary>
    public Rect rect { get; }

    /// <summary>Pivot in texels relative to <see cref="rect"/>'s corner.</summary>
    public Vector2 pivot { get; }

    public float pixelsPerUnit { get; }

    /// <summary>Texture coordinates of <see cref="rect"/>: min in xy, max in zw.</summary>
    public Vector4 uv => new(rect.x / texture.width, rect.y / texture.height,
        rect.xMax / texture.width, rect.yMax / texture.height);

    /// <param name="pivot">Normalised pivot (0.5, 0.5 = centre).</param>
    public static Sprite Create(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit = 100f)
    {
        if (rect.x < 0 || rect.y < 0 || rect.width <= 0 || rect.height <= 0 || rect.xMax > texture.width || rect.yMax > texture.height)
            throw new ArgumentException($"Sprite rect {rect} is outside the {texture.width}x{texture.height} texture {texture.name}");
        return new Sprite(texture, rect, pivot * rect.size, pixelsPerUnit);
    }

    /// <summary>A sprite covering the whole texture, pivot at the centre.</summary>
    public static Sprite Create(Texture2D texture) =>
        Create(texture, new Rect(0, 0, texture.width, texture.height), new Vector2(0.5f, 0.5f));
}
