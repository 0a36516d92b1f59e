using System.Diagnostics;
using Engine;

namespace Starlash;

/// <summary>
/// Tells how long after the process started the first frame with a level in play was finished (drawn, in a
/// window): checked at the start of each frame, so the frame before has been presented.
/// </summary>
internal sealed class StartupClock(TextWriter output)
{
    private bool reported;

    /// <summary>Milliseconds from the process's start until now.</summary>
#pragma warning disable RS0030 // a start-up time is real time by nature; it is printed, never read back
    public static double SinceProcessStart() => (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
#pragma warning restore RS0030

    /// <summary>Call at the start of every frame (from the loop's input poll).</summary>
    public void Poll()
    {
        if (reported || Main.Instance?.CurrentLevel == null || Time.frameCount < 2)
            return;
        reported = true;
        output.WriteLine($"starlash: first level frame after {SinceProcessStart():0} ms from process start");
    }
}
