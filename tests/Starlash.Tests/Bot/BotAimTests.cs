using System.Numerics;
using Starlash.Bot;

namespace Starlash.Tests.Bot;

public sealed class BotAimTests
{
    private static readonly Vector2 Portrait = new(540, 960);

    [Fact]
    public void AimsUnderTheHeadWhenThereIsOneElseAtTheThighs()
    {
        var withHead = new EnemyOnScreen(new(100, 200), new Vector2(100, 300), new(100, 150), default, default, 5);
        Assert.Equal(new Vector2(100, 200 + 100 * BotAim.ChestHeight), BotAim.AimPoint(withHead));
        var headless = withHead with { head = null };
        Assert.Equal(new Vector2(100, 150), BotAim.AimPoint(headless));
    }

    [Theory]
    [InlineData(270, 500, true)]
    [InlineData(270, 500, false)]
    [InlineData(5, 30, true)]
    [InlineData(535, 950, false)]
    [InlineData(-40, 1200, true)]
    public void SwipesLevelThroughTheAimOnTheScreenFromEitherSide(float x, float y, bool fromLeft)
    {
        var d = BotAim.Swipe(new Vector2(x, y), Portrait, fromLeft, 10);
        Assert.Equal(10, d.frame);
        Assert.Equal(d.from.Y, d.to.Y);
        Assert.Equal(fromLeft, d.from.X < d.to.X);
        Assert.Equal(BotAim.SwipeShare * 540, MathF.Abs(d.to.X - d.from.X), 2);
        foreach (var p in new[] { d.from, d.to })
            Assert.True(p.X > 0 && p.X < Portrait.X && p.Y > 0 && p.Y < Portrait.Y, $"{p} lies off the screen");
        // An aim on the screen lies on the swipe, whose middle is as near to it as the screen allows.
        if (x is > 0 and < 540 && y is > 0 and < 960)
            Assert.Equal(y, d.from.Y);
        var middle = (d.from.X + d.to.X) / 2;
        var half = BotAim.SwipeShare * 540 / 2;
        Assert.Equal(Math.Clamp(x, half + 1, 540 - half - 1), middle, 2);
    }
}
