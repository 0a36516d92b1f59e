/*
 * Checks the side in texels that ShadowMap.MapSize returns for a covered radius: the cases expect
 * powers of two from 256 to 4096, capped by the pipeline resolution except at 100, which still
 * gives 256.
 */
using Engine.Raylib;

namespace Starlash.Tests;

public class ShadowMapSizeTests
{
    [Theory]
    // covered radius, pipeline resolution, soft → side of the map
    [InlineData(10f, 2048, false, 1024)]
    [InlineData(10f, 2048, true, 512)]
    [InlineData(10f, 512, false, 512)]
    [InlineData(1f, 2048, false, 256)]
    [InlineData(30f, 2048, false, 2048)]
    [InlineData(30f, 8192, false, 4096)]
    [InlineData(10f, 100, false, 256)]
    public void TheMapHasTheTexelsItsCoverNeedsUpToThePipelinesResolution(float radius, int resolution, bool soft, int expected) =>
        Assert.Equal(expected, ShadowMap.MapSize(radius, resolution, soft));
}
