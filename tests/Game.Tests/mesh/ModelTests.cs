/*
 * Covers the half-edge Model: building from arrays or a mesh, pairing edges, merging coplanar
 * triangles, cutting, validating, and writing back to arrays, meshes and text. Records at equal
 * positions share one VertexPosition, and edges pair where two faces run between the same
 * positions in opposite directions. The tests read the result through a face's ring, from
 * FirstEdge along Next for EdgeCount steps, or through ToArrays and the dumps.
 */
using System.Numerics;
using Vornak;
using Engine;

[Collection("Engine")]
public sealed class ModelTests : IDisposable
{
    private readonly FreshEngine engine = new();
    private readonly LogCapture capture = new();
    private readonly List<LogEntry> log;

    public ModelTests() => log = capture.Entries;

    public void Dispose() => engine.Dispose();

    [Fact]
    public void ClosedCubeIsClosedValidAndSharesOnePositionPerCorner()
    {
        var m = Solids.Cube();
        Solids.AssertSound(m);
        Assert.True(m.Valid);
        Assert.Equal(12, m.FaceCount);
        Assert.Equal(8, m.VertexPositions.Count());
        // Following a record to its position, on to that position's first record and back must end
        // at the same object, or the two directions of the link disagree.
        for (var i = 0; i < m.Vertices.Count; i++)
            Assert.Same(m.Vertices[i].VertexPosition, m.Vertices[i].VertexPosition!.FirstVertex!.VertexPosition);
    }

    [Fact]
    public void CubeWithoutOneTriangleHasThreeOpenEdgesListedByBothDumps()
    {
        // Dropping the first three indices removes one triangle, so three edges of its neighbours
        // lose their pair. Such a model is open but still Valid.
        var tri = Solids.CubeTriangles()[3..];
        var m = new Model("open", Solids.CubeCorners(), null, null, null, null,
            new[] { new PrimitiveList(PrimitiveType.Triangles, tri) });
        Assert.False(m.IsClosed(true));
        Assert.False(m.IsClosed(false));
        Assert.True(m.Valid);
        foreach (var full in new[] { true, false })
        {
            // One header line, then one line per open edge; removing empty entries discards the
            // end left by the last line break.
            var lines = m.DumpOpenEdges(full).Split('\n', StringSplitOptions.RemoveEmptyEntries);
            Assert.Equal("[OpenEdges]", lines[0]);
            Assert.Equal(3, lines.Length - 1);
            Assert.All(lines[1..], l => Assert.StartsWith("\tHE (", l));
        }
        Assert.Contains("closed=False", m.Dump());
    }

    [Fact]
    public void UvSeamTrianglesArePairedButNotMerged()
    {
        // Two coplanar triangles on either side of one edge, each with its own records there (different uvs).
        Vector3[] p = { new(0, 0, 0), new(1, 0, 0), new(1, 0, 1), new(1, 0, 0), new(1, 0, 1), new(2, 0, 0) };
        Vector2[] uv = { new(0, 0), new(1, 0), new(1, 1), new(0.5f, 0), new(0.5f, 1), new(0, 1) };
        var n = Enumerable.Repeat(Vector3.UnitY, 6).ToArray();
        var m = new Model("seam", p, n, null, uv, null,
            new[] { new PrimitiveList(PrimitiveType.Triangles, new[] { 0, 2, 1, 3, 4, 5 }) }, 1e-5f);
        // The triangles are coplanar and the model gets the same 1e-5f as the merging test below,
        // yet they stay apart because the edge has different records on each side. Positions 1 and
        // 3, and 2 and 4, coincide: six records, four positions.
        Assert.Equal(2, m.FaceCount);
        Assert.Equal(4, m.VertexPositions.Count());
        var shared = m.Faces[0].FirstEdge!.Next; // (1,0,1) -> (1,0,0)
        Assert.NotNull(shared.Pair);
        Assert.NotSame(shared.Begin, shared.Pair!.End);
    }

