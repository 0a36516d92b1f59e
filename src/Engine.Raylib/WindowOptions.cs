namespace Engine.Raylib;

/// <summary>How the window opens. Portrait by default, like the phone the game was made for.</summary>
public sealed class WindowOptions
{
    public int width = 540;
    public int height = 960;
    public bool fullscreen;

    /// <summary>Shrink the window to its monitor when the size asked for is larger (a size remembered from another screen).</summary>
    public bool fitMonitor;
    public string title = "Starlash";

    /// <summary>Frame pacing; 0 runs unpaced (benchmarks).</summary>
    public int targetFps = 60;

    /// <summary>Keep the window hidden (scripted runs that only want a screenshot still render).</summary>
    public bool hidden;

    /// <summary>
    /// Multisample the window itself. Off by default: the 3D pass multisamples off screen at the quality
    /// settings' sample count, while a multisampled window pays for its samples on every frame on software GL.
    /// </summary>
    public bool msaa;

    /// <summary>Open the audio output (benchmarks leave it closed).</summary>
    public bool audio = true;
}
