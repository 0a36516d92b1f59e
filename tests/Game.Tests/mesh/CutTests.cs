using System.Numerics;
using Engine;

[Collection("Engine")]
public sealed class CutTests : IDisposable
{
    private readonly FreshEngine engine = new();
    private readonly LogCapture capture = new();
    private readonly List<LogEntry> log;

    public CutTests() => log = capture.Entries;

    public void Dispose() => engine.Dispose();

    private static (Model Front, Model Back) Cut(Model m, Plane plane, float tol = 0, float uvScale = 0,
        Vector2 uvCenter = default)
    {
        var front = new Model("front");
        var back = new Model("back");
        m.Cut(front, back, plane, tol, 0, uvCenter, uvScale);
        return (front, back);
    }

    [Fact]
    public void CubeCutAtQuarterHeightGivesTwoClosedCappedPieces()
    {
        var cube = Solids.Cube();
        var (front, back) = Cut(cube, new Plane(Vector3.UnitY, -0.25f));
        Solids.AssertSound(front);
        Solids.AssertSound(back);

        var frontBounds = front.CalcBounds();
        Assert.Equal(0.375f, frontBounds.center.Y, 5);
        Assert.Equal(-0.125f, back.CalcBounds().center.Y, 5);

        var frontCaps = Solids.Faces(front).Where(f => f.Normal == -Vector3.UnitY && Solids.Corners(f).All(c => c.Y == 0.25f)).ToList();
        var backCaps = Solids.Faces(back).Where(f => f.Normal == Vector3.UnitY && Solids.Corners(f).All(c => c.Y == 0.25f)).ToList();
        Assert.NotEmpty(frontCaps);
        Assert.NotEmpty(backCaps);
        Assert.Equal(1f, frontCaps.Sum(Solids.PolygonArea), 4);
        Assert.Equal(1f, backCaps.Sum(Solids.PolygonArea), 4);

        // Both caps use the same intersection points: four on the vertical edges, four on the side diagonals.
        var fp = frontCaps.SelectMany(Solids.Corners).Distinct().OrderBy(v => v.X).ThenBy(v => v.Z).ToArray();
        var bp = backCaps.SelectMany(Solids.Corners).Distinct().OrderBy(v => v.X).ThenBy(v => v.Z).ToArray();
        Assert.Equal(fp, bp);
        Assert.Equal(8, fp.Length);
        Assert.DoesNotContain(log, l => l.Type == LogType.Error);
    }

    [Fact]
    public void CutLeavesTheSourceUntouchedAndCanBeRepeated()
    {
        var cube = Solids.Cube();
        var before = cube.Dump();
        var plane = new Plane(Vector3.Normalize(new Vector3(1, 2, 0.5f)), 0.1f);
        var (f1, b1) = Cut(cube, plane);
        var (f2, b2) = Cut(cube, plane);
        Assert.Equal(before, cube.Dump());
        Assert.Equal(f1.FaceCount, f2.FaceCount);
        Assert.Equal(b1.FaceCount, b2.FaceCount);
        Assert.Equal(f1.CalcSurfaceArea(), f2.CalcSurfaceArea());
        Solids.AssertSound(f1);
        Solids.AssertSound(b1);
    }

    [Theory]
    [InlineData(1f, -2f, true)] // everything behind
    [InlineData(1f, 2f, false)] // everything in front
    public void PlaneThatMissesPutsEveryFaceIntoOnePiece(float ny, float d, bool allBack)
    {
        var cube = Solids.Cube();
        var (front, back) = Cut(cube, new Plane(new Vector3(0, ny, 0), d));
        var full = allBack ? back : front;
        var empty = allBack ? front : back;
        Assert.Equal(0, empty.FaceCount);
        Assert.Equal(12, full.FaceCount);
        Solids.AssertSound(full);
    }

