/*
 * Drives a booted game through its pause menu by key, by pointer and by loss of focus, and checks
 * what stands still, what goes on and what the entries do. Each test starts from Boot, feeds input
 * through Press, OverlayInput or Application, and then reads Main, its system service and the
 * static Time, AudioListener and Application state. A key counts only while a frame runs, so Press
 * runs one frame itself and callers need no extra frame to see the menu change.
 */
using System.Numerics;
using Engine;

[Collection("Engine")]
public sealed class PauseMenuTests : GameFixture
{
    /// <summary>
    /// Waits for a level that may be restarted, because the Restart entry is disabled without one,
    /// then lets ten more frames pass so that the tests begin in a running game.
    /// </summary>
    private static Main Boot()
    {
        var main = GameScene.Build();
        RunUntil(() => main.CanRestartLevel);
        RunFrames(10);
        return main;
    }

    /// <summary>One frame in which the keys are pressed, as the window reports a tap.</summary>
    private static void Press(params Key[] keys)
    {
        // The hook is polled during the single frame below and then cleared; left in place it
        // would press the keys again in later frames. Keys of one call go down in the same frame,
        // in argument order.
        PlayerLoop.pollInput = () =>
        {
            for (var i = 0; i < keys.Length; i++)
                Keyboard.Press(keys[i]);
        };
        RunFrames(1);
        PlayerLoop.pollInput = null;
    }

    [Fact]
    public void Escape_stops_the_game_its_sound_and_its_play_time_and_escape_again_goes_on_where_it_was()
    {
        var main = Boot();
        var menu = main.pauseMenu!;
        var service = main.systemService!;
        Assert.False(menu.Visible);
        main.SoundManager!.PlaySe("シャキーン1");
        RunFrames(2);
        var sound = main.SoundManager.SeChannels[0].Source;
        // Guards the checks below: a sound that never started would also keep its position while
        // paused.
        Assert.True(sound.isPlaying);

        Press(Key.Escape);
        Assert.True(menu.Visible);
        // Taken after the frame that opened the menu, so these are values of an already paused
        // game. That is why 120 further frames must leave them exactly equal, floating point
        // included.
        var (steps, time, play, level, position) = (main.PhysicsSteps, Time.timeAsDouble, service.Record.totalPlayTime, service.LevelTime, sound.time);
        RunFrames(120);
        Assert.Equal(steps, main.PhysicsSteps);
        Assert.Equal(time, Time.timeAsDouble);
        Assert.Equal(play, service.Record.totalPlayTime);
        Assert.Equal(level, service.LevelTime);
        Assert.Equal(position, sound.time);
        Assert.True(AudioListener.pause && service.GamePaused);

        Press(Key.Escape);
        Assert.False(menu.Visible);
        RunFrames(10);
        Assert.True(main.PhysicsSteps > steps);
        Assert.True(Time.timeAsDouble > time);
        Assert.True(service.Record.totalPlayTime > play);
        Assert.False(AudioListener.pause || service.GamePaused);
        // The sound may reach its end within the ten frames, so a stopped source also counts as
        // having gone on.
        Assert.True(sound.time > position || !sound.isPlaying);
    }

    [Fact]
    public void Losing_the_focus_pauses_and_getting_it_back_leaves_the_menu_for_the_player_to_close()
    {
        var main = Boot();
        Application.SetFocused(false);
        Assert.True(main.pauseMenu!.Visible);
        Assert.Equal(0, Time.timeScale);
        Application.SetFocused(true);
        // Gives the menu a few focused frames in which it could wrongly close by itself.
        RunFrames(5);
        Assert.True(main.pauseMenu.Visible);
    }

    [Theory]
    [InlineData(new[] { Key.Enter }, "resume")]
    [InlineData(new[] { Key.Down, Key.Space }, "restart")]
    [InlineData(new[] { Key.Down, Key.Down, Key.Enter }, "quit")]
    [InlineData(new[] { Key.Up, Key.Enter }, "quit")] // the choice wraps around
    public void Up_down_and_enter_choose_an_entry(Key[] keys, string outcome)
    {
        var main = Boot();
        var level = main.CurrentLevel;
        Press(Key.Escape);
        // One frame per key, so two Downs are two moves: resume, restart, quit.
        foreach (var key in keys)
            Press(key);
        RunFrames(3);
        Assert.False(main.pauseMenu!.Visible && outcome != "quit");
        Assert.Equal(outcome == "quit", Application.isQuitRequested);
        if (outcome == "restart")
        {
            // A restart builds another level object with the same index, so the wait compares
            // references and the index must still be 0.
            RunUntil(() => main.CurrentLevel != level && main.CanRestartLevel);
            Assert.Equal(0, main.CurrentLevelIndex);
        }
        else
        {
            Assert.Same(level, main.CurrentLevel);
        }
    }

    [Fact]
    public void Clicks_take_the_entries_and_no_press_on_the_menu_reaches_the_game()
    {
        var main = Boot();
        var menu = main.pauseMenu!;
        var player = main.CurrentLevel!.Player!;
        Press(Key.Escape);
        // A throw up the middle of the screen lands on the menu, not in the game.
        OverlayInput.Drag(new Vector2(Screen.width * 0.1f, Screen.height * 0.1f), new Vector2(Screen.width * 0.1f, Screen.height * 0.9f), 12);
        Assert.True(menu.Visible);
        // The game's input sees the finger move but never go down.
        Assert.Equal(default, main.inputHandler!.GetPointer(1)?.DownTime ?? default);
        Press(Key.Escape);
        // Leaves time for a throw that was held back during the pause to show up as a bullet.
        RunFrames(10);
        Assert.Empty(player.Bullets);

        Press(Key.Escape);
        OverlayInput.Tap(ScreenCentre(menu.quitButton!));
        Assert.True(Application.isQuitRequested);
    }

    [Fact]
    public void Restart_can_not_be_taken_once_the_level_has_ended()
    {
        var main = Boot();
        main.CurrentLevel!.ForceClear();
        RunUntil(() => !main.CanRestartLevel);
        Press(Key.Escape);
        Assert.False(main.pauseMenu!.restartButton!.Interactable);
        OverlayInput.Tap(ScreenCentre(main.pauseMenu.restartButton));
        // Both keys fall in one frame, so the move must be handled before the confirmation; the
        // other way round Enter would take Resume and no quit would be requested.
        Press(Key.Down, Key.Enter); // the keyboard skips it too: Down lands on Quit
        Assert.True(Application.isQuitRequested);
    }

    [Fact]
    public void Quitting_writes_the_play_time_since_the_last_save()
    {
        var main = Boot();
        RunFrames(120);
        var play = main.systemService!.Record.totalPlayTime;
        Application.NotifyQuitting();
        // Reads the store back from disk through a new KeyValueStore, so a value held only in the
        // running service would not pass.
        var stored = JsonUtility.FromJson<SystemService.SaveData>(new KeyValueStore(Path.Combine(DataFolder, PlayerPrefs.FileName)).GetString(SystemService.SaveDataKey));
        Assert.Equal(play, stored!.totalPlayTime);
    }

    /// <summary>
    /// Averages two opposite corners, for example (100, 40) and (300, 120) to (200, 80). The result
    /// serves as a screen point, which holds as long as the menu's world units are screen pixels.
    /// </summary>
    private static Vector2 ScreenCentre(Component c)
    {
        var rt = (RectTransform)c.transform;
        var corners = new Vector3[4];
        rt.GetWorldCorners(corners);
        return new Vector2((corners[0].X + corners[2].X) / 2, (corners[0].Y + corners[2].Y) / 2);
    }
}
