/*
 * Starts the game as a process of its own on a virtual display and judges it by its exit code, its
 * output and the files it leaves in the data folder. Runs within one test share that folder, so
 * the second can open with what the first stored. Input comes either from scripted key presses
 * tied to frames or from real focus and close events sent to the window.
 */
using System.Diagnostics;
using Engine;
using Vornak.HyperCasual;

namespace Starlash.Tests;

/// <summary>The window as a desktop program: quitting from the pause menu, the close button, the focus, the remembered size.</summary>
[Collection("Engine")]
public sealed class DesktopWindowTests : IDisposable
{
    private readonly TempFolder dir = new("desktop");

    public void Dispose() => dir.Dispose();

    /// <summary>
    /// Reads the file anew at each call, so it shows the state left by the run that ended last.
    /// </summary>
    private WindowMemory Remembered() => JsonUtility.FromJson<WindowMemory>(File.ReadAllText(dir.File(WindowMemory.FileName)))!;

    /// <summary>
    /// Two layers are decoded: the key-value store first, then the JSON text kept under one of its
    /// keys.
    /// </summary>
    private double StoredPlayTime()
    {
        var store = new KeyValueStore(dir.File(PlayerPrefs.FileName));
        return JsonUtility.FromJson<SystemService.SaveData>(store.GetString(SystemService.SaveDataKey))!.totalPlayTime;
    }

    // Pause, move up from Resume onto Quit (the choice wraps) and take it: a run with no frame limit ends by itself.
    private static string[] QuitAt(int frame) =>
        ["--key", $"Escape@{frame}", "--key", $"Up@{frame + 2}", "--key", $"Enter@{frame + 4}"];

    [XvfbFact]
    public void A_run_played_by_hand_quits_from_the_pause_menu_and_the_next_opens_at_the_size_it_left()
    {
        // The second F11 undoes the first, so the run ends windowed. QuitAt(60) then presses
        // Escape in frame 60, Up in 62 and Enter in 64.
        var first = XvfbRun.Game(["--size", "700x500", "--data-dir", dir.Path, "--key", "F11@20", "--key", "F11@40", .. QuitAt(60)]);
        Assert.True(first.ExitCode == 0, $"exit {first.ExitCode}: {first.Stderr}");
        Assert.Contains("Paused", first.Stdout);
        var m = Remembered();
        Assert.Equal((700, 500, false), (m.width, m.height, m.fullscreen));
        Assert.True(StoredPlayTime() > 0, "the play time of the run reached the store at the quit");

        // No --size: the remembered one; F11 leaves it full screen, still remembering the windowed size.
        var second = XvfbRun.Game(["--data-dir", dir.Path, "--key", "F11@20", .. QuitAt(40)]);
        Assert.True(second.ExitCode == 0, $"exit {second.ExitCode}: {second.Stderr}");
        m = Remembered();
        Assert.Equal((700, 500, true), (m.width, m.height, m.fullscreen));
    }

    [XvfbFact]
    public void A_scripted_run_neither_reads_nor_writes_the_remembered_size()
    {
        // Unlike the 540x960 expected of the picture, so reading it would change the screenshot
        // and writing would change the file.
        File.WriteAllText(dir.File(WindowMemory.FileName), """{ "width": 300, "height": 200, "fullscreen": false }""");
        var shot = dir.File("shot.png");
        var r = XvfbRun.Game(["--frames", "3", "--data-dir", dir.Path, "--screenshot", shot]);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
        Assert.Equal((540, 960), (new ScreenshotImage(shot).width, new ScreenshotImage(shot).height));
        Assert.Equal((300, 200), (Remembered().width, Remembered().height));
    }

    [MouseInputTests.XTestFact]
    public void Losing_the_focus_pauses_and_the_close_button_quits_cleanly()
    {
        using var x = new XvfbDisplay(1280, 1024);
        using var game = x.StartGame("--data-dir", dir.Path);
        var lines = new List<string>();
        var loaded = new ManualResetEventSlim();
        var paused = new ManualResetEventSlim();
        game.OutputDataReceived += (_, e) =>
        {
            // Null data marks the end of the output stream.
            if (e.Data == null)
                return;
            lock (lines)
                lines.Add(e.Data);
            if (e.Data.StartsWith("Load Level", StringComparison.Ordinal))
                loaded.Set();
            if (e.Data == "Paused")
                paused.Set();
        };
        // Reading starts only after the handler is attached, so no line is missed. The error
        // stream is drained too, as a full pipe would stall the game.
        game.BeginOutputReadLine();
        game.BeginErrorReadLine();
        try
        {
            Assert.True(loaded.Wait(TimeSpan.FromSeconds(60)), "the game did not start: " + string.Join(" | ", lines));
            // Gives a pause that the start itself might cause time to show, so that the one
            // awaited below comes from the lost focus.
            Thread.Sleep(500);
            Assert.False(paused.IsSet);
            x.FocusNothing();
            Assert.True(paused.Wait(TimeSpan.FromSeconds(10)), "losing the focus did not pause: " + string.Join(" | ", lines));

            Assert.True(x.CloseWindow("Starlash"), "no window titled Starlash");
            Assert.True(game.WaitForExit(TimeSpan.FromSeconds(20)), "the close button did not end the run");
            Assert.Equal(0, game.ExitCode);
        }
        finally
        {
            // After a failed assertion the game may still be running and must not outlive the
            // test.
            if (!game.HasExited)
                game.Kill();
            game.WaitForExit();
        }
        Assert.Equal((540, 960), (Remembered().width, Remembered().height));
        Assert.True(StoredPlayTime() > 0);
    }
}
