/*
 * Turns the argument list into one options object in two passes: a loop that reads one option per
 * turn and stores its value, then a row of checks for options that cannot go together. TryParse
 * lends its index to TryValue or TryText, which step it onto the value, so the loop's own
 * increment lands on the next option. The first problem ends the parse with false and a message,
 * mostly through Fail. Because the combination checks wait for the loop to end, the order of the
 * options does not matter to them. A repeated option replaces its earlier value, except that
 * drags, keys and paths to validate add up.
 */
using System.Globalization;

namespace Starlash;

/// <summary>The executable's options, parsed from its arguments.</summary>
internal sealed class CommandLine
{
    public const double DefaultFrameTime = 1.0 / 60.0;

    /// <summary>Seed of a headless run without <c>--seed</c>: headless runs repeat unless told otherwise.</summary>
    public const int DefaultHeadlessSeed = 1;

    /// <summary>
    /// The defaults and limits in this text are typed by hand, so a change to a field's initial
    /// value, such as 540 by 960 or 1/60, has to be repeated here.
    /// </summary>
    public const string Usage =
        """
        usage: starlash [options]
          --headless       run without a window, stepping a fixed simulated frame time as fast as possible
          --frames N       stop after N frames (default: run until the game quits)
          --dt S           simulated frame time of a headless run in seconds (default: 1/60)
          --data-dir DIR   folder of the saved data (default: the per-user data folder)
          --size WxH       window size in pixels (default: 540x960)
          --fullscreen     open the window full screen
          --screenshot F   save the last frame as a PNG (window runs only)
          --drag x0,y0,x1,y1@frame[:frames]
                           play a drag: down at (x0,y0) in that frame, up at (x1,y1) frames later
                           (default 10); pixels from the bottom-left; may be repeated
          --key NAME@frame press a key in that frame (Escape, Enter, Space, Up, Down, F3, F11); may be repeated
          --debug-menu     open the debug menu at start (F3 shows and hides it)
          --fps            show the FPS view from the start
          --demo           show the engine's demo scene instead of the game
          --scene NAME     show the scene file assets/Scenes/NAME.json instead of the game
          --seed N         seed of the run's random draws, a whole number other than 0
                           (default: 1 for headless runs, the clock for window runs)
          --digest         print 'state digest: <hex>' of the final game state at exit
          --state FILE     write the final game state the digest is made of to FILE, one fact per line
          --record FILE    record the run (its start, every frame's time and input) to FILE, window or headless
          --replay FILE    play a recording again, headless; it must reach the recorded state, else exit 1
          --window         with --replay: play it in a window
          --watch          reload a level table, template, material or lighting scene when its file is saved
                           (window runs); a file that does not load shows its problem on screen
          --assets DIR     load the authored data from DIR instead of the assets folder beside the game
          --validate [PATH...]
                           check authored files or folders (default: the assets folder) against their schemas
                           and the game's own readers; print path:line:column: problem; exit 1 on any
          --write-schemas DIR
                           write the JSON Schemas of the authored file kinds into DIR (assets/schemas)
          --startup-time   print how long after the process started the first level frame was drawn
          --bot            play the levels headless with the level bot, print its table, exit 0 when all were cleared
          --table NAME     level table the bot plays (default: the game's default table)
          --levels A-B     levels the bot plays, numbered from 1 (default: the whole table)
          --attempts N     tries per level before the bot moves on (default: 3)
          --max-throws N   throws per attempt after which the bot only watches (default: no limit)
          --attempt-seconds S
                           game seconds after which the bot restarts a level that has not ended (default: 60)
          --report FILE    write the bot's results as JSON
          --help           print this help and exit
        """;

    public bool headless;
    /// <summary>
    /// Null when no limit was given; a parsed value is at least 1.
    /// </summary>
    public int? frames;
    public double frameTime = DefaultFrameTime;
    public string? dataDir;
    public bool help;
    public bool demo;
    public string? scene;
    public int width = 540;
    public int height = 960;
    public bool fullscreen;
    public string? screenshot;
    public bool startupTime;
    public readonly List<ScriptedDrag> drags = new();
    /// <summary>
    /// Null when not given, which leaves the choice between a fixed seed and the clock to the
    /// caller; a parsed value is never 0.
    /// </summary>
    public int? seed;
    public bool digest;
    public string? state;
    public string? record;
    public string? replay;
    public bool window;
    public bool watch;
    public string? assets;
    public bool validate;
    /// <summary>
    /// Can stay empty while validate is set, when the option stands alone; the usage text then
    /// promises the assets folder.
    /// </summary>
    public readonly List<string> validatePaths = new();
    public string? writeSchemas;
    public readonly List<ScriptedKey> keys = new();
    public bool debugMenu;
    public bool fps;

