using Engine;

namespace Starlash;

/// <summary>
/// Plays the command line's scripted drags into the engine's pointer input, one step per frame: each drag is a
/// pointer of its own (ids from <see cref="FirstId"/>, in command-line order) that is pressed from its down frame,
/// follows its line and is released at its end in its up frame.
/// </summary>
/// <remarks>
/// A cursor over the drags sorted by their down frame, plus the few in progress: a frame costs what is under way,
/// not the whole script (a long run may carry ten thousand throws).
/// </remarks>
internal sealed class DragPlayer
{
    /// <summary>Pointer id of the first drag; far from touch ids and the mouse's.</summary>
    public const int FirstId = 1000;

    private readonly ScriptedDrag[] drags;
    private readonly int[] byStart;
    // Drags under way, as indices into drags, in command-line order (the order their pointers are reported in).
    private readonly List<int> active = new();
    private int next;

    public DragPlayer(List<ScriptedDrag> drags)
    {
        var all = this.drags = drags.ToArray();
        // Stable, so drags that start together keep their command-line order.
        byStart = Enumerable.Range(0, all.Length).OrderBy(i => all[i].frame).ToArray();
    }

    /// <summary>Reports this frame's drag pointers (call from the loop's input poll).</summary>
    public void Poll()
    {
        var frame = Time.frameCount;
        while (next < byStart.Length && drags[byStart[next]].frame <= frame)
        {
            var started = byStart[next++];
            if (drags[started].EndFrame >= frame)
                Insert(started);
        }
        var kept = 0;
        for (var i = 0; i < active.Count; i++)
        {
            var d = drags[active[i]];
            if (frame > d.EndFrame)
                continue;
            EventSystem.SubmitPointer(FirstId + active[i], d.PositionAt(frame), frame < d.EndFrame);
            active[kept++] = active[i];
        }
        active.RemoveRange(kept, active.Count - kept);
    }

    private void Insert(int index)
    {
        var at = active.Count;
        while (at > 0 && active[at - 1] > index)
            at--;
        active.Insert(at, index);
    }
}