    [Fact]
    public void PlaneThroughCornersUsesThemAsEntryAndExit()
    {
        // The diagonal plane x = z passes through four cube corners; the side faces' diagonals lie in it or cross it.
        var cube = Solids.Cube();
        var plane = new Plane(Vector3.Normalize(new Vector3(1, 0, -1)), 0);
        var (front, back) = Cut(cube, plane);
        Solids.AssertSound(front);
        Solids.AssertSound(back);
        var corners = Solids.CubeCorners().Where(c => c.X == c.Z).ToHashSet();
        foreach (var piece in new[] { front, back })
        {
            // Every position of a piece is an original corner or a crossing of an edge that is not through a corner.
            var values = piece.VertexPositions.Select(p => p.Value).ToList();
            Assert.All(corners, c => Assert.Contains(c, values));
            Assert.Equal(values.Count, values.Distinct().Count());
        }
        // The through-corners are shared by value, no interpolated copy of them exists.
        Assert.Equal(6, front.VertexPositions.Count());
        Assert.Equal(6, back.VertexPositions.Count());
    }

    [Theory]
    [InlineData(1f, true)] // plane normal along the top face's normal: the face goes to the back piece
    [InlineData(-1f, false)]
    public void FaceLyingInThePlaneGoesToThePieceItFacesOutOf(float ny, bool toBack)
    {
        var cube = Solids.Cube();
        var (front, back) = Cut(cube, new Plane(new Vector3(0, ny, 0), -0.5f * ny));
        var full = toBack ? back : front;
        Assert.Equal(12, full.FaceCount);
        Assert.Equal(0, (toBack ? front : back).FaceCount);
        Solids.AssertSound(full);
    }

    [Fact]
    public void UvSeamEdgeGetsTwoRecordsAndOnePosition()
    {
        // The cube with its +x side given separate records (a seam along all four of its edges).
        var corners = Solids.CubeCorners().ToList();
        var uvs = Enumerable.Repeat(Vector2.Zero, 8).ToList();
        var tri = Solids.CubeTriangles();
        var remap = new Dictionary<int, int>();
        for (var t = 0; t < tri.Length; t += 3)
        {
            var allX = corners[tri[t]].X > 0 && corners[tri[t + 1]].X > 0 && corners[tri[t + 2]].X > 0;
            if (!allX)
                continue;
            for (var k = 0; k < 3; k++)
            {
                if (!remap.TryGetValue(tri[t + k], out var copy))
                {
                    copy = corners.Count;
                    corners.Add(corners[tri[t + k]]);
                    uvs.Add(Vector2.One);
                    remap.Add(tri[t + k], copy);
                }
                tri[t + k] = copy;
            }
        }
        var seamed = new Model("seam", corners, null, null, uvs, null,
            new[] { new PrimitiveList(PrimitiveType.Triangles, tri) });
        Solids.AssertSound(seamed);
        var (front, back) = Cut(seamed, new Plane(Vector3.UnitY, 0));
        Solids.AssertSound(front);
        Solids.AssertSound(back);
        // A cut point on a seam edge: one position object, two records (uv 0 and uv 1).
        var onSeam = front.Vertices.Where(v => v.Position == new Vector3(0.5f, 0, -0.5f) && v.Normal != -Vector3.UnitY).ToList();
        Assert.Equal(2, onSeam.Count);
        Assert.Same(onSeam[0].VertexPosition, onSeam[1].VertexPosition);
        Assert.NotEqual(onSeam[0].Uv, onSeam[1].Uv);
    }

