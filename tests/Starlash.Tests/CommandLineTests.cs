/*
 * Checks how CommandLine.TryParse turns arguments into options, and the messages it gives when it
 * refuses them. Tests of good input pass the parser's error as the assertion message, so a failure
 * shows the parser's own reason. Tests of bad input split one line on spaces and look for a part
 * of the message, which leaves the rest of the wording free to change. One test covers
 * ScriptedDrag itself, the value that --drag produces.
 */
namespace Starlash.Tests;

public sealed class CommandLineTests
{
    [Fact]
    public void DefaultsAreAWindowRunWithoutLimitAtSixtyFramesPerSecond()
    {
        Assert.True(CommandLine.TryParse(Array.Empty<string>(), out var o, out _));
        Assert.False(o.headless);
        // Null means no limit, so a run without --frames goes on until something else ends it.
        Assert.Null(o.frames);
        Assert.Equal(1.0 / 60.0, o.frameTime);
        Assert.Null(o.dataDir);
        Assert.False(o.help);
    }

    [Fact]
    public void ReadsEveryOption()
    {
        // The data folder holds a space and is still one array element, as a shell passes a quoted
        // argument. The seed shows that a value may begin with a single dash.
        var args = new[] { "--headless", "--frames", "120", "--dt", "0.02", "--data-dir", "/tmp/save dir", "--seed", "-42", "--digest", "--help" };
        Assert.True(CommandLine.TryParse(args, out var o, out var error), error);
        Assert.True(o.headless);
        Assert.Equal(-42, o.seed);
        Assert.True(o.digest);
        Assert.Equal(120, o.frames);
        Assert.Equal(0.02, o.frameTime);
        Assert.Equal("/tmp/save dir", o.dataDir);
        Assert.True(o.help);
    }

    [Fact]
    public void ReadsTheWindowAndScriptOptions()
    {
        // --drag may be repeated, and the drags keep their order. The number after @ is the frame
        // on which the drag starts, and the optional one after the colon is how many frames it
        // lasts.
        var args = new[] { "--size", "720x1280", "--fullscreen", "--screenshot", "shot.png", "--drag", "10,20,300.5,400@5", "--drag", "1,2,3,4@30:4", "--startup-time" };
        Assert.True(CommandLine.TryParse(args, out var o, out var error), error);
        Assert.True(o.startupTime);
        Assert.Equal((720, 1280), (o.width, o.height));
        Assert.True(o.fullscreen);
        Assert.Equal("shot.png", o.screenshot);
        // Without a colon part the length falls back to DefaultFrames.
        Assert.Equal(new ScriptedDrag(new(10, 20), new(300.5f, 400), 5, ScriptedDrag.DefaultFrames), o.drags[0]);
        Assert.Equal(new ScriptedDrag(new(1, 2), new(3, 4), 30, 4), o.drags[1]);
        Assert.True(o.sizeGiven);
        Assert.False(CommandLine.TryParse(["--fullscreen"], out var plain, out _) && plain.sizeGiven);
    }

    [Fact]
    public void ReadsTheKeyAndDebugOptions()
    {
        // Key names are matched without regard to case: f3 gives Key.F3.
        var args = new[] { "--key", "Escape@30", "--key", "f3@1", "--debug-menu", "--fps" };
        Assert.True(CommandLine.TryParse(args, out var o, out var error), error);
        Assert.Equal([new ScriptedKey(Engine.Key.Escape, 30), new ScriptedKey(Engine.Key.F3, 1)], o.keys);
        Assert.True(o.debugMenu);
        Assert.True(o.fps);
    }

    [Fact]
    public void ReadsTheRecordingOptions()
    {
        // A screenshot is accepted with --replay here only because --window is there too; without
        // it the same pair is refused, as a case further down shows.
        Assert.True(CommandLine.TryParse(["--replay", "r.jsonl", "--window", "--digest", "--screenshot", "s.png", "--state", "s.txt"], out var o, out var error), error);
        Assert.Equal(("r.jsonl", true, true, "s.txt"), (o.replay, o.window, o.digest, o.state));
        Assert.True(CommandLine.TryParse(["--headless", "--record", "out/r.jsonl", "--seed", "9"], out o, out error), error);
        Assert.Equal("out/r.jsonl", o.record);
    }

