/*
 * Builds the whole game scene on a test platform and checks what the player sees: rectangles in
 * screen pixels, visibility, and the effect of the switches. A test usually sets the window with
 * UseScreen and the progress with Store, then calls GameScene.Build and runs frames until Main has
 * a current level. Window and record have to be in place before the build, as the scene starts
 * from them. Controls are mostly worked by calling their OnPointerDown directly, and ScreenRect
 * turns graphics into rectangles that can be compared.
 */
using System.Numerics;
using Engine;

/// <summary>The game screen as a player meets it: its layout on every window shape, the settings panel, the hint and the banners.</summary>
[Collection("Engine")]
public sealed class GameScreenTests : GameFixture
{
    /// <summary>
    /// Reports a vibrator and ignores the calls, which is enough to make the vibration switch
    /// appear.
    /// </summary>
    private sealed class Buzzer : IVibrationDevice
    {
        public bool HasVibrator => true;

        public void Vibrate(int milliseconds) { }
    }

    /// <summary>A record of an earlier run: these AB groups and this progress (five bullets unlocked from level 18 on).</summary>
    private static void Store(int levelIndex, string vibrationGroup = "Vibration_null")
    {
        var save = new SaveData { levelIndex = levelIndex, usingBulletName = "Shuriken", unlockedBulletNames = new List<string> { "Shuriken" } };
        // The progress is kept as a JSON string inside the record, which is itself stored as JSON,
        // hence the two ToJson calls.
        var record = new SystemService.SaveData
        {
            testGroupAssigned = true,
            testGroupValues = new List<string> { "LevelTable_41", "AdInterval_60", "LevelIndexView_20", vibrationGroup },
            userData = JsonUtility.ToJson(save),
        };
        PlayerPrefs.SetString(SystemService.SaveDataKey, JsonUtility.ToJson(record));
        PlayerPrefs.Save();
    }

