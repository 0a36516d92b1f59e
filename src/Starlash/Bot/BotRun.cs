using Engine;

namespace Starlash.Bot;

/// <summary>
/// The executable's bot mode: a headless game on a data folder of its own (or the given one) whose record
/// starts at the first level to play with the chosen table, played by <see cref="LevelBot"/> until its range
/// is done; then the table is printed and the report written.
/// </summary>
internal static class BotRun
{
    /// <summary>0 when every level of the range was cleared, 1 otherwise, 2 for a table or range that does not exist.</summary>
    public static int Run(CommandLine options, TextWriter stdout, TextWriter stderr)
    {
        var o = options.botOptions;
        var ownFolder = options.dataDir == null;
        var folder = options.dataDir ?? Path.Combine(Path.GetTempPath(), "starlash-bot-" + Guid.NewGuid().ToString("N"));
        Platform.Use(new MachinePlatform { PersistentDataPath = folder, SimulatedClockStart = Program.HeadlessClockStart });
        Log.ConsoleMinimum = LogType.Error;
        try
        {
            var name = o.table ?? DefaultTableName();
            var table = LevelTable.Load(name);
            if (table == null || table.Count == 0)
            {
                stderr.WriteLine($"starlash: --table '{name}' names no level table with levels");
                return 2;
            }
            var last = o.last ?? table.Count;
            if (o.first > table.Count || last > table.Count)
            {
                stderr.WriteLine($"starlash: --levels {o.first}-{last} lies outside table {name}, which has levels 1-{table.Count}");
                return 2;
            }

            PlayerPrefs.Initialize(Application.persistentDataPath);
            BotSave.Write(name, table, o.first - 1);
            GameScene.Build();
            var bot = new LevelBot(o, table, o.first - 1, last - 1);
            PlayerLoop.pollInput = bot.Poll;
            HeadlessHost.Run(options.frameTime, options.frames);

            var results = bot.Results();
            BotReport.WriteTable(stdout, name, results);
            if (bot.AbortReason != null)
                stdout.WriteLine("stopped: " + bot.AbortReason);
            else if (!bot.Finished)
                stdout.WriteLine("stopped: out of frames");
            if (o.report != null)
                File.WriteAllText(o.report, BotReport.ToJson(name, results));
            return bot.Finished && bot.AbortReason == null && bot.AllCleared ? 0 : 1;
        }
        finally
        {
            PlayerLoop.pollInput = null;
            Log.ConsoleMinimum = LogType.Log;
            if (ownFolder)
                TryDelete(folder);
        }
    }

    private static string DefaultTableName()
    {
        var tests = new AbTests();
        tests.CreateEntries();
        return tests.GetDefaultLevelTableName() ?? "41";
    }

    private static void TryDelete(string folder)
    {
        try
        {
            Directory.Delete(folder, true);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