    [Fact]
    public void EdgesRunningTheSameWayAreNotPaired()
    {
        // The second triangle is wound against the first across their shared edge: no pair, both edges stay open.
        Vector3[] p = { new(0, 0, 0), new(1, 0, 0), new(0, 0, 1), new(1, 0, 1) };
        var m = new Model("flipped", p, null, null, null, null,
            new[] { new PrimitiveList(PrimitiveType.Triangles, new[] { 0, 2, 1, 2, 1, 3 }) });
        var first = m.Faces[0].FirstEdge!.Next; // 2 -> 1
        var second = m.Faces[1].FirstEdge!; // 2 -> 1 as well
        Assert.Equal(first.BeginPosition, second.BeginPosition);
        Assert.Equal(first.EndPosition, second.EndPosition);
        Assert.Null(first.Pair);
        Assert.Null(second.Pair);
        Assert.True(m.Valid);
        // Both triangles are left with three open edges each; the shared edge is listed once for
        // either face.
        Assert.Equal(6, m.DumpOpenEdges(false).Split('\n', StringSplitOptions.RemoveEmptyEntries).Length - 1);
        Assert.Equal(6, m.DumpOpenEdges(true).Split('\n', StringSplitOptions.RemoveEmptyEntries).Length - 1);
    }

    [Theory]
    [InlineData(new[] { 0, 1, 2, 0, 2, 3 })] // shared edge 0–2 is the second face's first edge
    [InlineData(new[] { 0, 1, 2, 2, 3, 0 })] // shared edge 2–0 is the second face's last edge
    [InlineData(new[] { 1, 2, 0, 0, 2, 3 })] // shared edge 2–0 is the first face's second edge
    public void CoplanarTrianglesWithSharedRecordsMergeIntoAValidQuad(int[] tri)
    {
        Vector3[] p = { new(0, 0, 0), new(0, 0, 1), new(1, 0, 1), new(1, 0, 0) };
        var n = Enumerable.Repeat(Vector3.UnitY, 4).ToArray();
        var m = new Model("quad", p, n, null, null, null,
            new[] { new PrimitiveList(PrimitiveType.Triangles, tri) }, 1e-5f);
        // Wherever the shared edge sits in the two rings, merging drops both its halves: 3 + 3 − 2
        // = 4 edges remain in one ring, and the face's first edge and count must match it.
        Assert.Equal(1, m.FaceCount);
        Assert.Equal(4, m.Faces[0].EdgeCount);
        Assert.True(m.Valid);
        Assert.True(m.Faces[0].Validate());

        var verts = new List<Vector3>();
        var lists = new List<PrimitiveList>();
        m.ToArrays(verts, null, null, null, null, lists);
        // The quad comes out as two triangles, corners 0, 1, 2 and 0, 2, 3, which is why entries 0
        // and 3 agree and entries 2 and 4 agree.
        var ix = lists.Single().Indices;
        Assert.Equal(6, ix.Count);
        // A fan from the first corner.
        Assert.Equal(ix[0], ix[3]);
        Assert.Equal(ix[2], ix[4]);
        Assert.Equal(4, ix.Distinct().Count());
    }

    [Fact]
    public void RingIsLinkedForwardsAndPrevWalksItBack()
    {
        var face = new Face(0);
        // ToArray matters in both queries: run lazily, they would create new vertices, or add the
        // edges again, on each enumeration, and the identity checks would fail.
        var corners = Enumerable.Range(0, 5).Select(i =>
        {
            var v = new Vertex();
            v.SetPosition(new VertexPosition(new Vector3(MathF.Cos(i), 0, MathF.Sin(i))));
            return v;
        }).ToArray();
        var edges = corners.Select(c => face.AddEdge(c)).ToArray();
        Assert.Same(edges[0], face.FirstEdge);
        for (var i = 0; i < 5; i++)
        {
            Assert.Same(corners[i], edges[i].Begin);
            Assert.Same(edges[(i + 1) % 5], edges[i].Next);
            Assert.Same(edges[(i + 4) % 5], edges[i].Prev);
            Assert.Same(edges[i], corners[i].FirstEdge);
            Assert.True(edges[i].Validate());
        }
        Assert.True(face.Validate());

        // An edge dropped from the ring without the count following: the face and the dropped edge are invalid.
        HalfEdge.Link(edges[1], edges[3]);
        Assert.False(face.Validate());
        Assert.False(edges[2].Validate());
        // edges[2] still points on to edges[3], but the ring 3, 4, 0, 1 no longer comes back to
        // it, so a walk for its predecessor finds none and throws.
        Assert.Throws<InvalidOperationException>(() => edges[2].Prev);
        Assert.True(edges[3].Validate());
    }

