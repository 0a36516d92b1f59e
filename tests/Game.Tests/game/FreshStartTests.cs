using Engine;
using Vornak;
using Vornak.HyperCasual;

/// <summary>The game's own statics return to their start with the engine's.</summary>
[Collection("Engine")]
public sealed class FreshStartTests : IDisposable
{
    private readonly FreshEngine engine = new();
    private readonly TempFolder data = new("game-fresh");

    public void Dispose()
    {
        engine.Dispose();
        data.Dispose();
    }

    // Statics a fresh start leaves alone, each for its reason.
    private static readonly string[] Kept =
    [
        // Built once from fixed inputs and never changed: a hit and a miss give the same result.
        "BulletMeshes.kunai", "BulletMeshes.bomb", "BulletView.star", "OverlaySceneMain.quad", "Scenery.unitCube",
        "Scenery.tiledBoxes", "EnemyPart.generated", "Vornak.AdKeys.derived", "Vornak.AdKeys.searched",
        // Once per process by design: it warms up code, not state.
        "CutWarmUp.done",
        // A counter that only grows; readers compare two readings.
        "EnemyPart.cutsMade",
        // Scratch of the slicing threads, refilled before it is read.
        "CutData.current", "Model.FillArrays.current",
        // Seeded from the clock again by the reset, so it cannot equal an earlier clock seed.
        "Vornak.SharedRandom.source",
    ];

    private sealed class Review : IStoreReviewService
    {
        public ReviewOperation RequestReviewFlow() => ReviewOperation.Done();

        public ReviewOperation LaunchReviewFlow(object? reviewInfo) => ReviewOperation.Done();
    }

    [Fact]
    public void After_a_played_level_every_game_static_is_back_at_its_start()
    {
        EngineState.Reset();
        var fresh = StaticFields.Snapshot(typeof(Main).Assembly);
        Log.ConsoleOutput = false;
        Engine.Platform.Use(new TestPlatform { PersistentDataPath = data.Path });
        PlayerPrefs.Initialize(data.Path);
        SharedRandom.InitState(7);
        SharedRandom.OwnSeed();
        PidDebug.D = 1;
        Vibrator.Instance = new Vibrator(new NoVibrationDevice());
        StoreReview.Service = new Review();
        var main = GameScene.Build();
        RunUntil(() => main.CurrentLevel != null);
        main.CurrentLevel!.ForceClear();
        RunFrames(60);
        Assert.Same(main, Main.Instance);

        EngineState.Reset();

        var changed = StaticFields.Changed(fresh, StaticFields.Snapshot(typeof(Main).Assembly), Kept);
        Assert.True(changed.Count == 0, "not back at the start:\n" + string.Join("\n", changed));
    }
}