    /// <summary>Every drawn graphic of the heads-up layer but the banners' halos, named widget/graphic (a widget is a child of the layer).</summary>
    private static List<(string Name, Rect Rect)> VisibleHud(Main main)
    {
        var list = new List<(string, Rect)>();
        var root = main.hudRoot!.transform;
        foreach (var g in root.gameObject.GetComponentsInChildren<Graphic>())
        {
            // What is skipped here takes no part in the overlap checks: hidden graphics, fully
            // transparent ones and those named "Back".
            if (!g.isActiveAndEnabled || g.color.a <= 0 || g.gameObject.name == "Back")
                continue;
            var widget = g.transform;
            // Climbs to the direct child of the layer, so a digit is listed as
            // "LevelIndexView/Digit..." and a graphic sitting on the widget itself as
            // "SettingsPanelButton/SettingsPanelButton". The climb counts on the graphic lying
            // below the root.
            while (widget.parent != root)
                widget = widget.parent!;
            list.Add((widget.name + "/" + g.gameObject.name, ScreenRect(g)));
        }
        return list;
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(2560, 1080)]
    public void On_every_window_shape_the_hud_keeps_its_size_by_the_shorter_side_inside_the_screen_and_off_every_enemy_head(int width, int height)
    {
        UseScreen(width, height);
        Store(24);
        var main = GameScene.Build();
        RunUntil(() => main.CurrentLevel != null && main.settingsButton!.Visible);
        // The debug menu's FPS view stands over the game: it must not hide a button or the level number.
        main.systemService!.SetEnableFpsView(true);
        RunFrames(1);
        // Measured once, after a frame in which the view could be laid out, and then compared with
        // the heads-up layer of each level visited below.
        var fps = ScreenRect(main.systemService.canvasTransform!.gameObject.GetComponentInChildren<FpsView>()!.background!);

        var shortSide = MathF.Min(width, height);
        var button = ScreenRect(main.settingsButton!.graphic!);
        // The height follows the shorter side alone, so a 1920x1080 and a 2560x1080 window must
        // show buttons of the same height.
        Assert.Equal(GameScene.CornerButtonSize * shortSide / GameScene.CanvasShortSide, button.height, 1);
        // A finger-sized button on a phone, not a billboard on a monitor.
        Assert.InRange(button.height / shortSide, 0.1f, 0.15f);

        var count = main.LevelTable.Count;
        // The run starts at progress 24 and takes as many levels as the table has, so it goes past
        // the table's end into the next pass.
        for (var n = 0; n < count; n++)
        {
            var level = main.CurrentLevel!;
            var hud = VisibleHud(main);
            // These two checks keep the loops below from passing on an empty or incomplete list.
            Assert.Contains(hud, e => e.Name.StartsWith("LevelIndexView/Digit", StringComparison.Ordinal));
            Assert.Contains(hud, e => e.Name == "SettingsPanelButton/SettingsPanelButton");
            var camera = main.mainCamera!;
            foreach (var (name, r) in hud)
            {
                Assert.True(r.xMin >= 0 && r.yMin >= 0 && r.xMax <= width && r.yMax <= height, $"{name} {r} leaves the {width}x{height} screen");
                Assert.False(Overlap(r, fps), $"the FPS view {fps} covers {name} {r}");
                foreach (var (other, o) in hud)
                {
                    // Graphics of one widget may lie on each other, such as an icon on its button,
                    // so the part before the slash has to differ before an overlap counts.
                    if (other != name && other.Split('/')[0] != name.Split('/')[0])
                        Assert.False(Overlap(r, o), $"{name} {r} overlaps {other} {o}");
                }
                foreach (var e in level.Enemies)
                {
                    // Skips what is not an Enemy and enemies without a head, as there is nothing
                    // to keep clear.
                    if (e is not Enemy { head: { } head })
                        continue;
                    var centre = head.BodyTransform.position;
                    var p = camera.WorldToScreenPoint(centre);
                    // The head's size in pixels comes from projecting a second point, one bounding
                    // radius from the centre along the camera's up direction, and measuring the
                    // distance between the two on screen.
                    var rim = camera.WorldToScreenPoint(centre + camera.transform.up * head.GetBoundingRadius());
                    var radius = Vector2.Distance(new Vector2(p.X, p.Y), new Vector2(rim.X, rim.Y));
                    // Clamping the head's centre to the rectangle gives the rectangle's nearest
                    // point. For x from 10 to 50 and a centre at 70 that is 50, so 20 pixels away;
                    // a centre inside the rectangle gives distance 0 and fails.
                    var nearX = Math.Clamp(p.X, r.xMin, r.xMax);
                    var nearY = Math.Clamp(p.Y, r.yMin, r.yMax);
                    var distance = Vector2.Distance(new Vector2(p.X, p.Y), new Vector2(nearX, nearY));
                    // With a depth of zero or less the head is not in front of the camera, and its
                    // projected position means nothing.
                    Assert.True(p.Z <= 0 || distance > radius,
                        $"level {main.CurrentLevelIndex}: {name} {r} covers the head of {((Component)e).gameObject.name} at {p} (radius {radius})");
                }
            }
            main.RequestLevelMove(1);
            // The current level may be null during the change, so the wait asks for a level that
            // exists and is another object than the last.
            RunUntil(() => main.CurrentLevel != null && main.CurrentLevel != level);
        }
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    [InlineData(2560, 1080)]
    [InlineData(1280, 900)]
    [InlineData(1000, 600)]
    public void The_pause_panel_stays_on_screen_and_clear_of_the_top_row_in_every_window_shape(int width, int height)
    {
        UseScreen(width, height);
        Store(24);
        var main = GameScene.Build();
        RunUntil(() => main.CurrentLevel != null && main.settingsButton!.Visible);
        // The panel is opened by a direct call. The frame after it gives the layout a chance to
        // settle before the panel is measured.
        main.pauseMenu!.Pause();
        RunFrames(1);
        var panel = ScreenRect(main.pauseMenu.panel!.GetComponent<Image>()!);
        Assert.True(panel.xMin >= 0 && panel.yMin >= 0 && panel.xMax <= width && panel.yMax <= height, $"the panel {panel} leaves the {width}x{height} screen");
        // Still a panel one reads across a room, not a stamp.
        Assert.InRange(panel.height / MathF.Min(width, height), 0.6f, 0.9f);
        // The slash ends the widget's name, so a widget whose name merely begins the same way is
        // not taken in. Both button names are listed, and whichever is drawn gets checked.
        var top = VisibleHud(main).FindAll(e => e.Name.StartsWith("LevelIndexView/", StringComparison.Ordinal)
            || e.Name.StartsWith("SettingsButton/", StringComparison.Ordinal) || e.Name.StartsWith("SettingsPanelButton/", StringComparison.Ordinal));
        // Without a digit in the list the loop below could pass with nothing to compare.
        Assert.Contains(top, e => e.Name.StartsWith("LevelIndexView/Digit", StringComparison.Ordinal));
        foreach (var (name, r) in top)
            Assert.False(Overlap(panel, r), $"the pause panel {panel} covers {name} {r}");
    }

    [Fact]
    public void The_hud_sits_inside_a_notched_safe_area_and_follows_a_resized_window()
    {
        // A portrait phone with a 90-pixel notch at the top and a 40-pixel bar at the bottom.
        UseScreen(1080, 2340, new Rect(0, 40, 1080, 2210));
        Store(24);
        var main = GameScene.Build();
        RunUntil(() => main.CurrentLevel != null && main.settingsButton!.Visible);
        var gear = ScreenRect(main.settingsPanel!.openButton!.graphic!);
        // The safe area ends at 40 + 2210 = 2250 pixels from the bottom, and the gear's centre
        // lies one inset below that, not below the window's top at 2340. The inset is used
        // unscaled, which holds while the canvas's short side equals the window's width of 1080.
        Assert.Equal(2250 - GameScene.CornerButtonInset, gear.center.Y, 1);
        Assert.Equal(1080 - GameScene.CornerButtonInset, gear.center.X, 1);

        // Maximised into landscape: the panel is refitted to the whole new screen, the buttons keep their size.
        UseScreen(1600, 900);
        RunFrames(2);
        gear = ScreenRect(main.settingsPanel.openButton.graphic!);
        // 900 is the shorter side now, so sizes and insets are scaled by it. The safe area was
        // dropped by the UseScreen call, and the gear is measured from the window's own edges.
        var k = 900 / GameScene.CanvasShortSide;
        Assert.Equal(1600 - GameScene.CornerButtonInset * k, gear.center.X, 1);
        Assert.Equal(900 - GameScene.CornerButtonInset * k, gear.center.Y, 1);
        Assert.Equal(GameScene.CornerButtonSize * k, gear.height, 1);
    }

    [Theory]
    [InlineData(false, "Vibration_null")]
    [InlineData(true, "Vibration_22")]
    public void The_vibration_switch_shows_only_with_a_vibrator_and_a_flip_becomes_the_saved_setting(bool vibrator, string group)
    {
        // Set before the scene is built, because the switch is expected to be shown or hidden by
        // the time the first level stands.
        Vibrator.Instance = vibrator ? new Vibrator(new Buzzer()) : new Vibrator(new NoVibrationDevice());
        Store(0, group);
        var main = GameScene.Build();
        RunUntil(() => main.CurrentLevel != null);
        var toggle = main.vibrationToggle!;
        Assert.Equal(vibrator, toggle.Visible);
        if (!vibrator)
            return;
        Assert.True(toggle.On);

        // The handlers are called directly, without hit-testing, and the event argument is null
        // because there is no real pointer.
        main.settingsPanel!.openButton!.OnPointerDown(null!);
        RunFrames(1);
        toggle.OnPointerDown(null!);
        // The knob must have arrived at exactly 0, so these frames leave time for its slide. The
        // settings panel is open meanwhile, so the slide has to run while game time stands still.
        RunFrames(30);
        Assert.False(main.systemService!.VibrationEnabled);
        Assert.Equal(0, toggle.NormalizedPosition);
        // The same device after the restart: the switch shows again, off as it was left.
        Restart();
        // The device is a static and not part of the stored data, so it is given again before the
        // second build.
        Vibrator.Instance = new Vibrator(new Buzzer());
        var again = GameScene.Build();
        RunUntil(() => again.CurrentLevel != null);
        Assert.True(again.vibrationToggle!.Visible);
        Assert.False(again.vibrationToggle.On);
    }

    [Fact]
    public void The_settings_panel_stops_the_game_while_open_and_its_sound_switch_silences_the_game_across_restarts()
    {
        Store(0);
        var main = GameScene.Build();
        RunUntil(() => main.CurrentLevel != null);
        var panel = main.settingsPanel!;
        Assert.False(panel.Open);

        panel.openButton!.OnPointerDown(null!);
        RunFrames(1);
        Assert.True(panel.Open);
        Assert.Equal(0, Time.timeScale);
        // The count is taken with the panel already open. If it is unchanged after 30 more frames,
        // physics has stopped although frames go on.
        var steps = main.PhysicsSteps;
        panel.soundToggle!.OnPointerDown(null!);
        RunFrames(30);
        Assert.Equal(steps, main.PhysicsSteps);
        Assert.False(main.systemService!.SoundEnabled);
        Assert.Equal(main.SoundManager!.SilenceThresholdDb, main.SoundManager.MasterVolume);
        Assert.Equal(0, panel.soundToggle.NormalizedPosition);
        Assert.Same(panel.soundOffSprite, panel.soundIcon!.sprite);
        // Assert.Same also passes when both sprites are null, so the sprite has to be shown to
        // exist.
        Assert.NotNull(panel.soundOffSprite);

        panel.closeButton!.OnPointerDown(null!);
        RunFrames(2);
        Assert.False(panel.Open);
        Assert.Equal(1, Time.timeScale);
        // Compares with the count taken while the panel was open: physics has to be running again
        // within the two frames since closing.
        Assert.True(main.PhysicsSteps > steps);

        // The restart forgets the open store, so the switch found off below must come from the
        // file on disk.
        Restart();
        var again = GameScene.Build();
        RunUntil(() => again.CurrentLevel != null);
        Assert.False(again.settingsPanel!.soundToggle!.On);
        Assert.Equal(again.SoundManager!.SilenceThresholdDb, again.SoundManager.MasterVolume);
    }

    [Fact]
    public void The_first_level_hint_plays_until_the_first_throw_and_the_target_cursor_marks_the_throw()
    {
        Store(0);
        var main = GameScene.Build();
        RunUntil(() => main.CurrentLevel != null);
        var hint = main.firstLevelHint!;
        Assert.True(hint.Visible);
        var hand = hint.hand!.rectTransform!;
        var before = hand.anchoredPosition;
        // Nothing touches the screen in these frames, so any movement of the hand is the hint's
        // own animation.
        RunFrames(40);
        Assert.True(hand.anchoredPosition.Y > before.Y, "the hand drags upwards");

        // A drag up the middle of the screen throws.
        var start = Time.frameCount + 1;
        PlayerLoop.pollInput = () =>
        {
            var f = Time.frameCount - start;
            // From frame 0 to 10 the pointer climbs from 0.25 to 0.55 of the screen's height. It
            // is held through frame 9 and let go at frame 10, which ends the drag; after that
            // nothing is submitted.
            if (f is >= 0 and <= 10)
                EventSystem.SubmitPointer(7, new Vector2(Screen.width / 2f, Screen.height * (0.25f + 0.03f * f)), f < 10);
        };
        RunUntil(() => main.CurrentLevel!.Player!.LastBullet != null, 60);
        RunFrames(1);
        Assert.False(hint.Visible);

        // The scene's target cursor marks where the bullet in flight is heading.
        var target = main.CurrentLevel!.Player!.GetLastBulletTarget();
        Assert.NotNull(target);
        var cursor = main.targetCursor!;
        Assert.True(cursor.activeInHierarchy);
        var seen = main.mainCamera!.WorldToScreenPoint(target.Value);
        var at = ScreenRect(cursor.GetComponent<Image>()!).center;
        // The target is projected through the game camera and compared with the cursor's centre in
        // pixels, with less than one pixel allowed between them.
        Assert.True(Vector2.Distance(new Vector2(seen.X, seen.Y), at) < 1, $"cursor at {at}, target on screen at {seen}");
        // The wheel over the game takes the cursor away with the rest of the game's screen.
        main.settingsButton!.OnPointerDown(null!);
        RunUntil(() => OverlayInput.Find() is { Visible: true });
        Assert.False(cursor.activeInHierarchy);
        OverlayInput.Find()!.bulletSelectionView!.closeButton!.OnPointerDown(null!);
        // The pattern needs an overlay that exists and is hidden; a missing one would not end the
        // wait.
        RunUntil(() => OverlayInput.Find() is { Visible: false });

        main.RequestLevelMove(0);
        var level = main.CurrentLevel;
        // A move of 0 plays the same level again, so the index cannot show the change and the
        // level object is compared instead.
        RunUntil(() => main.CurrentLevel != level);
        Assert.Equal(0, main.CurrentLevelIndex);
        // The throw has used up the hint, so it stays away even though the first level is starting
        // again.
        Assert.False(hint.Visible);
    }

    [Fact]
    public void A_later_level_has_no_hint_and_shows_its_number()
    {
        Store(6);
        var main = GameScene.Build();
        RunUntil(() => main.CurrentLevel != null);
        Assert.False(main.firstLevelHint!.Visible);
        var view = main.levelIndexView!;
        Assert.Equal(6, view.Index);
        Assert.True(view.label!.enabled);
        // Index 6 is shown as 7: one digit, so the second place is switched off. The null check
        // after this line matters because two missing sprites would also count as the same.
        Assert.Same(view.digitSprites[7], view.digits[0]!.sprite);
        Assert.NotNull(view.digitSprites[7]);
        Assert.False(view.digits[1]!.gameObject.activeSelf);
        // Caption and number are centred together.
        var left = ScreenRect(view.label).xMin;
        var right = ScreenRect(view.digits[0]!).xMax;
        // The middle between the label's left edge and the digit's right edge must be the middle
        // of the screen, so neither part is centred alone.
        Assert.Equal(Screen.width / 2f, (left + right) / 2, 1);
    }

    [Fact]
    public void Dying_pops_up_the_failure_banner_which_the_next_attempt_takes_away()
    {
        Store(0);
        var main = GameScene.Build();
        RunUntil(() => main.CurrentLevel != null);
        var level = main.CurrentLevel!;
        Assert.False(main.failBanner!.Visible);
        level.Player!.Die();
        // The level's end comes some time after the death, and the two frames that follow give the
        // banner time to appear.
        RunUntil(() => level.End);
        RunFrames(2);
        Assert.True(main.failBanner.Visible);
        Assert.False(main.levelComplete!.Visible);
        // The first level's hint gives way to the banner and comes back with the next attempt.
        Assert.False(main.firstLevelHint!.Visible);
        // No move is requested here: the level sequence starts the next attempt by itself. No
        // bullet was thrown either, which is why the hint may return.
        RunUntil(() => main.CurrentLevel != level);
        Assert.False(main.failBanner.Visible);
        Assert.True(main.firstLevelHint.Visible);
    }
}