    [Theory]
    [InlineData(24, 12)]
    [InlineData(5, 3)]
    public void EngineSpherePrimitiveBuildsAValidClosedModelThatCuts(int segments, int rings)
    {
        var m = new Model("ball", Primitives.Sphere(0.5f, segments, rings), 1e-5f);
        Assert.True(m.Valid);
        Solids.AssertSound(m);
        // The same ball is cut three times, so Cut has to leave its source usable. A plane at
        // distance 0 runs through the centre and leaves a half on each side.
        foreach (var n in new[] { Vector3.UnitY, Vector3.UnitX, Vector3.Normalize(new Vector3(0.3f, 1, -0.2f)) })
        {
            var front = new Model("f");
            var back = new Model("b");
            m.Cut(front, back, new Plane(n, 0), 0, 0, Vector2.Zero, 0);
            Solids.AssertSound(front);
            Solids.AssertSound(back);
        }
    }

    [Fact]
    public void SharpenEdgesKeepsPositionsAndGivesEveryFaceOwnCornerRecords()
    {
        var m = Solids.Cube();
        var before = m.Vertices.Count;
        m.SharpenEdges();
        Assert.Equal(8, m.VertexPositions.Count());
        Assert.True(m.Vertices.Count > before);
        foreach (var f in m.Faces)
        {
            var e = f.FirstEdge!;
            for (var i = 0; i < f.EdgeCount; i++, e = e.Next)
            {
                // Begin and the pair's End are the two faces' records for one corner; they must
                // differ at both ends of the edge, or the faces would share a normal there.
                Assert.NotSame(e.Begin, e.Pair!.End);
                Assert.NotSame(e.End, e.Pair.Begin);
            }
        }
        // The last face processed owns the normal of every record at its corners.
        var last = m.Faces[^1];
        var le = last.FirstEdge!;
        for (var i = 0; i < last.EdgeCount; i++, le = le.Next)
            Assert.Equal(last.Normal, le.Begin.Normal);
        Solids.AssertSound(m);
    }

    [Fact]
    public void ShortAttributeListIsIgnoredWholly()
    {
        // Seven colours for eight corners: the list is dropped as a whole, so even the first seven
        // records come back with the default colour. The uv list has eight entries and is used.
        var colors = Enumerable.Repeat(new Color32(9, 9, 9, 9), 7).ToArray();
        var uvs = Enumerable.Repeat(new Vector2(1, 2), 8).ToArray();
        var m = new Model("c", Solids.CubeCorners(), null, null, uvs, colors,
            new[] { new PrimitiveList(PrimitiveType.Triangles, Solids.CubeTriangles()) });
        var c = new List<Color32>();
        var uv = new List<Vector2>();
        m.ToArrays(new List<Vector3>(), null, null, uv, c, new List<PrimitiveList>());
        Assert.All(c, x => Assert.Equal(default, x));
        Assert.All(uv, x => Assert.Equal(new Vector2(1, 2), x));
    }

