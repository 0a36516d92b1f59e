/*
 * Plays the game through its level sequence and checks which level comes next, what progress is
 * kept and what happens when stored data or assets are bad. Tests that need certain groups,
 * progress or damaged files prepare them first, then Boot builds the scene and waits for a level.
 * From there RunUntil advances frames and taps away new-bullet presentations, and RunClearing also
 * clears whatever level is in place. StoredLevelIndex reads the progress back from disk, and
 * Restart followed by another Boot shows what survives a new process.
 */
using System.Numerics;
using Engine;

/// <summary>
/// These tests work on statics such as Main.Instance, Resources.rootPath and PlayerPrefs. Sharing
/// one xUnit collection keeps them from running in parallel with the other engine tests.
/// </summary>
[Collection("Engine")]
public sealed class LevelFlowTests : GameFixture
{
    /// <summary>Builds the game scene and runs until the first level is in place (its lighting loads first).</summary>
    private static Main Boot()
    {
        var main = GameScene.Build();
        RunUntil(() => main.CurrentLevel != null);
        return main;
    }

    /// <summary>Plays on, as a player would, tapping away every new-bullet presentation on the way.</summary>
    private static void RunUntil(Func<bool> done, int maxFrames = 2000)
    {
        // A pass either taps or runs one frame, so maxFrames limits passes. The condition is
        // tested before a presentation is looked for, so a test can wait for the presentation
        // itself and find it still open.
        for (var i = 0; i < maxFrames && !done(); i++)
        {
            if (OverlayInput.Find() is { Visible: true, newBulletView.gameObject.activeSelf: true })
                OverlayInput.Tap(new Vector2(40, 40));
            else
                RunFrames(1);
        }
        // The condition is evaluated once more here, so it has to remain true when asked twice.
        Assert.True(done(), "the level flow did not get there in time");
    }

    /// <summary>As <see cref="RunUntil"/>, with every level cleared as soon as it plays, as a player who slices each enemy at once.</summary>
    private static void RunClearing(Main main, Func<bool> done, int maxFrames = 2000) =>
        RunUntil(() =>
        {
            // The clear comes before the condition is tested, so a level that has just appeared is
            // already cleared when the wait ends on it. Its consequences need further frames.
            // Between levels there may be none, hence the null check.
            main.CurrentLevel?.ForceClear();
            return done();
        }, maxFrames);

    private static int StoredLevelIndex(GameFixture f)
    {
        // A second store opened on the same file shows what has reached the disk, which the
        // running game's PlayerPrefs would not prove. The progress is JSON inside the record's
        // JSON, so it is parsed twice.
        var store = new KeyValueStore(Path.Combine(f.DataFolder, PlayerPrefs.FileName));
        var record = JsonUtility.FromJson<SystemService.SaveData>(store.GetString(SystemService.SaveDataKey));
        return JsonUtility.FromJson<SaveData>(record!.userData)!.LevelIndex;
    }

    [Fact]
    public void Progress_survives_a_restart_after_two_cleared_levels()
    {
        var main = Boot();
        Assert.Same(main, Main.Instance);
        Assert.Equal(0, main.CurrentLevelIndex);
        Assert.Equal("Shuriken", main.SaveData.UsingBulletName);
        Assert.True(HasLog(LogType.Log, "SaveData dirty at launch. Save."));

        RunClearing(main, () => main.CurrentLevel != null && main.CurrentLevel.Cleared);
        RunFrames(1);
        Assert.True(main.levelComplete!.Visible);
        // Progress and the level object need not change in the same frame, so the wait asks for
        // both. Names are compared by their beginning, as the level's object may carry more than
        // the table's name.
        RunClearing(main, () => main.SaveData.LevelIndex == 2 && main.CurrentLevel?.name.StartsWith(main.LevelTable.GetLevelName(2), StringComparison.Ordinal) == true);
        Assert.Equal(2, StoredLevelIndex(this));
        // The two levels played through are counted. The third was cleared by RunClearing as well,
        // but no frame has run since to report it.
        Assert.Equal(2, main.cpiTestKit!.LevelEnds);

        Restart();
        var again = Boot();
        Assert.Equal(2, again.CurrentLevelIndex);
        Assert.Equal(2, again.SaveData.LevelIndex);
        Assert.StartsWith(again.LevelTable.GetLevelName(2), again.CurrentLevel!.name);
        Assert.Equal(3, again.levelIndexView!.Index + 1);
    }

