using Engine;

namespace Starlash.Tests;

/// <summary>A recorded run plays again to the same state, in this process, from a window, or not at all.</summary>
[Collection("Engine")]
public sealed class ReplayTests : IDisposable
{
    private readonly FreshEngine engine = new();
    private readonly TempFolder root = new("replay-tests");
    private readonly LogCapture log = new();

    public void Dispose()
    {
        log.Dispose();
        engine.Dispose();
        root.Dispose();
    }

    private string PathOf(string name) => root.File(name);

    private (int Code, string Stdout, string Stderr) Run(params string[] args)
    {
        engine.Restart();
        log.Listen();
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        var code = Program.Run(args, stdout, stderr);
        return (code, stdout.ToString(), stderr.ToString());
    }

    /// <summary>Records a headless run of the given frames with a throw every second for the first two seconds.</summary>
    private (string File, string Digest) Record(int frames, string name = "run.jsonl")
    {
        var file = PathOf(name);
        var args = new List<string> { "--headless", "--digest", "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--data-dir", PathOf("data-" + name), "--record", file };
        for (var f = 30; f < Math.Min(frames, 120); f += 60)
            args.AddRange(["--drag", $"270,150,270,650@{f}"]);
        var r = Run([.. args]);
        Assert.True(r.Code == 0, r.Stderr);
        return (file, DeterminismTests.DigestOf(r.Stdout));
    }

    [Fact]
    public void ARunWithCutsALevelClearAndADeathReplaysToTheSameState()
    {
        var cutsBefore = EnemyPart.cutsMade;
        // The throws clear the first level; nobody throws in the second, whose enemies then kill the player.
        var (file, digest) = Record(2400);
        Assert.True(EnemyPart.cutsMade > cutsBefore, "the recorded run made no cut");
        Assert.Equal(["Load Level: 0 Main/Level_01", "Load Level: 1 Main/Level_02", "Load Level: 1 Main/Level_02"],
            log.Messages.Where(l => l.StartsWith("Load Level", StringComparison.Ordinal)));

        var replay = Run("--replay", file, "--digest");
        Assert.True(replay.Code == 0, replay.Stderr);
        Assert.Equal(digest, DeterminismTests.DigestOf(replay.Stdout));
        Assert.Contains("replayed 2400 frames", replay.Stdout);
    }

    [XvfbFact]
    public void ARunRecordedInTheWindowReplaysHeadlessToTheSameState()
    {
        var file = PathOf("window.jsonl");
        var recorded = XvfbRun.Game(["--frames", "240", "--digest", "--data-dir", PathOf("data-window"), "--record", file,
            "--drag", "270,150,270,650@30", "--drag", "270,150,300,700@120", "--key", "Escape@180", "--key", "Escape@200"]);
        Assert.True(recorded.ExitCode == 0, recorded.Stderr);
        // The window's own frame times went into the file, not the headless step.
        Assert.DoesNotContain(File.ReadLines(file).Skip(2).Take(5), l => l.Contains("0.016666666666666666", StringComparison.Ordinal));
        Assert.Contains(File.ReadLines(file), l => l.Contains("\"kd\":[\"Escape\"]", StringComparison.Ordinal));
        // The first level loads in frame 1; its time is not played: the frame after it is handed one fixed step at most.
        var afterLoad = System.Text.Json.JsonDocument.Parse(File.ReadLines(file).ElementAt(3)).RootElement.GetProperty("dt").GetDouble();
        Assert.InRange(afterLoad, 0, 0.02 + 1e-6);

        var replay = Run("--replay", file, "--digest");
        Assert.True(replay.Code == 0, replay.Stderr);
        Assert.Equal(DeterminismTests.DigestOf(recorded.Stdout), DeterminismTests.DigestOf(replay.Stdout));
    }

    [XvfbFact]
    public void AHeadlessRecordingReplaysInTheWindowToTheSameState()
    {
        var (file, digest) = Record(240);
        var replay = XvfbRun.Game(["--replay", file, "--window", "--digest"]);
        Assert.True(replay.ExitCode == 0, replay.Stderr);
        Assert.Equal(digest, DeterminismTests.DigestOf(replay.Stdout));
    }

    public static TheoryData<string, Func<string[], string[]>, int, string> Damaged => new()
    {
        { "cut short", lines => lines[..^1], 0, "the file ends after 90 frames without the line that closes a recording: it was cut short" },
        { "cut mid-line", lines => [.. lines[..^2], lines[^2][..5]], -1, "column 6: not a JSON object" },
        { "another format", lines => [lines[0].Replace("\"starlash-replay\":1", "\"starlash-replay\":2"), .. lines[1..]], 1, "recording format 2; this build reads format 1" },
        { "another build", lines => [lines[0].Replace("\"build\":\"", "\"build\":\"0.9 "), .. lines[1..]], 1, "recorded by build 0.9 " },
        { "not a recording", lines => ["{\"levelNames\":[]}", .. lines[1..]], 1, "not a Starlash recording" },
        { "bad frame time", lines => [.. lines[..5], "{\"dt\":-1}", .. lines[6..]], 6, "dt must be a frame time in seconds, 0 or more" },
        { "unknown key", lines => [.. lines[..5], "{\"dt\":0.01,\"kd\":[\"Q\"]}", .. lines[6..]], 6, "kd holds an unknown key \"Q\"" },
        { "frames missing", lines => [.. lines[..5], .. lines[6..]], -1, "the recording ends after 90 frames but holds 89" },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void ADamagedOrForeignRecordingIsRefusedNamingTheFileAndItsFirstBadLine(string what, Func<string[], string[]> damage, int line, string expected)
    {
        var (file, _) = Record(90, "short.jsonl");
        var lines = File.ReadAllLines(file);
        var damaged = damage(lines);
        File.WriteAllLines(file, damaged);
        // A negative line counts from the end of the damaged file; 0 is the line after its last.
        var at = line > 0 ? line : damaged.Length + 1 + line;
        log.Clear();

        var r = Run("--replay", file);
        Assert.True(r.Code == 1, what);
        Assert.True(r.Stderr.Contains($"{file}:{at}: {expected}", StringComparison.Ordinal), r.Stderr);
        Assert.DoesNotContain(log.Messages, l => l.StartsWith("Load Level", StringComparison.Ordinal));
    }

    [Theory]
    // A checkpoint or the final digest that does not match: the replay is another run and says where it parted.
    [InlineData(62, "the replay parted from the recording before frame 61")]
    [InlineData(92, "the replay ended in another state")]
    public void AReplayThatPartsFromTheRecordingFailsThere(int line, string expected)
    {
        var (file, _) = Record(90, "short.jsonl");
        var lines = File.ReadAllLines(file);
        Assert.Contains("\"c\":\"", lines[61]);
        lines[line - 1] = System.Text.RegularExpressions.Regex.Replace(lines[line - 1], "(\"c\"|\"digest\"):\"[0-9a-f]{4}", "$1:\"0000");
        File.WriteAllLines(file, lines);

        var r = Run("--replay", file);
        Assert.Equal(1, r.Code);
        Assert.Contains($"{file}:{line}: {expected}", r.Stderr);
    }
}
