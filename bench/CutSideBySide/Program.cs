extern alias old;
using System.Numerics;
using System.Runtime.InteropServices;
using OldGenerator = old::ModelGenerator;
using OldModel = old::Model;

// Both capped pieces of a welded octahedron sphere cut by one fixed plane, this checkout's cut and an earlier one's
// alternating in one process (the machine's load then weighs on both alike), timed by the thread's CPU clock.
var divisions = args.Length > 0 ? args[0].Split(',').Select(int.Parse).ToArray() : [16, 32, 32, 32, 64];
var pairs = args.Length > 1 ? int.Parse(args[1]) : 400;
var normal = Vector3.Normalize(new Vector3(0.1f, 1, 0.05f));
var plane = new Plane(normal, -Vector3.Dot(normal, new Vector3(0, 0.0123f, 0)));
var uv = new Vector2(0, 1);
Engine.Log.ConsoleOutput = false;

Console.WriteLine($"load {File.ReadAllText("/proc/loadavg").Split(' ')[0]}");
Console.WriteLine("triangles\told ms\tnew ms\tmedian new/old\told KB\tnew KB\tnew GC ms/cut");
foreach (var d in divisions)
{
    var oldSphere = OldGenerator.GenerateOctahedoronBasedSphere("s", 0.5f, d, uv, uv);
    var newSphere = ModelGenerator.GenerateOctahedoronBasedSphere("s", 0.5f, d, uv, uv);
    // Small cuts are quick and noisy: more pairs; the largest old cut takes a tenth of a second: fewer.
    var count = d <= 16 ? pairs * 2 : d <= 32 ? pairs : Math.Max(30, pairs / 4);
    var warmUp = d <= 32 ? 300 : 20;
    var oldTimes = new List<double>();
    var newTimes = new List<double>();
    long oldBytes = 0, newBytes = 0;
    var newPause = 0.0;
    for (var i = -warmUp; i < count; i++)
    {
        for (var turn = 0; turn < 2; turn++)
        {
            // Each pair swaps which cut goes first.
            var isOld = (i + turn) % 2 == 0;
            var bytes = GC.GetAllocatedBytesForCurrentThread();
            var pause = GC.GetTotalPauseDuration();
            var start = ThreadClock.Milliseconds();
            if (isOld)
                oldSphere.Cut(new OldModel("f"), new OldModel("b"), plane, 0, 0, uv, 0);
            else
                newSphere.Cut(new Model("f"), new Model("b"), plane, 0, 0, uv, 0);
            var time = ThreadClock.Milliseconds() - start;
            if (i < 0)
                continue;
            bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
            (isOld ? oldTimes : newTimes).Add(time);
            if (isOld)
                oldBytes = bytes;
            else
            {
                newBytes = bytes;
                newPause += (GC.GetTotalPauseDuration() - pause).TotalMilliseconds;
            }
        }
    }
    var ratios = new List<double>();
    for (var k = 0; k < oldTimes.Count; k++)
        ratios.Add(newTimes[k] / oldTimes[k]);
    Console.WriteLine($"{8 * d * d}\t{Median(oldTimes):F3}\t{Median(newTimes):F3}\t{Median(ratios):F3}\t{oldBytes / 1024}\t{newBytes / 1024}\t{newPause / count:F2}");
}

static double Median(List<double> values)
{
    var sorted = values.ToArray();
    Array.Sort(sorted);
    return sorted[sorted.Length / 2];
}

internal static class ThreadClock
{
    private const int ThreadCpuTime = 3; // CLOCK_THREAD_CPUTIME_ID

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out TimeSpec time);

    public static double Milliseconds()
    {
        ClockGetTime(ThreadCpuTime, out var t);
        return t.Seconds * 1e3 + t.Nanoseconds / 1e6;
    }
}