    [Fact]
    public void ADragMovesInAStraightLineFromItsDownFrameToItsUpFrame()
    {
        // The drag starts on frame 10 and lasts 4, so it ends on frame 14. Frame 11 is a quarter
        // of the way: x = 40 / 4 = 10 and y = 100 - 80 / 4 = 80. Frames before the start or after
        // the end give the nearest end point, as 3 and 99 show.
        var d = new ScriptedDrag(new(0, 100), new(40, 20), 10, 4);
        Assert.Equal(14, d.EndFrame);
        Assert.Equal(new System.Numerics.Vector2(0, 100), d.PositionAt(3));
        Assert.Equal(new System.Numerics.Vector2(10, 80), d.PositionAt(11));
        Assert.Equal(new System.Numerics.Vector2(40, 20), d.PositionAt(99));
    }

    [Theory]
    [InlineData("--size 720", "--size needs WIDTHxHEIGHT")]
    [InlineData("--size 0x100", "--size needs WIDTHxHEIGHT")]
    [InlineData("--size 100x-5", "--size needs WIDTHxHEIGHT")]
    [InlineData("--size 99999x100", "--size needs WIDTHxHEIGHT")]
    [InlineData("--screenshot", "--screenshot needs a value")]
    [InlineData("--headless --screenshot a.png", "does not work with --headless")]
    [InlineData("--drag 1,2,3,4", "--drag needs x0,y0,x1,y1@frame")]
    [InlineData("--drag 1,2,3@5", "--drag needs x0,y0,x1,y1@frame")]
    [InlineData("--drag 1,2,3,x@5", "--drag needs x0,y0,x1,y1@frame")]
    [InlineData("--drag 1,2,3,4@0", "--drag needs x0,y0,x1,y1@frame")]
    [InlineData("--drag 1,2,3,4@5:0", "--drag needs x0,y0,x1,y1@frame")]
    [InlineData("--drag 1,2,3,NaN@5", "--drag needs x0,y0,x1,y1@frame")]
    [InlineData("--key Escape", "--key needs NAME@frame with a name among Escape, Enter")]
    [InlineData("--key Tab@3", "--key needs NAME@frame")]
    [InlineData("--key None@3", "--key needs NAME@frame")]
    [InlineData("--key 7@3", "--key needs NAME@frame")] // a number is no key name
    [InlineData("--key Escape,Enter@3", "--key needs NAME@frame")]
    [InlineData("--key Escape@0", "--key needs NAME@frame")]
    [InlineData("--key @4", "--key needs NAME@frame")]
    public void RejectsBadWindowAndScriptOptions(string line, string expected)
    {
        Assert.False(CommandLine.TryParse(line.Split(' '), out _, out var error));
        Assert.Contains(expected, error);
    }

    /// <summary>
    /// An option that follows is not taken as a missing value, so "--frames --headless" lacks one,
    /// whereas "-3" is taken and then fails as a number. 99999999999 and 9999999999 do not fit an
    /// int and must be refused, not wrapped round. Seed 0 is refused though negative seeds are
    /// fine. The options that --replay rejects are those that would compete with what the recording
    /// already fixes or with how it is played.
    /// </summary>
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
    [InlineData("--seed 0", "--seed needs a whole number other than 0")]
    [InlineData("--seed 1.5", "--seed needs a whole number other than 0")]
    [InlineData("--seed 9999999999", "--seed needs a whole number other than 0")]
    [InlineData("--seed", "--seed needs a value")]
    [InlineData("--record", "--record needs a value")]
    [InlineData("--state", "--state needs a value")]
    [InlineData("--state ", "--state needs a file")]
    [InlineData("--table ", "--table needs a table name")]
    [InlineData("--replay r.jsonl --seed 3", "--replay plays what the recording holds; it does not take --seed")]
    [InlineData("--replay r.jsonl --headless", "--replay plays what the recording holds; it does not take --headless")]
    [InlineData("--replay r.jsonl --record s.jsonl", "it does not take --record")]
    [InlineData("--window", "--window goes with --replay")]
    [InlineData("--replay r.jsonl --screenshot a.png", "--screenshot needs a window; with --replay add --window")]
    [InlineData("--bot --record r.jsonl", "--record does not work with --bot")]
    [InlineData("--assets /no/such/folder", "--assets needs a folder that exists")]
    [InlineData("--watch --headless", "--watch reloads files into a window run")]
    [InlineData("--replay r.jsonl --watch", "it does not take --watch")]
    [InlineData("--watch --record r.jsonl", "--record does not work with --watch")]
    [InlineData("--fast", "unknown option '--fast'")]
    [InlineData("headless", "unknown option 'headless'")]
    public void RejectsBadOptionsSayingWhatIsWrong(string line, string expected)
    {
        // Split keeps empty pieces, so the trailing space in "--state " yields an empty value.
        // That gets a different message from "--state" with no value at all.
        Assert.False(CommandLine.TryParse(line.Split(' '), out _, out var error));
        Assert.Contains(expected, error);
    }
}
