/*
 * Tests Main from launch to play: stored progress and AB groups, the level table, hit stop, and
 * the static helpers for sound, layout, threads, owners and materials. Tests that depend on a
 * stored record write it with Store before StartGame, because Main reads it while launching.
 * StartGame builds the scene and runs the one frame that sets Main.Instance. The helper tests call
 * Main's static methods directly and need no running game.
 */
using Engine;

/// <summary>
/// Classes in one xUnit collection do not run in parallel, which matters here because
/// Main.Instance, PlayerPrefs and Time are static state.
/// </summary>
[Collection("Engine")]
public sealed class MainTests : GameFixture
{
    /// <summary>Stores a service record with these AB groups and this progress, as an earlier run would have.</summary>
    private static void Store(string[] groups, SaveData? progress)
    {
        // Marking the groups as assigned makes the launch use the given values, so each test
        // decides its own table and ad interval.
        var record = new SystemService.SaveData { testGroupAssigned = true, testGroupValues = groups.ToList() };
        if (progress != null)
            record.userData = JsonUtility.ToJson(progress);
        // The progress is JSON held as a string inside the record's own JSON, so it is serialised
        // twice.
        PlayerPrefs.SetString(SystemService.SaveDataKey, JsonUtility.ToJson(record));
        PlayerPrefs.Save();
    }

    private static readonly string[] Groups41 = { "LevelTable_41", "AdInterval_60", "LevelIndexView_20", "Vibration_null" };

    private static Main StartGame()
    {
        var main = GameScene.Build();
        // Building the scene alone must not set the instance; this also catches one left over from
        // an earlier test.
        Assert.Null(Main.Instance);
        RunFrames(1);
        Assert.Same(main, Main.Instance);
        return main;
    }

    [Fact]
    public void A_fresh_save_takes_the_default_bullet_and_is_written_at_once()
    {
        var main = StartGame();
        Assert.Equal("Shuriken", main.SaveData.UsingBulletName);
        Assert.Equal(new[] { "Shuriken" }, main.SaveData.GetUnlockedBulletNames());
        Assert.True(HasLog(LogType.Warning, "UsingBulletName not found:  set to default: Shuriken"));
        // Reads back through the service, so the check covers what was stored and not just the
        // object in memory.
        var stored = main.systemService!.LoadUserData<SaveData>();
        Assert.Equal("Shuriken", stored.UsingBulletName);
    }

    [Fact]
    public void Bullets_the_progress_already_unlocks_are_added_at_launch_and_an_unknown_bullet_is_replaced()
    {
        var progress = new SaveData { levelIndex = 5 };
        progress.SetUsingBulletName("Laser");
        progress.TryUnlockBullet("Shuriken");
        Store(Groups41, progress);

        var main = StartGame();
        Assert.True(HasLog(LogType.Log, "Unlock at launch: Kunai"));
        // Shuriken was unlocked in the stored progress, so only the newly earned Kunai is logged.
        Assert.False(HasLog(LogType.Log, "Unlock at launch: Shuriken"));
        Assert.False(main.SaveData.IsBulletUnlocked("Beam"));
        Assert.True(HasLog(LogType.Warning, "UsingBulletName not found: Laser set to default: Shuriken"));
        Assert.True(HasLog(LogType.Log, "SaveData dirty at launch. Save."));
        Assert.Equal(new[] { "Shuriken", "Kunai" }, main.systemService!.LoadUserData<SaveData>().GetUnlockedBulletNames());
        Assert.Equal(5, main.CurrentLevelIndex);
    }

    [Fact]
    public void An_unknown_table_name_falls_back_to_the_default_table()
    {
        Store(new[] { "LevelTable_99", "AdInterval_30", "LevelIndexView_20", "Vibration_null" }, null);
        var main = StartGame();
        Assert.True(HasLog(LogType.Warning, "LevelTable: 99 not found. load default. 41"));
        Assert.Equal(LevelTable.Load("41")!.Count, main.LevelTable.Count);
        // The unknown table does not discard the other groups: 30 is still taken from
        // AdInterval_30.
        Assert.Equal(30, main.AbTests.AdInterval);
    }

    [Fact]
    public void A_kill_slows_and_desaturates_the_game_after_its_delay_with_the_adaptive_step()
    {
        Store(Groups41, null);
        var main = StartGame();
        RunUntil(() => main.CurrentLevel != null, 30);
        var table = main.LevelTable.GetHitStopSettings();
        var adjustments = main.globalVolume!.profile!.colorAdjustments!;

        // No enemy is left, so this is the last kill: its own factor, capped per request.
        main.OnHitEnemy(100, Enemy.DamageType.Kill);
        // The call itself leaves the power at zero; it rises only in the frames that follow.
        Assert.Equal(0f, main.HitStop.hitStopPower);
        RunFrames(1);
        RunFrames(1);
        RunFrames(1);
        RunFrames(1);

        Assert.InRange(main.HitStop.hitStopPower, 0.1f, table.maxPower);
        var k = main.HitStop.TimeScale(table);
        Assert.True(k < 0.5f);
        Assert.Equal(HitStop.AdaptiveStep(k), Time.fixedDeltaTime, 3);
        Assert.True(adjustments.active);
        Assert.True(adjustments.saturation < -10);

        // It decays back to full speed, and the colour override goes off again.
        RunFrames(600);
        Assert.Equal(1f / 120, Time.fixedDeltaTime, 6);
        Assert.False(adjustments.active);
    }