    /// <summary>The window's size came from <c>--size</c> (else a remembered size may be used).</summary>
    public bool sizeGiven;
    public bool bot;
    /// <summary>
    /// Filled as bot settings are met, whether or not --bot has been seen yet; the check after the
    /// loop refuses them without it.
    /// </summary>
    public readonly Bot.BotOptions botOptions = new();

    /// <summary>Parses the arguments; on failure <paramref name="error"/> says which one is wrong and why.</summary>
    public static bool TryParse(IReadOnlyList<string> args, out CommandLine options, out string error)
    {
        // Both out values are set before any argument is read. After a failure the object holds
        // what was stored up to that point, so callers should use it only when the result is true.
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
                case "--demo":
                    options.demo = true;
                    break;
                case "--scene":
                    if (!TryText(args, ref i, "scene name", out var sceneName, out error))
                        return false;
                    options.scene = sceneName;
                    break;
                case "--help":
                case "-h":
                    options.help = true;
                    break;
                case "--frames":
                    if (!TryValue(args, ref i, out var f, out error))
                        return false;
                    // NumberStyles.None allows digits alone, so '-5', '+5' and ' 5' fail, as does
                    // a number too large for an int. '0' parses and is turned down by the second
                    // test.
                    if (!int.TryParse(f, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n < 1)
                        return Fail($"--frames needs a positive whole number, not '{f}'", out error);
                    options.frames = n;
                    break;
                case "--dt":
                    if (!TryValue(args, ref i, out var d, out error))
                        return false;
                    // The upper bound comes from the engine, so the check and its message follow a
                    // change of the longest frame.
                    var max = Engine.Time.maximumDeltaTime;
                    // Written as !(dt > 0) because the parser accepts 'NaN', and a comparison with
                    // NaN is false: dt <= 0 would let it through.
                    if (!double.TryParse(d, NumberStyles.Float, CultureInfo.InvariantCulture, out var dt)
                        || !(dt > 0) || dt > max)
                        return Fail($"--dt needs seconds above 0 and at most {max:0.###} (the longest frame), not '{d}'", out error);
                    options.frameTime = dt;
                    break;
                case "--data-dir":
                    if (!TryText(args, ref i, "folder", out var dir, out error))
                        return false;
                    options.dataDir = dir;
                    break;
                case "--size":
                    if (!TryValue(args, ref i, out var size, out error))
                        return false;
                    // The size is written straight into the fields, so a refused one can leave
                    // zeros or half a size there; the failed parse keeps that from being used.
                    if (!TrySize(size, out options.width, out options.height))
                        return Fail($"--size needs WIDTHxHEIGHT in pixels between 1 and {MaxWindowSide}, not '{size}'", out error);
                    options.sizeGiven = true;
                    break;
                case "--fullscreen":
                    options.fullscreen = true;
                    break;
                case "--seed":
                    if (!TryValue(args, ref i, out var seedText, out error))
                        return false;
                    // A sign is allowed here, so '--seed -7' works: TryValue turns away only
                    // values that begin with two dashes.
                    if (!int.TryParse(seedText, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var seed) || seed == 0)
                        return Fail($"--seed needs a whole number other than 0 (0 would mean the clock), not '{seedText}'", out error);
                    options.seed = seed;
                    break;
                case "--digest":
                    options.digest = true;
                    break;
                case "--state":
                    if (!TryText(args, ref i, "file", out var state, out error))
                        return false;
                    options.state = state;
                    break;
                case "--record":
                case "--replay":
                    // Both options need the same kind of value, so they share the reading and part
                    // only where it is stored.
                    if (!TryText(args, ref i, "file", out var recording, out error))
                        return false;
                    if (arg == "--record")
                        options.record = recording;
                    else
                        options.replay = recording;
                    break;
                case "--window":
                    options.window = true;
                    break;
                case "--watch":
                    options.watch = true;
                    break;
                case "--validate":
                    options.validate = true;
                    // Takes every argument up to the next one that begins with two dashes,
                    // possibly none. With '--validate a b --digest' it adds a and b and leaves i
                    // on b, so the loop goes on at --digest. A single dash does not stop it: '-h'
                    // in this place is taken as a path.
                    while (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal))
                        options.validatePaths.Add(args[++i]);
                    break;
                case "--write-schemas":
                    if (!TryValue(args, ref i, out var schemaFolder, out error))
                        return false;
                    options.writeSchemas = schemaFolder;
                    break;
                case "--assets":
                    if (!TryValue(args, ref i, out var assets, out error))
                        return false;
                    // Looks at the disk during the parse, so a mistyped folder, or a path that
                    // names a file, is reported before anything tries to load from it.
                    if (string.IsNullOrWhiteSpace(assets) || !Directory.Exists(assets))
                        return Fail($"--assets needs a folder that exists, not '{assets}'", out error);
                    options.assets = assets;
                    break;
                case "--startup-time":
                    options.startupTime = true;
                    break;
                case "--screenshot":
                    if (!TryText(args, ref i, "file", out var shot, out error))
                        return false;
                    options.screenshot = shot;
                    break;
                case "--drag":
                    if (!TryValue(args, ref i, out var drag, out error))
                        return false;
                    // ScriptedDrag writes its own message into error, so the failure is passed on
                    // without Fail; --key and --levels do the same.
                    if (!ScriptedDrag.TryParse(drag, out var d2, out error))
                        return false;
                    options.drags.Add(d2);
                    break;
                case "--key":
                    if (!TryValue(args, ref i, out var keyText, out error))
                        return false;
                    if (!ScriptedKey.TryParse(keyText, out var key, out error))
                        return false;
                    options.keys.Add(key);
                    break;
                case "--debug-menu":
                    options.debugMenu = true;
                    break;
                case "--fps":
                    options.fps = true;
                    break;
                case "--bot":
                    options.bot = true;
                    break;
                case "--table":
                    if (!TryText(args, ref i, "table name", out var table, out error))
                        return false;
                    options.botOptions.table = table;
                    break;
                case "--levels":
                    if (!TryValue(args, ref i, out var levels, out error))
                        return false;
                    if (!Bot.BotOptions.TryParseLevels(levels, out var first, out var last, out error))
                        return false;
                    options.botOptions.first = first;
                    options.botOptions.last = last;
                    break;
                case "--attempts":
                    if (!TryValue(args, ref i, out var tries, out error))
                        return false;
                    // Digits only, as for --frames, and 0 is refused because the bot compares a
                    // level's tries with this number before the first one: with 0 it would skip
                    // every level unplayed.
                    if (!int.TryParse(tries, NumberStyles.None, CultureInfo.InvariantCulture, out var attempts) || attempts < 1)
                        return Fail($"--attempts needs a positive whole number, not '{tries}'", out error);
                    options.botOptions.attempts = attempts;
                    break;
                case "--max-throws":
                    if (!TryValue(args, ref i, out var most, out error))
                        return false;
                    // Unlike --attempts, 0 is allowed: the bot's throw count of 0 has then already
                    // reached the limit, so it only watches.
                    if (!int.TryParse(most, NumberStyles.None, CultureInfo.InvariantCulture, out var maxThrows))
                        return Fail($"--max-throws needs a whole number, not '{most}'", out error);
                    options.botOptions.maxThrows = maxThrows;
                    break;
                case "--attempt-seconds":
                    if (!TryValue(args, ref i, out var limit, out error))
                        return false;
                    // The negated comparison refuses NaN, as for --dt. There is no upper limit
                    // here, so infinity needs its own test: it is above 0, and the bot's time-out
                    // could then never come.
                    if (!double.TryParse(limit, NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds) || !(seconds > 0) || double.IsInfinity(seconds))
                        return Fail($"--attempt-seconds needs seconds above 0, not '{limit}'", out error);
                    options.botOptions.attemptSeconds = seconds;
                    break;
                case "--report":
                    if (!TryText(args, ref i, "file", out var report, out error))
                        return false;
                    options.botOptions.report = report;
                    break;
                default:
                    // Stray values end up here too: in '--frames 5 6' the 5 is consumed with its
                    // option and the 6 is reported as unknown.
                    return Fail($"unknown option '{arg}'", out error);
            }
        }
        // Searches the raw arguments because the parsed settings cannot tell a default from the
        // same value typed out, such as '--attempts 3'.
        if (!options.bot && BotOnly(args) is { } botOption)
            return Fail($"{botOption} needs --bot", out error);
        if (options.bot && (options.screenshot != null || options.demo || options.scene != null))
            return Fail("--bot plays the game headless; it does not work with --screenshot, --demo or --scene", out error);
        if (options.headless && options.screenshot != null)
            return Fail("--screenshot needs a window; it does not work with --headless", out error);
        // Stands before the checks below, so it decides the message: --replay with --bot, --record
        // or --watch is reported here. --headless is refused as well, since a replay runs without
        // a window unless --window is given.
        if (options.replay != null && NotWithReplay(args) is { } other)
            return Fail($"--replay plays what the recording holds; it does not take {other}", out error);
        if (options.window && options.replay == null)
            return Fail("--window goes with --replay (a run without --headless already has a window)", out error);
        // --screenshot is on the list of options a replay accepts, so the need for a window has to
        // be checked separately.
        if (options.replay != null && options.screenshot != null && !options.window)
            return Fail("--screenshot needs a window; with --replay add --window", out error);
        if (options.record != null && options.bot)
            return Fail("--record does not work with --bot", out error);
        if (options.watch && (options.headless || options.bot || options.replay != null))
            return Fail("--watch reloads files into a window run; it does not work with --headless, --bot or --replay", out error);
        if (options.watch && options.record != null)
            return Fail("--record does not work with --watch: a reloaded file changes the run in a way the recording does not hold", out error);
        return true;
    }

    /// <summary>
    /// Returns the first option a replay does not accept, or null. The list names what is allowed,
    /// so a newly added option is refused with --replay until it is put there.
    /// </summary>
    private static string? NotWithReplay(IReadOnlyList<string> args)
    {
        for (var i = 0; i < args.Count; i++)
        {
            // Only arguments with two dashes are looked at. Values cannot be mistaken for options,
            // because TryValue and the --validate loop do not accept one that begins that way;
            // '-h' passes unnoticed.
            if (args[i].StartsWith("--", StringComparison.Ordinal)
                && args[i] is not ("--replay" or "--window" or "--digest" or "--state" or "--screenshot" or "--assets" or "--help"))
                return args[i];
        }
        return null;
    }

    /// <summary>
    /// Returns the first setting that has a meaning only for the bot, or null. The names are listed
    /// one by one, so a new bot setting has to be added here or it will be accepted without --bot
    /// and have no effect on the check.
    /// </summary>
    private static string? BotOnly(IReadOnlyList<string> args)
    {
        for (var i = 0; i < args.Count; i++)
        {
            if (args[i] is "--table" or "--levels" or "--attempts" or "--max-throws" or "--attempt-seconds" or "--report")
                return args[i];
        }
        return null;
    }

    /// <summary>Largest window side accepted (beyond any real monitor, small enough for GL).</summary>
    public const int MaxWindowSide = 16384;

    /// <summary>
    /// Splits at the first lower-case x: '540x960' has it at 3, giving 540 and 960. 'x960'
    /// (position 0) and '540' (position -1) fail the first test, and '1x2x3' fails because '2x3' is
    /// not all digits.
    /// </summary>
    private static bool TrySize(string text, out int width, out int height)
    {
        // The && chain can stop before either number is parsed, so both out values need a value
        // first.
        width = height = 0;
        var x = text.IndexOf('x');
        return x > 0
            && int.TryParse(text.AsSpan(0, x), NumberStyles.None, CultureInfo.InvariantCulture, out width)
            && int.TryParse(text.AsSpan(x + 1), NumberStyles.None, CultureInfo.InvariantCulture, out height)
            && width is >= 1 and <= MaxWindowSide && height is >= 1 and <= MaxWindowSide;
    }

    /// <summary>
    /// Expects i on the option's name and leaves it on the value, or where it was on failure.
    /// Callers must not step over the value themselves.
    /// </summary>
    private static bool TryValue(IReadOnlyList<string> args, ref int i, out string value, out string error)
    {
        var name = args[i];
        // A following option is not swallowed as a value: '--state --digest' reports that --state
        // needs a value instead of writing to a file called --digest.
        if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
        {
            value = "";
            return Fail($"{name} needs a value", out error);
        }
        value = args[++i];
        error = "";
        return true;
    }

    // A value that must not be blank: a file, a folder or a name, as the message calls it.
    private static bool TryText(IReadOnlyList<string> args, ref int i, string what, out string value, out string error)
    {
        // Kept before TryValue moves i; read afterwards, args[i] would put the value into the
        // message in place of the option.
        var name = args[i];
        if (!TryValue(args, ref i, out value, out error))
            return false;
        // An empty or blank quoted argument counts as present for TryValue, so it is caught here.
        if (string.IsNullOrWhiteSpace(value))
            return Fail($"{name} needs a {what}", out error);
        return true;
    }

    /// <summary>
    /// The result is always false, which lets a caller set the message and leave in one return
    /// statement.
    /// </summary>
    private static bool Fail(string message, out string error)
    {
        error = message;
        return false;
    }
}
