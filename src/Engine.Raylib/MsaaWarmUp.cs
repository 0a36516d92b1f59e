using Raylib_cs;

namespace Engine.Raylib;

/// <summary>
/// Software GL builds machine code for each program the first time it draws into a multisampled picture, and for
/// the resolve program the first time it writes into a kind of target (a picture or the window) from a source whose
/// sides are, or are not, powers of two: the quality tuner switching anti-aliasing on as a level changes made that
/// frame 110–130 ms. None of that depends on the picture's size beyond whether each side is a power of two, so this
/// warms with a picture of a few pixels whose sides match the window's in that respect, one step every few frames
/// early in play, each building the code of a few programs (5–10 ms on software GL): the window cameras' 3D passes
/// into a 2x picture, one draw of each kind, by groups of programs (with the shadow map of an earlier frame), then
/// their canvases, then the resolve into the target the frame uses; the same for 4x (which costs little once 2x is
/// built); last the window-sized 2x picture itself (~10 ms to allocate), kept for the switch.
/// </summary>
internal sealed class MsaaWarmUp(MsaaResolve resolve)
{
    /// <summary>The sample counts the quality settings can ask for besides one.</summary>
    private static readonly int[] Counts = [2, 4];

    /// <summary>The drawn frame of the first step: after the start-up frames, which catch up their own work.</summary>
    public const int FirstFrame = 10;

    /// <summary>Drawn frames from one step to the next.</summary>
    public const int FramesApart = 4;

    private readonly MsaaTarget target = new(resolve);
    private RenderTexture2D plain;
    private int frames, step;

    /// <summary>What a step has the caller draw into the bound multisampled picture.</summary>
    public enum Part { None, Scene, Canvases }

    /// <summary>The 3D passes' programs, a group per step: each step builds the code of a few programs only.</summary>
    private static readonly int[] ProgramGroups = [Renderer3D.LitPrograms, Renderer3D.ShadowedPrograms, Renderer3D.EffectPrograms];

    private static int StepsPerCount => ProgramGroups.Length + 2;

    /// <summary>The programs the 3D passes draw in a <see cref="Part.Scene"/> step.</summary>
    public int ScenePrograms { get; private set; }

    /// <summary>
    /// Steps: for every count the 3D passes by groups of programs, then the canvases into its picture, then its
    /// resolve; last the window-sized picture.
    /// </summary>
    private static int StepCount => StepsPerCount * Counts.Length + 1;

    public bool Done => step >= StepCount;

    /// <summary>Counts a drawn frame; true in the frames that take a step (<see cref="Step"/>).</summary>
    public bool Due()
    {
        if (Done)
            return false;
        frames++;
        return frames >= FirstFrame && (frames - FirstFrame) % FramesApart == 0;
    }

    /// <summary>
    /// Takes the next step for a frame whose window cameras draw into a picture of <paramref name="width"/> ×
    /// <paramref name="height"/>, resolved into the post pass's picture when <paramref name="intoPicture"/>, else
    /// into the window; <paramref name="spare"/> is the frame's own multisampled picture, allocated by the last
    /// step. Unless it returns <see cref="Part.None"/>, it bound a multisampled picture: the caller then draws that
    /// part of the window's cameras into it and calls <see cref="EndDraw"/>.
    /// </summary>
    public Part Step(int width, int height, bool intoPicture, MsaaTarget spare)
    {
        var s = step++;
        if (s == StepsPerCount * Counts.Length)
        {
            spare.Prepare(width, height, Counts[0]);
            Unload();
            return Part.None;
        }
        var count = Counts[s / StepsPerCount];
        int w = Side(width), h = Side(height);
        var k = s % StepsPerCount;
        if (k < ProgramGroups.Length)
        {
            ScenePrograms = ProgramGroups[k];
            return target.Begin(w, h, count) ? Part.Scene : Part.None;
        }
        if (k == ProgramGroups.Length)
            return target.Begin(w, h, count) ? Part.Canvases : Part.None;
        if (target.Width == w && target.Height == h)
        {
            // The window's own picture this frame covers what lands in it.
            if (intoPicture && plain.Id == 0)
                plain = RL.LoadRenderTexture(w, h);
            target.Begin(w, h, count);
            target.ResolveInto(intoPicture ? plain.Id : 0);
        }
        target.Unload();
        return Part.None;
    }

    /// <summary>A side of a few pixels that is a power of two exactly when <paramref name="side"/> is.</summary>
    internal static int Side(int side) => (side & (side - 1)) == 0 ? 8 : 6;

    public void EndDraw() => RL.EndTextureMode();

    public void Unload()
    {
        target.Unload();
        if (plain.Id != 0)
            RL.UnloadRenderTexture(plain);
        plain = default;
    }
}
