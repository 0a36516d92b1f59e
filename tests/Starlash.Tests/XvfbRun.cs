using System.Diagnostics;

namespace Starlash.Tests;

/// <summary>Runs the game's executable on a virtual X display (xvfb-run with Mesa's software GL).</summary>
public static class XvfbRun
{
    public static readonly bool Available = FindOnPath("xvfb-run") != null;

    public const string SkipReason = "xvfb-run is not installed (apt-get install xvfb xauth; .ci/run does this)";

    /// <summary>Path of the game's entry assembly, built beside the tests.</summary>
    public static string GameDll => Path.Combine(AppContext.BaseDirectory, "Starlash.dll");

    public sealed record Result(int ExitCode, string Stdout, string Stderr);

    /// <summary>
    /// Runs <c>dotnet Starlash.dll args</c> under xvfb-run (or directly with <paramref name="headless"/>). On a
    /// shared machine two xvfb-run -a can pick the same display number, and one server goes away under the other's
    /// program; a run whose display vanished before its window opened is run again, up to twice.
    /// </summary>
    public static Result Game(IEnumerable<string> args, bool headless = false, int timeoutSeconds = 120, IDictionary<string, string>? env = null)
    {
        var list = args.ToList();
        for (var attempt = 0; ; attempt++)
        {
            var r = RunOnce(list, headless, timeoutSeconds, env);
            var output = r.Stdout + r.Stderr;
            var displayLost = output.Contains("Failed to initialize GLFW", StringComparison.Ordinal)
                || output.Contains("starlash: no display", StringComparison.Ordinal);
            if (headless || attempt == 2 || !displayLost)
                return r;
        }
    }

    private static Result RunOnce(List<string> args, bool headless, int timeoutSeconds, IDictionary<string, string>? env)
    {
        var psi = new ProcessStartInfo(headless ? "dotnet" : "xvfb-run")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        if (!headless)
        {
            // xvfb-run -a searches upwards from 99, so runs started together (here or by other users of the machine)
            // race for the same few numbers; a random starting point makes that rare.
            psi.ArgumentList.Add("-a");
            psi.ArgumentList.Add("-n");
            psi.ArgumentList.Add(Random.Shared.Next(100, 4000).ToString(System.Globalization.CultureInfo.InvariantCulture));
            psi.ArgumentList.Add("-s");
            psi.ArgumentList.Add("-screen 0 1280x1024x24");
            psi.ArgumentList.Add("dotnet");
        }
        if (env != null)
        {
            foreach (var (k, v) in env)
                psi.Environment[k] = v;
        }
        psi.ArgumentList.Add(GameDll);
        foreach (var a in args)
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("could not start the game");
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeoutSeconds * 1000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"the game did not finish within {timeoutSeconds} s");
        }
        return new Result(p.ExitCode, stdout.Result, stderr.Result);
    }

    private static string? FindOnPath(string name)
    {
        var path = Environment.GetEnvironmentVariable("PATH") ?? "";
        foreach (var dir in path.Split(Path.PathSeparator))
        {
            var full = Path.Combine(dir, name);
            if (File.Exists(full))
                return full;
        }
        return null;
    }
}

/// <summary>A fact that needs a virtual display; skipped with a clear reason when xvfb-run is absent.</summary>
public sealed class XvfbFactAttribute : FactAttribute
{
    public XvfbFactAttribute()
    {
        if (!XvfbRun.Available)
            Skip = XvfbRun.SkipReason;
    }
}

/// <summary>A theory that runs only where xvfb-run is available.</summary>
public sealed class XvfbTheoryAttribute : TheoryAttribute
{
    public XvfbTheoryAttribute()
    {
        if (!XvfbRun.Available)
            Skip = XvfbRun.SkipReason;
    }
}
