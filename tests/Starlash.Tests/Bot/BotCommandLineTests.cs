/*
 * Checks how CommandLine.TryParse reads the options of the bot mode: their defaults, their values,
 * and the message for each bad combination.
 */
namespace Starlash.Tests.Bot;

public sealed class BotCommandLineTests
{
    [Fact]
    public void ReadsTheBotOptionsAndDefaultsToTheWholeTableWithThreeAttempts()
    {
        Assert.True(CommandLine.TryParse(new[] { "--bot" }, out var plain, out var error), error);
        Assert.True(plain.bot);
        Assert.Null(plain.botOptions.table);
        // Levels count from 1 on the command line, and a null last stands for the end of the
        // table.
        Assert.Equal((1, null), (plain.botOptions.first, plain.botOptions.last));
        Assert.Equal(3, plain.botOptions.attempts);
        Assert.Null(plain.botOptions.report);
        Assert.Null(plain.botOptions.maxThrows);

        var args = new[] { "--bot", "--table", "45", "--levels", "4-9", "--attempts", "5", "--attempt-seconds", "12.5", "--max-throws", "0", "--report", "r.json" };
        Assert.True(CommandLine.TryParse(args, out var o, out error), error);
        Assert.Equal("45", o.botOptions.table);
        Assert.Equal((4, 9), (o.botOptions.first, o.botOptions.last));
        Assert.Equal(5, o.botOptions.attempts);
        Assert.Equal(12.5, o.botOptions.attemptSeconds);
        // Zero is a real limit, meaning no throws at all, and must stay distinct from the null of
        // an option not given.
        Assert.Equal(0, o.botOptions.maxThrows);
        Assert.Equal("r.json", o.botOptions.report);

        // A single number is a range of one level, so both ends become 7.
        Assert.True(CommandLine.TryParse(new[] { "--bot", "--levels", "7" }, out var one, out error), error);
        Assert.Equal((7, 7), (one.botOptions.first, one.botOptions.last));
    }

    /// <summary>
    /// Bot options are refused without --bot. A range must start at 1 or later, not run backwards,
    /// and have both ends once it has a dash. Attempts must be at least 1, while --max-throws
    /// refuses only what lies below 0. NaN is worth its own case because it parses as a double and
    /// slips past a check written as "value &lt;= 0".
    /// </summary>
    [Theory]
    [InlineData("--table 41", "--table needs --bot")]
    [InlineData("--levels 1-3", "--levels needs --bot")]
    [InlineData("--attempts 2", "--attempts needs --bot")]
    [InlineData("--report r.json", "--report needs --bot")]
    [InlineData("--bot --levels 0-3", "--levels needs A-B or A")]
    [InlineData("--bot --levels 5-2", "--levels needs A-B or A")]
    [InlineData("--bot --levels 1-", "--levels needs A-B or A")]
    [InlineData("--bot --levels a-b", "--levels needs A-B or A")]
    [InlineData("--bot --attempts 0", "--attempts needs a positive whole number")]
    [InlineData("--bot --max-throws -1", "--max-throws needs a whole number")]
    [InlineData("--max-throws 2", "--max-throws needs --bot")]
    [InlineData("--bot --attempt-seconds 0", "--attempt-seconds needs seconds above 0")]
    [InlineData("--bot --attempt-seconds NaN", "--attempt-seconds needs seconds above 0")]
    [InlineData("--bot --table", "--table needs a value")]
    [InlineData("--bot --demo", "--bot plays the game headless")]
    [InlineData("--bot --screenshot a.png", "--bot plays the game headless")]
    public void RejectsBadBotOptionsSayingWhatIsWrong(string line, string expected)
    {
        // Splitting on spaces means that no value in these cases can contain one.
        Assert.False(CommandLine.TryParse(line.Split(' '), out _, out var error));
        Assert.Contains(expected, error);
    }
}
