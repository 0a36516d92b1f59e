using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Starlash.Tests;

/// <summary>
/// A virtual X display of our own (an Xvfb server on a free display number) that the test can drive: it fakes
/// mouse motion and button presses through the XTEST extension, as a real mouse would reach the game.
/// </summary>
public sealed class XvfbDisplay : IDisposable
{
    private readonly Process server;
    private nint display;

    public XvfbDisplay(int width = 1280, int height = 1024)
    {
        for (var n = 140; n < 200; n++)
        {
            if (File.Exists($"/tmp/.X{n}-lock") || File.Exists($"/tmp/.X11-unix/X{n}"))
                continue;
            Name = ":" + n;
            break;
        }
        if (Name == "")
            throw new InvalidOperationException("no free X display number");
        server = Process.Start(new ProcessStartInfo("Xvfb", $"{Name} -screen 0 {width}x{height}x24 -ac -nolisten tcp")
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        })!;
        server.BeginErrorReadLine();
        server.BeginOutputReadLine();
        var clock = Stopwatch.StartNew();
        while ((display = XOpenDisplay(Name)) == 0)
        {
            if (server.HasExited || clock.Elapsed > TimeSpan.FromSeconds(10))
                throw new InvalidOperationException($"Xvfb {Name} did not start");
            Thread.Sleep(50);
        }
    }

    /// <summary>The DISPLAY value of this server.</summary>
    public string Name { get; } = "";

    public static bool Available => File.Exists("/usr/bin/Xvfb") && NativeLibrary.TryLoad("libXtst.so.6", out _);

    public void MoveMouse(int x, int y)
    {
        XTestFakeMotionEvent(display, -1, x, y, 0);
        XFlush(display);
    }

    /// <summary>Presses or releases the left button.</summary>
    public void LeftButton(bool down)
    {
        XTestFakeButtonEvent(display, 1, down ? 1 : 0, 0);
        XFlush(display);
    }

    public void Dispose()
    {
        if (display != 0)
            XCloseDisplay(display);
        display = 0;
        // A terminated server removes its own lock and socket; a killed one leaves them and uses up display numbers.
        if (!server.HasExited)
        {
            kill(server.Id, SigTerm);
            if (!server.WaitForExit(TimeSpan.FromSeconds(3)))
                server.Kill();
        }
        server.WaitForExit();
        server.Dispose();
        var n = Name.TrimStart(':');
        File.Delete($"/tmp/.X{n}-lock");
        File.Delete($"/tmp/.X11-unix/X{n}");
    }

    private const int SigTerm = 15;

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);

    [DllImport("libX11.so.6")]
    private static extern nint XOpenDisplay(string name);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(nint display);

    [DllImport("libX11.so.6")]
    private static extern int XFlush(nint display);

    [DllImport("libXtst.so.6")]
    private static extern int XTestFakeMotionEvent(nint display, int screen, int x, int y, ulong delay);

    [DllImport("libXtst.so.6")]
    private static extern int XTestFakeButtonEvent(nint display, uint button, int isPress, ulong delay);
}
