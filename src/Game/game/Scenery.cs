using System.Numerics;
using Engine;

/// <summary>
/// A solid box of scenery authored in a level template by its size and colour; it builds its mesh and lit
/// material when it first comes alive, so templates stay plain data. The look follows the art direction: the
/// colour is softened towards white (scenery never competes with the enemies), large boxes (floors, walls)
/// are laid out in one-unit tiles of two quiet shades, small ones (blocks) get a bevelled panel on each face.
/// </summary>
public class Scenery : Component
{
    public Vector3 size = Vector3.One;
    public Color color = Color.gray;

    /// <summary>Share of white mixed into the authored colour.</summary>
    public const float Softening = 0.3f;

    /// <summary>Boxes with a side longer than this are floors or walls and get tiles.</summary>
    public const float TiledSide = 2.5f;

    /// <summary>World units per floor and wall tile (about: a side holds a whole number of tiles).</summary>
    public const float TileSize = 1f;

    /// <summary>Brightness of the darker tiles against the lighter ones.</summary>
    public const float TileShade = 0.95f;

    private static Mesh? unitCube;
    private static readonly Dictionary<(int, int, int), Mesh> tiledBoxes = new();

    protected override void Awake()
    {
        if (GetComponent<MeshFilter>() is { } filter)
        {
            // An authored view keeps its renderer and scale and only borrows the box.
            filter.sharedMesh ??= unitCube ??= Primitives.Cube();
            return;
        }
        var tiled = IsTiled(size);
        gameObject.AddComponent<MeshFilter>().sharedMesh = tiled ? TiledBox(size) : unitCube ??= Primitives.Cube();
        var renderer = gameObject.AddComponent<MeshRenderer>();
        renderer.sharedMaterial = CreateMaterial(gameObject.name, color, size);
        // Floors and walls only receive: what they would cast falls below the floor or behind the walls, and
        // drawing them into the shadow map would cost as much as drawing the picture again.
        if (tiled)
            renderer.shadowCastingMode = ShadowCastingMode.Off;
        transform.localScale = new Vector3(transform.localScale.X * size.X, transform.localScale.Y * size.Y, transform.localScale.Z * size.Z);
    }

    /// <summary>The lit material of a box of <paramref name="boxSize"/> authored in <paramref name="authored"/> colour.</summary>
    public static Material CreateMaterial(string name, Color authored, Vector3 boxSize)
    {
        var material = new Material(Shader.Find(Shader.DefaultName)) { name = name, color = Soften(authored) };
        // Tiles are geometry with shaded vertices: a texture over a whole floor costs software GL dearly per pixel.
        if (!IsTiled(boxSize))
            material.mainTexture = Resources.Load<Texture2D>("Textures/Panel");
        return material;
    }

    /// <summary>Whether a box of that size is a floor or a wall rather than a block.</summary>
    public static bool IsTiled(Vector3 boxSize) => MathF.Max(boxSize.X, MathF.Max(boxSize.Y, boxSize.Z)) > TiledSide;

    /// <summary>
    /// A unit cube whose faces are split into tiles of <see cref="TileSize"/> once scaled to <paramref name="boxSize"/>,
    /// checkered in two shades (vertex colours). Shared by boxes of the same tile counts.
    /// </summary>
    public static Mesh TiledBox(Vector3 boxSize)
    {
        var counts = (Tiles(boxSize.X), Tiles(boxSize.Y), Tiles(boxSize.Z));
        if (tiledBoxes.TryGetValue(counts, out var mesh))
            return mesh;
        var b = new FlatMeshBuilder();
        var n = new[] { counts.Item1, counts.Item2, counts.Item3 };
        var axes = new[] { Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ };
        // Each face spans axes u and v with cross(u, v) its outward normal: the builder's front.
        (int U, int V)[] faces = [(1, 2), (2, 1), (2, 0), (0, 2), (0, 1), (1, 0)];
        foreach (var (u, v) in faces)
        {
            var normal = Vector3.Cross(axes[u], axes[v]);
            var origin = normal * 0.5f - axes[u] * 0.5f - axes[v] * 0.5f;
            for (var i = 0; i < n[u]; i++)
            {
                for (var j = 0; j < n[v]; j++)
                {
                    Vector3 P(int a, int c) => origin + axes[u] * ((i + a) / (float)n[u]) + axes[v] * ((j + c) / (float)n[v]);
                    var shade = (i + j) % 2 == 0 ? 1f : TileShade;
                    b.Quad(P(0, 0), P(1, 0), P(0, 1), P(1, 1), new Color(shade, shade, shade, 1));
                }
            }
        }
        mesh = b.ToMesh("TiledBox");
        tiledBoxes[counts] = mesh;
        return mesh;
    }

    private static int Tiles(float length) => Math.Max(1, (int)MathF.Round(length / TileSize));

    public static Color Soften(Color c) => Color.Lerp(c, Color.white, Softening) with { a = c.a };
}
