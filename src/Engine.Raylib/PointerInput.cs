using System.Numerics;
using Raylib_cs;

namespace Engine.Raylib;

/// <summary>
/// Reports the window's pointers to the engine's event system each frame: every touch with its own id, and the
/// mouse as a pointer of its own (raylib mirrors the mouse into touch 0 even with no button down, so the
/// mouse is read only when there are no touches). Positions become pixels from the bottom-left corner.
/// </summary>
/// <remarks>A press and release inside one frame never reaches raylib's polled state, so it is lost.</remarks>
internal static class PointerInput
{
    /// <summary>Pointer id of the mouse (its left button), apart from touch ids which count from 0.</summary>
    public const int MouseId = -1;

    public static void Poll()
    {
        var height = RL.GetRenderHeight();
        // Mouse and touch positions are in window units; in fullscreen the pixels can differ.
        var scale = new Vector2(RL.GetRenderWidth() / (float)Math.Max(1, RL.GetScreenWidth()), height / (float)Math.Max(1, RL.GetScreenHeight()));
        var touches = RL.GetTouchPointCount();
        for (var i = 0; i < touches; i++)
            EventSystem.SubmitPointer(RL.GetTouchPointId(i), ToEngine(RL.GetTouchPosition(i), scale, height), true);
        if (touches > 0)
            return;
        var down = RL.IsMouseButtonDown(MouseButton.Left);
        // A mouse away from the window is no pointer unless it holds a press that began inside.
        if (down || RL.IsCursorOnScreen())
            EventSystem.SubmitPointer(MouseId, ToEngine(RL.GetMousePosition(), scale, height), down);
    }

    private static Vector2 ToEngine(Vector2 window, Vector2 scale, int height) => new(window.X * scale.X, height - window.Y * scale.Y);
}