    [Fact]
    public void ConcaveOutlineCapIsCarvedIntoConvexFaces()
    {
        var l = Solids.LPrism();
        Solids.AssertSound(l);
        Assert.False(l.IsAllFaceConvex()); // the L-shaped ends
        var (front, back) = Cut(l, new Plane(Vector3.UnitZ, 0));
        Solids.AssertSound(front);
        Solids.AssertSound(back);
        foreach (var (piece, n) in new[] { (front, -Vector3.UnitZ), (back, Vector3.UnitZ) })
        {
            var caps = Solids.Faces(piece).Where(f => f.Normal == n && Solids.Corners(f).All(c => c.Z == 0)).ToList();
            Assert.True(caps.Count >= 2, "the L cap is carved");
            Assert.All(caps, f => Assert.True(f.IsConvex()));
            // Convex at every corner, the first and last included, so that a later cut crosses each cap only twice.
            Assert.All(caps, f =>
            {
                var c = Solids.Corners(f);
                for (var k = 0; k < c.Count; k++)
                    Assert.True(Vector3.Dot(f.Normal, Vector3.Cross(c[(k + 1) % c.Count] - c[k], c[(k + 2) % c.Count] - c[(k + 1) % c.Count])) > 0);
            });
            Assert.Equal(3f, caps.Sum(Solids.PolygonArea), 4);
        }
        Assert.True(Solids.Cube().IsAllFaceConvex());
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(1f)]
    public void CapUvsAreCentredOnTheGivenCentre(float scale)
    {
        var centre = new Vector2(0.3f, 0.7f);
        var (front, _) = Cut(Solids.Cube(), new Plane(Vector3.UnitY, -0.25f), 0, scale, centre);
        var capRecords = Solids.Faces(front).Where(f => f.Normal == -Vector3.UnitY && Solids.Corners(f).All(c => c.Y == 0.25f))
            .SelectMany(f =>
            {
                var rs = new List<Vertex>();
                var e = f.FirstEdge!;
                for (var i = 0; i < f.EdgeCount; i++, e = e.Next)
                    rs.Add(e.Begin);
                return rs;
            }).Distinct().ToList();
        Assert.NotEmpty(capRecords);
        if (scale == 0)
        {
            Assert.All(capRecords, r => Assert.Equal(centre, r.Uv));
            return;
        }
        var min = capRecords.Aggregate(new Vector2(float.MaxValue), (a, r) => Vector2.Min(a, r.Uv));
        var max = capRecords.Aggregate(new Vector2(float.MinValue), (a, r) => Vector2.Max(a, r.Uv));
        Assert.Equal(centre.X, (min.X + max.X) / 2, 5);
        Assert.Equal(centre.Y, (min.Y + max.Y) / 2, 5);
        Assert.Equal(1f, max.X - min.X, 5);
    }

    public static TheoryData<int, float, float, float> CentrePlanes() => new()
    {
        // Planes through the sphere's centre: through the equator's corners, through lattice corners, and a tilted
        // one that passes within rounding of several corners.
        { 8, 0, 1, 0 },
        { 16, 1, 0, -1 },
        { 32, 0.3f, 1, 0.2f },
        { 32, 1, 1, 1 },
    };

    [Theory]
    [MemberData(nameof(CentrePlanes))]
    public void SphereCutThroughItsCentreGivesTwoClosedHalves(int division, float nx, float ny, float nz)
    {
        var sphere = ModelGenerator.GenerateOctahedoronBasedSphere("s", 0.5f, division, new Vector2(0, 1), new Vector2(0, 1));
        var (front, back) = Cut(sphere, new Plane(Vector3.Normalize(new Vector3(nx, ny, nz)), 0));
        Solids.AssertSound(front);
        Solids.AssertSound(back);
        var whole = Solids.SignedVolume(sphere);
        Assert.Equal(whole / 2, Solids.SignedVolume(front), 3);
        Assert.Equal(whole / 2, Solids.SignedVolume(back), 3);
        Assert.DoesNotContain(log, l => l.Type == LogType.Error);
    }

