using System.Globalization;
using System.Numerics;
using System.Text;

/// <summary>
/// Random cuts of every generated solid and of models built from the engine's primitive meshes, flat-shaded and not, whose pieces are cut again several generations deep.
/// Planes are random, or pass through existing corners (axis-aligned or not) so that the tolerance-0 cases of
/// corners lying exactly on the plane come up often. A failure is reported with the chain of planes that leads to
/// it from the freshly built solid, so that it can be replayed.
/// </summary>
internal sealed class CutFuzz
{
    private static readonly string[] FixedMessages =
        { "BAKANA", "Infinite loop in CloseCutPlane()", "Infinite loop detected.", "Infinite loop" };

    private readonly Random rng;
    private readonly List<(Vector4 Plane, bool Front)> chain = new();
    private string source = "";

    public CutFuzz(int seed) => rng = new Random(seed);

    public long Cuts { get; private set; }
    public long Misses { get; private set; }
    public long ThroughCorners { get; private set; }
    public long FailureCount { get; private set; }

    /// <summary>Cuts by generator (sphere, capsule, torus, star).</summary>
    public SortedDictionary<string, long> CutsByGenerator { get; } = new();

    /// <summary>The first failures found (all are counted in <see cref="FailureCount"/>).</summary>
    public List<string> Failures { get; } = new();

    public static IEnumerable<(string Name, Func<Model> Build)> Sources()
    {
        var uv = new Vector2(0, 1);
        foreach (var n in new[] { 1, 2, 3, 5, 8 })
            yield return ($"sphere{n}", () => ModelGenerator.GenerateOctahedoronBasedSphere("s", 0.5f, n, uv, uv));
        foreach (var (h, r) in new[] { (4, 0), (6, 1), (8, 2), (10, 2), (12, 3) })
            yield return ($"capsule{h}x{r}", () => ModelGenerator.GenerateCapsule("c", Vector3.UnitY, 0.5f, 1, 0.25f, h, r, uv, uv));
        yield return ("capsuleTilted", () => ModelGenerator.GenerateCapsule("c", Vector3.Normalize(new Vector3(1, 2, 3)), 0.3f, 1.4f, 0.2f, 10, 2, uv, uv));
        foreach (var (t, u) in new[] { (3, 3), (6, 4), (12, 8), (16, 6) })
            yield return ($"torus{t}x{u}", () => ModelGenerator.GenerateTorus("t", Vector3.UnitY, 0.5f, 0.2f, t, u, uv, uv));
        foreach (var m in new[] { 3, 5, 8 })
            yield return ($"star{m}", () => ModelGenerator.GenerateStarCylinder("p", Vector3.UnitY, 0.5f, 0.25f, m, 0.3f, 1, uv, uv));
        // Parts built from render meshes merge coplanar triangles into polygons, as the engine's primitives give them.
        yield return ("ballMesh", () => new Model("m", Engine.Primitives.Sphere(0.5f, 12, 6), 1e-5f));
        yield return ("boxMesh", () => new Model("m", Engine.Primitives.Cube(1f), 1e-5f));
    }

    /// <summary>Cuts <paramref name="m"/> and, while generations remain, both of its pieces again.</summary>
    public void CutDeep(string name, Model m, int generations)
    {
        source = name;
        chain.Clear();
        var before = Cuts;
        CutDeep(m, generations);
        var generator = new string(name.TakeWhile(char.IsLower).ToArray());
        CutsByGenerator[generator] = CutsByGenerator.GetValueOrDefault(generator) + Cuts - before;
    }

    // Pieces are built from the pool and go back to it once their own cuts are done, so that deeper and later cuts
    // are built from the objects of earlier pieces.
    private void CutDeep(Model m, int generations)
    {
        var front = Model.ForCut("f");
        var back = Model.ForCut("b");
        front.Hold();
        back.Hold();
        try
        {
            CutDeep(m, front, back, generations);
        }
        finally
        {
            front.Release();
            back.Release();
        }
    }