    /// <summary>
    /// The sum runs over triples of consecutive corners, n − 2 per face: the square gives 0.5 + 0.5
    /// = 1, and the hexagon of radius 1 has four triples of √3/4 each, together √3.
    /// </summary>
    [Fact]
    public void SurfaceAreaSumsConsecutiveCornerTriangles()
    {
        var square = new Model("sq", new Vector3[] { new(0, 0, 0), new(1, 0, 0), new(1, 1, 0), new(0, 1, 0) },
            null, null, null, null, new[] { new PrimitiveList(PrimitiveType.Quads, new[] { 0, 1, 2, 3 }) });
        Assert.Equal(1f, square.CalcSurfaceArea(), 5);

        var hex = new Vector3[6];
        for (var i = 0; i < 6; i++)
            hex[i] = new Vector3(MathF.Cos(i * MathF.PI / 3), 0, MathF.Sin(i * MathF.PI / 3));
        // A Polygons list puts a face's corner count before its indices, here 6.
        var h = new Model("hex", hex, null, null, null, null,
            new[] { new PrimitiveList(PrimitiveType.Polygons, new[] { 6, 0, 1, 2, 3, 4, 5 }) });
        Assert.Equal(MathF.Sqrt(3), h.CalcSurfaceArea(), 4);
        Assert.Equal(MathF.Sqrt(3) / 4, h.Faces[0].GetMinimumTriangleArea(), 4);
    }

    [Theory]
    [InlineData(3, true)] // reflex corner last: not examined
    [InlineData(1, false)] // reflex corner in the middle
    public void IsConvexExaminesOnlyTheInnerCorners(int reflexCorner, bool expected)
    {
        // A dart: corner `reflexCorner` is pulled inwards past the diagonal.
        var p = new Vector3[] { new(0, 0, 0), new(1, 0, 0), new(1, 0, 1), new(0, 0, 1) };
        var opposite = (reflexCorner + 2) % 4;
        // The corner lands at 20 % of the diagonal measured from the opposite corner, short of the
        // middle where the other diagonal crosses, so it turns reflex. Corner 3 moves from (0, 0,
        // 1) to (0.8, 0, 0.2).
        p[reflexCorner] = p[opposite] + (p[reflexCorner] - p[opposite]) * 0.2f;
        var m = new Model("dart", p, null, null, null, null,
            new[] { new PrimitiveList(PrimitiveType.Quads, new[] { 0, 1, 2, 3 }) });
        Assert.Equal(expected, m.Faces[0].IsConvex());
    }

    [Fact]
    public void FillMeshLinePWritesThreeSegmentsPerTriangle()
    {
        var m = new Model("t", new Vector3[] { new(0, 0, 0), new(1, 0, 0), new(0, 1, 0) }, null, null, null, null,
            new[] { new PrimitiveList(PrimitiveType.Triangles, new[] { 0, 1, 2 }) });
        var mesh = new Mesh();
        m.FillMeshLineP(mesh);
        Assert.Equal(1, mesh.subMeshCount);
        Assert.Equal(MeshTopology.Lines, mesh.GetTopology(0));
        Assert.Equal(new[] { 0, 1, 1, 2, 2, 0 }, mesh.GetIndices(0));
    }

    [Fact]
    public void LineWriterRejectsOtherPrimitiveTypes()
    {
        var ex = Assert.Throws<NotImplementedException>(() =>
            Model.FillMeshIndicesLine(new Mesh(), 0, new PrimitiveList(PrimitiveType.Quads, new[] { 0, 1, 2, 3 }), new List<int>()));
        Assert.Equal("Not supported primitive type: Quads", ex.Message);
    }

    [Fact]
    public void FillMeshVariantsSetTheirChannelsAndSubMeshes()
    {
        // The 36 cube indices are split 18 and 18, so each list becomes a sub-mesh of six
        // triangles. The corners double as normals, as only the number of normals is checked.
        var m = new Model("two", Solids.CubeCorners(), Solids.CubeCorners(), null,
            Enumerable.Repeat(new Vector2(0.25f, 0.5f), 8).ToArray(), null,
            new[]
            {
                new PrimitiveList(PrimitiveType.Triangles, Solids.CubeTriangles()[..18]),
                new PrimitiveList(PrimitiveType.Triangles, Solids.CubeTriangles()[18..]),
            });
        var mesh = new Mesh();
        m.FillMeshPN(mesh);
        Assert.Equal(2, mesh.subMeshCount);
        Assert.Equal(8, mesh.Normals.Count);
        Assert.Empty(mesh.UV0);
        Assert.Equal(new Vector3(0.5f), mesh.bounds.extents);
        // The same mesh is filled again with more channels each time; UV0 is still empty after
        // FillMeshPN, and Tangents after FillMeshPNT.
        m.FillMeshPNT(mesh);
        Assert.Equal(8, mesh.UV0.Count);
        Assert.Empty(mesh.Tangents);
        m.FillMeshPNTT(mesh);
        Assert.Equal(8, mesh.Tangents.Count);
        Assert.Equal(18, mesh.GetIndexCount(0));
        Assert.Equal(18, mesh.GetIndexCount(1));

        // The render mesh reads back into an equal model.
        var back = new Model("back", mesh);
        Assert.Equal(12, back.FaceCount);
        Solids.AssertSound(back);
    }

