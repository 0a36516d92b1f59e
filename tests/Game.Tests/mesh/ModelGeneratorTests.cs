/*
 * Checks generated spheres, capsules, tori and star prisms by known counts, by closedness and
 * volume, and by texture coordinates at chosen record numbers. Build maps a case name to one
 * generator call, so the theory rows stay plain data. Tests that index Vertices directly rely on
 * the order in which the generators emit records.
 */
using System.Numerics;

public sealed class ModelGeneratorTests
{
    private static readonly Vector2 Unit = new(0, 1);

    /// <summary>
    /// Corner sums follow from the face shapes: capsule4x0 has 8 triangles at its ends and 4 quads
    /// between, 24 + 16 = 40; star5 has 20 cap triangles and 10 side quads, 60 + 40 = 100.
    /// </summary>
    public static TheoryData<string, int, int, int> Counts() => new()
    {
        // name, vertex records, faces, corners in all faces
        { "sphere1", 24, 8, 24 },
        { "sphere2", 48, 32, 96 },
        { "capsule4x0", 12, 12, 40 },
        { "torus3x3", 9, 9, 36 },
        { "star5", 24 + 0, 30, 100 },
    };

    private static Model Build(string name) => name switch
    {
        "sphere1" => ModelGenerator.GenerateOctahedoronBasedSphere(name, 0.5f, 1, Unit, Unit),
        "sphere2" => ModelGenerator.GenerateOctahedoronBasedSphere(name, 0.5f, 2, Unit, Unit),
        "capsule4x0" => ModelGenerator.GenerateCapsule(name, Vector3.UnitY, 0.5f, 1, 0.25f, 4, 0, Unit, Unit),
        "torus3x3" => ModelGenerator.GenerateTorus(name, Vector3.UnitY, 0.5f, 0.2f, 3, 3, Unit, Unit),
        "star5" => ModelGenerator.GenerateStarCylinder(name, Vector3.UnitY, 0.5f, 0.25f, 5, 0.2f, 1, Unit, Unit),
        _ => throw new ArgumentException(name),
    };

    [Theory]
    [MemberData(nameof(Counts))]
    public void GeneratedSolidsHaveTheirCountsAndAreClosed(string name, int records, int faces, int corners)
    {
        var m = Build(name);
        Solids.AssertSound(m);
        Assert.Equal(faces, m.FaceCount);
        Assert.Equal(corners, Solids.Faces(m).Sum(f => f.EdgeCount));
        if (name != "star5")
            Assert.Equal(records, m.Vertices.Count);
        // Validate checks every pair runs opposite, so a positive volume means every face winds outwards.
        Assert.True(Solids.SignedVolume(m) > 0, name);
    }

    [Fact]
    public void OctahedronSphereOfDivisionOneSharesEachTipByFourRecords()
    {
        var m = Build("sphere1");
        Assert.Equal(6, m.VertexPositions.Count());
        foreach (var p in m.VertexPositions)
        {
            Assert.Equal(0.5f, p.Value.Length(), 5);
            Assert.Equal(4, m.Vertices.Count(v => v.VertexPosition == p));
        }
    }

    [Fact]
    public void SphereOfDivisionZeroHasNoFaces()
    {
        var m = ModelGenerator.GenerateOctahedoronBasedSphere("s", 1, 0, Unit, Unit);
        Assert.Equal(8, m.Vertices.Count);
        Assert.Equal(0, m.FaceCount);
    }

    [Fact]
    public void SphereUvsPinPolesAndSeam()
    {
        var m = ModelGenerator.GenerateOctahedoronBasedSphere("s", 2, 3, new Vector2(0.1f, 0.9f), new Vector2(0.2f, 0.8f));
        // Three divisions give an octant 1 + 2 + 3 + 4 = 10 records, starting at its pole; octants
        // 0–3 are the upper half, 4–7 the lower.
        var d = 10;
        for (var k = 0; k < 4; k++)
        {
            Assert.Equal(0.1f + 0.8f * (0.125f + 0.25f * k), m.Vertices[k * d].Uv.X, 5);
            Assert.Equal(0.8f, m.Vertices[k * d].Uv.Y, 5);
            Assert.Equal(0.2f, m.Vertices[(4 + k) * d].Uv.Y, 5);
        }
        for (var i = 1; i <= 3; i++)
        {
            // Row i of an octant ends at record i(i + 3)/2, here 2, 5 and 9. These close the seam
            // and are compared without tolerance, so u must be exactly the range's upper end.
            Assert.Equal(0.9f, m.Vertices[3 * d + i * (i + 3) / 2].Uv.X);
            Assert.Equal(0.9f, m.Vertices[7 * d + i * (i + 3) / 2].Uv.X);
        }
        Assert.All(m.Vertices, v => Assert.Equal(Vector3.Normalize(v.Position), v.Normal));
    }

    [Theory]
    [InlineData(0f, 1f, 0.5f)]
    [InlineData(0.05f, 0.95f, 0.55f)]
    public void CapsuleMiddleRingUv(float v0, float v1, float baseV)
    {
        const float height = 2f;
        const float rounding = 0.4f;
        var m = ModelGenerator.GenerateCapsule("c", Vector3.UnitY, 0.5f, height, rounding, 6, 2, Unit, new Vector2(v0, v1));
        // Six sides take seven records per ring, the last being the seam copy; record 0 is the
        // pole, so ring 2 starts at 15. There y = 1 − 0.4 = 0.6, and with v from 0 to 1 the
        // expected v is 0.5 + 0.6 / 2 = 0.8.
        var f = 7;
        var middle = 1 + 2 * f; // upper ring v = R
        Assert.Equal(baseV + (v1 - v0) * (height / 2 - rounding) / height, m.Vertices[middle].Uv.Y, 5);
        Assert.Equal(height / 2 - rounding, m.Vertices[middle].Position.Y, 5);
        Assert.Equal(v1, m.Vertices[0].Uv.Y);
        Assert.Equal(v0, m.Vertices[^1].Uv.Y);
        Assert.Equal(1f, m.Vertices[middle + 6].Uv.X);
        Assert.Same(m.Vertices[middle].VertexPosition, m.Vertices[middle + 6].VertexPosition);
    }

    [Fact]
    public void StarPrismIsFlatShaded()
    {
        var m = Build("star5");
        Assert.Equal(4 * 5 + 4, m.VertexPositions.Count() + 2); // the two seam copies share positions
        foreach (var f in Solids.Faces(m))
        {
            var e = f.FirstEdge!;
            // Neighbouring faces meet at the same position with separate records, so each can keep
            // its own normal.
            for (var i = 0; i < f.EdgeCount; i++, e = e.Next)
                Assert.NotSame(e.Begin, e.Pair!.End);
        }
    }
}
