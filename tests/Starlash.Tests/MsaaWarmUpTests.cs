using Engine.Raylib;

namespace Starlash.Tests;

public class MsaaWarmUpTests
{
    [Theory]
    // side of the real picture → side of the warm-up picture: a power of two exactly when the real one is
    [InlineData(540, 6)]
    [InlineData(960, 6)]
    [InlineData(720, 6)]
    [InlineData(1, 8)]
    [InlineData(512, 8)]
    [InlineData(1024, 8)]
    [InlineData(2048, 8)]
    public void TheWarmUpPictureMatchesTheRealOnesPowerOfTwoSides(int side, int expected) =>
        Assert.Equal(expected, MsaaWarmUp.Side(side));
}