    [Theory]
    [InlineData("{ this is not a record")]
    [InlineData(null)]
    public void A_corrupted_or_missing_record_gives_a_fresh_start(string? stored)
    {
        var main = Boot();
        // Progress is brought to 1 first, because a fresh start at 0 could otherwise not be told
        // from progress that was kept.
        RunClearing(main, () => main.SaveData.LevelIndex == 1);
        RunFrames(3);

        Restart();
        PlayerPrefs.DeleteKey(SystemService.SaveDataKey);
        if (stored != null)
            PlayerPrefs.SetString(SystemService.SaveDataKey, stored);
        // The changed store is written out and then forgotten by the restart, so the next start
        // has to read the bad or missing record from disk.
        PlayerPrefs.Save();
        Restart();

        var again = Boot();
        Assert.Equal(0, again.CurrentLevelIndex);
        Assert.Equal(0, again.SaveData.LevelIndex);
        // An unreadable record is logged as an exception, while a missing one is an ordinary first
        // start and must log none.
        Assert.Equal(stored != null, Logged.Exists(e => e.Type == LogType.Exception && e.Message.Contains("Json", StringComparison.Ordinal)));
        // The fresh progress has also been written to disk, in place of the bad record.
        Assert.Equal(0, StoredLevelIndex(this));
    }

    [Fact]
    public void Level_moves_advance_progress_only_from_the_latest_level()
    {
        var main = Boot();

        // Forward from the latest level reached: progress moves with it, and no clear is reported.
        main.RequestLevelMove(1);
        RunUntil(() => main.CurrentLevelIndex == 1);
        Assert.Equal(1, main.SaveData.LevelIndex);
        // Progress moved without a clear, so the count of level ends must not.
        Assert.Equal(0, main.cpiTestKit!.LevelEnds);

        // Back to an earlier level: progress stays.
        main.systemService!.OnPrevLevelButton!();
        RunUntil(() => main.CurrentLevelIndex == 0);
        Assert.Equal(1, main.SaveData.LevelIndex);

        // Clearing the replayed level moves on without touching progress.
        RunClearing(main, () => main.CurrentLevelIndex == 1);
        // The level cleared was index 0 while progress stood at 1. The clear is counted, but
        // progress advances only when the latest level is cleared.
        Assert.Equal(1, main.SaveData.LevelIndex);
        Assert.Equal(1, main.cpiTestKit.LevelEnds);
    }

    [Fact]
    public void Playing_a_level_again_reuses_its_template_across_the_release_of_unused_assets()
    {
        var main = Boot();
        var first = main.CurrentLevel;
        var template = main.LevelTable.LoadLevelTemplate(main.CurrentLevelIndex);

        // A move of 0 builds the same level anew, which gives the release of unused assets its
        // chance to drop the template.
        main.RequestLevelMove(0);
        RunUntil(() => main.CurrentLevel != null && main.CurrentLevel != first);
        RunFrames(3);

        // The same reference proves that the template was kept; a second read from disk would have
        // produced another object.
        Assert.Same(template, main.LevelTable.LoadLevelTemplate(main.CurrentLevelIndex));
    }

    [Fact]
    public void The_next_level_is_read_during_the_clear_wait_not_in_the_frame_that_shows_it()
    {
        var main = Boot();
        RunClearing(main, () => main.CurrentLevel != null && main.CurrentLevel.Cleared);
        var cleared = main.CurrentLevel;
        RunFrames(2);
        // The cleared level is still in place, so a next level found loaded below was read during
        // the wait and not at the change.
        Assert.Same(cleared, main.CurrentLevel);

        // A request for a resource that is already built completes at once; one still on disk waits for a poll.
        var next = Resources.LoadAsync<Level>("Levels/" + main.LevelTable.GetLevelPath(main.CurrentLevelIndex + 1));
        Assert.True(next.isDone);
        RunUntil(() => main.CurrentLevel != null && main.CurrentLevel != cleared);
        // The level shown is compared by name with the second entry of the table, the one after
        // the level that was cleared.
        Assert.Equal(main.LevelTable.GetLevelName(1), main.LevelTable.GetLevelName(main.CurrentLevelIndex));
    }

