using Engine;

namespace Starlash.Replay;

/// <summary>
/// Plays a recording's input back, one frame per input poll: the recorded pointers, keys, screen facts (in a
/// headless replay) and focus. A checkpoint whose digest differs stops the run: it is no longer the recorded one.
/// </summary>
internal sealed class InputReplayer(Recording recording, MachinePlatform? platform)
{
    private int index = -1;

    /// <summary>Why the replay stopped early, or none while it follows the recording.</summary>
    public string? Divergence { get; private set; }

    /// <summary>Frames played so far.</summary>
    public int FramesPlayed => index + 1;

    public double FrameTime(int frame) => recording.frames[frame].frameTime;

    public void Poll()
    {
        if (index + 1 >= recording.frames.Count)
            return;
        var f = recording.frames[++index];
        if (f.check != null && Divergence == null)
        {
            var digest = StateDigest.Compute();
            if (digest != f.check)
            {
                Divergence = $"{recording.file}:{Recording.LineOf(index)}: the replay parted from the recording before frame {index + 1} "
                             + $"(state digest {digest}, recorded {f.check})";
                Application.Quit(1);
            }
        }
        for (var i = 0; i < f.pointers.Count; i++)
            EventSystem.SubmitPointer(f.pointers[i].id, f.pointers[i].position, f.pointers[i].pressed);
        InputRecorder.PlayKeys(f);
        if (platform != null && f.screen is { } s)
            s.ApplyTo(platform);
        if (f.focused is { } focused)
            Application.SetFocused(focused);
    }

    /// <summary>After the run: the reason it is not the recorded one, or none when it reached the recorded end state.</summary>
    public string? Verdict(string finalDigest)
    {
        if (Divergence != null)
            return Divergence;
        var end = Recording.LineOf(recording.frames.Count);
        if (FramesPlayed < recording.frames.Count)
            return $"{recording.file}:{Recording.LineOf(FramesPlayed)}: the replay ended after {FramesPlayed} of {recording.frames.Count} frames";
        return finalDigest == recording.finalDigest
            ? null
            : $"{recording.file}:{end}: the replay ended in another state (state digest {finalDigest}, recorded {recording.finalDigest})";
    }
}
