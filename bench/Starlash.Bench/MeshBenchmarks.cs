/*
 * Times four operations on the half-edge model: building it from arrays, writing it out to arrays,
 * cutting it, and cutting a piece again. Setup generates the chosen shape, fills the input lists
 * from it and makes one cut, whose back piece is kept for ReCut. The benchmarks share these inputs
 * and put their results into separate lists or new models.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;

/// <summary>
/// Building, converting and cutting the half-edge model: octahedron spheres of 512, 2,048 and 8,192 triangles and a
/// capsule, each cut through its centre, and a piece of such a cut cut again.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class MeshBenchmarks
{
    private static readonly Vector2 Unit = new(0, 1);
    private static readonly Plane Centre = new(Vector3.Normalize(new Vector3(0.3f, 1, 0.2f)), 0);
    /// <summary>
    /// A plane holds the points where dot(normal, p) + d = 0, so d = -0.05 puts this one 0.05 from
    /// the origin along its normal.
    /// </summary>
    private static readonly Plane Second = new(Vector3.Normalize(new Vector3(1, -0.2f, 0.4f)), -0.05f);

    private readonly List<Vector3> positions = new();
    private readonly List<Vector3> normals = new();
    private readonly List<Vector2> uvs = new();
    private readonly List<PrimitiveList> lists = new();
    /// <summary>
    /// Kept apart from the lists that Build reads, and held in fields so that their grown capacity
    /// survives between invocations.
    /// </summary>
    private readonly List<Vector3> outPositions = new();
    private readonly List<Vector3> outNormals = new();
    private readonly List<Vector2> outUvs = new();
    private readonly List<PrimitiveList> outLists = new();
    private Model model = null!;
    private Model piece = null!;

    [Params("sphere8", "sphere16", "sphere32", "capsule")]
    public string Shape { get; set; } = "sphere16";

    [GlobalSetup]
    public void Setup()
    {
        // The number in a sphere's name is its division count d, which gives 8 × d × d triangles:
        // 8 makes 512 and 32 makes 8,192. Any other name falls through to the capsule.
        model = Shape switch
        {
            "sphere8" => ModelGenerator.GenerateOctahedoronBasedSphere("s", 0.5f, 8, Unit, Unit),
            "sphere16" => ModelGenerator.GenerateOctahedoronBasedSphere("s", 0.5f, 16, Unit, Unit),
            "sphere32" => ModelGenerator.GenerateOctahedoronBasedSphere("s", 0.5f, 32, Unit, Unit),
            _ => ModelGenerator.GenerateCapsule("c", Vector3.UnitY, 0.5f, 2, 0.5f, 32, 8, Unit, Unit),
        };
        // Build reads these lists, so they must be filled here from the same shape.
        model.ToArrays(positions, normals, null, uvs, null, lists);
        // The front piece is needed just to complete the cut and is dropped; the back one becomes
        // the input of ReCut.
        var front = new Model("f");
        piece = new Model("b");
        model.Cut(front, piece, Centre, 0, 0, Unit, 0);
    }

    [Benchmark]
    public Model Build() => new("b", positions, normals, null, uvs, null, lists);

    [Benchmark]
    public int ToArrays()
    {
        model.ToArrays(outPositions, outNormals, null, outUvs, null, outLists);
        return outPositions.Count;
    }

    [Benchmark]
    public Model Cut()
    {
        var front = new Model("f");
        var back = new Model("b");
        model.Cut(front, back, Centre, 0, 0, Unit, 0);
        return back;
    }

    [Benchmark]
    public Model ReCut()
    {
        // The piece already has a cap from the first cut. On the spheres the two planes meet about
        // 0.05 from the centre, well inside the 0.5 radius, so this cut also splits that cap.
        var front = new Model("f");
        var back = new Model("b");
        piece.Cut(front, back, Second, 0, 0, Unit, 0);
        return back;
    }
}
