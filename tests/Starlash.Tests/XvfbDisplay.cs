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
        _ = XTestFakeMotionEvent(display, -1, x, y, 0);
        _ = XFlush(display);
    }

    /// <summary>Presses or releases the left button.</summary>
    public void LeftButton(bool down)
    {
        _ = XTestFakeButtonEvent(display, 1, down ? 1 : 0, 0);
        _ = XFlush(display);
    }

    /// <summary>Starts <c>dotnet Starlash.dll args</c> on this display, its output redirected for the caller to read.</summary>
    public Process StartGame(params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        psi.Environment["DISPLAY"] = Name;
        psi.ArgumentList.Add(XvfbRun.GameDll);
        foreach (var a in args)
            psi.ArgumentList.Add(a);
        return Process.Start(psi) ?? throw new InvalidOperationException("could not start the game");
    }

    /// <summary>Takes the input focus away from every window, as clicking another program would.</summary>
    public void FocusNothing()
    {
        _ = XSetInputFocus(display, FocusNone, RevertToNone, 0);
        _ = XFlush(display);
    }

    /// <summary>Asks the top-level window with this title to close, as its close button does; false when there is none.</summary>
    public bool CloseWindow(string title)
    {
        var window = FindWindow(title);
        if (window == 0)
            return false;
        var protocols = XInternAtom(display, "WM_PROTOCOLS", false);
        var delete = XInternAtom(display, "WM_DELETE_WINDOW", false);
        var e = new XClientMessageEvent
        {
            type = ClientMessage,
            display = display,
            window = window,
            message_type = protocols,
            format = 32,
            l0 = (long)delete,
            l1 = 0, // CurrentTime
        };
        _ = XSendEvent(display, window, false, 0, ref e);
        _ = XFlush(display);
        return true;
    }

    /// <summary>
    /// Waits until a top-level window with this title exists at this size (the game opens its window first and goes
    /// full screen after); false when none did within the time.
    /// </summary>
    public bool WaitForWindow(string title, int width, int height, TimeSpan timeout)
    {
        var clock = Stopwatch.StartNew();
        while (!HasSize(FindWindow(title), width, height))
        {
            if (clock.Elapsed > timeout)
                return false;
            Thread.Sleep(20);
        }
        return true;
    }

    private bool HasSize(nint window, int width, int height) =>
        window != 0 && XGetGeometry(display, window, out _, out _, out _, out var w, out var h, out _, out _) != 0
        && w == width && h == height;

    private nint FindWindow(string title)
    {
        var root = XDefaultRootWindow(display);
        if (XQueryTree(display, root, out _, out _, out var children, out var count) == 0)
            return 0;
        try
        {
            for (var i = 0; i < count; i++)
            {
                var w = Marshal.ReadIntPtr(children, i * IntPtr.Size);
                if (XFetchName(display, w, out var name) != 0 && name != 0)
                {
                    var text = Marshal.PtrToStringUTF8(name);
                    _ = XFree(name);
                    if (text == title)
                        return w;
                }
            }
            return 0;
        }
        finally
        {
            if (children != 0)
                _ = XFree(children);
        }
    }

    public void Dispose()
    {
        if (display != 0)
            _ = XCloseDisplay(display);
        display = 0;
        // A terminated server removes its own lock and socket; a killed one leaves them and uses up display numbers.
        if (!server.HasExited)
        {
            _ = kill(server.Id, SigTerm);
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

    // Plain C strings (UTF-8 on Linux); characters that do not map fail rather than being guessed at.
    [DllImport("libX11.so.6", BestFitMapping = false, ThrowOnUnmappableChar = true)]
    private static extern nint XOpenDisplay([MarshalAs(UnmanagedType.LPStr)] string name);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(nint display);

    [DllImport("libX11.so.6")]
    private static extern int XFlush(nint display);

    private const int ClientMessage = 33;
    private const nint FocusNone = 0;
    private const int RevertToNone = 0;

    // Sized as the XEvent union it is read as.
    [StructLayout(LayoutKind.Sequential, Size = 192)]
    private struct XClientMessageEvent
    {
        public int type;
        public ulong serial;
        public int send_event;
        public nint display;
        public nint window;
        public nint message_type;
        public int format;
        public long l0, l1, l2, l3, l4;
    }

    [DllImport("libX11.so.6")]
    private static extern nint XDefaultRootWindow(nint display);

    [DllImport("libX11.so.6")]
    private static extern int XQueryTree(nint display, nint window, out nint root, out nint parent, out nint children, out int count);

    [DllImport("libX11.so.6")]
    private static extern int XGetGeometry(nint display, nint drawable, out nint root, out int x, out int y, out uint width,
        out uint height, out uint border, out uint depth);

    [DllImport("libX11.so.6")]
    private static extern int XFetchName(nint display, nint window, out nint name);

    [DllImport("libX11.so.6")]
    private static extern int XFree(nint data);

    [DllImport("libX11.so.6", BestFitMapping = false, ThrowOnUnmappableChar = true)]
    private static extern nint XInternAtom(nint display, [MarshalAs(UnmanagedType.LPStr)] string name, bool onlyIfExists);

    [DllImport("libX11.so.6")]
    private static extern int XSendEvent(nint display, nint window, bool propagate, long eventMask, ref XClientMessageEvent e);

    [DllImport("libX11.so.6")]
    private static extern int XSetInputFocus(nint display, nint focus, int revertTo, ulong time);

    [DllImport("libXtst.so.6")]
    private static extern int XTestFakeMotionEvent(nint display, int screen, int x, int y, ulong delay);

    [DllImport("libXtst.so.6")]
    private static extern int XTestFakeButtonEvent(nint display, uint button, int isPress, ulong delay);
}