    [Theory]
    [InlineData(12, 8)]
    [InlineData(24, 6)]
    public void TorusSlicedAcrossItsAxisGetsARingCapNotADisc(int torusDivision, int tubeDivision)
    {
        var torus = ModelGenerator.GenerateTorus("t", Vector3.UnitY, 0.5f, 0.2f, torusDivision, tubeDivision,
            new Vector2(0, 1), new Vector2(0, 1));
        var plane = new Plane(Vector3.UnitY, -0.05f);
        var (front, back) = Cut(torus, plane);
        Solids.AssertSound(front);
        Solids.AssertSound(back);
        Assert.Equal(Solids.SignedVolume(torus), Solids.SignedVolume(front) + Solids.SignedVolume(back), 4);
        foreach (var (piece, n) in new[] { (front, -Vector3.UnitY), (back, Vector3.UnitY) })
        {
            var caps = Solids.Faces(piece).Where(f => f.Normal == n && Solids.Corners(f).All(c => MathF.Abs(c.Y - 0.05f) < 1e-6f)).ToList();
            Assert.NotEmpty(caps);
            // Every cap winds about its own normal (none is a disc over the hole laid backwards) and the caps cover
            // the ring only: the hole's centre lies in none of them.
            Assert.All(caps, f => Assert.True(SignedArea(f) > 0));
            Assert.All(caps, f => Assert.False(Covers(f, new Vector3(0, 0.05f, 0))));
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TorusCutFourTimesThroughBridgedCapsStaysSound(bool sharpen)
    {
        // A chain of cuts found by the random-plane test: the third one leaves a bridged cap whose carving ends in
        // a face that encloses nothing, which the fourth cut then pairs wrongly unless it was removed.
        (Vector4 Plane, bool Front)[] chain =
        {
            (new(0.8216921f, 0.36000925f, 0.44183198f, -0.5067572f), false),
            (new(0.7426916f, -0.6478877f, -0.16926505f, 0.5659055f), true),
            (new(-0.99430484f, -0.09378385f, -0.050620534f, -0.29829168f), true),
            (new(-0.81322557f, 0.3332881f, -0.4770567f, -0.42219102f), true),
        };
        var m = ModelGenerator.GenerateTorus("t", Vector3.UnitY, 0.5f, 0.2f, 12, 8, new Vector2(0, 1), new Vector2(0, 1));
        if (sharpen)
            m.SharpenEdges();
        foreach (var (p, keepFront) in chain)
        {
            var (front, back) = Cut(m, new Plane(p.X, p.Y, p.Z, p.W));
            Solids.AssertSound(front);
            Solids.AssertSound(back);
            m = keepFront ? front : back;
        }
    }

    private static float SignedArea(Face f)
    {
        var c = Solids.Corners(f);
        var sum = Vector3.Zero;
        for (var i = 0; i < c.Count; i++)
            sum += Vector3.Cross(c[i], c[(i + 1) % c.Count]);
        return Vector3.Dot(sum, f.Normal) / 2;
    }

    private static bool Covers(Face f, Vector3 p)
    {
        var c = Solids.Corners(f);
        for (var i = 0; i < c.Count; i++)
        {
            if (Vector3.Dot(Vector3.Cross(c[(i + 1) % c.Count] - c[i], p - c[i]), f.Normal) < 0)
                return false;
        }
        return true;
    }

    [Fact]
    public void StarCapKeepsItsInnerPolygonAndCarvesOnlyTheTips()
    {
        // Across its axis the star's outline has eight reflex corners; a triangle is carved off at each tip and the
        // inner octagon stays one convex face.
        const int arms = 8;
        var star = ModelGenerator.GenerateStarCylinder("p", Vector3.UnitY, 0.5f, 0.25f, arms, 0.3f, 1, new Vector2(0, 1), new Vector2(0, 1));
        var (front, back) = Cut(star, new Plane(Vector3.UnitY, -0.05f));
        Solids.AssertSound(front);
        Solids.AssertSound(back);
        var starArea = arms * 0.5f * 0.25f * MathF.Sin(MathF.PI / arms);
        foreach (var (piece, n) in new[] { (front, -Vector3.UnitY), (back, Vector3.UnitY) })
        {
            var caps = Solids.Faces(piece).Where(f => f.Normal == n && Solids.Corners(f).All(c => MathF.Abs(c.Y - 0.05f) < 1e-6f)).ToList();
            Assert.Equal(arms + 1, caps.Count);
            Assert.Equal(arms, caps.Count(f => f.EdgeCount == 3));
            Assert.Contains(caps, f => f.EdgeCount == arms);
            Assert.All(caps, f => Assert.True(f.IsConvex()));
            Assert.Equal(starArea, caps.Sum(Solids.PolygonArea), 4);
        }
    }

    [Theory]
    [InlineData(32)]
    [InlineData(64)]
    public void ConvexOutlineWithNearlyStraightCornersIsCappedByOneFace(int division)
    {
        // Hundreds of outline corners, many nearly collinear (rounding turns some slightly backwards): still one cap.
        var sphere = ModelGenerator.GenerateOctahedoronBasedSphere("s", 0.5f, division, new Vector2(0, 1), new Vector2(0, 1));
        var n = Vector3.Normalize(new Vector3(0.1f, 1, 0.05f));
        var plane = new Plane(n, -Vector3.Dot(n, new Vector3(0, 0.0123f, 0)));
        var (front, back) = Cut(sphere, plane);
        Solids.AssertSound(front);
        Solids.AssertSound(back);
        foreach (var (piece, capNormal) in new[] { (front, -n), (back, n) })
        {
            var cap = Assert.Single(Solids.Faces(piece), f => f.Normal == capNormal);
            Assert.True(cap.EdgeCount > 4 * division);
        }
    }

    public static TheoryData<string, Vector3, float> PlanesThroughCapsuleCorners() => new()
    {
        // The enemies' capsule (10 around, 2 rings per end): planes through rings, through the seam and through the
        // corners on the x axis, at tolerance 0.
        { "upper middle ring", Vector3.UnitY, -0.25f },
        { "upper inner ring", Vector3.UnitY, -(0.5f - 0.5f * 0.25f) },
        { "lower middle ring, facing down", -Vector3.UnitY, -0.25f },
        { "through the poles and the seam", Vector3.UnitX, 0 },
        { "through the poles", Vector3.UnitZ, 0 },
        { "through ring corners off the axes", Vector3.Normalize(new Vector3(MathF.Cos(0.2f * MathF.PI), 0, MathF.Sin(0.2f * MathF.PI))), 0 },
    };

    [Theory]
    [MemberData(nameof(PlanesThroughCapsuleCorners))]
    public void AxisAlignedPlanesThroughCapsuleCornersGiveSoundPieces(string where, Vector3 normal, float distance)
    {
        foreach (var sharpen in new[] { false, true })
        {
            var capsule = ModelGenerator.GenerateCapsule("c", Vector3.UnitY, 0.5f, 1, 0.25f, 10, 2, new Vector2(0, 1), new Vector2(0, 1));
            if (sharpen)
                capsule.SharpenEdges();
            var (front, back) = Cut(capsule, new Plane(normal, distance));
            Assert.True(front.FaceCount > 0 && back.FaceCount > 0, where);
            Solids.AssertSound(front);
            Solids.AssertSound(back);
            Assert.Equal(Solids.SignedVolume(capsule), Solids.SignedVolume(front) + Solids.SignedVolume(back), 4);
            // Each piece cut again through the same corners stays sound too.
            foreach (var piece in new[] { front, back })
            {
                var (f2, b2) = Cut(piece, new Plane(Vector3.Normalize(normal + new Vector3(0.3f, 0.2f, 0.1f)), distance));
                Solids.AssertSound(f2);
                Solids.AssertSound(b2);
            }
        }
    }

    [Fact]
    public void CutsOnSeveralThreadsAgreeWithCutsOnOne()
    {
        // Each thread reuses its own working state; cuts running side by side give what one thread gives.
        var planes = Enumerable.Range(0, 24).Select(i =>
        {
            var a = i * 0.7f;
            return new Plane(Vector3.Normalize(new Vector3(MathF.Cos(a), 0.6f, MathF.Sin(a))), 0.01f * (i % 5));
        }).ToArray();
        string Run(Plane p)
        {
            var sphere = ModelGenerator.GenerateOctahedoronBasedSphere("s", 0.5f, 8, new Vector2(0, 1), new Vector2(0, 1));
            var (front, back) = Cut(sphere, p);
            var (f2, b2) = Cut(front, new Plane(Vector3.UnitX, 0.05f));
            return $"{front.FaceCount} {back.FaceCount} {f2.FaceCount} {b2.FaceCount} {Solids.SignedVolume(f2):R} {Solids.SignedVolume(back):R}";
        }
        var expected = planes.Select(Run).ToArray();
        var actual = new string[planes.Length];
        var threads = Enumerable.Range(0, 4).Select(t => new Thread(() =>
        {
            for (var round = 0; round < 5; round++)
            {
                for (var i = t; i < planes.Length; i += 4)
                    actual[i] = Run(planes[i]);
            }
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());
        Assert.Equal(expected, actual);
    }

    [Fact]
    public void FirstCutOnAFreshThreadCopiesEachPositionAndRecordOnce()
    {
        // A thread's working state starts empty and grows during its first cut (more intersections than it was
        // sized for): what it held must survive the growth, or later faces copy their corners a second time. The
        // same cut again on that thread, with room from the start, makes the same pieces.
        var uv = new Vector2(0, 1);
        var sphere = ModelGenerator.GenerateOctahedoronBasedSphere("s", 0.5f, 16, uv, uv);
        var plane = new Plane(Vector3.Normalize(new Vector3(0.1f, 1, 0.05f)), -0.0123f);
        var pieces = new Model[4];
        var t = new Thread(() =>
        {
            (pieces[0], pieces[1]) = Cut(sphere, plane);
            (pieces[2], pieces[3]) = Cut(sphere, plane);
        });
        t.Start();
        t.Join();
        for (var i = 0; i < 4; i++)
        {
            Solids.AssertSound(pieces[i]);
            var positions = pieces[i].VertexPositions.ToList();
            Assert.Equal(positions.Count, positions.Select(p => p.Value).Distinct().Count());
        }
        for (var i = 0; i < 2; i++)
        {
            Assert.Equal(pieces[i + 2].Vertices.Count, pieces[i].Vertices.Count);
            Assert.Equal(pieces[i + 2].VertexPositions.Count(), pieces[i].VertexPositions.Count());
        }
    }

    [Fact]
    public void FaceCrossedFourTimesIsSplitWhole()
    {
        // The plane y = 2 crosses both arms of the U: each end face (one polygon) is crossed four times.
        var u = Solids.UPrism();
        Solids.AssertSound(u);
        var (front, back) = Cut(u, new Plane(Vector3.UnitY, -2));
        Solids.AssertSound(front);
        Solids.AssertSound(back);
        Assert.Equal(2f * 2, Solids.SignedVolume(front), 4); // the two arm tops, 1 × 1 × 2 each
        Assert.Equal(Solids.SignedVolume(u), Solids.SignedVolume(front) + Solids.SignedVolume(back), 4);
        Assert.All(front.VertexPositions, p => Assert.True(p.Value.Y >= 2 - 1e-6f));
        Assert.All(back.VertexPositions, p => Assert.True(p.Value.Y <= 2 + 1e-6f));
    }

    [Theory]
    [InlineData(1e-5f)]
    [InlineData(-1e-5f)]
    public void CornersWithinTheSamePointDistanceOfThePlaneLieOnIt(float offset)
    {
        // At tolerance 0 the top corners, 1e-5 from the plane, would leave a sliver 1e-5 thin (and intersections too
        // close to a corner to tell edges apart); they count as lying on the plane, so the plane misses.
        var cube = Solids.Cube();
        var (front, back) = Cut(cube, new Plane(Vector3.UnitY, -(0.5f - offset)));
        Assert.Equal(0, front.FaceCount);
        Assert.Equal(12, back.FaceCount);
        Solids.AssertSound(back);
    }

    [Fact]
    public void PiecesCanBeCutAgain()
    {
        var (front, _) = Cut(Solids.Cube(), new Plane(Vector3.UnitY, -0.25f));
        var (f2, b2) = Cut(front, new Plane(Vector3.Normalize(new Vector3(1, 1, 1)), -0.2f));
        Solids.AssertSound(f2);
        Solids.AssertSound(b2);
        Assert.True(f2.FaceCount > 0 && b2.FaceCount > 0);
    }

    [Fact]
    public void OpenSourceLeavesTheHoleUncapped()
    {
        // Dropping the top two triangles leaves a square hole at y = 0.5; a cut at y = 0 still caps its own outline.
        var tri = Solids.CubeTriangles();
        var corners = Solids.CubeCorners();
        var kept = new List<int>();
        for (var t = 0; t < tri.Length; t += 3)
        {
            if (corners[tri[t]].Y > 0 && corners[tri[t + 1]].Y > 0 && corners[tri[t + 2]].Y > 0)
                continue;
            kept.AddRange(tri[t..(t + 3)]);
        }
        var open = new Model("open", corners, null, null, null, null,
            new[] { new PrimitiveList(PrimitiveType.Triangles, kept) });
        var (front, back) = Cut(open, new Plane(Vector3.UnitY, 0));
        Solids.AssertSound(back);
        Assert.False(front.IsClosed(true));
        Assert.True(front.Validate(null));
    }

    [Fact]
    public void CutDataCachesAndKeys()
    {
        var cd = new CutData();
        var n = Vector3.UnitY;
        Assert.Equal(1f, cd.GetCrossValue(n, new Vector3(0, 0, 0), new Vector3(0, 0, 1), new Vector3(1, 0, 1)));
        Assert.Single(cd.edgeCrossValues);
        Assert.True(cd.IsInFrontOfEdge(new Vector3(0.5f, 0, 0.5f), Vector3.Zero, Vector3.UnitZ, n));
        Assert.False(cd.IsInFrontOfEdge(new Vector3(-0.5f, 0, 0.5f), Vector3.Zero, Vector3.UnitZ, n));
        Assert.True(cd.IsInFrontOfEdge(new Vector3(0, 0, 0.5f), Vector3.Zero, Vector3.UnitZ, n));
        var a = new PositionPair(new Vector3(0, 0, 0), new Vector3(1, 0, 1));
        var b = new PositionPair(new Vector3(1, 0, 0), new Vector3(0, 0, 1));
        Assert.True(cd.GetEdgeIntersection(a, b));
        Assert.True(cd.GetEdgeIntersection(b, a));
        Assert.Single(cd.edgeIntersections);
        Assert.False(CutData.TestEdgeIntersection(a, new PositionPair(new Vector3(2, 0, 0), new Vector3(3, 0, 1))));
        Assert.Equal(new EdgePair(a, b), new EdgePair(b, a));
        Assert.StartsWith("EdgePair PositionPair (0.000", new EdgePair(b, a).ToString());

        var pa = new VertexPosition(new Vector3(1, 0, 0));
        var pb = new VertexPosition(new Vector3(0, 0, 0));
        var va = new Vertex();
        va.SetPosition(pa);
        var vb = new Vertex();
        vb.SetPosition(pb);
        var key = new VertexPair(va, vb);
        Assert.Same(vb, key.v0);
        Assert.Equal("VertexPair (0.000, 0.000, 0.000):(1.000, 0.000, 0.000)", key.ToString());
        var lerp = cd.CreateLerpVertex(va, vb, 0.25f);
        Assert.Same(lerp, cd.CreateLerpVertex(vb, va, 0.75f));
        Assert.Equal(new Vector3(0.75f, 0, 0), lerp.Position);
        Assert.Equal(0f, cd.signedDistances[lerp.Position]);
    }

    [Fact]
    public void IntersectionsCloserThanTheSamePointDistanceShareOnePosition()
    {
        // A and B are 1.4e-5 apart (two positions) but close enough to share a cell of the grid that finds near
        // intersections; C, 0.6e-5 beyond B, must still find B rather than become a corner of its own beside it.
        var cd = new CutData();
        Vertex Across(float x)
        {
            var below = new Vertex();
            below.SetPosition(new VertexPosition(new Vector3(x, -1, 0)));
            var above = new Vertex();
            above.SetPosition(new VertexPosition(new Vector3(x, 1, 0)));
            return cd.CreateLerpVertex(below, above, 0.5f);
        }
        var a = Across(0.002002f);
        var b = Across(0.002016f);
        var c = Across(0.002022f);
        Assert.NotSame(a.VertexPosition, b.VertexPosition);
        Assert.Same(b.VertexPosition, c.VertexPosition);
        Assert.Equal(new Vector3(0.002016f, 0, 0), c.Position);
    }

    [Fact]
    public void IntersectionOnAPositionWithAnotherDistanceIsLogged()
    {
        var cd = new CutData();
        cd.signedDistances.Add(new Vector3(0.5f, 0, 0), 0.125f);
        var pa = new VertexPosition(Vector3.Zero);
        var pb = new VertexPosition(Vector3.UnitX);
        var va = new Vertex();
        va.SetPosition(pa);
        var vb = new Vertex();
        vb.SetPosition(pb);
        cd.CreateLerpVertex(va, vb, 0.5f);
        Assert.Contains(log, l => l.Type == LogType.Error && l.Message == "Signed distance inconsistency: 1.25000000E-001 (0.50, 0.00, 0.00)");
    }
}
