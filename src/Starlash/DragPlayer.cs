namespace Starlash;

/// <summary>Plays the command line's scripted drags into the engine's pointer input, one step per frame.</summary>
internal sealed class DragPlayer
{
    private readonly List<ScriptedDrag> drags;

    public DragPlayer(List<ScriptedDrag> drags) => this.drags = drags;

    public void Poll()
    {
    }
}
