/*
 * Run reads the recording, prepares a new data folder and the seed, then hands over to Headless or
 * Window. Both start the game with a CommandLine rebuilt from the header, hook an InputReplayer up
 * as the source of frame times and input, play as many frames as were recorded and return the
 * replayer. Run then digests the state left behind and asks the replayer for its verdict. Once
 * reading has succeeded, a finally block clears the static poll hook and removes the folder
 * however the run ends.
 */
using Engine;
using Engine.Raylib;
using Vornak;

namespace Starlash.Replay;

/// <summary>
/// The executable's replay mode: the recording is read and checked whole, the run starts as the recorded one
/// did (seed, clock, screen, saved data in a folder of its own) and every frame takes its recorded time and
/// input. It succeeds only when the run reaches the recorded state; a damaged or foreign file is refused
/// before anything plays.
/// </summary>
internal static class ReplayRun
{
    public static int Run(CommandLine options, TextWriter stdout, TextWriter stderr)
    {
        Recording recording;
        try
        {
            recording = ReplayReader.Read(options.replay!, BuildId.Compute());
        }
        catch (ReplayFileException e)
        {
            stderr.WriteLine("starlash: " + e.Message);
            return 1;
        }
        var h = recording.header;
        var folder = Path.Combine(Path.GetTempPath(), "starlash-replay-" + Guid.NewGuid().ToString("N"));
        try
        {
            Directory.CreateDirectory(folder);
            // Null means the header holds no preferences; the folder then gets no file at all
            // rather than an empty one.
            if (h.prefs != null)
                File.WriteAllText(Path.Combine(folder, PlayerPrefs.FileName), h.prefs);
            SharedRandom.InitState(h.seed);
            stdout.WriteLine($"starlash: seed {h.seed}");
            var machine = new MachinePlatform { PersistentDataPath = folder, SimulatedClockStart = h.clock };
            // The game sees only the recorded options; the replay's own command line decides how
            // the run is shown and reported.
            var run = new CommandLine { demo = h.mode == "demo", scene = h.scene, debugMenu = h.debugMenu, fps = h.fps };
            var replayer = options.window ? Window(recording, machine, run, options, stdout, stderr) : Headless(recording, machine, run);
            // Only Window returns null, and it has already written the reason.
            if (replayer == null)
                return 1;
            var digest = StateDigest.Compute();
            if (options.digest)
                stdout.WriteLine(StateDigest.Prefix + digest);
            // Digest and state go out before the verdict, so a run that parted from the recording
            // still leaves them for comparison.
            if (!Program.TryWriteState(options.state, stderr))
                return 1;
            if (replayer.Verdict(digest) is { } problem)
            {
                stderr.WriteLine("starlash: " + problem);
                return 1;
            }
            stdout.WriteLine($"starlash: replayed {recording.frames.Count} frames of {recording.file}; the run reached the recorded state");
            // The game's own exit code is passed on, so a matching replay can still return
            // non-zero.
            return Application.exitCode;
        }
        finally
        {
            PlayerLoop.pollInput = null;
            TryDelete(folder);
        }
    }

    private static InputReplayer Headless(Recording recording, MachinePlatform machine, CommandLine run)
    {
        // The machine must be the platform in use before ApplyTo, which ends by telling Platform
        // that the screen changed.
        Platform.Use(machine);
        recording.header.screen.ApplyTo(machine);
        var replayer = new InputReplayer(recording, machine);
        Program.Start(run);
        PlayerLoop.pollInput = replayer.Poll;
        HeadlessHost.Run(replayer.FrameTime, recording.frames.Count);
        return replayer;
    }

    private static InputReplayer? Window(Recording recording, MachinePlatform machine, CommandLine run, CommandLine options,
        TextWriter stdout, TextWriter stderr)
    {
        using var host = new WindowHost();
        var screen = recording.header.screen;
        try
        {
            host.Open(new WindowOptions { width = screen.width, height = screen.height }, machine);
        }
        catch (Exception e) when (e is NoDisplayException or InvalidOperationException or DllNotFoundException)
        {
            stderr.WriteLine($"starlash: {e.Message}");
            return null;
        }
        // A size mismatch only warns; the verdict on the final digest still decides.
        if ((Screen.width, Screen.height) != (screen.width, screen.height))
            stderr.WriteLine($"starlash: the window is {Screen.width}x{Screen.height}, the recording {screen.width}x{screen.height}: the replay may part from it");
        var replayer = new InputReplayer(recording, null);
        Program.Start(run);
        host.frameTimes = replayer.FrameTime;
        host.extraInput = replayer.Poll;
        host.Run(recording.frames.Count, options.screenshot);
        if (options.screenshot != null)
            stdout.WriteLine($"starlash: saved {options.screenshot}");
        return replayer;
    }

    private static void TryDelete(string folder)
    {
        // Runs inside Run's finally block, where an escaping exception would replace the exit
        // code, so a file that cannot be deleted is only logged.
        try
        {
            if (Directory.Exists(folder))
                Directory.Delete(folder, true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Could not remove the replay's data folder {folder}: {e.Message}");
        }
    }
}
