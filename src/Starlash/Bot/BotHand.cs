using Engine;

namespace Starlash.Bot;

/// <summary>
/// The bot's finger: one pointer that plays one drag at a time into the engine's pointer input, a step per
/// frame, exactly as a touch would arrive.
/// </summary>
internal sealed class BotHand
{
    /// <summary>Pointer id of the bot's finger; apart from touch, mouse and scripted-drag ids.</summary>
    public const int PointerId = 900;

    private ScriptedDrag? drag;

    /// <summary>A drag is under way (pressed, or released in this frame).</summary>
    public bool Busy => drag != null;

    /// <summary>Starts a drag in the next frame: down at its start, along its line, up at its end.</summary>
    public void Play(ScriptedDrag next) => drag = next;

    /// <summary>Reports this frame's pointer state; call once per frame from the loop's input poll.</summary>
    public void Poll()
    {
        if (drag is not { } d)
            return;
        var frame = Time.frameCount;
        if (frame < d.frame)
            return;
        EventSystem.SubmitPointer(PointerId, d.PositionAt(frame), frame < d.EndFrame);
        if (frame >= d.EndFrame)
            drag = null;
    }
}
