using System.Numerics;
using Engine;

/// <summary>
/// A solid box of scenery authored in a level template by its size and colour; it builds its mesh and lit
/// material when it first comes alive, so templates stay plain data. The look follows the art direction: the
/// colour is softened towards white (scenery never competes with the enemies), large boxes (floors, walls)
/// get a tile pattern laid in world space, small ones (blocks) a bevelled panel on each face.
/// </summary>
public class Scenery : Component
{
    public Vector3 size = Vector3.One;
    public Color color = Color.gray;

    /// <summary>Share of white mixed into the authored colour.</summary>
    public const float Softening = 0.3f;

    /// <summary>Boxes with a side longer than this are floors or walls and get tiles.</summary>
    public const float TiledSide = 2.5f;

    /// <summary>World units per floor and wall tile.</summary>
    public const float TileSize = 1f;

    private static Mesh? unitCube;

    protected override void Awake()
    {
        if (GetComponent<MeshFilter>() is { } filter)
        {
            // An authored view keeps its renderer and scale and only borrows the box.
            filter.sharedMesh ??= unitCube ??= Primitives.Cube();
            return;
        }
        gameObject.AddComponent<MeshFilter>().sharedMesh = unitCube ??= Primitives.Cube();
        gameObject.AddComponent<MeshRenderer>().sharedMaterial = CreateMaterial(gameObject.name, color, size);
        transform.localScale = new Vector3(transform.localScale.X * size.X, transform.localScale.Y * size.Y, transform.localScale.Z * size.Z);
    }

    /// <summary>The lit material of a box of <paramref name="boxSize"/> authored in <paramref name="authored"/> colour.</summary>
    public static Material CreateMaterial(string name, Color authored, Vector3 boxSize)
    {
        var material = new Material(Shader.Find(Shader.DefaultName)) { name = name, color = Soften(authored) };
        var tiled = MathF.Max(boxSize.X, MathF.Max(boxSize.Y, boxSize.Z)) > TiledSide;
        var texture = Resources.Load<Texture2D>(tiled ? "Textures/Tile" : "Textures/Panel");
        if (texture != null)
        {
            // Tiles recede to the horizon: blend between mip levels as well.
            if (tiled)
                texture.filterMode = FilterMode.Trilinear;
            material.mainTexture = texture;
            if (tiled)
                material.SetFloat(Material.WorldTilingProperty, TileSize);
        }
        return material;
    }

    public static Color Soften(Color c) => Color.Lerp(c, Color.white, Softening) with { a = c.a };
}
