/*
 * Pins down where the bot aims on an enemy and which line it swipes through that aim. AimPoint
 * turns an enemy's screen points into one target, and Swipe turns a target and the screen size
 * into a drag that must stay on the screen. The overload that takes an enemy goes through AimPoint
 * unless the enemy is lying. Screen y grows upwards here.
 */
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
        // The aim lies on the way from the first point at y 200 to the head at y 300, ChestHeight
        // being the share of that 100.
        Assert.Equal(new Vector2(100, 200 + 100 * BotAim.ChestHeight), BotAim.AimPoint(withHead));
        var headless = withHead with { head = null };
        Assert.Equal(new Vector2(100, 150), BotAim.AimPoint(headless));
    }

    [Theory]
    [InlineData(270, 500, true)]
    [InlineData(270, 500, false)]
    [InlineData(5, 300, true)]
    [InlineData(535, 950, false)]
    [InlineData(-40, 1200, true)]
    public void SwipesThroughTheAimOnTheScreenLevelWhereThereIsRoomElseTilted(float x, float y, bool fromLeft)
    {
        var d = BotAim.Swipe(new Vector2(x, y), Portrait, fromLeft, 10);
        Assert.Equal(10, d.frame);
        Assert.Equal(fromLeft, d.from.X < d.to.X);
        Assert.True(Vector2.Distance(d.from, d.to) >= BotAim.SwipeShare * 540 / 3, "a line long enough to throw");
        foreach (var p in new[] { d.from, d.to })
            Assert.True(p.X > 0 && p.X < Portrait.X && p.Y > 0 && p.Y < Portrait.Y, $"{p} lies off the screen");
        // Centred on the aim, or as near to it as keeps a third of the line on the screen.
        var margin = new Vector2(BotAim.SwipeShare * 540 / 6);
        // Half of the shortest allowed line, a third of the full one, is a sixth, hence the
        // margin. The aim (-40, 1200) is pulled in to the left edge plus the margin and the top
        // edge minus it.
        var onScreen = Vector2.Clamp(new Vector2(x, y), margin, Portrait - margin);
        Assert.Equal(onScreen.X, (d.from.X + d.to.X) / 2, 2);
        Assert.Equal(onScreen.Y, (d.from.Y + d.to.Y) / 2, 2);
        var length = Vector2.Distance(d.from, d.to);
        var full = BotAim.SwipeShare * 540;
        if (x == 270)
        {
            Assert.Equal(d.from.Y, d.to.Y);
            Assert.Equal(full, length, 2);
        }
        else
        {
            // Near a side the line tilts and keeps its length while the height allows (not in a corner).
            Assert.NotEqual(d.from.Y, d.to.Y);
            if (y == 300)
                Assert.Equal(full, length, 2);
        }
    }

    [Fact]
    public void SwipesUprightAcrossAnEnemyLyingOnTheGround()
    {
        // The box from min to max is 140 wide and 30 high, which counts as lying; the standing one
        // below is 40 by 170. The swipe must cross (270, 300), not the box's centre at y 305 or
        // the thighs at x 250.
        var lying = new EnemyOnScreen(new(270, 300), null, new(250, 300), new(200, 290), new(340, 320), 6);
        Assert.True(lying.Lying);
        var d = BotAim.Swipe(lying, Portrait, true, 3);
        Assert.Equal(270, d.from.X, 2);
        Assert.Equal(270, d.to.X, 2);
        Assert.Equal(300, (d.from.Y + d.to.Y) / 2, 2);
        var standing = lying with { min = new(250, 250), max = new(290, 420) };
        Assert.False(standing.Lying);
        Assert.Equal(BotAim.Swipe(BotAim.AimPoint(standing), Portrait, true, 3), BotAim.Swipe(standing, Portrait, true, 3));
    }
}
