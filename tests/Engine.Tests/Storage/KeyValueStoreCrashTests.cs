using System.Diagnostics;
using System.Globalization;
using Xunit.Abstractions;

namespace Engine.Tests.Storage;

/// <summary>
/// Kills a child process (tests/StoreCrashProbe, which saves a large record in a loop) at random moments
/// and checks that the file always holds one whole record, at least as new as the last acknowledged save.
/// </summary>
public sealed class KeyValueStoreCrashTests(ITestOutputHelper output) : IDisposable
{
    // Several probes at once keep the test short: each start of the runtime takes a good fraction of a second.
    private const int Lanes = 4;
    private const int KillsPerLane = 20;
    private static readonly TimeSpan FirstSaveTimeout = TimeSpan.FromSeconds(30);

    private readonly FreshEngine engine = new();
    private readonly TempFolder folder = new();
    private readonly LogCapture log = new();

    public void Dispose()
    {
        log.Dispose();
        engine.Dispose();
        folder.Dispose();
    }

    [Fact]
    public async Task KillDuringSavesAlwaysLeavesTheOldOrTheNewRecord()
    {
        var watch = Stopwatch.StartNew();
        var lanes = new Task<(int Saves, int Torn)>[Lanes];
        for (var i = 0; i < Lanes; i++)
        {
            var lane = i;
            lanes[i] = Task.Run(() => KillRepeatedly(folder.File($"store{lane}.json"), new Random(20261223 + lane)));
        }
        var results = await Task.WhenAll(lanes);

        Assert.Empty(log.Errors);
        output.WriteLine($"{Lanes * KillsPerLane} kills in {watch.Elapsed.TotalSeconds:F1} s; " +
                         $"{results.Sum(r => r.Saves)} saves acknowledged, every readback whole; " +
                         $"{results.Sum(r => r.Torn)} kills left a torn temporary file behind.");
    }

    private static async Task<(int Saves, int Torn)> KillRepeatedly(string file, Random rng)
    {
        var lastAcknowledged = 0;
        var torn = 0;
        for (var kill = 0; kill < KillsPerLane; kill++)
        {
            using (var probe = StartProbe(file))
            {
                string? firstLine;
                try
                {
                    firstLine = await probe.StandardOutput.ReadLineAsync().WaitAsync(FirstSaveTimeout);
                }
                catch (TimeoutException)
                {
                    firstLine = null;
                }
                if (firstLine == null)
                {
                    probe.Kill();
                    await probe.WaitForExitAsync();
                    Assert.Fail($"The probe made no save (exit {probe.ExitCode}): " + await probe.StandardError.ReadToEndAsync());
                }
                // Let it run into the middle of some later save.
                Thread.Sleep(rng.Next(0, 15));
                probe.Kill();
                await probe.WaitForExitAsync();
                lastAcknowledged = Math.Max(lastAcknowledged, int.Parse(firstLine!, CultureInfo.InvariantCulture));
                lastAcknowledged = Math.Max(lastAcknowledged, LastCompleteNumber(await probe.StandardOutput.ReadToEndAsync()));
            }

            if (File.Exists(file + ".tmp"))
                torn++;
            var store = new KeyValueStore(file);
            var n = store.GetInt(CrashRecord.CounterKey, -1);
            Assert.True(n >= lastAcknowledged, $"{file}, kill {kill}: record {n} is older than acknowledged save {lastAcknowledged}");
            Assert.True(CrashRecord.Payload(n) == store.GetString(CrashRecord.PayloadKey),
                $"{file}, kill {kill}: the payload does not belong to record {n}");
        }
        return (lastAcknowledged, torn);
    }

    /// <summary>The largest number on a finished line; a line cut by the kill does not count.</summary>
    private static int LastCompleteNumber(string text)
    {
        var lines = text.Split('\n');
        var max = 0;
        for (var i = 0; i < lines.Length - 1; i++)
        {
            if (int.TryParse(lines[i].Trim(), out var n))
                max = Math.Max(max, n);
        }
        return max;
    }

    private static Process StartProbe(string storeFile)
    {
        var probe = Path.Combine(AppContext.BaseDirectory, "StoreCrashProbe.dll");
        var start = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add("exec");
        start.ArgumentList.Add(probe);
        start.ArgumentList.Add(storeFile);
        return Process.Start(start)!;
    }

    /// <summary>The dotnet host running these tests, else the one the SDK names, else the one on the path.</summary>
    private static string DotnetHost()
    {
        var self = Environment.ProcessPath;
        if (self != null && Path.GetFileNameWithoutExtension(self).Equals("dotnet", StringComparison.OrdinalIgnoreCase))
            return self;
        var sdkHost = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        return !string.IsNullOrEmpty(sdkHost) && File.Exists(sdkHost) ? sdkHost : "dotnet";
    }
}
