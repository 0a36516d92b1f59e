using System.Numerics;
using Engine;

/// <summary>Finds the loaded overlay and presses on it through the event system, one report per frame.</summary>
public static class OverlayInput
{
    private const int Finger = 1;

    public static OverlaySceneMain? Find()
    {
        var scene = SceneManager.GetSceneByName("Overlay");
        if (scene == null || !scene.isLoaded)
            return null;
        for (var i = 0; i < scene.rootObjects.Count; i++)
        {
            if (scene.rootObjects[i].GetComponent<OverlaySceneMain>() is { } o)
                return o;
        }
        return null;
    }

    /// <summary>Where a point of the overlay's world lies on the screen.</summary>
    public static Vector2 ScreenOf(OverlaySceneMain overlay, Vector3 world)
    {
        var p = overlay.mainCamera!.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>Down on one frame and up on the next, both at <paramref name="at"/>.</summary>
    public static void Tap(Vector2 at) => Drag(at, at, 1);

    /// <summary>Down and up in two frames of <paramref name="frameTime"/> each; short frames leave no fixed tick between.</summary>
    public static void QuickTap(Vector2 at, double frameTime)
    {
        EventSystem.SubmitPointer(Finger, at, true);
        PlayerLoop.RunFrame(frameTime);
        EventSystem.SubmitPointer(Finger, at, false);
        PlayerLoop.RunFrame(frameTime);
    }

    /// <summary>Down at <paramref name="from"/>, moved in a straight line over <paramref name="frames"/> frames, released at <paramref name="to"/>.</summary>
    public static void Drag(Vector2 from, Vector2 to, int frames) => Stroke(t => Vector2.Lerp(from, to, t), frames);

    /// <summary>Down at path(0), moved along the path over <paramref name="frames"/> frames, released at path(1).</summary>
    public static void Stroke(Func<float, Vector2> path, int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            EventSystem.SubmitPointer(Finger, path(frames == 1 ? 0 : i / (float)(frames - 1)), true);
            RunFrames(1);
        }
        EventSystem.SubmitPointer(Finger, path(1), false);
        RunFrames(1);
    }
}
