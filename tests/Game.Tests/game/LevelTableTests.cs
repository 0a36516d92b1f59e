/*
 * Pins down how LevelTable turns saved progress into content: level names and paths, lighting
 * scenes, bullets, and the settings handed to a level. Most tests build a small table in code, so
 * each expected value can be worked out by hand. Others parse JSON text or load the shipped
 * tables, to cover defaults, overrides and failures, which show up as a null result plus a logged
 * exception.
 */
using System.Numerics;
using Engine;

[Collection("Engine")]
public sealed class LevelTableTests : GameFixture
{
    /// <summary>
    /// Entry i is named "L" + i, so an expected name tells directly which slot an index was mapped
    /// to.
    /// </summary>
    private static LevelTable TenLevels() => new()
    {
        levelNames = Enumerable.Range(0, 10).Select(i => "L" + i).ToArray(),
    };

    /// <summary>
    /// Name and pass count treat negative indices differently. -11 wraps up to slot 9 (-11 + 20),
    /// while its count is cut toward zero: -11 / 10 = -1, and -1 / 10 = 0. On the positive side, 23
    /// is slot 3 on pass 2.
    /// </summary>
    [Theory]
    [InlineData(0, "L0", 0)]
    [InlineData(9, "L9", 0)]
    [InlineData(10, "L0", 1)]
    [InlineData(23, "L3", 2)]
    [InlineData(-1, "L9", -0)]
    [InlineData(-11, "L9", -1)]
    public void Level_indices_wrap_into_the_table_and_count_passes(int index, string name, int loops)
    {
        var t = TenLevels();
        Assert.Equal(name, t.GetLevelName(index));
        Assert.Equal(loops, t.GetLoopCount(index));
    }

    [Fact]
    public void An_empty_table_keeps_indices_and_never_loops()
    {
        // With no levels there is no length to wrap by, so 7 must come back unchanged with a loop
        // count of 0, not divide by zero.
        var t = new LevelTable();
        Assert.Equal((0, 7, 0), (t.Count, t.NormalizeLevelIndex(7), t.GetLoopCount(7)));
    }

    [Theory]
    [InlineData("", "L3")]
    [InlineData("Main", "Main/L3")]
    [InlineData("Main/", "Main/L3")]
    public void Level_path_joins_the_root_folder_once(string rootPath, string expected)
    {
        var t = TenLevels();
        t.rootPath = rootPath;
        Assert.Equal(expected, t.GetLevelPath(3));
    }

    [Fact]
    public void Lighting_scenes_repeat_over_the_sum_of_their_level_counts()
    {
        var c = new LevelTable.ColorSettings
        {
            lightings = new[]
            {
                new LevelTable.LightingData { lightingSceneName = "A", levelCount = 2 },
                new LevelTable.LightingData { lightingSceneName = "B", levelCount = 3 },
            },
        };
        // One cycle is 2 + 3 = 5 levels long. Indices 0 and 1 fall to A, 2 to 4 fall to B, and 5
        // and 6 wrap to 0 and 1, which is A again.
        var names = Enumerable.Range(0, 7).Select(c.GetLightingSceneName).ToArray();
        Assert.Equal(new[] { "A", "A", "B", "B", "B", "A", "A" }, names);

        // A missing list and a cycle of length zero both give null, so a caller has to cope with a
        // level that has no lighting scene.
        Assert.Null(new LevelTable.ColorSettings().GetLightingSceneName(0));
        c.lightings = new[] { new LevelTable.LightingData { lightingSceneName = "Z", levelCount = 0 } };
        Assert.Null(c.GetLightingSceneName(3));
    }

    private static LevelTable Bullets(params (string Prefab, int Unveil, int Unlock)[] entries) => new()
    {
        bullets = entries.Select(e => new LevelTable.BulletData
        {
            prefabName = e.Prefab, unveiledLevelIndex = e.Unveil, unlockedLevelIndex = e.Unlock,
        }).ToArray(),
    };

