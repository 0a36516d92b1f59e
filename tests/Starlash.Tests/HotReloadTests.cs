/*
 * Runs the game scene inside the test process on a private copy of the shipped assets, with
 * HotReload.Poll as the loop's input poll. The constructor returns once the first level is loaded,
 * so each test starts from exactly one level load. A test then edits a file and pumps frames
 * through RunUntil until the log, the live level or reload.Shown reflects the edit.
 */
using System.Diagnostics;
using Engine;
using Starlash.Authoring;

namespace Starlash.Tests;

/// <summary>Saving authored files while the game runs: sound ones restart the level with them, broken ones change nothing.</summary>
[Collection("Engine")]
public sealed class HotReloadTests : IDisposable
{
    private readonly FreshEngine engine = new();
    private readonly TempFolder root = new("reload");
    private readonly LogCapture log = new();
    private readonly string assets;
    private readonly HotReload reload;

    /// <summary>
    /// The asset root, platform and preferences are set before the scene is built, so that it
    /// starts from the copied assets and the temporary data folder. HotReload takes the active
    /// scene and therefore comes after Build.
    /// </summary>
    public HotReloadTests()
    {
        assets = root.File("assets");
        ShippedAssets.CopyTo(assets);
        Resources.rootPath = assets;
        Platform.Use(new MachinePlatform { PersistentDataPath = root.File("data"), SimulatedClockStart = Program.HeadlessClockStart });
        PlayerPrefs.Initialize(Application.persistentDataPath);
        GameScene.Build();
        reload = new HotReload(assets, SceneManager.activeScene!);
        PlayerLoop.pollInput = reload.Poll;
        Application.isPlaying = true;
        RunUntil(() => LevelLoads == 1 && Main.Instance?.CurrentLevel != null, "the first level to load");
    }

    /// <summary>
    /// The reloader goes first and the folder it works on last.
    /// </summary>
    public void Dispose()
    {
        reload.Dispose();
        engine.Dispose();
        root.Dispose();
    }

    /// <summary>
    /// Stands at 1 after the constructor; a restart of the level makes it 2.
    /// </summary>
    private int LevelLoads => log.Messages.Count(l => l.StartsWith("Load Level", StringComparison.Ordinal));

