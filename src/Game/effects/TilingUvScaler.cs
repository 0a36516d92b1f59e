using System.Numerics;
using Engine;

/// <summary>
/// Scales a surface's texture tiling to its object's size, so a floor keeps one texture repeat per
/// <see cref="tileSize"/> world units whatever its scale. Acts once, when the object starts.
/// </summary>
public class TilingUvScaler : Component, IStart
{
    /// <summary>World units per texture repeat.</summary>
    public float tileSize = 1;

    public void Start()
    {
        var renderer = GetComponent<Renderer>();
        if (renderer == null)
            return;
        if (!(tileSize > 0))
        {
            Log.Warning($"TilingUvScaler on {gameObject.name}: tileSize {tileSize} is not positive; tiling left as it is");
            return;
        }
        var s = transform.localScale;
        // The material becomes the renderer's own, so scaled floors do not share one tiling.
        var material = renderer.material;
        if (material != null)
            material.mainTextureScale = TextureScale(s, tileSize);
    }

    /// <summary>Texture repeats over the local x and z extents of an object of local scale <paramref name="localScale"/>.</summary>
    public static Vector2 TextureScale(Vector3 localScale, float tileSize) =>
        new(localScale.X / tileSize, localScale.Z / tileSize);
}