    [Fact]
    public void Bullet_names_match_anywhere_in_the_template_name_and_the_first_entry_wins()
    {
        var t = Bullets(("Big_Kunai_0", 0, 0), ("Kunai_1", 0, 0), ("Shuriken", 0, 0));
        // "Big_Kunai_0" contains the name and stands before "Kunai_1", so 0 is returned. Reading a
        // name by index instead takes the part before the first underscore, so the same entry
        // reads as "Big". An entry without an underscore keeps its whole name there, yet the
        // search misses it.
        Assert.Equal(0, t.FindBullet("Kunai"));
        Assert.Equal(-1, t.FindBullet("Shuriken"));
        Assert.Equal(new[] { "Big", "Kunai", "Shuriken" }, Enumerable.Range(0, 3).Select(t.GetBulletNameByIndex));
        Assert.Null(t.GetBulletNameByIndex(3));
        Assert.Null(t.GetBulletNameByIndex(-1));
        Assert.Equal("Big", t.GetDefaultBulletName());
        // With no entries to take the first name from, the default is a fixed name.
        Assert.Equal("Shuriken", new LevelTable().GetDefaultBulletName());
    }

    [Fact]
    public void Unveiled_and_unlocked_follow_the_saved_progress()
    {
        var t = Bullets(("Shuriken_0", 0, 0), ("Kunai_0", 3, 5), ("Odd", 2, 2), ("Beam_0", 3, 3));
        // Both thresholds are inclusive: Kunai is shown from level 3 and usable from level 5. A
        // name that is not in the table stays locked however far the progress goes.
        Assert.False(t.IsBulletUnveiled("Kunai", 2));
        Assert.True(t.IsBulletUnveiled("Kunai", 3));
        Assert.False(t.IsBulletUnlocked("Kunai", 4));
        Assert.True(t.IsBulletUnlocked("Kunai", 5));
        Assert.False(t.IsBulletUnlocked("Missing", 100));

        // The entry without "_" counts as shown but is never listed.
        Assert.Equal(2, t.GetUnveiledBulletCount(2));
        var all = new List<string>();
        t.GetUnveiledBullets(3, false, all);
        Assert.Equal(new[] { "Shuriken", "Kunai", "Beam" }, all);
        // With the flag set, only entries whose unveil level equals 3 remain, so Shuriken (0)
        // drops out.
        var just = new List<string>();
        t.GetUnveiledBullets(3, true, just);
        Assert.Equal(new[] { "Kunai", "Beam" }, just);
    }

    [Fact]
    public void An_empty_object_takes_every_default()
    {
        // Numbers fall back to usable defaults, with MaxValue acting as "no limit", but the bullet
        // list stays null, not empty.
        var t = LevelTable.Parse("{}")!;
        Assert.Equal((1f, 1f), (t.clearWait, t.failWait));
        Assert.Equal(int.MaxValue, t.levelMoveButtonShowLevel);
        Assert.Equal(0.25f, t.bulletSelectionYOffset);
        var cam = t.GetCameraSettings();
        Assert.Equal((8f, 3f, new Vector3(0, 0.5f, -1)), (cam.proximityFactor, cam.proximityPower, cam.proximityVector));
        Assert.Equal(float.MaxValue, t.GetHitStopSettings().maxPower);
        var s = t.CreateLevelSettings();
        Assert.Equal((1f, 1f), (s.maxFireCurve, s.hpMultiplier));
        Assert.Null(t.bullets);
        Assert.Equal(0, t.Count);
    }

    [Fact]
    public void Empty_or_malformed_text_is_logged_and_yields_no_table()
    {
        Assert.Null(LevelTable.Parse(""));
        Assert.True(HasLog(LogType.Exception, "LevelTable json is empty."));
        // Valid JSON with a value of the wrong type fails just like broken syntax. Each of the
        // three calls logs one exception and returns null, so nothing is thrown at the caller.
        Assert.Null(LevelTable.Parse("{ \"clearWait\": [1] }"));
        Assert.Null(LevelTable.Parse("{ oops"));
        Assert.Equal(3, Logged.Count(e => e.Type == LogType.Exception));
    }

