using System.Globalization;
using System.Diagnostics;

namespace Starlash.Bench;

/// <summary>
/// A quick look at <see cref="GameRenderBenchmarks"/> without BenchmarkDotNet's many runs: the median render
/// hook time of one shadow/post combination over a few hundred frames, then as many whole frames of play, and
/// optionally a PNG of the frame drawn.
/// `dotnet run -c Release --project bench/Starlash.Bench -- --render-probe FRAMES SHADOWS POST [MSAA [PNG]]` under
/// xvfb-run, e.g. `--render-probe 300 true false 4 /tmp/level.png`. One combination per process, as the
/// benchmark runs them: raylib does not always survive a second window in one process.
/// </summary>
internal static class GameRenderProbe
{
    public static void Run(string[] args)
    {
        var frames = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 300;
        var b = new GameRenderBenchmarks
        {
            Shadows = args.Length > 2 && bool.Parse(args[2]),
            Post = args.Length > 3 && bool.Parse(args[3]),
            Msaa = args.Length > 4 ? int.Parse(args[4], CultureInfo.InvariantCulture) : 0,
        };
        var png = args.Length > 5 ? args[5] : null;
        b.Setup();
        var times = new double[frames];
        var clock = new Stopwatch();
        var process = Process.GetCurrentProcess();
        var cpuBefore = process.TotalProcessorTime;
        var allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
        var allocatingFrames = 0;
        var mostAllocated = 0L;
        for (var i = 0; i < frames; i++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            clock.Restart();
            b.RenderHook();
            times[i] = clock.Elapsed.TotalMilliseconds;
            var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            if (bytes > 0)
            {
                allocatingFrames++;
                mostAllocated = Math.Max(mostAllocated, bytes);
            }
        }
        var allocated = (GC.GetAllocatedBytesForCurrentThread() - allocatedBefore) / (double)frames;
        process.Refresh();
        var cpu = (process.TotalProcessorTime - cpuBefore).TotalMilliseconds / frames;
        Array.Sort(times);
        Console.WriteLine($"render hook, shadows {b.Shadows,-5} post {b.Post,-5} msaa {b.Msaa}: median {times[frames / 2]:0.00} ms, p90 {times[frames * 9 / 10]:0.00} ms, CPU of all threads {cpu:0.00} ms a frame, {allocatingFrames} of {frames} frames allocating (at most {mostAllocated} B, {allocated:0} B a frame on average)");
        for (var i = 0; i < frames; i++)
        {
            clock.Restart();
            b.WholeFrame();
            times[i] = clock.Elapsed.TotalMilliseconds;
        }
        Array.Sort(times);
        Console.WriteLine($"whole frames in play: median {times[frames / 2]:0.00} ms ({1000 / times[frames / 2]:0} fps), p90 {times[frames * 9 / 10]:0.00} ms");
        if (png != null)
            b.SaveFrame(png);
        b.Cleanup();
    }
}
