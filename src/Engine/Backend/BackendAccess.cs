namespace Engine.Backend;

/// <summary>
/// The engine's surface for its platform back end (the window, the renderer that draws the scene): state the back
/// end keeps on engine objects, and facts of the window it reports to the engine. Game code has no use for it.
/// </summary>
public static class BackendAccess
{
    /// <summary>The back end's draw record of <paramref name="renderer"/>, to read and update in place.</summary>
    public static ref RendererDrawState DrawState(Renderer renderer) => ref renderer.drawState;

    /// <summary>Tells the engine whether the window covers the screen now (<see cref="Screen.fullScreen"/>).</summary>
    public static void ReportFullScreen(bool fullScreen) => Screen.fullScreen = fullScreen;
}
