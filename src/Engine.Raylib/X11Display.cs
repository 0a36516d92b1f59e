using System.Runtime.InteropServices;

namespace Engine.Raylib;

/// <summary>
/// Whether the X server the window would open on answers. The bundled GLFW speaks only X11 on Linux, and raylib
/// goes on into GL after GLFW fails to start, which ends the process with a segmentation fault; so the display
/// is tried first, with the same library GLFW would load.
/// </summary>
internal static partial class X11Display
{
    /// <summary>Null when a window can be tried; else why not, in a few words.</summary>
    public static string? Problem()
    {
        if (!OperatingSystem.IsLinux())
            return null;
        var name = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(name))
            return "no display: the DISPLAY environment variable is not set";
        try
        {
            var display = XOpenDisplay(null);
            if (display == IntPtr.Zero)
                return $"no display: cannot open the X display '{name}'";
            _ = XCloseDisplay(display);
            return null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return "no display: the X11 library (libX11.so.6) is not installed";
        }
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string? name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
