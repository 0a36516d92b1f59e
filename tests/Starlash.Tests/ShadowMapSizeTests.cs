using Engine.Raylib;

namespace Starlash.Tests;

public class ShadowMapSizeTests
{
    [Theory]
    [InlineData(10f, 2048, 1024)]
    [InlineData(10f, 512, 512)]
    [InlineData(1f, 2048, 256)]
    [InlineData(30f, 2048, 2048)]
    [InlineData(30f, 8192, 4096)]
    [InlineData(10f, 100, 256)]
    public void TheMapHasTheTexelsItsCoverNeedsUpToThePipelinesResolution(float radius, int resolution, int expected) =>
        Assert.Equal(expected, ShadowMap.MapSize(radius, resolution));
}
