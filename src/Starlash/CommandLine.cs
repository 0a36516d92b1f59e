using System.Globalization;

namespace Starlash;

/// <summary>The executable's options, parsed from its arguments.</summary>
internal sealed class CommandLine
{
    public const double DefaultFrameTime = 1.0 / 60.0;

    public const string Usage =
        """
        usage: starlash [options]
          --headless       run without a window, stepping a fixed simulated frame time as fast as possible
          --frames N       stop after N frames (default: run until the game quits)
          --dt S           simulated frame time of a headless run in seconds (default: 1/60)
          --data-dir DIR   folder of the saved data (default: the per-user data folder)
          --help           print this help and exit
        """;

    public bool headless;
    public int? frames;
    public double frameTime = DefaultFrameTime;
    public string? dataDir;
    public bool help;

    /// <summary>Parses the arguments; on failure <paramref name="error"/> says which one is wrong and why.</summary>
    public static bool TryParse(IReadOnlyList<string> args, out CommandLine options, out string error)
    {
        options = new CommandLine();
        error = "";
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            switch (arg)
            {
                case "--headless":
                    options.headless = true;
                    break;
                case "--help":
                case "-h":
                    options.help = true;
                    break;
                case "--frames":
                    if (!TryValue(args, ref i, out var f, out error))
                        return false;
                    if (!int.TryParse(f, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n < 1)
                        return Fail($"--frames needs a positive whole number, not '{f}'", out error);
                    options.frames = n;
                    break;
                case "--dt":
                    if (!TryValue(args, ref i, out var d, out error))
                        return false;
                    var max = Engine.Time.maximumDeltaTime;
                    if (!double.TryParse(d, NumberStyles.Float, CultureInfo.InvariantCulture, out var dt)
                        || !(dt > 0) || dt > max)
                        return Fail($"--dt needs seconds above 0 and at most {max:0.###} (the longest frame), not '{d}'", out error);
                    options.frameTime = dt;
                    break;
                case "--data-dir":
                    if (!TryValue(args, ref i, out var dir, out error))
                        return false;
                    if (string.IsNullOrWhiteSpace(dir))
                        return Fail("--data-dir needs a folder", out error);
                    options.dataDir = dir;
                    break;
                default:
                    return Fail($"unknown option '{arg}'", out error);
            }
        }
        return true;
    }

    private static bool TryValue(IReadOnlyList<string> args, ref int i, out string value, out string error)
    {
        var name = args[i];
        if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
        {
            value = "";
            return Fail($"{name} needs a value", out error);
        }
        value = args[++i];
        error = "";
        return true;
    }

    private static bool Fail(string message, out string error)
    {
        error = message;
        return false;
    }
}