    [Fact]
    public void Level_settings_copy_the_table_and_take_the_land_detector_override()
    {
        var t = LevelTable.Parse("{ \"landDetectorVersion\": 5, \"controlVersion\": 26, \"hpMultiplier\": 2, \"headIsLethal\": true }")!;
        var s = t.CreateLevelSettings();
        Assert.Equal((5, 26, 2f, true), (s.landDetectorVersion, s.controlVersion, s.hpMultiplier, s.headIsLethal));
        // -1 keeps the table's 5 while 0 replaces it, so 0 is a real version and cannot be used to
        // mean "no override". The override leaves the other settings alone, as the 26 shows.
        Assert.Equal(5, new Level.Settings(s, -1).landDetectorVersion);
        Assert.Equal(0, new Level.Settings(s, 0).landDetectorVersion);
        Assert.Equal(26, new Level.Settings(s, 9).controlVersion);
    }

    [Theory]
    [InlineData("41")]
    [InlineData("45")]
    public void Shipped_tables_load_with_levels_and_the_throwing_star_first(string name)
    {
        var t = LevelTable.Load(name);
        Assert.NotNull(t);
        Assert.True(t.Count >= 10);
        Assert.Equal("Shuriken", t.GetDefaultBulletName());
        Assert.Equal(new[] { "Shuriken", "Kunai", "Beam", "Bomb", "Triple" },
            Enumerable.Range(0, t.GetBulletNameCount()).Select(t.GetBulletNameByIndex));
        // An absent value would read as float.MaxValue, so a smaller one proves that the shipped
        // file sets it.
        Assert.True(t.GetHitStopSettings().maxPower < float.MaxValue);
        Assert.NotNull(t.GetLightingSceneName(0));
    }

    [Fact]
    public void A_missing_table_yields_none()
    {
        Assert.Null(LevelTable.Load("NoSuchTable"));
    }

    [Fact]
    public void Loop_hp_multiplier_starts_at_one_and_approaches_one_plus_the_bonus()
    {
        // The first loop adds a third to the base of 1. After 1000 loops the result is within 0.01
        // of 2 but still below it, so hit points cannot grow without bound.
        Assert.Equal(1f, Main.CalcLoopHpMultiplier(0, 1, 0.5f));
        Assert.Equal(1f + 1f / 3f, Main.CalcLoopHpMultiplier(1, 1, 0.5f), 5);
        Assert.True(Main.CalcLoopHpMultiplier(1000, 1, 0.5f) is > 1.99f and < 2f);
    }

    [Fact]
    public void Level_templates_load_under_the_root_folder_and_a_missing_one_is_reported()
    {
        var t = LevelTable.Load("41")!;
        // Count + 1 lies past the end and wraps to slot 1, so the loader accepts indices from
        // later passes.
        var level = t.LoadLevelTemplate(t.Count + 1);
        Assert.NotNull(level);
        Assert.Equal(t.GetLevelName(1), level.gameObject.name);

        t.levelNames = new[] { "Nope" };
        Assert.Null(t.LoadLevelTemplate(0));
        Assert.True(HasLog(LogType.Exception, "レベルがないよ!! Levels/Main/Nope"));
    }

    [Fact]
    public void A_missing_bullet_template_falls_back_to_the_default_and_reports_its_absence()
    {
        Resources.rootPath = DataFolder; // a folder without bullet templates
        var t = Bullets(("Kunai_3", 0, 0));
        // The requested prefab is tried first, then the default one with a warning. When both are
        // absent the exception names the requested prefab, not the fallback, and the result is
        // null.
        Assert.Null(t.LoadBulletTemplate("Kunai"));
        Assert.True(HasLog(LogType.Log, "Load Bullet Prefab: Bullets/Kunai_3"));
        Assert.True(HasLog(LogType.Warning, "Load Default Bullet Prefab: Bullets/Shuriken_0"));
        Assert.True(HasLog(LogType.Exception, "Bullet Prefab not found: Kunai_3"));
    }
}
