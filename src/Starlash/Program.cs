using System.Diagnostics;
using System.Runtime.ExceptionServices;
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
        if (options.dataDir != null && !TryPrepareDataDir(options.dataDir, out var problem))
        {
            // Every save would fail and the run would look like a success that kept nothing.
            stderr.WriteLine($"starlash: cannot use the data folder {options.dataDir}: {problem}");
            return 1;
        }
        Log.SetMainThread();
        if (options.assets != null)
            Resources.rootPath = options.assets;
        if (options.writeSchemas != null)
        {
            Authoring.SchemaFiles.Write(options.writeSchemas);
            stdout.WriteLine($"starlash: wrote the schemas into {options.writeSchemas}");
            return 0;
        }
        if (options.validate)
            return Authoring.Validator.Run(options.validatePaths, stdout);
        if (options.replay != null)
            return Replay.ReplayRun.Run(options, stdout, stderr);
        var seed = options.seed ?? (options.headless || options.bot ? CommandLine.DefaultHeadlessSeed : ClockSeed());
        SharedRandom.InitState(seed);
        stdout.WriteLine($"starlash: seed {seed}");
        if (options.bot)
            return Bot.BotRun.Run(options, stdout, stderr);
        // A headless run is a function of its options and data folder: its clocks follow simulated time.
        var clockStart = options.headless ? HeadlessClockStart : (DateTime?)null;
        var machine = options.dataDir == null
            ? new MachinePlatform { SimulatedClockStart = clockStart }
            : new MachinePlatform { PersistentDataPath = options.dataDir, SimulatedClockStart = clockStart };
        var clock = clockStart ?? machine.UtcNow;
        return options.headless ? RunHeadless(options, machine, seed, clock, stdout, stderr) : RunWindow(options, machine, seed, clock, stdout, stderr);
    }

    /// <summary>The moment a headless run's simulated clock starts from.</summary>
    public static readonly DateTime HeadlessClockStart = new(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    // A run's closing line tells the real time it took; nothing reads that back.
#pragma warning disable RS0030
    private static long RealTimestamp() => Stopwatch.GetTimestamp();

    private static double MillisecondsSince(long timestamp) => Stopwatch.GetElapsedTime(timestamp).TotalMilliseconds;
#pragma warning restore RS0030

    private static int ClockSeed() => unchecked((int)((uint)Platform.current.UtcNow.Ticks | 1u));

    private static int RunHeadless(CommandLine options, MachinePlatform machine, int seed, DateTime clockStart, TextWriter stdout, TextWriter stderr)
    {
        // The virtual screen takes --size, so a headless run (and its recording) can be landscape.
        if (options.sizeGiven)
            (machine.ScreenWidth, machine.ScreenHeight) = (options.width, options.height);
        Platform.Use(machine);
        if (!TryStartRecording(options, seed, clockStart, stderr, out var recorder))
            return 1;
        using var _ = recorder;
        Start(options);
        PlayerLoop.pollInput = Input(options, stdout);
        Record(recorder);
        try
        {
            var started = RealTimestamp();
            var frames = HeadlessHost.Run(options.frameTime, options.frames);
            recorder?.Finish();
            stdout.WriteLine($"starlash: {frames} frames, {Time.timeAsDouble:0.000} s of game time in {MillisecondsSince(started):0} ms");
            if (options.digest)
                stdout.WriteLine(StateDigest.Line());
            if (!TryWriteState(options.state, stderr))
                return 1;
        }
        finally
        {
            PlayerLoop.pollInput = null;
        }
        return Application.exitCode;
    }

    /// <summary>Opens the recording <c>--record</c> asks for; false, with the reason on stderr, when the file cannot be written.</summary>
    private static bool TryStartRecording(CommandLine options, int seed, DateTime clockStart, TextWriter stderr, out Replay.InputRecorder? recorder)
    {
        recorder = null;
        if (options.record == null)
            return true;
        try
        {
            recorder = new Replay.InputRecorder(options.record, Replay.InputRecorder.Header(options, seed, clockStart, Application.persistentDataPath));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            stderr.WriteLine($"starlash: cannot record to {options.record}: {e.Message}");
            return false;
        }
    }

    /// <summary>Makes the recorder see each frame's input once the loop's whole input poll has run.</summary>
    private static void Record(Replay.InputRecorder? recorder)
    {
        if (recorder == null)
            return;
        var poll = PlayerLoop.pollInput;
        PlayerLoop.pollInput = () =>
        {
            poll?.Invoke();
            recorder.Capture();
        };
    }

    public const string NoDisplayHint =
        """
        The game needs a display for its window. On a machine without one, run it on a virtual display:
            xvfb-run -a -s "-screen 0 1280x1024x24" dotnet run -c Release --project src/Starlash
        or without a window at all: dotnet run --project src/Starlash -- --headless --frames 120
        """;

    private static int RunWindow(CommandLine options, MachinePlatform machine, int seed, DateTime clockStart, TextWriter stdout, TextWriter stderr)
    {
        using var host = new WindowHost();
        // A run played by hand opens as the last one was left; a scripted one always as its options say.
        var interactive = options.frames == null;
        var memory = interactive && !options.sizeGiven ? WindowMemory.Load(machine.PersistentDataPath) : null;
        var window = new WindowOptions
        {
            width = memory?.width ?? options.width,
            height = memory?.height ?? options.height,
            fullscreen = options.fullscreen || memory is { fullscreen: true },
            fitMonitor = memory != null,
        };
        // The game is built on a worker thread while the window and its GL context come up; meanwhile it sees the
        // machine's platform, as a headless start does, and the window takes over once open. A failure of the build
        // stays the program's own (not a window that failed to open).
        Platform.Use(machine);
        ExceptionDispatchInfo? startFailure = null;
        try
        {
            host.Open(window, machine, () =>
            {
                try
                {
                    Start(options);
                }
                catch (Exception e)
                {
                    startFailure = ExceptionDispatchInfo.Capture(e);
                }
            });
        }
        catch (NoDisplayException e)
        {
            stderr.WriteLine($"starlash: {e.Message}");
            stderr.WriteLine(NoDisplayHint);
            return 1;
        }
        catch (Exception e) when (e is InvalidOperationException or DllNotFoundException)
        {
            stderr.WriteLine($"starlash: {e.Message}");
            return 1;
        }
        startFailure?.Throw();
        if (!TryStartRecording(options, seed, clockStart, stderr, out var recorder))
            return 1;
        using var _ = recorder;
        using var reload = options.watch ? StartWatching(stderr) : null;
        var input = Input(options, stdout);
        host.extraInput = reload == null ? input : () =>
        {
            input();
            reload.Poll();
        };
        host.reportFocus = interactive;
        Record(recorder);
        var started = RealTimestamp();
        var code = host.Run(options.frames ?? -1, options.screenshot);
        if (recorder != null)
        {
            recorder.Finish();
            PlayerLoop.pollInput = null;
        }
        if (interactive)
        {
            var (w, h) = host.Window.WindowedSize;
            WindowMemory.Save(machine.PersistentDataPath, w, h, host.Window.IsFullscreen);
        }
        stdout.WriteLine($"starlash: {host.FramesRun} frames in {MillisecondsSince(started):0} ms");
        if (options.digest)
            stdout.WriteLine(StateDigest.Line());
        if (!TryWriteState(options.state, stderr))
            return 1;
        if (options.screenshot != null && code == 0)
            stdout.WriteLine($"starlash: saved {options.screenshot}");
        return code;
    }

    /// <summary>Writes the state the digest is made of for <c>--state</c>; false, with the reason on stderr, when the file cannot be written.</summary>
    internal static bool TryWriteState(string? file, TextWriter stderr)
    {
        if (file == null)
            return true;
        try
        {
            File.WriteAllText(file, StateDigest.Describe());
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            stderr.WriteLine($"starlash: cannot write the state to {file}: {e.Message}");
            return false;
        }
    }

    /// <summary>The hot reload of <c>--watch</c>; none, with the reason on stderr, when the folder cannot be watched (the game runs on).</summary>
    private static Authoring.HotReload? StartWatching(TextWriter stderr)
    {
        try
        {
            return new Authoring.HotReload(Resources.rootPath, SceneManager.activeScene!);
        }
        catch (Exception e) when (e is IOException or ArgumentException or PlatformNotSupportedException or UnauthorizedAccessException)
        {
            stderr.WriteLine($"starlash: --watch cannot watch {Resources.rootPath}: {e.Message}; the game runs without reloading");
            return null;
        }
    }

    /// <summary>The scripted drags and key presses, and the start-up report when asked for, read at the start of every frame.</summary>
    private static Action Input(CommandLine options, TextWriter stdout)
    {
        var drags = new DragPlayer(options.drags);
        var keys = options.keys;
        var clock = options.startupTime ? new StartupClock(stdout) : null;
        return () =>
        {
            clock?.Poll();
            drags.Poll();
            ScriptedKey.PressDue(keys);
        };
    }

    private static bool TryPrepareDataDir(string dir, out string problem)
    {
        problem = "";
        try
        {
            Directory.CreateDirectory(dir);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            problem = e.Message;
            return false;
        }
    }

    // After the platform is in place: the saved data's folder comes from it.
    internal static void Start(CommandLine options)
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
            var service = GameScene.Build().systemService!;
            service.debugMenuAtStart = options.debugMenu;
            service.fpsViewAtStart = options.fps;
            return;
        }
        DemoScene.Build();
    }
}
