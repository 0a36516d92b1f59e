using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Raylib;

namespace Starlash.Bench;

/// <summary>
/// The game in a 720×1280 window, uncapped: a level in play with enemies standing and cut pieces lying on the
/// floor (every part of the first enemy sliced twice, then a second of play to let them fall). RenderHook draws
/// the picture again and again with the simulation held still; WholeFrame plays on (a throw up the middle every
/// second), each call one whole frame of the player loop. Shadows of the main light and the colour grade (the
/// hit-stop desaturation, held on for the render hook) are switched on and off to show what each costs.
/// Needs a display: run under xvfb-run.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class GameRenderBenchmarks
{
    public const int Width = 720;
    public const int Height = 1280;

    /// <summary>The level played (0-based): a humanoid, a walker and a gunner with walls around them.</summary>
    public const int LevelIndex = 11;

    [Params(false, true)]
    public bool Shadows;

    [Params(false, true)]
    public bool Post;

    /// <summary>Samples of the 3D pass; the quality tuner's choice when 0.</summary>
    public int Msaa;

    private WindowHost? host;
    private string? dataFolder;
    private Action? render;

    [GlobalSetup]
    public void Setup()
    {
        EngineState.Reset();
        Log.ConsoleOutput = false;
        dataFolder = Path.Combine(Path.GetTempPath(), "starlash-render-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dataFolder);
        PlaySession.WriteSave(dataFolder, LevelIndex);
        host = new WindowHost();
        host.Open(new WindowOptions { width = Width, height = Height, targetFps = 0, audio = false },
            new MachinePlatform { PersistentDataPath = dataFolder });
        host.extraInput = GameLevelFixture.ThrowEverySecond;
        GameLevelFixture.Start(dataFolder);
        GameLevelFixture.PlayWithPieces();
        render = PlayerLoop.render;
        SetShadows(Shadows);
        SetPost(Post);
        if (Msaa > 0 && GraphicsSettings.renderPipelineAsset is { } pipeline)
            pipeline.msaaSampleCount = Msaa;
        for (var i = 0; i < 3; i++)
            render!();
    }

    private static void SetShadows(bool on)
    {
        var lights = Light.liveLights;
        for (var i = 0; i < lights.Count; i++)
            lights[i].shadows = on ? LightShadows.Soft : LightShadows.None;
    }

    // The hit-stop's desaturation, held on.
    private static void SetPost(bool on)
    {
        var volumes = Volume.liveVolumes;
        for (var i = 0; i < volumes.Count; i++)
        {
            if (volumes[i].profile?.colorAdjustments is not { } adjustments)
                continue;
            adjustments.active = on;
            adjustments.saturation = -60;
        }
    }

    [Benchmark]
    public void RenderHook() => render!();

    [Benchmark]
    public void WholeFrame() => PlayerLoop.RunFrame(1.0 / 60);

    /// <summary>Draws of the window's camera in the last frame, after merging.</summary>
    public int Draws => host!.Renderer.LastPassDraws;

    /// <summary>One more frame of play, saved as a PNG (to look at what is measured).</summary>
    public void SaveFrame(string png) => host!.Run(host.FramesRun + 1, png);

    [GlobalCleanup]
    public void Cleanup()
    {
        host?.Dispose();
        EngineState.Reset();
        if (dataFolder != null)
            Directory.Delete(dataFolder, true);
    }
}

/// <summary>The game scene at a chosen level with cut pieces on the floor, for benchmarks that draw or step it.</summary>
internal static class GameLevelFixture
{
    /// <summary>A drag up the middle of the screen for ten frames, starting every 60 frames (an input hook).</summary>
    public static void ThrowEverySecond()
    {
        var into = Time.frameCount % 60;
        if (into > 10)
            return;
        var w = Screen.width;
        var h = Screen.height;
        var t = into / 10f;
        EventSystem.SubmitPointer(2000, new Vector2(w * 0.5f, h * (0.2f + 0.4f * t)), into < 10);
    }

    public static void Start(string folder)
    {
        PlayerPrefs.Initialize(folder);
        Resources.rootPath = RepositoryAssets.Find();
        GameScene.Build();
        // The level sequence loads the lighting and the level over the first frames.
        for (var i = 0; i < 30; i++)
            PlayerLoop.RunFrame(1.0 / 60);
    }

    /// <summary>Slices every part of the first enemy twice and lets the pieces fall for a second.</summary>
    public static void PlayWithPieces()
    {
        var parts = new List<EnemyPart>();
        var first = FirstEnemy();
        if (first == null)
            throw new InvalidOperationException("No enemy in the level to cut");
        first.gameObject.GetComponentsInChildren(parts);
        var random = new Random(7);
        for (var pass = 0; pass < 2; pass++)
        {
            for (var i = 0; i < parts.Count; i++)
            {
                var part = parts[i];
                var normal = Vector3.Normalize(new Vector3(random.NextSingle() - 0.5f, random.NextSingle() - 0.5f, random.NextSingle() - 0.5f));
                var centre = part.transform.position;
                part.TryCut(new Plane(normal, -Vector3.Dot(normal, centre)), 1f, out _);
            }
            first.gameObject.GetComponentsInChildren(parts);
        }
        for (var i = 0; i < 60; i++)
            PlayerLoop.RunFrame(1.0 / 60);
    }

    private static Enemy? FirstEnemy()
    {
        var list = new List<Enemy>();
        var scenes = SceneManager.loadedScenes;
        for (var s = 0; s < scenes.Count; s++)
        {
            var roots = scenes[s].rootObjects;
            for (var r = 0; r < roots.Count; r++)
            {
                roots[r].GetComponentsInChildren(list);
                if (list.Count > 0)
                    return list[0];
            }
        }
        return null;
    }
}