    private void CutDeep(Model m, Model front, Model back, int generations)
    {
        var plane = PickPlane(m);
        Cuts++;
        try
        {
            m.Cut(front, back, plane, 0, 0, new Vector2(0.5f, 0.5f), 0);
        }
        catch (InvalidOperationException e) when (Array.IndexOf(FixedMessages, e.Message) >= 0)
        {
            Fail(plane, e.Message);
            return;
        }

        var fault = Fault(front) is { } wf ? "front: " + wf : Fault(back) is { } wb ? "back: " + wb : null;
        if (fault != null)
        {
            Fail(plane, "open or invalid piece\n" + fault);
            return;
        }
        // Corners within the cut's on-plane tolerance of the plane count as lying on it, which may move the section
        // by that much: the volume may change by up to the tolerance times the section (at most half the surface).
        // A miss is held to the same: slivers thinner than the tolerance may collapse, nothing else may go.
        var v = Solids.SignedVolume(m);
        var vf = Solids.SignedVolume(front);
        var vb = Solids.SignedVolume(back);
        var allowed = 1e-3f * MathF.Abs(v) + CutData.MinOnPlaneTolerance * Solids.SurfaceArea(m) + 1e-7f;
        if (MathF.Abs(vf + vb - v) > allowed)
        {
            Fail(plane, $"volumes {vf} + {vb} != {v}");
            return;
        }
        if (front.FaceCount == 0 || back.FaceCount == 0)
        {
            Misses++;
            return;
        }
        if (generations <= 1)
            return;
        foreach (var (piece, isFront) in new[] { (front, true), (back, false) })
        {
            chain.Add((new Vector4(plane.Normal, plane.D), isFront));
            CutDeep(piece, generations - 1);
            chain.RemoveAt(chain.Count - 1);
        }
    }

    /// <summary>
    /// A random plane through a point of the (slightly grown) box; or one through an existing corner, axis-aligned or
    /// not; or one through three corners.
    /// </summary>
    private Plane PickPlane(Model m)
    {
        var kind = rng.Next(8);
        if (kind >= 3)
        {
            var bounds = m.CalcBounds();
            var point = bounds.center + bounds.extents * new Vector3(Sym(), Sym(), Sym()) * 1.1f;
            return Through(RandomNormal(), point);
        }
        ThroughCorners++;
        var positions = m.VertexPositions.ToList();
        var p = positions[rng.Next(positions.Count)].Value;
        if (kind == 0)
        {
            var axis = rng.Next(3) switch { 0 => Vector3.UnitX, 1 => Vector3.UnitY, _ => Vector3.UnitZ };
            return Through(rng.Next(2) == 0 ? axis : -axis, p);
        }
        if (kind == 1)
            return Through(RandomNormal(), p);
        var q = positions[rng.Next(positions.Count)].Value;
        var r = positions[rng.Next(positions.Count)].Value;
        var n = Vector3.Cross(q - p, r - p);
        return n.LengthSquared() > 1e-12f ? Through(Vector3.Normalize(n), p) : Through(RandomNormal(), p);
    }

    private static Plane Through(Vector3 normal, Vector3 point) => new(normal, -Vector3.Dot(normal, point));

    private Vector3 RandomNormal() => Vector3.Normalize(new Vector3(Gauss(), Gauss(), Gauss()));

    private float Sym() => (float)(rng.NextDouble() * 2 - 1);

    private float Gauss() => (float)(Math.Sqrt(-2 * Math.Log(1 - rng.NextDouble())) * Math.Cos(2 * Math.PI * rng.NextDouble()));

    /// <summary>Why the model is not a sound solid, or null when it is valid, closed both ways and has one position object per place.</summary>
    public static string? Fault(Model m)
    {
        var sb = new StringBuilder();
        if (!m.Validate(sb))
            return sb.ToString();
        if (!m.IsClosed(true))
            return m.DumpOpenEdges(true);
        if (!m.IsClosed(false))
            return m.DumpOpenEdges(false);
        return Solids.DuplicatePosition(m);
    }

    private void Fail(Plane plane, string what)
    {
        FailureCount++;
        if (Failures.Count >= 20)
            return;
        var sb = new StringBuilder().Append(source).Append(", generation ").Append(chain.Count + 1).Append(": ")
            .Append(what.Length > 2000 ? what[..2000] + "…" : what).Append("\n  chain from the source: ");
        foreach (var (p, f) in chain)
            sb.Append(Format(p)).Append(f ? " front, " : " back, ");
        sb.Append(Format(new Vector4(plane.Normal, plane.D)));
        Failures.Add(sb.ToString());
    }

    private static string Format(Vector4 p) => string.Create(CultureInfo.InvariantCulture,
        $"({p.X:R}f, {p.Y:R}f, {p.Z:R}f, {p.W:R}f)");
}
