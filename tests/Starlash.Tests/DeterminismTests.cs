using Engine;

namespace Starlash.Tests;

/// <summary>A headless run is a function of its data folder, its options and its seed.</summary>
[Collection("Engine")]
public sealed class DeterminismTests : IDisposable
{
    // One throw up the middle every second from a fresh start: blades hit, parts are cut and the first levels are cleared.
    private static readonly string[] Play = PlayArgs(600);

    private readonly FreshEngine engine = new();
    private readonly TempFolder root = new("determinism");

    public void Dispose()
    {
        engine.Dispose();
        root.Dispose();
    }

    public static string[] PlayArgs(int frames)
    {
        var args = new List<string> { "--headless", "--digest", "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture) };
        for (var f = 30; f < frames - 30; f += 60)
            args.AddRange(["--drag", $"270,150,270,650@{f}"]);
        return args.ToArray();
    }

    public static string DigestOf(string stdout)
    {
        var line = stdout.Split('\n').Select(l => l.Trim()).LastOrDefault(l => l.StartsWith(StateDigest.Prefix, StringComparison.Ordinal));
        Assert.True(line != null, "no digest line in:\n" + stdout);
        return line![StateDigest.Prefix.Length..];
    }

    private string Folder(string name) => root.File(name);

    /// <summary>
    /// The state the check run ends in. The check run plays <see cref="Play"/> on levels, templates and a level table
    /// pinned in CheckRun/ (copies of the first shipped levels with the templates they use), laid over the shipped
    /// assets, so editing the shipped levels and their tuning does not move it; a change to what the engine or the
    /// game computes does. When such a change is meant to change how play unfolds, take the new digest from this
    /// test's failure message and put it here in the same commit, saying why the run now ends elsewhere. (The pin
    /// assumes an x64 machine, as CI's.)
    /// </summary>
    private const string PinnedDigest = "fb98ed227936f9e011b8ab4d619cb664";

    /// <summary>The shipped assets in a folder of their own, with the check run's files over them.</summary>
    private string CheckAssets()
    {
        var assets = ShippedAssets.CopyTo(Folder("check-assets"));
        var check = Path.Combine(AppContext.BaseDirectory, "CheckRun");
        foreach (var file in Directory.GetFiles(check, "*.json", SearchOption.AllDirectories))
            CopyInto(file, Path.Combine(assets, Path.GetRelativePath(check, file)));
        // Whichever table the run's AB group names, it is the pinned one.
        foreach (var table in Directory.GetFiles(Path.Combine(assets, "LevelTables"), "*.json"))
            File.Copy(Path.Combine(check, "LevelTable.json"), table, overwrite: true);
        File.Delete(Path.Combine(assets, "LevelTable.json"));
        return assets;
    }

    private static void CopyInto(string from, string to)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(to)!);
        File.Copy(from, to, overwrite: true);
    }

    [Fact]
    public void TheCheckRunEndsInThePinnedState()
    {
        var stdout = new StringWriter();
        using var log = new LogCapture();
        Assert.Equal(0, Program.Run([.. Play, "--seed", "1", "--assets", CheckAssets(), "--data-dir", Folder("check")], stdout, new StringWriter()));
        Assert.Equal(["Load Level: 0 Check/Check_01", "Load Level: 1 Check/Check_02", "Load Level: 2 Check/Check_03"],
            log.Messages.Where(m => m.StartsWith("Load Level: ", StringComparison.Ordinal)));
        var digest = DigestOf(stdout.ToString());
        Assert.True(digest == PinnedDigest,
            $"The check run ended in another state: digest {digest}, pinned {PinnedDigest}. If the change is meant to "
            + "change how play unfolds, pin the new digest (see PinnedDigest); if not, it changed the simulation. "
            + "The state now:\n" + StateDigest.Describe());
    }

    [Fact]
    public void ProcessesPlayingTheSameScriptFromTheSameDataReachTheSameStateInAnyCulture()
    {
        // Separate processes: string and pair hashes are seeded per process, which is what once made the solver
        // take contacts in a different order each run. The third reads and writes numbers under a culture whose
        // decimal separator is a comma.
        var german = new Dictionary<string, string> { ["LC_ALL"] = "de_DE.UTF-8" };
        var runs = new[] { ("a", null), ("b", null), ("c", german) }.AsParallel().AsOrdered()
            .Select(r => XvfbRun.Game([.. Play, "--data-dir", Folder(r.Item1)], headless: true, env: r.Item2)).ToArray();
        foreach (var r in runs)
            Assert.True(r.ExitCode == 0, r.Stderr);
        Assert.Contains("Load Level: 1", runs[0].Stdout);
        // The closing line's game time is written in the run's own culture: proof the third run took the comma.
        Assert.Matches(@"\d,\d{3} s of game time", runs[2].Stdout);
        Assert.Equal(DigestOf(runs[0].Stdout), DigestOf(runs[1].Stdout));
        Assert.Equal(DigestOf(runs[0].Stdout), DigestOf(runs[2].Stdout));
    }

    [Fact]
    public void ARunInTheSameProcessRepeatsAndAnotherSeedPlaysDifferently()
    {
        var digests = new List<string>();
        foreach (var (name, seed) in new[] { ("a", "1"), ("b", "1"), ("c", "2") })
        {
            engine.Restart();
            var stdout = new StringWriter();
            Assert.Equal(0, Program.Run([.. PlayArgs(300), "--seed", seed, "--data-dir", Folder(name)], stdout, new StringWriter()));
            Assert.Contains($"starlash: seed {seed}", stdout.ToString());
            digests.Add(DigestOf(stdout.ToString()));
        }
        Assert.Equal(digests[0], digests[1]);
        Assert.NotEqual(digests[0], digests[2]);
    }
}
