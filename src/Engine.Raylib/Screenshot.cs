using Raylib_cs;

namespace Engine.Raylib;

/// <summary>Saves what has been drawn into the window this frame as a PNG.</summary>
public static class Screenshot
{
    /// <summary>Call after the frame is drawn and before it is presented; returns false when the file could not be written.</summary>
    public static bool Save(string path)
    {
        // raylib batches 2D work until the frame ends; flush it so the capture holds the UI too.
        Rlgl.DrawRenderBatchActive();
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir))
            Directory.CreateDirectory(dir);
        var image = RL.LoadImageFromScreen();
        try
        {
            return RL.ExportImage(image, path);
        }
        finally
        {
            RL.UnloadImage(image);
        }
    }
}
