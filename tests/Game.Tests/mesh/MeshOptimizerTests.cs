/*
 * Exercises the mesh optimiser on small flat meshes: whole runs of MeshOptimizer.Optimize, the
 * Band rings that triangles are merged into, the point and segment tests, and the PriorityQueue.
 * xUnit builds a new instance for each test, so each case starts with its own engine and its own
 * captured log. Several tests read that log afterwards, because intermediate results such as the
 * welding count show up there and not in the output lists.
 */
using System.Numerics;
using Engine;

[Collection("Engine")]
public sealed class MeshOptimizerTests : IDisposable
{
    private readonly FreshEngine engine = new();
    private readonly LogCapture capture = new();
    private readonly List<LogEntry> log;

    public MeshOptimizerTests() => log = capture.Entries;

    public void Dispose() => engine.Dispose();

    /// <summary>A flat n × n grid of quads in the x-z plane, two triangles each, normals up.</summary>
    private static (List<Vector3> P, List<Vector3> N, List<int> I) Grid(int n)
    {
        var p = new List<Vector3>();
        var nr = new List<Vector3>();
        for (var z = 0; z <= n; z++)
        {
            for (var x = 0; x <= n; x++)
            {
                p.Add(new Vector3(x, 0, z));
                nr.Add(Vector3.UnitY);
            }
        }
        var ix = new List<int>();
        for (var z = 0; z < n; z++)
        {
            for (var x = 0; x < n; x++)
            {
                // A row holds n + 1 vertices, so adding n + 1 steps to the next z. In Grid(2), the
                // quad at x = 1, z = 1 gets a = 4, b = 5, c = 7, d = 8.
                var a = z * (n + 1) + x;
                var b = a + 1;
                var c = a + n + 1;
                var d = c + 1;
                // Counter-clockwise about +y: cross(b − a, c − b) points up.
                ix.AddRange(new[] { a, c, d, a, d, b });
            }
        }
        return (p, nr, ix);
    }

    [Fact]
    public void FlatGridBecomesTwoTriangles()
    {
        var (p, n, ix) = Grid(2);
        var dp = new List<Vector3>();
        var dn = new List<Vector3>();
        var di = new List<int> { 99 };
        MeshOptimizer.Optimize(p, n, ix, dp, dn, di);
        Assert.Equal(4, dp.Count);
        Assert.Equal(7, di.Count); // appended after the existing entry
        Assert.Equal(99, di[0]);
        Assert.Equal(new[] { new Vector3(0, 0, 0), new Vector3(2, 0, 0), new Vector3(0, 0, 2), new Vector3(2, 0, 2) }, dp);
        Assert.All(dn, v => Assert.Equal(Vector3.UnitY, v));
        // Both triangles keep the winding and cover the grid.
        var area = 0f;
        // Entry 0 is the earlier 99, so the triangles start at 1 and 4. Their values count from 0
        // in dp, which was empty before the call.
        for (var t = 1; t < 7; t += 3)
        {
            // The cross product of two consecutive edges is twice the triangle's area, pointing
            // along its normal; two triangles of area 2 make up the grid's 4.
            var c = Vector3.Cross(dp[di[t + 1]] - dp[di[t]], dp[di[t + 2]] - dp[di[t + 1]]);
            Assert.True(c.Y > 0);
            area += c.Length() / 2;
        }
        Assert.Equal(4f, area, 5);
        Assert.Contains(log, l => l.Message == "MergeVertices: 9 -> 9");
        Assert.Contains(log, l => l.Message.StartsWith("[Vertices 9]\n\t0\t(0.00, 0.00, 0.00)\n", StringComparison.Ordinal));
        Assert.Contains(log, l => l.Message.StartsWith("remove ear: ", StringComparison.Ordinal));
        Assert.Contains(log, l => l.Message.StartsWith("[Band n=(0.00, 1.00, 0.00)]\n\t", StringComparison.Ordinal));
    }

