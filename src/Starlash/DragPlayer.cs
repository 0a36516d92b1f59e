using Engine;

namespace Starlash;

/// <summary>
/// Plays the command line's scripted drags into the engine's pointer input, one step per frame: each drag is a
/// pointer of its own (ids from <see cref="FirstId"/>) that is pressed from its down frame, follows its line and
/// is released at its end in its up frame.
/// </summary>
internal sealed class DragPlayer
{
    /// <summary>Pointer id of the first drag; far from touch ids and the mouse's.</summary>
    public const int FirstId = 1000;

    private readonly List<ScriptedDrag> drags;

    public DragPlayer(List<ScriptedDrag> drags) => this.drags = drags;

    /// <summary>Reports this frame's drag pointers (call from the loop's input poll).</summary>
    public void Poll()
    {
        var frame = Time.frameCount;
        for (var i = 0; i < drags.Count; i++)
        {
            var d = drags[i];
            if (frame < d.frame || frame > d.EndFrame)
                continue;
            EventSystem.SubmitPointer(FirstId + i, d.PositionAt(frame), frame < d.EndFrame);
        }
    }
}
