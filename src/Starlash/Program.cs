using System.Diagnostics;
using Engine;
using Engine.Raylib;
using Vornak;

namespace Starlash;

internal static class Program
{
    private static int Main(string[] args) => Run(args, Console.Out, Console.Error);

    /// <summary>The whole executable; returns the exit code (0 success, 1 failure, 2 bad options).</summary>
    public static int Run(IReadOnlyList<string> args, TextWriter stdout, TextWriter stderr)
    {
        if (!CommandLine.TryParse(args, out var options, out var error))
        {
            stderr.WriteLine($"starlash: {error}");
            stderr.WriteLine("Try 'starlash --help'.");
            return 2;
        }
        if (options.help)
        {
            stdout.WriteLine(CommandLine.Usage);
            return 0;
        }
        Log.SetMainThread();
        // A headless run is a function of its options and data folder: its clocks follow simulated time.
        var clockStart = options.headless ? HeadlessClockStart : (DateTime?)null;
        var machine = options.dataDir == null
            ? new HeadlessPlatform { SimulatedClockStart = clockStart }
            : new HeadlessPlatform { PersistentDataPath = options.dataDir, SimulatedClockStart = clockStart };
        var seed = options.seed ?? (options.headless ? CommandLine.DefaultHeadlessSeed : ClockSeed());
        SharedRandom.InitState(seed);
        stdout.WriteLine($"starlash: seed {seed}");
        return options.headless ? RunHeadless(options, machine, stdout) : RunWindow(options, machine, stdout, stderr);
    }

    /// <summary>The moment a headless run's simulated clock starts from.</summary>
    public static readonly DateTime HeadlessClockStart = new(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    private static int ClockSeed() => unchecked((int)((uint)DateTime.UtcNow.Ticks | 1u));

    private static int RunHeadless(CommandLine options, HeadlessPlatform machine, TextWriter stdout)
    {
        Platform.Use(machine);
        Start(options);
        var drags = new DragPlayer(options.drags);
        PlayerLoop.pollInput = drags.Poll;
        try
        {
            var clock = Stopwatch.StartNew();
            var frames = HeadlessHost.Run(options.frameTime, options.frames);
            stdout.WriteLine($"starlash: {frames} frames, {Time.timeAsDouble:0.000} s of game time in {clock.Elapsed.TotalMilliseconds:0} ms");
            if (options.digest)
                stdout.WriteLine(StateDigest.Line());
        }
        finally
        {
            PlayerLoop.pollInput = null;
        }
        return Application.exitCode;
    }

    private static int RunWindow(CommandLine options, HeadlessPlatform machine, TextWriter stdout, TextWriter stderr)
    {
        using var host = new WindowHost();
        try
        {
            host.Open(new WindowOptions { width = options.width, height = options.height, fullscreen = options.fullscreen }, machine);
        }
        catch (Exception e) when (e is InvalidOperationException or DllNotFoundException)
        {
            stderr.WriteLine($"starlash: {e.Message}");
            return 1;
        }
        Start(options);
        host.extraInput = new DragPlayer(options.drags).Poll;
        var clock = Stopwatch.StartNew();
        var code = host.Run(options.frames ?? -1, options.screenshot);
        stdout.WriteLine($"starlash: {host.FramesRun} frames in {clock.Elapsed.TotalMilliseconds:0} ms");
        if (options.digest)
            stdout.WriteLine(StateDigest.Line());
        if (options.screenshot != null && code == 0)
            stdout.WriteLine($"starlash: saved {options.screenshot}");
        return code;
    }

    // After the platform is in place: the saved data's folder comes from it.
    private static void Start(CommandLine options)
    {
        PlayerPrefs.Initialize(Application.persistentDataPath);
        if (options.scene != null)
        {
            if (SceneManager.LoadScene(options.scene, LoadSceneMode.Additive) == null)
                Application.Quit(1);
            return;
        }
        if (!options.demo)
        {
            GameScene.Build();
            return;
        }
        DemoScene.Build();
    }
}