    [Fact]
    public void QuantisingWeldsNearlyEqualVertices()
    {
        // Vertex 3 lies 0.0001 from vertex 1 and vertex 4 repeats vertex 2, so six records weld to
        // four and the two triangles end up sharing an edge.
        var p = new List<Vector3> { new(0, 0, 0), new(1, 0, 0), new(0, 0, 1), new(1.0001f, 0, 0), new(0, 0, 1), new(1, 0, 1) };
        var n = Enumerable.Repeat(Vector3.UnitY, 6).ToList();
        var dp = new List<Vector3>();
        var dn = new List<Vector3>();
        var di = new List<int>();
        MeshOptimizer.Optimize(p, n, new List<int> { 0, 2, 1, 3, 4, 5 }, dp, dn, di);
        Assert.Contains(log, l => l.Message == "MergeVertices: 6 -> 4");
        Assert.Equal(4, dp.Count);
        Assert.Equal(6, di.Count);
    }

    /// <summary>
    /// The expected values follow from scaling by precision, rounding and scaling back: 0.375 × 4 =
    /// 1.5 goes to 2 and returns 0.5. The negative half tells rounding away from zero from rounding
    /// up, which would give -0.25.
    /// </summary>
    [Theory]
    [InlineData(0.3f, 4f, 0.25f)]
    [InlineData(0.375f, 4f, 0.5f)] // halves away from zero
    [InlineData(-0.375f, 4f, -0.5f)]
    [InlineData(-0.3f, 4f, -0.25f)]
    [InlineData(0.7f, 1024f, 717f / 1024f)]
    public void QuantizeNumberRoundsToTheGrid(float x, float precision, float expected) =>
        Assert.Equal(expected, MeshOptimizer.QuantizeNumber(x, precision));

    /// <summary>
    /// Both counts fail with the same exception type, so the message alone tells which guard fired;
    /// one triangle more than 100 moves the failure to a different one.
    /// </summary>
    [Theory]
    [InlineData(100, "BAKANA D")]
    [InlineData(101, "BAKANA E")]
    public void TooManySeparateTrianglesHitTheGuards(int triangles, string message)
    {
        var p = new List<Vector3>();
        var ix = new List<int>();
        for (var t = 0; t < triangles; t++)
        {
            // Triangles are 1 wide and start 3 apart, so no two share a corner or an edge and none
            // can be merged with another.
            p.Add(new Vector3(3 * t, 0, 0));
            p.Add(new Vector3(3 * t, 0, 1));
            p.Add(new Vector3(3 * t + 1, 0, 0));
            ix.AddRange(new[] { 3 * t, 3 * t + 1, 3 * t + 2 });
        }
        var n = Enumerable.Repeat(Vector3.UnitY, p.Count).ToList();
        var ex = Assert.Throws<InvalidOperationException>(() =>
            MeshOptimizer.Optimize(p, n, ix, new List<Vector3>(), new List<Vector3>(), new List<int>()));
        Assert.Equal(message, ex.Message);
    }

    [Fact]
    public void MergeReportsItsInsertionGuard()
    {
        // A fan of 102 triangles grows one band past 100 insertions.
        var p = new List<Vector3> { Vector3.Zero };
        for (var i = 0; i <= 120; i++)
            p.Add(new Vector3(MathF.Cos(i * 0.05f), 0, MathF.Sin(i * 0.05f)));
        var big = new Band(0, 2, 1, p);
        // Each merge adds one rim corner, so the ring grows from 3 to 105 corners in small steps.
        // The band called small shares edge 0–1 with it, and pulling big into small needs over 100
        // insertions in a single call.
        for (var i = 2; i < 104; i++)
            Assert.True(big.TryMerge(new Band(0, i + 1, i, p)));
        var small = new Band(0, 1, 120, p);
        var ex = Assert.Throws<InvalidOperationException>(() => small.TryMerge(big));
        Assert.Equal("BAKANA 101 105", ex.Message);
    }

