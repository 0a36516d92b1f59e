using System.Numerics;
using Engine;
using Xunit.Abstractions;

/// <summary>
/// Every generated solid, flat-shaded and not, cut by many random planes and its pieces cut again several
/// generations deep: each cut gives two closed, valid pieces whose volumes add up, or a miss.
/// </summary>
[Collection("Engine")]
public sealed class CutRobustnessTests : IDisposable
{
    private static readonly string[] FixedMessages =
        { "BAKANA", "Infinite loop in CloseCutPlane()", "Infinite loop detected.", "Infinite loop" };

    private readonly ITestOutputHelper output;

    public CutRobustnessTests(ITestOutputHelper output)
    {
        this.output = output;
        EngineState.Reset();
        Log.ConsoleOutput = false;
    }

    public void Dispose()
    {
        Log.ConsoleOutput = true;
        EngineState.Reset();
    }

    private static IEnumerable<(string Name, Func<Model> Build)> Sources()
    {
        var uv = new Vector2(0, 1);
        foreach (var n in new[] { 1, 2, 3, 5, 8 })
            yield return ($"sphere{n}", () => ModelGenerator.GenerateOctahedoronBasedSphere("s", 0.5f, n, uv, uv));
        foreach (var (h, r) in new[] { (4, 0), (6, 1), (8, 2), (12, 3) })
            yield return ($"capsule{h}x{r}", () => ModelGenerator.GenerateCapsule("c", Vector3.UnitY, 0.5f, 1, 0.25f, h, r, uv, uv));
        yield return ("capsuleTilted", () => ModelGenerator.GenerateCapsule("c", Vector3.Normalize(new Vector3(1, 2, 3)), 0.3f, 1.4f, 0.2f, 10, 2, uv, uv));
        foreach (var (t, u) in new[] { (3, 3), (6, 4), (12, 8), (16, 6) })
            yield return ($"torus{t}x{u}", () => ModelGenerator.GenerateTorus("t", Vector3.UnitY, 0.5f, 0.2f, t, u, uv, uv));
        foreach (var m in new[] { 3, 5, 8 })
            yield return ($"star{m}", () => ModelGenerator.GenerateStarCylinder("p", Vector3.UnitY, 0.5f, 0.25f, m, 0.3f, 1, uv, uv));
    }

    [Fact]
    public void RandomPlaneCutsGiveClosedValidPiecesOrAMiss()
    {
        var rng = new Random(12345);
        var stats = new Stats();
        foreach (var (name, build) in Sources())
        {
            foreach (var sharpen in new[] { false, true })
            {
                for (var trial = 0; trial < 40; trial++)
                {
                    var m = build();
                    if (sharpen)
                        m.SharpenEdges();
                    CutDeep(m, name, rng, 4, stats);
                }
            }
        }
        output.WriteLine($"cuts {stats.Cuts}, misses {stats.Misses}, fixed-message exceptions {stats.Fixed.Count}, failures {stats.Failures.Count}");
        foreach (var f in stats.Fixed)
            output.WriteLine(f);
        foreach (var f in stats.Failures)
            output.WriteLine(f);
        Assert.Empty(stats.Failures);
        Assert.Empty(stats.Fixed);
        Assert.True(stats.Cuts > 1000);
    }

    private static void CutDeep(Model m, string name, Random rng, int depth, Stats stats)
    {
        var bounds = m.CalcBounds();
        var normal = Vector3.Normalize(new Vector3(Gauss(rng), Gauss(rng), Gauss(rng)));
        // Planes through a point of the box, so most of them hit; some graze or miss.
        var point = bounds.center + bounds.extents * new Vector3(Sym(rng), Sym(rng), Sym(rng)) * 1.1f;
        var plane = new Plane(normal, -Vector3.Dot(normal, point));
        var front = new Model("f");
        var back = new Model("b");
        stats.Cuts++;
        try
        {
            m.Cut(front, back, plane, 0, 0, new Vector2(0.5f, 0.5f), 0);
        }
        catch (Exception e) when (Array.IndexOf(FixedMessages, e.Message) >= 0)
        {
            stats.Fixed.Add($"{name} depth {depth}: {e.Message}");
            return;
        }

        if (front.FaceCount == 0 || back.FaceCount == 0)
        {
            stats.Misses++;
            var full = front.FaceCount == 0 ? back : front;
            if (full.FaceCount != m.FaceCount || !Sound(full))
                stats.Failures.Add($"{name} depth {depth}: a miss lost faces");
            return;
        }
        if (!Sound(front) || !Sound(back))
        {
            stats.Failures.Add($"{name} depth {depth}: open or invalid piece, plane {plane}\n{Why(front)}{Why(back)}");
            return;
        }
        var v = Solids.SignedVolume(m);
        var vf = Solids.SignedVolume(front);
        var vb = Solids.SignedVolume(back);
        if (MathF.Abs(vf + vb - v) > 1e-3f * MathF.Max(1e-3f, MathF.Abs(v)) + 1e-6f)
            stats.Failures.Add($"{name} depth {depth}: volumes {vf} + {vb} != {v}");
        if (depth > 1)
        {
            CutDeep(front, name, rng, depth - 1, stats);
            CutDeep(back, name, rng, depth - 1, stats);
        }
    }

    private static string Why(Model m)
    {
        var sb = new System.Text.StringBuilder();
        m.Validate(sb);
        if (!m.IsClosed(true))
            sb.Append(m.DumpOpenEdges(true));
        return sb.ToString();
    }

    private static bool Sound(Model m) => m.Validate(null) && m.IsClosed(true) && m.IsClosed(false);

    private static float Sym(Random rng) => (float)(rng.NextDouble() * 2 - 1);

    private static float Gauss(Random rng) =>
        (float)(Math.Sqrt(-2 * Math.Log(1 - rng.NextDouble())) * Math.Cos(2 * Math.PI * rng.NextDouble()));

    private sealed class Stats
    {
        public int Cuts;
        public int Misses;
        public readonly List<string> Fixed = new();
        public readonly List<string> Failures = new();
    }
}
