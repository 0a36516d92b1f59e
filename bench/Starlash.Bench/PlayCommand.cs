/*
 * Reads the options into a PlaySession, runs it and has PlayReport print the result. Each option's
 * arm stores its value straight into the session and yields whether it was acceptable; options not
 * given keep the session's own defaults. The exit code is 0 after a played session, 1 when the
 * game could not start and 2 for bad arguments.
 */
using System.Globalization;

namespace Starlash.Bench;

/// <summary>The `play` command line: options of a measured session, then its tables on standard output.</summary>
internal static class PlayCommand
{
    /// <summary>
    /// The defaults quoted here repeat the field initialisers of PlaySession, so the two have to
    /// change together.
    /// </summary>
    public const string Usage = """
        play [--level N] [--frames N] [--throw-every FRAMES] [--seed N] [--window] [--size WxH] [--msaa-at FRAME] [--trace-allocations]
          --level N            level index to play (default 11)
          --frames N           frames to run (default 3600)
          --throw-every N      frames between throws; 0 throws nothing (default 60)
          --seed N             seed of the game's random draws, not 0 (default 1)
          --window             a real window (under Xvfb on a machine without a display)
          --size WxH           window size (default 540x960)
          --msaa-at FRAME      turn on 2x anti-aliasing after that frame, as the quality tuner may at a level
                               change (default never)
          --trace-allocations  list every allocating ordinary frame with the stages and components that
                               allocated in it
        """;

    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        var session = new PlaySession();
        for (var i = 0; i < args.Length; i++)
        {
            // The ++i steps onto the option's value and the loop's i++ then passes it: in "--level
            // 3 --window" the value is read at 1 and the next option at 2.
            var ok = args[i] switch
            {
                "--level" => Int(args, ++i, out session.level),
                "--frames" => Int(args, ++i, out session.frames),
                "--throw-every" => Int(args, ++i, out session.throwEvery),
                "--seed" => Int(args, ++i, out session.seed) && session.seed != 0,
                "--window" => session.window = true,
                "--size" => Size(args, ++i, session),
                "--msaa-at" => Int(args, ++i, out session.msaaAt),
                "--trace-allocations" => session.traceAllocations = true,
                _ => false,
            };
            if (!ok)
            {
                stderr.WriteLine(Usage);
                return 2;
            }
        }
        // Messages go to standard error, which leaves standard output with nothing but the tables.
        if (!session.Run(stderr))
            return 1;
        PlayReport.Write(session, stdout);
        return 0;
    }

    private static bool Int(string[] args, int i, out int value)
    {
        value = 0;
        // NumberStyles.None takes digits only, so "-5", "+5" and " 5" are refused and no negative
        // number gets through.
        return i < args.Length && int.TryParse(args[i], NumberStyles.None, CultureInfo.InvariantCulture, out value);
    }

    private static bool Size(string[] args, int i, PlaySession session)
    {
        if (i >= args.Length)
            return false;
        var wh = args[i].Split('x');
        // A sign does parse here, hence the tests above zero. "540x960" gives two parts; "540" and
        // "540X960" give one and are refused.
        return wh.Length == 2 && int.TryParse(wh[0], out session.width) && int.TryParse(wh[1], out session.height) &&
               session.width > 0 && session.height > 0;
    }
}
