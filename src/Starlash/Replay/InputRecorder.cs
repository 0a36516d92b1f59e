using Engine;

namespace Starlash.Replay;

/// <summary>
/// Records a run: call <see cref="Capture"/> at the end of every frame's input poll, <see cref="Finish"/> after the
/// last frame. Every <see cref="CheckEvery"/> frames the line also carries the digest of the state so far, so a
/// replay that parts from the run stops there and says so.
/// </summary>
internal sealed class InputRecorder : IDisposable
{
    public const int CheckEvery = 60;

    private static readonly Key[] Keys = Enum.GetValues<Key>().Where(k => k != Key.None).ToArray();

    private readonly ReplayWriter writer;
    private readonly RecordedFrame frame = new();
    private ScreenFacts screen;
    private bool focused = true;
    private int frames;

    public InputRecorder(string path, ReplayHeader header)
    {
        writer = new ReplayWriter(path);
        writer.WriteHeader(header);
        screen = header.screen;
    }

    /// <summary>The header of a run starting now, on this screen, from the store file in <paramref name="dataFolder"/>.</summary>
    public static ReplayHeader Header(CommandLine options, int seed, DateTime clock, string dataFolder)
    {
        var store = Path.Combine(dataFolder, PlayerPrefs.FileName);
        return new ReplayHeader
        {
            build = BuildId.Compute(),
            seed = seed,
            mode = options.scene != null ? "scene" : options.demo ? "demo" : "game",
            scene = options.scene,
            debugMenu = options.debugMenu,
            fps = options.fps,
            clock = clock,
            screen = ScreenFacts.Current,
            prefs = File.Exists(store) ? File.ReadAllText(store) : null,
        };
    }

    public void Capture()
    {
        frame.frameTime = Time.unscaledDeltaTimeAsDouble;
        frame.pointers.Clear();
        for (var i = 0; i < EventSystem.reportCount; i++)
        {
            var (id, position, pressed) = EventSystem.GetReport(i);
            frame.pointers.Add(new RecordedPointer(id, position, pressed));
        }
        frame.held.Clear();
        frame.pressed.Clear();
        foreach (var k in Keys)
        {
            if (Keyboard.GetKey(k))
                frame.held.Add(k);
            if (Keyboard.GetKeyDown(k))
                frame.pressed.Add(k);
        }
        var now = ScreenFacts.Current;
        frame.screen = now != screen ? now : null;
        screen = now;
        frame.focused = Application.isFocused != focused ? Application.isFocused : null;
        focused = Application.isFocused;
        frame.check = frames > 0 && frames % CheckEvery == 0 ? StateDigest.Compute() : null;
        writer.WriteFrame(frame);
        frames++;
        if (frames % CheckEvery == 0)
            writer.Flush();
    }

    /// <summary>Closes the recording with the frame count and the digest of the final state.</summary>
    public void Finish() => writer.WriteEnd(frames, StateDigest.Compute());

    public void Dispose() => writer.Dispose();

    /// <summary>Replays the keys of a recorded frame into the keyboard, held ones and presses.</summary>
    public static void PlayKeys(RecordedFrame f)
    {
        foreach (var k in Keys)
            Keyboard.Submit(k, f.held.Contains(k));
        foreach (var k in f.pressed)
            Keyboard.Press(k);
    }
}
