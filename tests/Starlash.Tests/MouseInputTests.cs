using System.Diagnostics;

namespace Starlash.Tests;

/// <summary>The real mouse path: X pointer events into the window, raylib's polling, the engine's pointer events.</summary>
public sealed class MouseInputTests
{
    public sealed class XTestFactAttribute : FactAttribute
    {
        public XTestFactAttribute()
        {
            if (!XvfbDisplay.Available)
                Skip = "Xvfb or the XTEST library is not installed";
        }
    }

    [XTestFact]
    public void AMouseDragReachesTheSceneWithPositionsFromTheBottomLeft()
    {
        using var x = new XvfbDisplay(1280, 1024);
        // Full screen, so window pixels are screen pixels; 600 paced frames are 10 s at most.
        using var game = x.StartGame("--demo", "--fullscreen", "--frames", "600");
        var lines = new List<string>();
        var dragged = new ManualResetEventSlim();
        game.OutputDataReceived += (_, e) =>
        {
            if (e.Data == null)
                return;
            lock (lines)
                lines.Add(e.Data);
            if (e.Data.StartsWith("Drag from", StringComparison.Ordinal))
                dragged.Set();
        };
        game.BeginOutputReadLine();
        game.BeginErrorReadLine();
        try
        {
            // Once the window fills the screen, a few frames more: it then polls the pointer.
            Assert.True(x.WaitForWindow("Starlash", 1280, 1024, TimeSpan.FromSeconds(30)), "no full-screen window titled Starlash: " + string.Join(" | ", lines));
            Thread.Sleep(500);
            x.MoveMouse(300, 400);
            Thread.Sleep(100);
            // Holds long enough for the game to poll each state in some frame even on a loaded machine.
            x.LeftButton(true);
            Thread.Sleep(300);
            for (var i = 1; i <= 10; i++)
            {
                Thread.Sleep(30);
                x.MoveMouse(300 + 30 * i, 400 + 30 * i);
            }
            Thread.Sleep(300);
            x.LeftButton(false);
            Assert.True(dragged.Wait(TimeSpan.FromSeconds(10)), "no drag reached the scene: " + string.Join(" | ", lines));
        }
        finally
        {
            if (!game.HasExited)
                game.Kill();
            game.WaitForExit();
        }
        lock (lines)
        {
            // X puts y = 0 at the top of the 1024-pixel screen; the engine counts from the bottom.
            Assert.Contains("Drag down at (300, 624)", lines);
            Assert.Contains("Drag from (300, 624) to (600, 324)", lines);
        }
    }
}