    [Fact]
    public void A_level_loads_inside_a_hold_on_collections_that_ends_after_its_first_frame_in_play()
    {
        var main = Boot();
        Assert.False(CollectionHold.Held);
        RunClearing(main, () => main.CurrentLevel != null && main.CurrentLevel.Cleared);
        var cleared = main.CurrentLevel;

        RunUntil(() => main.CurrentLevel != cleared && main.CurrentLevel != null);
        // RunUntil stops as soon as the new level is seen, before another frame runs, so the hold
        // is observed while it still lasts.
        Assert.True(CollectionHold.Held);
        // The level's first frame in play may follow the one it appeared in (a new lighting resumes the sequence later).
        RunFrames(2);
        Assert.False(CollectionHold.Held);
    }

    [Fact]
    public void The_root_object_steps_physics_at_most_once_per_tick_and_zeroes_hit_stop_per_level()
    {
        var main = Boot();
        var ticks = 0;
        var before = main.PhysicsSteps;
        for (var i = 0; i < 30; i++)
        {
            var t0 = Time.fixedTimeAsDouble;
            RunFrames(1);
            // A frame may hold no tick, one or several, so they are counted from how far the fixed
            // time moved: 0.04 at a step of 0.02 makes 2. Rounding removes the floating-point
            // remainder.
            ticks += (int)Math.Round((Time.fixedTimeAsDouble - t0) / Time.fixedDeltaTime);
        }
        // At least one step shows that physics runs at all; more steps than ticks would mean that
        // a tick stepped twice.
        Assert.InRange(main.PhysicsSteps - before, 1, ticks);

        main.HitStop.hitStopPower = 3;
        RunUntil(() => main.HitStop.hitStopPower == 0);
    }

    private static void StoreGroups(string table, int? levelIndex = null)
    {
        // Without a level index userData stays null, so the groups are fixed but the game starts
        // with fresh progress.
        var record = new SystemService.SaveData
        {
            testGroupAssigned = true,
            testGroupValues = new List<string> { "LevelTable_" + table, "AdInterval_60", "LevelIndexView_20", "Vibration_null" },
            userData = levelIndex is { } i ? JsonUtility.ToJson(new SaveData { levelIndex = i, usingBulletName = "Shuriken" }) : null,
        };
        PlayerPrefs.SetString(SystemService.SaveDataKey, JsonUtility.ToJson(record));
        PlayerPrefs.Save();
    }

    [Theory]
    // stored progress, the progress played; "last" is the table's last level in its last counted pass
    [InlineData(-1, "0")]
    [InlineData(int.MinValue, "0")]
    [InlineData(int.MaxValue, "last")]
    [InlineData(-2, "last")]
    public void Stored_progress_is_clamped_to_what_the_table_can_play_and_a_clear_still_moves_it_on(int stored, string expected)
    {
        // The table can be played MaxLoopCount times over, and indices start at 0. With 3 passes
        // of 50 levels, for example, the last index would be 149.
        var last = LevelTable.MaxLoopCount * LevelTable.Load("41")!.Count - 1;
        // -2 stands for the last level itself, which is kept.
        if (stored == -2)
            stored = last;
        var played = expected == "last" ? last : 0;
        StoreGroups("41", stored);
        var main = Boot();
        Assert.Equal(played, main.CurrentLevelIndex);
        Assert.StartsWith(main.LevelTable.GetLevelName(played), main.CurrentLevel!.name);
        // The warning belongs to a value that had to be changed. The last level itself is stored
        // as it is played, so that row must not log it.
        Assert.Equal(stored != played, HasLog(LogType.Warning, $"SaveData: levelIndex {stored} in"));
        Assert.Equal(played, StoredLevelIndex(this));

        // The limit applies to what is read at the start. A clear on the last level still raises
        // progress to one more than a stored value may hold.
        RunClearing(main, () => main.SaveData.LevelIndex == played + 1 && main.CurrentLevel != null);
        Assert.Equal(played + 1, main.CurrentLevelIndex);
    }

