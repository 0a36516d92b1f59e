/*
 * Runs the game's command line inside the test process through Program.Run, then checks the exit
 * code, the captured output and the static engine state the run leaves behind, such as Time,
 * Screen and SceneManager. Because that state is shared by the whole process, the tests belong to
 * the "Engine" collection, and a new FreshEngine and temporary folder come with each test. The
 * no-display and built-executable tests start a separate process instead and judge it by exit code
 * and text alone. The quit test goes below the command line and drives HeadlessHost directly.
 */
using System.Globalization;
using Engine;

namespace Starlash.Tests;

/// <summary>
/// Test classes that name this collection run one after another, and not alongside other
/// collections; otherwise two runs could step the same static clock and scenes at once.
/// </summary>
[CollectionDefinition("Engine", DisableParallelization = true)]
public sealed class EngineCollection { }

[Collection("Engine")]
public sealed class ProgramTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so these four fields are never
    /// carried from one case to the next.
    /// </summary>
    private readonly FreshEngine engine = new();
    private readonly TempFolder temp = new("program");
    private readonly StringWriter stdout = new();
    private readonly StringWriter stderr = new();

    public void Dispose()
    {
        // The engine goes first, while the folder that runs were given as their data path still
        // exists.
        engine.Dispose();
        temp.Dispose();
    }

    /// <summary>
    /// Both writers keep their text between calls, so a test that runs twice searches the joined
    /// output of both runs.
    /// </summary>
    private int Run(params string[] args) => Program.Run(args, stdout, stderr);

    [Fact]
    public void AHeadlessRunStepsTheDemoSceneForTheGivenFramesAtTheGivenStep()
    {
        Assert.Equal(0, Run("--headless", "--demo", "--frames", "120", "--dt", "0.025"));
        // 120 frames of 0.025 s make the 3.0 s checked next.
        Assert.Equal(120, Time.frameCount);
        Assert.Equal(3.0, Time.timeAsDouble, 6);
        // A sixth blink would fall at 3.025 s, just past the end of the run.
        var beacon = SceneManager.activeScene!.rootObjects.Single(o => o.name == "Beacon");
        // It starts in frame 1 (t = 0.025) and blinks every 0.5 s: at 0.525, 1.025, ... 2.525.
        Assert.Equal(5, beacon.GetComponent<Blinker>()!.blinks);
        Assert.Contains("120 frames", stdout.ToString());
    }

    [Fact]
    public void TheAssetsOptionLoadsTheAuthoredDataFromAnotherFolder()
    {
        var root = ShippedAssets.CopyTo(temp.File("assets"));
        // Every table is rewritten because the test does not pin which one the run picks. The
        // quotes in the pattern limit the change to whole string values.
        foreach (var table in Directory.GetFiles(Path.Combine(root, "LevelTables")))
            File.WriteAllText(table, File.ReadAllText(table).Replace("\"Level_01\"", "\"Level_04\""));
        using var log = new LogCapture();
        Assert.Equal(0, Run("--headless", "--frames", "3", "--assets", root, "--data-dir", temp.File("data")));
        Assert.Equal(Path.GetFullPath(root), Resources.rootPath);
        Assert.Contains("Load Level: 0 Main/Level_04", log.Messages);
    }

    [Fact]
    public void TheDataFolderOptionMovesThePersistentDataPath()
    {
        var dir = temp.File("data");
        Assert.Equal(0, Run("--headless", "--frames", "1", "--data-dir", dir));
        Assert.Equal(dir, Application.persistentDataPath);
        Assert.Equal(Path.Combine(dir, PlayerPrefs.FileName), PlayerPrefs.Store.FilePath);
    }

    [Fact]
    public void TheStartupTimeIsPrintedOnceWhenTheFirstLevelFrameIsDone()
    {
        Assert.Equal(0, Run("--headless", "--frames", "6", "--startup-time", "--data-dir", temp.File("data")));
        var lines = stdout.ToString().Split('\n').Where(l => l.Contains("first level frame after")).ToList();
        // Fails both when the line is missing and when it is printed twice.
        var line = Assert.Single(lines);
        var ms = System.Text.RegularExpressions.Regex.Match(line, @"after (\d+) ms from process start");
        Assert.True(ms.Success, line);
        Assert.True(int.Parse(ms.Groups[1].Value, CultureInfo.InvariantCulture) > 0, line);
    }

    [Fact]
    public void ADataFolderThatCannotBeMadeFailsTheRunBeforeItStarts()
    {
        var file = temp.File("plain-file");
        // A plain file stands where a parent folder is needed, so the data folder below it cannot
        // be created.
        File.WriteAllText(file, "");
        Assert.Equal(1, Run("--headless", "--frames", "5", "--data-dir", Path.Combine(file, "data")));
        Assert.Contains($"cannot use the data folder {Path.Combine(file, "data")}", stderr.ToString());
        Assert.Equal(0, Time.frameCount);
    }

    [Fact]
    public void AHeadlessRunTakesTheSizeForItsScreenAndWritesTheStateItsDigestIsMadeOf()
    {
        var dir = temp.Path;
        var state = Path.Combine(dir, "state.txt");
        Assert.Equal(0, Run("--headless", "--frames", "3", "--size", "1280x720", "--digest", "--state", state, "--data-dir", dir));
        Assert.Equal((1280, 720), (Screen.width, Screen.height));
        var text = File.ReadAllText(state);
        Assert.StartsWith("level 0 saved 0 bullet Shuriken", text, StringComparison.Ordinal);
        Assert.Contains("\nscene Game\n", text, StringComparison.Ordinal);
        // Hashing the written file again ties the printed digest to exactly the text that was
        // saved.
        Assert.Contains(StateDigest.Prefix + StateDigest.Hash(text), stdout.ToString(), StringComparison.Ordinal);

        // The state file's parent folders do not exist, so the write fails and the run exits 1.
        Assert.Equal(1, Run("--headless", "--frames", "1", "--state", Path.Combine(dir, "no", "such", "folder", "state.txt"), "--data-dir", dir));
        Assert.Contains("cannot write the state to", stderr.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void HelpPrintsTheUsageAndSucceeds()
    {
        Assert.Equal(0, Run("--help"));
        Assert.Contains("--frames N", stdout.ToString());
        Assert.Equal(0, Time.frameCount);
    }

    [Fact]
    public void BadOptionsExitWithTwoAndAClearMessage()
    {
        // Exit code 2 marks a bad command line, while the failed runs in this class exit 1.
        Assert.Equal(2, Run("--headless", "--frames", "many"));
        Assert.Contains("--frames needs a positive whole number, not 'many'", stderr.ToString());
        Assert.Equal(0, Time.frameCount);
    }

    [Fact]
    public void QuitEndsTheRunAfterTheFrameWithItsExitCode()
    {
        var scene = SceneManager.CreateScene("Quitter");
        new GameObject("q", scene).AddComponent<QuitAt>().frame = 7;
        // The host returns the number of frames it ran, 7 of the 100 allowed; the code passed to
        // Quit arrives separately in Application.exitCode.
        Assert.Equal(7, HeadlessHost.Run(1.0 / 60, 100));
        Assert.Equal(4, Application.exitCode);
        Assert.False(Application.isPlaying);
    }

    private sealed class QuitAt : Component, IUpdate
    {
        /// <summary>
        /// Set after AddComponent returns but before the host runs, so the first Update already
        /// sees it.
        /// </summary>
        public int frame;

        public void Update()
        {
            if (Time.frameCount == frame)
                Application.Quit(4);
        }
    }

    [Theory]
    [InlineData(null)] // no display named at all
    [InlineData(":4071")] // a display no server holds
    public async Task WithoutADisplayTheWindowRunExitsOneAndNamesTheVirtualDisplayForm(string? display)
    {
        var psi = new System.Diagnostics.ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        psi.ArgumentList.Add(XvfbRun.GameDll);
        psi.ArgumentList.Add("--frames");
        psi.ArgumentList.Add("1");
        psi.ArgumentList.Add("--data-dir");
        psi.ArgumentList.Add(temp.File("data"));
        // The child inherits this process's environment, so a Wayland session on the developer's
        // machine could otherwise supply a display.
        psi.Environment.Remove("WAYLAND_DISPLAY");
        if (display == null)
            psi.Environment.Remove("DISPLAY");
        else
            psi.Environment["DISPLAY"] = display;
        using var p = System.Diagnostics.Process.Start(psi)!;
        // Reading of stderr starts before stdout is awaited, so the child cannot block on a full
        // pipe that nobody drains.
        var err = p.StandardError.ReadToEndAsync();
        await p.StandardOutput.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        await p.WaitForExitAsync(timeout.Token);
        Assert.Equal(1, p.ExitCode);
        var text = await err;
        Assert.Contains("starlash: no display", text);
        Assert.Contains("xvfb-run -a -s \"-screen 0 1280x1024x24\" dotnet run -c Release --project src/Starlash", text);
    }

    [Fact]
    public void TheBuiltExecutableRunsHeadlessFor120FramesAndExitsZero()
    {
        var r = XvfbRun.Game(new[] { "--headless", "--frames", "120" }, headless: true);
        Assert.True(r.ExitCode == 0, r.Stderr);
        // With no --dt given, 120 frames at the default step of 1/60 s come to 2.000 s.
        Assert.Contains("120 frames, 2.000 s", r.Stdout);
    }

    [Fact]
    public void AHeadlessScriptedDragReachesTheSceneAsPointerEventsAndItsSoundKeepsPlayingSilently()
    {
        using var log = new LogCapture();
        // Down in frame 3, up in frame 13; 20 frames in all.
        Assert.Equal(0, Run("--headless", "--demo", "--frames", "20", "--drag", "100,300,400,700@3:10"));
        Assert.Contains("Drag down at (100, 300)", log.Messages);
        Assert.Contains("Drag from (100, 300) to (400, 700)", log.Messages);
        var input = SceneManager.activeScene!.rootObjects.Single(o => o.name == "Input");
        Assert.Equal(1, input.GetComponent<Starlash.Demo.DragAim>()!.drags);
        // The 0.15 s release sound started 7 frames of 1/60 s before the end: still playing, 7/60 s in.
        var sound = input.GetComponent<AudioSource>()!;
        Assert.True(sound.isPlaying);
        // Release in frame 13 of 20 leaves 7 frames, about 0.117 s. Changing the frame count or
        // the drag's length shifts this value, and the sound must not reach its 0.15 s end.
        Assert.Equal(7 / 60f, sound.time, 3);
    }
}
