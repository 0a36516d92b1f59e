using System.Numerics;

namespace Engine.Backend;

/// <summary>
/// What a drawing back end remembers of one renderer from frame to frame: the pose it last drew the renderer with,
/// and for how many draws in a row that pose held (a renderer that stays still can be drawn from a merged batch).
/// The engine keeps it on the renderer and never reads it.
/// </summary>
public struct RendererDrawState
{
    /// <summary>Local-to-world matrix of the last draw.</summary>
    public Matrix4x4 pose;

    /// <summary>Draws in a row with <see cref="pose"/> unchanged (the back end caps it).</summary>
    public int stillDraws;
}