    /// <summary>Points the game at a copy of the shipped assets, so a test can damage files in it.</summary>
    private string CopyAssets() => Resources.rootPath = ShippedAssets.CopyTo(Path.Combine(DataFolder, "assets"));

    /// <summary>
    /// Table 41 is the default. In the first row group 45 falls back to it, in the second 41 is
    /// both the group's table and the default, so 45 is next, and in the third nothing is left and
    /// Source is empty.
    /// </summary>
    [Theory]
    // the AB group's table, tables damaged, the table played
    [InlineData("45", new[] { "45" }, "LevelTables/41")]
    [InlineData("41", new[] { "41" }, "LevelTables/45")]
    [InlineData("45", new[] { "45", "41" }, "")]
    public void A_table_that_cannot_be_read_gives_way_to_the_default_then_to_the_other(string group, string[] damaged, string played)
    {
        var assets = CopyAssets();
        // One level name that leaves its folder is enough to have the whole table refused.
        foreach (var t in damaged)
            File.WriteAllText(Path.Combine(assets, "LevelTables", t + ".json"), """{ "levelNames": ["../Level_01"] }""");
        StoreGroups(group);

        var main = GameScene.Build();
        // A fixed number of frames is used instead of Boot, since with both tables damaged no
        // level ever appears and Boot would fail waiting for one.
        RunFrames(5);

        Assert.Equal(played, main.LevelTable.Source);
        Assert.Equal(played.Length > 0, main.LevelTable.Count > 0);
        foreach (var t in damaged)
            Assert.Contains(Logged, e => e.Type == LogType.Exception && e.Message.Contains("LevelTables/" + t + ": $.levelNames[0]"));
    }

    [Fact]
    public void A_level_that_cannot_start_is_passed_over_and_the_progress_moves_on()
    {
        var assets = CopyAssets();
        // A null child makes the level file unusable though its JSON is well formed. File names
        // count from 1, so Level_02 is index 1, the stored progress.
        File.WriteAllText(Path.Combine(assets, "Levels", "Main", "Level_02.json"), "{ \"children\": [ null ] }");
        StoreGroups("41", 1);

        var main = Boot();

        // Passing over a level at the latest progress moves the progress too, so the next start
        // does not meet the bad level again.
        Assert.Equal((2, 2), (main.CurrentLevelIndex, main.SaveData.LevelIndex));
        Assert.StartsWith("Level_03", main.CurrentLevel!.name);
        Assert.True(HasLog(LogType.Warning, "Main: level 1 (Levels/Main/Level_02) cannot start; going on to the next level."));
        Assert.Equal(2, StoredLevelIndex(this));
    }

    [Fact]
    public void When_no_level_of_the_table_can_start_the_progress_stays_and_the_sequence_waits()
    {
        var assets = CopyAssets();
        // A lone brace is not complete JSON, so no level under Levels/Main can be read.
        foreach (var level in Directory.EnumerateFiles(Path.Combine(assets, "Levels", "Main")))
            File.WriteAllText(level, "{");
        StoreGroups("41", 5);

        var main = GameScene.Build();
        RunUntil(() => HasLog(LogType.Warning, "can start; the level sequence waits"));
        // These frames would show any further attempt, as it would add warnings to the count
        // checked below.
        RunFrames(60);

        Assert.Null(main.CurrentLevel);
        Assert.Equal((5, 5), (main.CurrentLevelIndex, main.SaveData.LevelIndex));
        Assert.True(HasLog(LogType.Warning, "Main: no level of LevelTables/41 can start; the level sequence waits."));
        // Each level is tried once. All failures but the last log that the sequence goes on, and
        // the last one ends in the message that no level can start.
        Assert.Equal(main.LevelTable.Count - 1, Logged.Count(e => e.Type == LogType.Warning && e.Message.Contains("cannot start; going on")));
        // The search went round the table without a level to play, so the stored progress must be
        // what it was before.
        Assert.Equal(5, StoredLevelIndex(this));
    }