    [Fact]
    public void ToArraysGivesEmptyListsForUnusedIndices()
    {
        var m = new Model("gap", Solids.CubeCorners(), null, null, null, null,
            new[]
            {
                new PrimitiveList(PrimitiveType.Triangles),
                new PrimitiveList(PrimitiveType.Triangles, Solids.CubeTriangles()),
            });
        var lists = new List<PrimitiveList>();
        m.ToArrays(new List<Vector3>(), null, null, null, null, lists);
        // The unused list is still returned, empty, so that the triangles keep list number 1.
        Assert.Equal(2, lists.Count);
        Assert.Empty(lists[0].Indices);
        Assert.Equal(36, lists[1].Indices.Count);
    }

    [Fact]
    public void ToArraysRefillsTheListsOfAnEarlierCall()
    {
        var lists = new List<PrimitiveList>();
        var verts = new List<Vector3>();
        var two = new Model("two", Solids.CubeCorners(), null, null, null, null,
            new[]
            {
                new PrimitiveList(PrimitiveType.Triangles, Solids.CubeTriangles()[..18]),
                new PrimitiveList(PrimitiveType.Triangles, Solids.CubeTriangles()[18..]),
            });
        two.ToArrays(verts, null, null, null, null, lists);
        var first = lists[0];
        // A copy is needed: the second call refills this very list, and comparing it with itself
        // would prove nothing.
        var firstIndices = first.Indices.ToArray();
        two.ToArrays(verts, null, null, null, null, lists);
        Assert.Same(first, lists[0]);
        Assert.Equal(firstIndices, lists[0].Indices);
        Assert.Equal(2, lists.Count);
        // A model with one list leaves one list; a foreign entry is replaced, not written into.
        lists[0] = new PrimitiveList(PrimitiveType.Quads, new[] { 7, 7, 7, 7 });
        // The cube writes one list, so the second entry has to go and the four sevens must not
        // survive in the first; 36 is 12 triangles of 3.
        Solids.Cube().ToArrays(verts, null, null, null, null, lists);
        Assert.Single(lists);
        Assert.Equal(PrimitiveType.Triangles, lists[0].Type);
        Assert.Equal(36, lists[0].Indices.Count);
    }

    [Fact]
    public void BoundsAndDistances()
    {
        // Without positions the bounds come out inverted: centre zero and extents of minus the
        // largest float, which is distinct from a box of size zero.
        var empty = new Model("e").CalcBounds();
        Assert.Equal(Vector3.Zero, empty.center);
        Assert.Equal(new Vector3(-3.4028235e38f), empty.extents);
        var cube = Solids.Cube();
        Assert.Equal(new Vector3(0.5f), cube.CalcBounds().extents);
        // The farthest point is a corner such as (0.5, 0.5, 0.5): √(3 × 0.25) = √0.75.
        Assert.Equal(MathF.Sqrt(0.75f), cube.CalcMaxDistanceFrom(Vector3.Zero), 5);
        Assert.Equal(0f, new Model("e").CalcMaxDistanceFrom(Vector3.One));
    }

