using System.Numerics;

public sealed class ShurikenMeshTests
{
    [Fact]
    public void DefaultStarSpansOneUnitAndIsThinAtTheHole()
    {
        var mesh = ShurikenMesh.CreateDefault();
        Assert.Equal("Shuriken", mesh.name);
        Assert.Equal(24, mesh.vertexCount);
        var ix = mesh.GetIndices(0);
        Assert.Equal(144, ix.Length);
        Assert.All(ix, i => Assert.InRange(i, 0, 23));
        Assert.Equal(1f, mesh.bounds.size.X, 5);
        Assert.Equal(1f, mesh.bounds.size.Z, 5);
        Assert.Equal(0.05f, mesh.bounds.size.Y, 5);
        Assert.Equal(24, mesh.Normals.Count);
    }

    [Fact]
    public void StarIsAClosedOutwardSolid()
    {
        // Read back as a half-edge model: every edge pairs and the faces wind outwards.
        var model = new Model("s", ShurikenMesh.Create(0.5f, 0.2f, 0.1f, 0.05f));
        Solids.AssertSound(model);
        Assert.Equal(48, model.FaceCount);
        Assert.True(Solids.SignedVolume(model) > 0);
        // Blade faces slope from the rim down to the outline: the tips lie on y = 0.
        Assert.Equal(new Vector3(0.5f, 0, 0), model.Vertices[0].Position);
    }

    [Fact]
    public void QuadWritersReturnSixAndKeepTheirWinding()
    {
        var ix = new int[12];
        Assert.Equal(6, ShurikenMesh.AddQuad(ix, 0, 1, 2, 3, 4));
        Assert.Equal(6, ShurikenMesh.AddQuadRev(ix, 6, 1, 2, 3, 4));
        Assert.Equal(new[] { 1, 2, 3, 1, 3, 4, 4, 3, 1, 3, 2, 1 }, ix);
    }
}
