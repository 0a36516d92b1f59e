using Raylib_cs;

namespace Engine.Raylib;

/// <summary>
/// Software GL builds machine code for each program the first time it draws with a new sample count, and for a
/// multisample resolve the first time it resolves a picture of that size: the quality tuner switching
/// anti-aliasing on as a level changes made that frame 110–130 ms (a resolve of ~40 ms and ~25 ms of programs
/// besides the buffers' allocation). Once, in the frame after the first level frame (a start-up frame, slow
/// anyway), this draws the window's cameras into a window-sized picture of each sample count the tuner can
/// choose and resolves it, then frees it, so that a later switch only allocates its buffers. A tiny picture
/// left the resolve's cost in place; spread over frames of play, each step made its own 50–90 ms frame.
/// </summary>
internal sealed class MsaaWarmUp
{
    /// <summary>The sample counts the quality settings can ask for besides one.</summary>
    private static readonly int[] Counts = [2, 4];

    /// <summary>The drawn frame that warms: the first two draw the start-up picture and the first level.</summary>
    public const int Frame = 3;

    private readonly MsaaTarget target = new();
    private RenderTexture2D plain;
    private int frames, step;

    /// <summary>Steps: for every count a draw into its picture, then its resolves.</summary>
    private static int StepCount => 2 * Counts.Length;

    public bool Done => step >= StepCount;

    /// <summary>Counts a drawn frame; true in the frame that warms (run <see cref="Step"/> until <see cref="Done"/>).</summary>
    public bool Due() => !Done && ++frames >= Frame;

    /// <summary>
    /// Runs the next step for pictures of <paramref name="width"/> × <paramref name="height"/>. True when it bound
    /// a multisampled picture: the caller then draws the window's cameras into it and calls <see cref="EndDraw"/>.
    /// </summary>
    public bool Step(int width, int height)
    {
        var s = step++;
        var count = Counts[s / 2];
        if (s % 2 == 0)
            return target.Begin(width, height, count);
        if (target.Width == width && target.Height == height)
        {
            // Into a picture (the post pass's case) and into the window, which this frame's picture covers.
            if (plain.Id == 0)
                plain = RL.LoadRenderTexture(width, height);
            target.Begin(width, height, count);
            target.ResolveInto(plain.Id);
            target.Begin(width, height, count);
            target.ResolveInto(0);
        }
        target.Unload();
        if (Done)
            Unload();
        return false;
    }

    public void EndDraw() => RL.EndTextureMode();

    public void Unload()
    {
        target.Unload();
        if (plain.Id != 0)
            RL.UnloadRenderTexture(plain);
        plain = default;
    }
}
