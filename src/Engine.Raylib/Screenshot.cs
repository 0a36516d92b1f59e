using Raylib_cs;

namespace Engine.Raylib;

/// <summary>Saves what has been drawn into the window this frame as a PNG.</summary>
public static class Screenshot
{
    /// <summary>
    /// Decodes a PNG into RGBA pixels, top row first as the file stores them (no window needed). Null when
    /// the file is missing or not an image.
    /// </summary>
    public static unsafe Color32[]? Read(string path, out int width, out int height)
    {
        width = height = 0;
        if (!File.Exists(path))
            return null;
        var image = RL.LoadImage(path);
        try
        {
            if (image.Data == null)
                return null;
            RL.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            width = image.Width;
            height = image.Height;
            var pixels = new Color32[width * height];
            new ReadOnlySpan<Color32>(image.Data, pixels.Length).CopyTo(pixels);
            return pixels;
        }
        finally
        {
            RL.UnloadImage(image);
        }
    }

    /// <summary>Call after the frame is drawn and before it is presented; returns false when the file could not be written.</summary>
    public static bool Save(string path) => Save(path, out _);

    /// <summary>As <see cref="Save(string)"/>, with the reason of a failure in <paramref name="problem"/>.</summary>
    public static bool Save(string path, out string problem)
    {
        problem = "";
        // raylib batches 2D work until the frame ends; flush it so the capture holds the UI too.
        Rlgl.DrawRenderBatchActive();
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir))
                Directory.CreateDirectory(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            problem = e.Message;
            return false;
        }
        var image = RL.LoadImageFromScreen();
        try
        {
            if (RL.ExportImage(image, path))
                return true;
            problem = "the image could not be written there";
            return false;
        }
        finally
        {
            RL.UnloadImage(image);
        }
    }
}
