using Engine;

namespace Starlash;

/// <summary>Runs the player loop without a window: a fixed simulated frame time, no pacing, no drawing.</summary>
internal static class HeadlessHost
{
    /// <summary>Runs frames until <paramref name="frames"/> have run (if given) or the game asks to quit; returns the frames run.</summary>
    public static int Run(double frameTime, int? frames) => Run(_ => frameTime, frames);

    /// <summary>As <see cref="Run(double, int?)"/>, each frame taking the time <paramref name="frameTime"/> gives for its index (from 0).</summary>
    public static int Run(Func<int, double> frameTime, int? frames)
    {
        Application.isPlaying = true;
        var n = 0;
        try
        {
            while ((frames == null || n < frames) && !Application.isQuitRequested)
            {
                PlayerLoop.RunFrame(frameTime(n));
                n++;
            }
        }
        finally
        {
            Application.isPlaying = false;
            Application.NotifyQuitting();
        }
        return n;
    }
}