    [Fact]
    public void BandSimplifyDropsRepeatsAndSpikes()
    {
        var p = Grid(2).P;
        var band = new Band(0, 1, 4, p);
        // Grow into 0, 1, 4, 3 by merging the neighbouring triangle across 4→0.
        Assert.True(band.TryMerge(new Band(0, 4, 3, p)));
        Assert.Equal("[0, 1, 4, 3]", band.ToShortString());
        var spike = new Band(3, 4, 0, p);
        Assert.True(band.TryMerge(spike)); // shares 4→3 … 3→4: a spike appears
        band.Simplify();
        // Appending the first index also compares the last corner with the first, since the ring
        // is closed.
        Assert.DoesNotContain(band.Indices.Zip(band.Indices.Skip(1).Append(band.Indices[0])), e => e.First == e.Second);
    }

    [Fact]
    public void PointAndSegmentTests()
    {
        // Triangle a, b, c faces along n. Boundary points are not treated alike below: the
        // midpoint of edge a–b counts as inside, corner a does not.
        var n = Vector3.UnitY;
        Vector3 a = new(0, 0, 0), b = new(0, 0, 1), c = new(1, 0, 0);
        Assert.True(Band.TestInclusionPointInTriangle(new Vector3(0.2f, 5, 0.2f), a, b, c, n)); // projected along n
        Assert.False(Band.TestInclusionPointInTriangle(new Vector3(-0.2f, 0, 0.2f), a, b, c, n));
        Assert.False(Band.TestInclusionPointInTriangle(a, a, b, c, n)); // a corner is not inside
        Assert.True(Band.TestInclusionPointInTriangle(new Vector3(0, 0, 0.5f), a, b, c, n)); // on an edge
        Assert.True(Band.TestIntersectionLineSegment(a, new Vector3(1, 0, 1), new Vector3(1, 0, 0), new Vector3(-1, 0, 1), n));
        Assert.False(Band.TestIntersectionLineSegment(a, new Vector3(1, 0, 0), new Vector3(0, 0, 1), new Vector3(1, 0, 0), n));
        Assert.False(Band.TestIntersectionLineSegment(a, new Vector3(1, 0, 1), new Vector3(1, 0, 0), new Vector3(1, 0, 1), n));
        Assert.Contains(log, l => l.Message.StartsWith("Inclusion: (0.20, 5.00, 0.20) in (0.00, 0.00, 0.00)", StringComparison.Ordinal));
    }

    [Fact]
    public void CountLogsDistinctPositionsAndPairs()
    {
        var p = new List<Vector3> { Vector3.Zero, Vector3.Zero, Vector3.One };
        var n = new List<Vector3> { Vector3.UnitY, Vector3.UnitX, Vector3.UnitY };
        MeshOptimizer.Count(p, n, new List<int> { 0, 1, 2 });
        Assert.Contains(log, l => l.Message == "Count: 3 2 3");
    }

    [Theory]
    [InlineData(0, new[] { 1, 2, 3, 5, 8, 9 })]
    [InlineData(1, new[] { 9, 8, 5, 3, 2, 1 })]
    public void PriorityQueuePopsInOrder(int type, int[] expected)
    {
        var q = new PriorityQueue<int>(8, type);
        foreach (var x in new[] { 5, 3, 9, 1, 8, 2 })
            q.Push(x);
        Assert.Equal(6, q.Count());
        Assert.True(q.Contains(8));
        Assert.False(q.Contains(7));
        Assert.Equal(expected[0], q.Peek());
        Assert.Equal(6, q.ToArray().Length);
        // The order of enumeration is left open, so both sides are sorted before the comparison.
        Assert.Equal(expected.OrderBy(x => x), q.OrderBy(x => x));
        var popped = new List<int>();
        while (q.Count() > 0)
            popped.Add(q.Pop());
        Assert.Equal(expected, popped);
    }

    [Fact]
    public void PriorityQueueWithComparerClearsAndIsBounded()
    {
        // Shorter strings come first. The capacity is fixed at 2: a third push throws instead of
        // growing the storage.
        var q = new PriorityQueue<string>(2, Comparer<string>.Create((a, b) => a.Length.CompareTo(b.Length)));
        q.Push("ccc");
        q.Push("a");
        Assert.Equal("a", q.Peek());
        Assert.Throws<IndexOutOfRangeException>(() => q.Push("bb"));
        q.Clear();
        Assert.Equal(0, q.Count());
        Assert.Empty(q.ToArray());
    }
}