    /// <summary>Runs frames, with a little real time for the watcher between them, until the condition holds (at most 10 s).</summary>
    private static void RunUntil(Func<bool> condition, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(10), "timed out waiting for " + what);
            RunFrames(1);
            Thread.Sleep(5);
        }
    }

    /// <summary>
    /// A replacement that finds nothing writes the text back unchanged, so the edits below depend
    /// on the exact spelling and spacing of the shipped files.
    /// </summary>
    private void Edit(string relative, Func<string, string> change)
    {
        var file = Path.Combine(assets, relative);
        File.WriteAllText(file, change(File.ReadAllText(file)));
    }

    private static Enemy FirstEnemy() => (Enemy)Main.Instance!.CurrentLevel!.Enemies[0];

    [Fact]
    public void ASavedEnemyTemplateRestartsTheLevelWithItKeepingTheProgress()
    {
        // Confirms the shipped value that the replacement below searches for.
        Assert.Equal(0.5f, FirstEnemy().settings.moveSpeed);
        var progress = Main.Instance!.SaveData.LevelIndex;

        Edit("Enemies/Humanoid.json", t => t.Replace("\"moveSpeed\": 0.5", "\"moveSpeed\": 0.75"));
        // The null check comes before FirstEnemy, which cannot be called while no level is
        // current.
        RunUntil(() => LevelLoads == 2 && Main.Instance!.CurrentLevel != null && FirstEnemy().settings.moveSpeed == 0.75f, "the level to restart");

        Assert.Equal(progress, Main.Instance!.SaveData.LevelIndex);
        Assert.Equal(0, Main.Instance.CurrentLevelIndex);
        Assert.Equal("", reload.Shown);
    }

    [Fact]
    public void ABrokenFileKeepsTheRunningDataAndShowsWhereItIsBrokenUntilItIsFixed()
    {
        var good = File.ReadAllText(Path.Combine(assets, "Enemies/Humanoid.json"));
        var level = Main.Instance!.CurrentLevel;
        // Still well-formed JSON, but text where a number belongs, so the fault lies in the
        // value's type.
        Edit("Enemies/Humanoid.json", t => t.Replace("\"moveSpeed\": 0.5", "\"moveSpeed\": \"fast\""));
        RunUntil(() => reload.Shown.Length > 0, "the problem to show");

        Assert.Matches(@"assets/Enemies/Humanoid\.json:10:\d+: ", reload.Shown);
        Assert.Contains(log.Messages, l => l.StartsWith("Hot reload: assets/Enemies/Humanoid.json:10:", StringComparison.Ordinal));
        // Leaves time for a late restart to show before the level is checked to be the same
        // object.
        RunFrames(30);
        Assert.Same(level, Main.Instance.CurrentLevel);
        Assert.Equal(1, LevelLoads);

        // Wrapped to the screen's width: a portrait window breaks the problem, a landscape one keeps it on one line.
        var portrait = reload.Shown.Split('\n');
        Assert.Equal(3, portrait.Length);
        var machine = (MachinePlatform)Platform.current;
        (machine.ScreenWidth, machine.ScreenHeight) = (1280, 720);
        Platform.Use(machine);
        RunFrames(1);
        var landscape = reload.Shown.Split('\n');
        Assert.Equal(2, landscape.Length);
        static string Letters(string line) => line.Replace(" ", "", StringComparison.Ordinal);
        // The first line is left out; the portrait window's other two must together read like the
        // landscape's second. Spaces are dropped because a line break can take the place of one.
        Assert.Equal(Letters(portrait[1] + portrait[2]), Letters(landscape[1]));

        File.WriteAllText(Path.Combine(assets, "Enemies/Humanoid.json"), good);
        // Restoring the file counts as a change as well, so the level loads a second time although
        // its data is back to what it was.
        RunUntil(() => reload.Shown.Length == 0 && LevelLoads == 2, "the fixed file to restart the level");
    }

    [Fact]
    public void ASavedLightingSceneReplacesTheOneInUse()
    {
        RunUntil(() => Lightings().Count == 1, "the level's lighting");
        var name = Lightings()[0].name;
        // Group 1 keeps the key and the bracket, so just the numbers change. The braces in ${1}
        // are needed because a digit follows: $11 would mean group 11.
        Edit($"Scenes/{name}.json", t => System.Text.RegularExpressions.Regex.Replace(t, @"(""skyTopColor"":\s*\[)[^\]]*\]", "${1}1, 0.1, 0.1]"));

        // A count of one shows that the old lighting is gone, the red of 1 that the one left is
        // new.
        RunUntil(() => LevelLoads == 2 && Lightings().Count == 1 && SkyTop(Lightings()[0]).r == 1, "the new lighting alone");
        Assert.Equal(name, Lightings()[0].name);
    }

    private static List<Scene> Lightings() => SceneManager.loadedScenes.Where(s => s.name.StartsWith("Lighting_", StringComparison.Ordinal)).ToList();

    private static Color SkyTop(Scene lighting) =>
        lighting.rootObjects.Select(o => o.GetComponentInChildren<SceneLighting>()).First(l => l != null)!.skyTopColor;

    [Fact]
    public void ASavedLevelTableAppliesFromTheCurrentIndex()
    {
        // Whichever table the AB group chose: its first level becomes another template.
        var table = "LevelTables/" + Main.Instance!.AbTests.LevelTableName + ".json";
        // The quotes are part of the search, so only the whole name matches.
        Edit(table, t => t.Replace("\"Level_01\"", "\"Level_03\""));
        RunUntil(() => log.Messages.Contains("Load Level: 0 Main/Level_03"), "the new first level");
        Assert.Equal(0, Main.Instance.CurrentLevelIndex);
    }
}
