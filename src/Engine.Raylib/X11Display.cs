using System.Runtime.InteropServices;

namespace Engine.Raylib;

/// <summary>
/// A connection to the X server the window would open on. The bundled GLFW speaks only X11 on Linux, and raylib
/// goes on into GL after GLFW fails to start, which ends the process with a segmentation fault; so the display
/// is tried first, with the same library GLFW would load. The connection is held until the window is open: an X
/// server left with no clients resets itself, and a connection tried during the reset (GLFW's) fails.
/// </summary>
internal sealed partial class X11Display : IDisposable
{
    private IntPtr display;

    private X11Display(IntPtr display) => this.display = display;

    /// <summary>A held connection (none off Linux), or null with <paramref name="problem"/> saying why in a few words.</summary>
    public static X11Display? Connect(out string? problem)
    {
        problem = null;
        if (!OperatingSystem.IsLinux())
            return new X11Display(IntPtr.Zero);
        var name = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(name))
        {
            problem = "no display: the DISPLAY environment variable is not set";
            return null;
        }
        try
        {
            var display = XOpenDisplay(null);
            if (display != IntPtr.Zero)
                return new X11Display(display);
            problem = $"no display: cannot open the X display '{name}'";
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            problem = "no display: the X11 library (libX11.so.6) is not installed";
        }
        return null;
    }

    public void Dispose()
    {
        if (display != IntPtr.Zero)
            _ = XCloseDisplay(display);
        display = IntPtr.Zero;
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string? name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
