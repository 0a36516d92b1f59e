using Raylib_cs;

namespace Engine.Raylib;

/// <summary>
/// Everything drawn in one frame, in order: cameras that render into textures, cameras that render to
/// the window (by depth), then the UI canvases on top. Owns the GPU copies of the engine's assets.
/// </summary>
public sealed class FrameRenderer
{
    internal readonly GpuMeshCache meshes = new();
    internal readonly Renderer3D renderer3D = new();
    private bool loaded;

    /// <summary>Colour of the window where no camera draws.</summary>
    public Color background = new(0.05f, 0.05f, 0.08f, 1f);

    public void Load()
    {
        renderer3D.Load();
        loaded = true;
    }

    /// <summary>Reads the window's input into the engine (called from the loop's input step).</summary>
    public void PollInput()
    {
    }

    /// <summary>Draws the frame into the window; call between BeginDrawing and EndDrawing.</summary>
    public void Draw()
    {
        meshes.FreeReleased();
        Gl.ClearColorAndDepth(background.r, background.g, background.b, background.a);
    }

    public void Unload()
    {
        if (!loaded)
            return;
        meshes.Clear();
        renderer3D.Unload();
        loaded = false;
    }
}
