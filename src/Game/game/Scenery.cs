using System.Numerics;
using Engine;

/// <summary>
/// A solid box of scenery authored in a level template by its size and colour; it builds its mesh and lit
/// material when it first comes alive, so templates stay plain data.
/// </summary>
public class Scenery : Component
{
    public Vector3 size = Vector3.One;
    public Color color = Color.gray;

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
        var material = new Material(Shader.Find(Shader.DefaultName)) { name = gameObject.name, color = color };
        gameObject.AddComponent<MeshRenderer>().sharedMaterial = material;
        transform.localScale = new Vector3(transform.localScale.X * size.X, transform.localScale.Y * size.Y, transform.localScale.Z * size.Z);
    }
}
