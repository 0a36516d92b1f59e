using System.Numerics;
using Engine;

namespace Starlash.Replay;

/// <summary>One pointer as the input handler saw it in a frame.</summary>
internal readonly record struct RecordedPointer(int id, Vector2 position, bool pressed);

/// <summary>
/// Everything a frame of a recorded run takes from outside the game: its time, the pointers and keys the
/// input poll reported, and the screen facts and focus when they changed. <see cref="check"/>, every so
/// often, is the digest of the state the previous frame left.
/// </summary>
internal sealed class RecordedFrame
{
    public double frameTime;
    public readonly List<RecordedPointer> pointers = new();
    public readonly List<Key> held = new();
    public readonly List<Key> pressed = new();
    public ScreenFacts? screen;
    public bool? focused;
    public string? check;
}