    [Fact]
    public void A_bullet_unveiled_and_unlocked_together_is_presented_right_after_the_clear_that_reaches_it()
    {
        StoreGroups("45"); // Kunai: shown and unlocked from progress 2
        var main = Boot();
        Assert.False(main.settingsButton!.Visible);

        // The new bullet is shown until a tap; one beside the bullet closes the view without switching to it.
        RunClearing(main, () => OverlayInput.Find() is { Visible: true });
        // RunClearing stopped on the open presentation without tapping it, so the test can look at
        // it and close it itself.
        var overlay = OverlayInput.Find()!;
        Assert.Equal("Kunai", overlay.newBulletView!.bulletHolder!.BulletName);
        OverlayInput.Tap(new Vector2(40, 40));
        Assert.False(overlay.Visible);
        Assert.False(overlay.NewBulletClicked);
        // Closing the view lets the sequence go on. The checks below need both the progress of 2
        // and the third level in place.
        RunClearing(main, () => main.SaveData.LevelIndex == 2 && main.CurrentLevel?.name.StartsWith(main.LevelTable.GetLevelName(2), StringComparison.Ordinal) == true);
        Assert.True(main.SaveData.IsBulletUnlocked("Kunai"));
        Assert.True(main.SaveData.SettingsBudgeVisible);
        Assert.True(main.settingsBudge!.activeSelf);
        Assert.True(main.settingsButton.Visible);
        Assert.Equal("決定ボタンを押す7", main.SoundManager!.LastSeName);

        // Opening the bullet selection clears the badge; choosing the bullet in use keeps it.
        main.settingsButton.OnPointerDown(null!);
        // The bullet selection appears in the same overlay that showed the new bullet, and it may
        // take some frames to open.
        RunUntil(() => overlay.Visible);
        var shuriken = overlay.bulletSelectionView!.BulletHolders[0];
        Assert.Equal("Shuriken", shuriken.BulletName);
        // The bullet's position is turned into a screen point, so the choice goes through the
        // overlay's own input as a player's tap would.
        OverlayInput.Tap(OverlayInput.ScreenOf(overlay, shuriken.transform.position));
        Assert.Equal("Shuriken", overlay.SelectedBulletName);
        RunUntil(() => !main.SaveData.SettingsBudgeVisible);
        Assert.False(main.settingsBudge.activeSelf);
        Assert.Equal("Shuriken", main.SaveData.UsingBulletName);
    }

    [Fact]
    public void A_bullet_shown_before_it_unlocks_is_unlocked_silently_at_the_next_start()
    {
        StoreGroups("41");
        var main = Boot();
        // A table that shows Kunai from progress 3 and unlocks it only from 4 (the shipped ones show each bullet when it unlocks).
        var kunai = main.LevelTable.bullets![main.LevelTable.FindBullet("Kunai")];
        (kunai.unveiledLevelIndex, kunai.unlockedLevelIndex) = (3, 4);
        // Progress passes 3, where Kunai is shown, and reaches 4, where it unlocks, in one
        // session. RunUntil taps the presentation away on the way.
        RunClearing(main, () => main.SaveData.LevelIndex == 4 && main.CurrentLevel?.name.StartsWith(main.LevelTable.GetLevelName(4), StringComparison.Ordinal) == true);
        Assert.False(main.SaveData.IsBulletUnlocked("Kunai"));

        // The changed indices were in the loaded table only, so the second start reads the shipped
        // table, along with the stored progress.
        Restart();
        var again = Boot();
        // The shipped table unlocks Kunai at 4 too, and the start-up unlocks what the progress has reached.
        Assert.True(HasLog(LogType.Log, "Unlock at launch: Kunai"));
        Assert.True(again.SaveData.IsBulletUnlocked("Kunai"));
    }
}
