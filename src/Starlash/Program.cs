using System.Diagnostics;
using Engine;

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
        if (!options.headless)
        {
            stderr.WriteLine("starlash: the window is not wired in yet; run with --headless");
            return 1;
        }

        Log.SetMainThread();
        Platform.Use(options.dataDir == null ? new HeadlessPlatform() : new HeadlessPlatform { PersistentDataPath = options.dataDir });
        PlayerPrefs.Initialize(Application.persistentDataPath);
        DemoScene.Build();

        var clock = Stopwatch.StartNew();
        var frames = HeadlessHost.Run(options.frameTime, options.frames);
        stdout.WriteLine($"starlash: {frames} frames, {Time.timeAsDouble:0.000} s of game time in {clock.Elapsed.TotalMilliseconds:0} ms");
        return Application.exitCode;
    }
}
