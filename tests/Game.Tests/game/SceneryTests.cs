using System.Numerics;
using Engine;
using Xunit;

[Collection("Engine")]
public class SceneryTests : IDisposable
{
    public SceneryTests() => EngineState.Reset();

    public void Dispose() => EngineState.Reset();

    [Theory]
    [InlineData(10f, 0.2f, 16f, "Tile", 1f)]
    [InlineData(10f, 3f, 0.4f, "Tile", 1f)]
    [InlineData(0.9f, 1.5f, 0.9f, "Panel", 0f)]
    [InlineData(2.5f, 2.5f, 2.5f, "Panel", 0f)]
    public void FloorsAndWallsGetWorldTilesAndBlocksAPanelOnEachFace(float x, float y, float z, string texture, float tiling)
    {
        var m = Scenery.CreateMaterial("Box", Color.red, new Vector3(x, y, z));
        Assert.Equal(texture, m.mainTexture?.name);
        Assert.Equal(tiling, m.HasProperty(Material.WorldTilingProperty) ? m.GetFloat(Material.WorldTilingProperty) : 0f);
    }

    [Fact]
    public void AuthoredColoursAreSoftenedTowardsWhiteAndKeepTheirAlpha()
    {
        var c = Scenery.Soften(new Color(1f, 0f, 0.5f, 0.25f));
        Assert.Equal(1f, c.r, 4);
        Assert.Equal(Scenery.Softening, c.g, 4);
        Assert.Equal(0.5f + 0.5f * Scenery.Softening, c.b, 4);
        Assert.Equal(0.25f, c.a);
    }
}
