/*
 * Checks how Scenery turns a box size into a mesh, a material and a shadow setting. The first test
 * goes through the component on a game object, the others call its static helpers TiledBox and
 * Soften directly. Each test case has its own FreshEngine, disposed afterwards.
 */
using System.Numerics;
using Engine;
using Xunit;

[Collection("Engine")]
public class SceneryTests : IDisposable
{
    private readonly FreshEngine engine = new();

    public void Dispose() => engine.Dispose();

    /// <summary>
    /// A side counts whole tiles and at least one: 10 × 0.2 × 16 becomes 10 × 1 × 16, with 2 · (160
    /// + 16 + 10) = 372 faces. Blocks have one face per side.
    /// </summary>
    [Theory]
    // box size → faces (tiles) of its mesh, panel texture, casts shadows
    [InlineData(10f, 0.2f, 16f, 2 * (160 + 16 + 10), null, false)]
    [InlineData(10f, 3f, 0.4f, 2 * (30 + 3 + 10), null, false)]
    [InlineData(0.9f, 1.5f, 0.9f, 6, "Panel", true)]
    [InlineData(2.5f, 2.5f, 2.5f, 6, "Panel", true)]
    public void FloorsAndWallsAreLaidInUnitTilesAndOnlyBlocksCastShadowsAndWearPanels(float x, float y, float z, int faces, string? texture, bool casts)
    {
        var go = new GameObject("Box", SceneManager.CreateScene("s"));
        // Kept inactive until the size is set, because activation builds the mesh from it.
        go.SetActive(false);
        var box = go.AddComponent<Scenery>();
        box.size = new Vector3(x, y, z);
        go.SetActive(true);
        var mesh = go.GetComponent<MeshFilter>()!.sharedMesh!;
        var renderer = go.GetComponent<MeshRenderer>()!;
        // A face is two triangles, hence six indices.
        Assert.Equal(faces, mesh.GetIndexCount(0) / 6);
        Assert.Equal(texture, renderer.sharedMaterial!.mainTexture?.name);
        Assert.Equal(casts, renderer.castsShadows);
        Assert.Equal(new Vector3(x, y, z), go.transform.localScale);
    }

    [Fact]
    public void TilesAreCheckeredInTwoShadesAndFaceOutwards()
    {
        var mesh = Scenery.TiledBox(new Vector3(4, 1, 3));
        var shades = mesh.Colors32.Select(c => c.r).Distinct().OrderBy(v => v).ToArray();
        // Adding 0.5 makes the cast round to nearest instead of cutting off.
        Assert.Equal(new[] { (byte)(Scenery.TileShade * 255 + 0.5f), (byte)255 }, shades);
        // Every face's normal points away from the box's centre.
        for (var i = 0; i < mesh.vertexCount; i++)
            Assert.True(Vector3.Dot(mesh.Normals[i], mesh.Vertices[i]) > 0, $"vertex {i} at {mesh.Vertices[i]} faces {mesh.Normals[i]}");
        // Sizes that round to the same tile counts share one mesh, so changing it would alter
        // other boxes as well.
        Assert.Same(mesh, Scenery.TiledBox(new Vector3(4.2f, 0.9f, 3.1f)));
    }

    [Fact]
    public void AuthoredColoursAreSoftenedTowardsWhiteAndKeepTheirAlpha()
    {
        var c = Scenery.Soften(new Color(1f, 0f, 0.5f, 0.25f));
        Assert.Equal(1f, c.r, 4);
        Assert.Equal(Scenery.Softening, c.g, 4);
        // A channel moves towards 1 by the share Softening of its remaining gap, so 1 stays 1 and
        // 0.5 gains half of Softening.
        Assert.Equal(0.5f + 0.5f * Scenery.Softening, c.b, 4);
        Assert.Equal(0.25f, c.a);
    }
}
