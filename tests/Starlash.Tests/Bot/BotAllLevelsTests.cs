using System.Collections.Concurrent;
using System.Text.Json;

namespace Starlash.Tests.Bot;

/// <summary>
/// Every level of both shipped tables can be won, and none can stall: the level bot plays them all headless, a
/// few levels per process and several processes at once (a quarter of the processors).
/// </summary>
public sealed class BotAllLevelsTests
{
    private const int LevelsPerProcess = 4;

    public static TheoryData<string> Tables => new() { "41", "45" };

    [Theory]
    [MemberData(nameof(Tables))]
    public void TheBotClearsEveryLevelOfTheTableWithinThreeAttempts(string table)
    {
        var levels = PlayAll(table);
        var lost = levels.Where(l => !l.GetProperty("cleared").GetBoolean()).Select(l => l.GetRawText()).ToList();
        Assert.True(lost.Count == 0, $"table {table}: the bot could not clear {lost.Count} level(s) in three attempts:\n" + string.Join("\n", lost));
    }

    [Theory]
    [MemberData(nameof(Tables))]
    public void EveryLevelEndsWhenThePlayerDoesNothing(string table)
    {
        // A player who never throws is reached and beaten: no level waits for ever on an enemy that cannot come.
        var levels = PlayAll(table, "--max-throws", "0", "--attempts", "1", "--attempt-seconds", "60");
        var stalled = levels.Where(l => l.GetProperty("deaths").GetInt32() != 1).Select(l => l.GetRawText()).ToList();
        Assert.True(stalled.Count == 0, $"table {table}: {stalled.Count} level(s) did not end within a minute:\n" + string.Join("\n", stalled));
    }

    /// <summary>The report entries of every level of the table, in table order; fails on a run without a report or with logged errors.</summary>
    private static List<JsonElement> PlayAll(string table, params string[] extra)
    {
        var count = LevelCount(table);
        Assert.True(count > 0, $"table {table} has no levels");
        var chunks = new List<(int First, int Last)>();
        for (var first = 1; first <= count; first += LevelsPerProcess)
            chunks.Add((first, Math.Min(count, first + LevelsPerProcess - 1)));

        var rows = new ConcurrentBag<JsonElement>();
        var faults = new ConcurrentBag<string>();
        // Each game runs threads of its own; a quarter of the processors keeps the machine usable meanwhile.
        var workers = Math.Max(2, Environment.ProcessorCount / 4);
        using var reports = new TempFolder("bot");
        Parallel.ForEach(chunks, new ParallelOptions { MaxDegreeOfParallelism = workers }, chunk =>
        {
            var report = reports.File($"{table}-{chunk.First}.json");
            var run = XvfbRun.Game(["--bot", "--table", table, "--levels", $"{chunk.First}-{chunk.Last}", "--report", report, .. extra],
                headless: true, timeoutSeconds: 900);
            if (!File.Exists(report))
            {
                faults.Add($"levels {chunk.First}-{chunk.Last}: no report (exit {run.ExitCode})\n{run.Stdout}\n{run.Stderr}");
                return;
            }
            using var doc = JsonDocument.Parse(File.ReadAllText(report));
            foreach (var level in doc.RootElement.GetProperty("levels").EnumerateArray())
                rows.Add(level.Clone());
            if (run.Stderr.Length > 0)
                faults.Add($"levels {chunk.First}-{chunk.Last} logged errors:\n{run.Stderr}");
        });

        Assert.True(faults.IsEmpty, string.Join("\n", faults));
        var sorted = rows.OrderBy(r => r.GetProperty("index").GetInt32()).ToList();
        Assert.Equal(Enumerable.Range(0, count), sorted.Select(r => r.GetProperty("index").GetInt32()));
        return sorted;
    }

    private static int LevelCount(string table)
    {
        var path = Path.Combine(ShippedAssets.Folder, "LevelTables", table + ".json");
        using var doc = JsonDocument.Parse(File.ReadAllText(path));
        return doc.RootElement.GetProperty("levelNames").GetArrayLength();
    }
}
