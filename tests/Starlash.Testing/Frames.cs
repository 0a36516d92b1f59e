using Engine;

namespace Starlash.Testing;

/// <summary>Runs the player loop as a headless host does: whole frames of a fixed length.</summary>
public static class Frames
{
    /// <summary>Length of one frame at 60 frames a second.</summary>
    public const double Dt = 1.0 / 60;

    public static void RunFrames(int count, double dt = Dt)
    {
        for (var i = 0; i < count; i++)
            PlayerLoop.RunFrame(dt);
    }

    /// <summary>Runs frames of <paramref name="dt"/> until <paramref name="seconds"/> have passed.</summary>
    public static void RunFor(double seconds, double dt = Dt)
    {
        for (var t = 0.0; t < seconds - 1e-9; t += dt)
            PlayerLoop.RunFrame(dt);
    }

    /// <summary>Runs frames until <paramref name="done"/> holds; fails when it does not within <paramref name="maxFrames"/>.</summary>
    public static void RunUntil(Func<bool> done, int maxFrames = 2000, double dt = Dt, string failure = "the game did not get there in time")
    {
        for (var i = 0; i < maxFrames && !done(); i++)
            PlayerLoop.RunFrame(dt);
        Xunit.Assert.True(done(), failure);
    }

    /// <summary>A frame in which no time passes: what the frame's end does (deferred destruction) happens.</summary>
    public static void EndFrame() => PlayerLoop.RunFrame(0);
}