    /// <summary>
    /// The cases fit 20·log10(speed) − 10, less 20·log10(distance) beyond 1 unit, capped at 0.
    /// Speed 10 at distance 10 gives 10 − 20 = −10.
    /// </summary>
    [Theory]
    [InlineData(10f, 1f, 0f)]      // 10 dB, clamped to full scale
    [InlineData(0.1f, 1f, -30f)]   // exactly the quietest that still plays
    [InlineData(10f, 10f, -10f)]   // distance beyond 1 unit attenuates
    [InlineData(10f, 0.5f, 0f)]    // nearer than 1 unit does not amplify
    public void Collision_volume_follows_speed_and_distance(float speed, float distance, float volume)
    {
        Assert.Equal(volume, Main.CollisionVolume(speed, distance), 4);
    }

    /// <summary>
    /// The pitch values fit the second argument times mass to the power −1/4, as 10000 gives 0.1.
    /// The fade fits 20·log10(1 + distance), so distance 9 takes 20 dB off −6.
    /// </summary>
    [Fact]
    public void Collision_pitch_falls_with_mass_and_effects_fade_with_distance()
    {
        Assert.Equal(0.1f, Main.CollisionPitch(10000, 1), 4);
        Assert.True(Main.CollisionPitch(10000, 0.9f) < 0.1f);
        Assert.Equal(1.2f, Main.CollisionPitch(1, 1.2f), 5);
        Assert.Equal(-6f, Main.DistanceVolume(-6, 0), 5);
        Assert.Equal(-26f, Main.DistanceVolume(-6, 9), 4);
    }

    [Fact]
    public void Safe_area_offsets_use_the_horizontal_canvas_scale_for_both_axes()
    {
        // The scale is 540 / 1080 = 0.5. Left is 10 · 0.5 = 5, right (1070 − 1080) · 0.5 = −5,
        // bottom 20 · 0.5 = 10 and top (1870 − 1920) · 0.5 = −25.
        var o = Main.CalcSafeAreaOffsets(new Rect(10, 20, 1060, 1850), 1080, 1920, 540);
        Assert.Equal((5f, -5f, 10f, -25f), o);
    }

    /// <summary>
    /// The division rounds down, so 7 processors give 1 thread and 8 give 2, and a single processor
    /// still gets one.
    /// </summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(7, 1)]
    [InlineData(8, 2)]
    [InlineData(16, 4)]
    public void The_worker_pool_takes_a_quarter_of_the_processors(int processors, int threads)
    {
        Assert.Equal(threads, Main.CalcWorkerThreadCount(processors));
    }

    [Fact]
    public void Owners_are_found_on_the_object_or_its_nearest_ancestor()
    {
        var scene = SceneManager.CreateScene("Owners");
        var root = new GameObject("Root", scene);
        var level = root.AddComponent<Level>();
        var child = new GameObject("Child");
        child.transform.SetParent(root.transform, false);
        var grandchild = new GameObject("Grandchild");
        grandchild.transform.SetParent(child.transform, false);
        Assert.Same(level, Main.GetOwner<Level>(grandchild.transform));
        // With no match on the object or any ancestor the result is null, not an exception.
        Assert.Null(Main.GetOwner<Main>(grandchild.transform));
    }

    [Fact]
    public void A_material_set_replaces_materials_by_name_under_the_root()
    {
        var scene = SceneManager.CreateScene("Materials");
        var root = new GameObject("Root", scene);
        var wall = new Material(Shader.Find(Shader.DefaultName)) { name = "Wall" };
        var other = new Material(Shader.Find(Shader.DefaultName)) { name = "Other" };
        var a = new GameObject("A");
        a.transform.SetParent(root.transform, false);
        var ra = a.AddComponent<MeshRenderer>();
        ra.sharedMaterial = wall;
        var b = new GameObject("B");
        b.transform.SetParent(a.transform, false);
        b.SetActive(false);
        var rb = b.AddComponent<MeshRenderer>();
        rb.sharedMaterial = other;
        // A different material under the same name as the wall's: the lookup goes by name, not by
        // reference.
        var night = new Material(Shader.Find(Shader.DefaultName)) { name = "Wall" };

        Main.ReplaceMaterialsInMaterialSet(root, new Dictionary<string, Material> { ["Wall"] = night });
        Assert.Same(night, ra.sharedMaterial);
        Assert.Same(other, rb.sharedMaterial);
        // A null set is accepted and leaves the earlier replacement in place.
        Main.ReplaceMaterialsInMaterialSet(root, null);
        Assert.Same(night, ra.sharedMaterial);
    }

    [Fact]
    public void Without_a_slowest_scale_deep_slow_motion_runs_at_the_engines_shortest_step()
    {
        Store(Groups41, null);
        var main = StartGame();
        RunUntil(() => main.CurrentLevel != null, 30);
        var hs = main.LevelTable.GetHitStopSettings();
        // Changes the settings object the running game reads, so it takes effect without a reload.
        // No lower limit and no decay keep the time scale at its deepest for both frames.
        hs.minSlowScale = 0;
        hs.decay = 0;
        main.HitStop.hitStopPower = 20;

        var steps = main.PhysicsSteps;
        RunFrames(1);
        RunFrames(1);
        Assert.Equal(Time.MinimumFixedDeltaTime, Time.fixedDeltaTime);
        // Each tick adds k · dt of scaled time, so a whole step is not due for a very long while.
        Assert.Equal(steps, main.PhysicsSteps);
        Assert.InRange(main.HitStop.fixedTime, 0, Time.MinimumFixedDeltaTime);
    }
}
