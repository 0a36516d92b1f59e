using Engine;

namespace Starlash.Tests;

[CollectionDefinition("Engine", DisableParallelization = true)]
public sealed class EngineCollection { }

[Collection("Engine")]
public sealed class ProgramTests : IDisposable
{
    private readonly StringWriter stdout = new();
    private readonly StringWriter stderr = new();

    public ProgramTests() => EngineState.Reset();

    public void Dispose()
    {
        EngineState.Reset();
        Platform.Use(new HeadlessPlatform());
    }

    private int Run(params string[] args) => Program.Run(args, stdout, stderr);

    [Fact]
    public void AHeadlessRunStepsTheDemoSceneForTheGivenFramesAtTheGivenStep()
    {
        Assert.Equal(0, Run("--headless", "--demo", "--frames", "120", "--dt", "0.025"));
        Assert.Equal(120, Time.frameCount);
        Assert.Equal(3.0, Time.timeAsDouble, 6);
        var beacon = SceneManager.activeScene!.rootObjects.Single(o => o.name == "Beacon");
        // It starts in frame 1 (t = 0.025) and blinks every 0.5 s: at 0.525, 1.025, ... 2.525.
        Assert.Equal(5, beacon.GetComponent<Blinker>()!.blinks);
        Assert.Contains("120 frames", stdout.ToString());
    }

    [Fact]
    public void TheDataFolderOptionMovesThePersistentDataPath()
    {
        var dir = Path.Combine(Path.GetTempPath(), "starlash-run-" + Guid.NewGuid().ToString("N"));
        Assert.Equal(0, Run("--headless", "--frames", "1", "--data-dir", dir));
        Assert.Equal(dir, Application.persistentDataPath);
        Assert.Equal(Path.Combine(dir, PlayerPrefs.FileName), PlayerPrefs.Store.FilePath);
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
        Assert.Equal(2, Run("--headless", "--frames", "many"));
        Assert.Contains("--frames needs a positive whole number, not 'many'", stderr.ToString());
        Assert.Equal(0, Time.frameCount);
    }

    [Fact]
    public void QuitEndsTheRunAfterTheFrameWithItsExitCode()
    {
        var scene = SceneManager.CreateScene("Quitter");
        new GameObject("q", scene).AddComponent<QuitAt>().frame = 7;
        Assert.Equal(7, HeadlessHost.Run(1.0 / 60, 100));
        Assert.Equal(4, Application.exitCode);
        Assert.False(Application.isPlaying);
    }

    private sealed class QuitAt : Component, IUpdate
    {
        public int frame;

        public void Update()
        {
            if (Time.frameCount == frame)
                Application.Quit(4);
        }
    }

    [Fact]
    public void TheBuiltExecutableRunsHeadlessFor120FramesAndExitsZero()
    {
        var r = XvfbRun.Game(new[] { "--headless", "--frames", "120" }, headless: true);
        Assert.True(r.ExitCode == 0, r.Stderr);
        Assert.Contains("120 frames, 2.000 s", r.Stdout);
    }
}
