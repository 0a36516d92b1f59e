namespace Starlash.Tests;

public sealed class CommandLineTests
{
    [Fact]
    public void DefaultsAreAWindowRunWithoutLimitAtSixtyFramesPerSecond()
    {
        Assert.True(CommandLine.TryParse(Array.Empty<string>(), out var o, out _));
        Assert.False(o.headless);
        Assert.Null(o.frames);
        Assert.Equal(1.0 / 60.0, o.frameTime);
        Assert.Null(o.dataDir);
        Assert.False(o.help);
    }

    [Fact]
    public void ReadsEveryOption()
    {
        var args = new[] { "--headless", "--frames", "120", "--dt", "0.02", "--data-dir", "/tmp/save dir", "--help" };
        Assert.True(CommandLine.TryParse(args, out var o, out var error), error);
        Assert.True(o.headless);
        Assert.Equal(120, o.frames);
        Assert.Equal(0.02, o.frameTime);
        Assert.Equal("/tmp/save dir", o.dataDir);
        Assert.True(o.help);
    }

    [Theory]
    [InlineData("--frames", "needs a value")]
    [InlineData("--frames --headless", "--frames needs a value")]
    [InlineData("--frames 0", "positive whole number")]
    [InlineData("--frames -3", "positive whole number")]
    [InlineData("--frames 1.5", "positive whole number")]
    [InlineData("--frames 99999999999", "positive whole number")]
    [InlineData("--dt 0", "--dt needs seconds")]
    [InlineData("--dt abc", "--dt needs seconds")]
    [InlineData("--dt NaN", "--dt needs seconds")]
    [InlineData("--dt 5", "--dt needs seconds")]
    [InlineData("--data-dir", "--data-dir needs a value")]
    [InlineData("--fast", "unknown option '--fast'")]
    [InlineData("headless", "unknown option 'headless'")]
    public void RejectsBadOptionsSayingWhatIsWrong(string line, string expected)
    {
        Assert.False(CommandLine.TryParse(line.Split(' '), out _, out var error));
        Assert.Contains(expected, error);
    }
}