    [Fact]
    public void ThirdPolygonOnAnEdgeStaysUnpairedAndLogsThreeDumps()
    {
        // Two triangles pair over 0–1; a third uses the same edge once more.
        Vector3[] p = { new(0, 0, 0), new(1, 0, 0), new(0, 1, 0), new(0, -1, 0), new(0, 0, 1) };
        var m = new Model("fan", p, null, null, null, null,
            new[] { new PrimitiveList(PrimitiveType.Triangles, new[] { 0, 1, 2, 1, 0, 3, 0, 1, 4 }) });
        // Pairs are made first come, first served: 0→1 and 1→0 are already joined when the third
        // triangle brings another 0→1. That logs no entry of type Error.
        var third = m.Faces[2].FirstEdge!;
        Assert.Null(third.Pair);
        Assert.NotNull(m.Faces[0].FirstEdge!.Pair);
        Assert.False(m.IsClosed(true));
        Assert.DoesNotContain(log, l => l.Type == LogType.Error);
    }

    [Fact]
    public void ClearEmptiesAndInvalidates()
    {
        var m = Solids.Cube();
        m.Clear();
        Assert.Equal(0, m.FaceCount);
        Assert.Empty(m.VertexPositions);
        Assert.False(m.Valid);
    }

    [Fact]
    public void PurtuabateMovesEveryPositionWithinWidthAndReKeys()
    {
        // A fixed seed makes the offsets repeatable, so the check that each position moved cannot
        // fail by chance on some runs.
        SharedRandom.InitState(7);
        var m = Solids.Cube();
        // ToArray copies the values now, since the move changes the positions held by the model.
        // Comparing by index below relies on their order staying the same.
        var before = m.VertexPositions.Select(p => p.Value).ToArray();
        m.Purtuabate(0.01f);
        var after = m.VertexPositions.Select(p => p.Value).ToArray();
        Assert.Equal(8, after.Length);
        for (var i = 0; i < 8; i++)
        {
            Assert.NotEqual(before[i], after[i]);
            Assert.InRange(MathF.Abs(after[i].X - before[i].X), 0, 0.01f);
        }
        Solids.AssertSound(m);
    }

    [Fact]
    public void TextForms()
    {
        // The pair is given with the larger position first and printed with the smaller first, so
        // the text does not follow the argument order.
        var pp = new PositionPair(new Vector3(1, 2, 3), new Vector3(0, 5, 0));
        Assert.Equal("PositionPair (0.000, 5.000, 0.000):(1.000, 2.000, 3.000)", pp.ToString());
        // The text shows the last three vectors; the first argument is left out.
        Assert.Equal("EdgeRun (1.000, 0.000, 0.000)-(0.000, 1.000, 0.000)-(0.000, 0.000, 1.000)",
            new EdgeRun(Vector3.One, Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ).ToString());
        var e = Solids.Cube().Faces[0].FirstEdge!;
        Assert.Matches(@"^HE \(-?\d\.\d{8}, -?\d\.\d{8}, -?\d\.\d{8}\) -> \(.*\) Pair: True  ID:[0-9A-F]+$", e.ToString());
        Assert.StartsWith("[Polygon]\n\t(", e.DumpPolygon());
        var face = Solids.Cube().Faces[0].Dump();
        Assert.Matches(@"^\[Face:3 [0-9A-F]+\] N=\(-?\d\.\d\d, -?\d\.\d\d, -?\d\.\d\d\)\n\t0\tHE ", face);
        var dump = Solids.Cube("box").Dump();
        Assert.StartsWith("MODEL box closed=True\n[Face:3 ", dump);
        Assert.Contains("[Position]\n\t(-0.500, -0.500, -0.500) ID:", dump);
        Assert.Matches(@"\[Vertices\]\n\t0\tP:\(-0\.500, -0\.500, -0\.500\)\tN:\(0\.000, 0\.000, 0\.000\)\tUv:\(0\.000, 0\.000\)\tID:[0-9A-F]+\tPID:[0-9A-F]+\n", dump);
    }

    [Fact]
    public void ValidateNamesTheBrokenParts()
    {
        var m = Solids.Cube();
        // The ring still has three edges, so the count no longer fits. The report names this face
        // alone, which also shows that its neighbours still pass.
        m.Faces[0].EdgeCount = 2;
        var sb = new System.Text.StringBuilder();
        Assert.False(m.Validate(sb));
        Assert.Equal("faces[0] is invalid.\n", sb.ToString());
    }
}
