using System.Text;
using Engine;

namespace Starlash;

/// <summary>
/// The window's size and mode at the end of a run, kept in the data folder so that the next run opens the window
/// as the player left it. Only runs played by hand remember and are remembered (no <c>--frames</c>); <c>--size</c>
/// and <c>--fullscreen</c> always win.
/// </summary>
[Serializable]
public sealed class WindowMemory
{
    public const string FileName = "window.json";

    /// <summary>Windowed size in window units (the size it returns to from full screen).</summary>
    public int width;
    public int height;
    public bool fullscreen;

    /// <summary>The remembered window of this data folder; none when there is none or it cannot be read (logged).</summary>
    public static WindowMemory? Load(string folder)
    {
        var path = Path.Combine(folder, FileName);
        if (!File.Exists(path))
            return null;
        try
        {
            var m = JsonUtility.FromJson<WindowMemory>(File.ReadAllText(path));
            if (m != null && m.width is >= 1 and <= CommandLine.MaxWindowSide && m.height is >= 1 and <= CommandLine.MaxWindowSide)
                return m;
            Log.Warning($"Remembered window size in {path} is out of range; the default size is used");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Text.Json.JsonException)
        {
            Log.Warning($"Remembered window size in {path} cannot be read ({e.Message}); the default size is used");
        }
        return null;
    }

    /// <summary>Writes the window's state; a failure is logged and changes nothing else.</summary>
    public static void Save(string folder, int width, int height, bool fullscreen)
    {
        var path = Path.Combine(folder, FileName);
        var m = new WindowMemory
        {
            width = Math.Clamp(width, 1, CommandLine.MaxWindowSide),
            height = Math.Clamp(height, 1, CommandLine.MaxWindowSide),
            fullscreen = fullscreen,
        };
        try
        {
            AtomicFile.WriteAllBytes(path, Encoding.UTF8.GetBytes(JsonUtility.ToJson(m, true)));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Could not remember the window size in {path}: {e.Message}");
        }
    }
}
