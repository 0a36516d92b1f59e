/*
 * Runs Program.Run with the bot's arguments and checks its exit code, its two output writers, the
 * JSON report and the saved progress. FreshEngine resets the static engine state before each test
 * and after it, so a test can still look at Application, Main and PlayerPrefs once Run has
 * returned. The exit code is 0 when the levels were cleared, 1 when one was not, and 2 for a bad
 * option. The report and any given data folder live in a TempFolder that goes with the test.
 */
using System.Text.Json;
using Engine;

namespace Starlash.Tests.Bot;

/// <summary>The bot mode of the executable, run in this process on the shipped levels.</summary>
[Collection("Engine")]
public sealed class BotRunTests : IDisposable
{
    private readonly FreshEngine engine = new();
    private readonly TempFolder temp = new("bot");
    private readonly StringWriter stdout = new();
    private readonly StringWriter stderr = new();
    private readonly string report;

    /// <summary>
    /// Set here because a field initialiser cannot refer to another instance field such as temp.
    /// </summary>
    public BotRunTests() => report = temp.File("report.json");

    public void Dispose()
    {
        engine.Dispose();
        temp.Dispose();
    }

    private int Run(params string[] args) => Program.Run(args, stdout, stderr);

    private static JsonElement Level(JsonDocument doc, int i) => doc.RootElement.GetProperty("levels")[i];

    [Fact]
    public void ClearsTheFirstLevelOnItsOwnDataFolderAndReportsIt()
    {
        Assert.Equal(0, Run("--bot", "--table", "41", "--levels", "1", "--report", report));
        using var doc = JsonDocument.Parse(File.ReadAllText(report));
        Assert.Equal("41", doc.RootElement.GetProperty("table").GetString());
        Assert.Equal(1, doc.RootElement.GetProperty("levels").GetArrayLength());
        var level = Level(doc, 0);
        // The report counts levels from 0, so --levels 1 comes back as index 0.
        Assert.Equal(0, level.GetProperty("index").GetInt32());
        Assert.Equal("Main/Level_01", level.GetProperty("template").GetString());
        Assert.True(level.GetProperty("cleared").GetBoolean());
        Assert.Equal(1, level.GetProperty("attempts").GetInt32());
        Assert.InRange(level.GetProperty("throws").GetInt32(), 1, 10);
        Assert.InRange(level.GetProperty("seconds").GetDouble(), 0.1, 60);
        Assert.Equal(0, level.GetProperty("deaths").GetInt32());
        Assert.Contains("cleared 1 of 1 levels", stdout.ToString());

        // Its own folder, gone afterwards: the user's saved game is never read or written.
        var folder = Application.persistentDataPath;
        Assert.StartsWith(Path.GetTempPath(), folder);
        Assert.False(Directory.Exists(folder));
    }

    [Fact]
    public void RetriesALevelThatDoesNotEndThenMovesOnAndFails()
    {
        // A tenth of a second is too short for any level: each attempt is a stalemate by the bot's clock.
        var data = temp.File("data");
        Assert.Equal(1, Run("--bot", "--table", "45", "--levels", "2-2", "--attempts", "2", "--attempt-seconds", "0.1",
            "--report", report, "--data-dir", data));
        using var doc = JsonDocument.Parse(File.ReadAllText(report));
        Assert.Equal("45", doc.RootElement.GetProperty("table").GetString());
        Assert.Equal("45", Main.Instance!.AbTests.LevelTableName);
        // The second entry of table 45 is Level_03: a level's place in the table need not match
        // the number in its template's name.
        Assert.Equal("Main/Level_03", Level(doc, 0).GetProperty("template").GetString());
        var level = Level(doc, 0);
        Assert.Equal(1, level.GetProperty("index").GetInt32());
        Assert.False(level.GetProperty("cleared").GetBoolean());
        Assert.Equal(2, level.GetProperty("attempts").GetInt32());
        Assert.Equal(2, level.GetProperty("timeouts").GetInt32());
        Assert.Contains("cleared 0 of 1 levels", stdout.ToString());
        // The given folder is the one used, and it keeps the progress: the next-level button moved it on.
        Assert.Equal(data, Application.persistentDataPath);
        // Points the preferences at the given folder, so that the check below reads what the run
        // saved there.
        PlayerPrefs.Initialize(data);
        // The save is JSON within JSON: the outer record carries the game's own SaveData as a
        // string in userData, so it takes two parses.
        var record = JsonUtility.FromJson<Vornak.HyperCasual.SystemService.SaveData>(
            PlayerPrefs.GetString(Vornak.HyperCasual.SystemService.SaveDataKey));
        // The level played had index 1, so moving on after the second timeout leaves index 2.
        Assert.Equal(2, JsonUtility.FromJson<SaveData>(record!.userData)!.LevelIndex);
    }

    [Theory]
    [InlineData("--bot --table nope", "names no level table")]
    [InlineData("--bot --table 41 --levels 3-999", "lies outside table 41")]
    public void ATableOrRangeThatDoesNotExistIsABadOption(string line, string expected)
    {
        // The range 3-999 starts inside the table and only its end lies outside, which is enough
        // to refuse it.
        Assert.Equal(2, Run(line.Split(' ')));
        Assert.Contains(expected, stderr.ToString());
    }
}
