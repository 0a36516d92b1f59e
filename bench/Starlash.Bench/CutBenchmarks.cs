using System.Numerics;
using BenchmarkDotNet.Attributes;

/// <summary>
/// One cut of a welded octahedron sphere into both capped pieces, at 512 to 32,768 triangles, by the tilted plane
/// through (0, 0.0123, 0) that the cut's speed is judged by; and the cap of a star prism's cross-section with 64 to
/// 1,024 reflex corners, whose carving should grow linearly with the outline. The cut is timed into new pieces (a
/// fresh level) and into pieces recycled from the last cut's (steady play).
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class CutBenchmarks
{
    private static readonly Vector2 Unit = new(0, 1);
    private static readonly Vector3 Normal = Vector3.Normalize(new Vector3(0.1f, 1, 0.05f));
    private static readonly Plane Tilted = new(Normal, -Vector3.Dot(Normal, new Vector3(0, 0.0123f, 0)));

    private Model sphere = null!;

    [Params(512, 2048, 8192, 32768)]
    public int Triangles { get; set; }

    [GlobalSetup]
    public void Setup() =>
        sphere = ModelGenerator.GenerateOctahedoronBasedSphere("s", 0.5f, (int)MathF.Round(MathF.Sqrt(Triangles / 8f)), Unit, Unit);

    [Benchmark]
    public int Cut()
    {
        var front = new Model("f");
        var back = new Model("b");
        sphere.Cut(front, back, Tilted, 0, 0, Unit, 0);
        return front.FaceCount + back.FaceCount;
    }

    /// <summary>The same cut in steady play: the pieces come from the pool and go back to it once nobody holds them.</summary>
    [Benchmark]
    public int CutIntoRecycled()
    {
        var front = Model.ForCut("f");
        var back = Model.ForCut("b");
        front.Hold();
        back.Hold();
        sphere.Cut(front, back, Tilted, 0, 0, Unit, 0);
        var faces = front.FaceCount + back.FaceCount;
        front.Release();
        back.Release();
        return faces;
    }
}

/// <summary>A star prism cut across its axis: the caps are carved at every tip, 64 to 1,024 of them.</summary>
[MemoryDiagnoser]
[MedianColumn]
public class StarCapBenchmarks
{
    private static readonly Vector2 Unit = new(0, 1);
    private static readonly Plane Across = new(Vector3.Normalize(new Vector3(0.02f, 1, 0.01f)), -0.01f);

    private Model star = null!;

    [Params(64, 256, 1024)]
    public int Tips { get; set; }

    [GlobalSetup]
    public void Setup() => star = ModelGenerator.GenerateStarCylinder("p", Vector3.UnitY, 0.5f, 0.4f, Tips, 0.3f, 1, Unit, Unit);

    [Benchmark]
    public int Cut()
    {
        var front = new Model("f");
        var back = new Model("b");
        star.Cut(front, back, Across, 0, 0, Unit, 0);
        return front.FaceCount + back.FaceCount;
    }
}
