/*
 * Checks the SaveData record by itself, with no scene: its state when new, its list of unlocked
 * bullets and its JSON form. The tests change the record through its methods and read it back,
 * directly or as text.
 */
using Engine;

public sealed class SaveDataTests
{
    [Fact]
    public void A_fresh_record_has_no_progress_no_bullet_and_no_unlocks()
    {
        var s = new SaveData();
        Assert.Equal(0, s.LevelIndex);
        Assert.True(string.IsNullOrEmpty(s.UsingBulletName));
        Assert.Null(s.GetUnlockedBulletNames());
        Assert.False(s.IsBulletUnlocked("Shuriken"));
        Assert.False(s.SettingsBudgeVisible);
    }

    [Fact]
    public void Unlocking_twice_keeps_one_entry_in_unlock_order()
    {
        var s = new SaveData();
        s.TryUnlockBullet("Kunai");
        s.TryUnlockBullet("Shuriken");
        s.TryUnlockBullet("Kunai");
        Assert.Equal(new[] { "Kunai", "Shuriken" }, s.GetUnlockedBulletNames());
        // Names are compared with regard to case.
        Assert.False(s.IsBulletUnlocked("kunai"));
        s.ClearUnlockedBulletsForDebug();
        // Clearing leaves an empty list, whereas a fresh record gives null, so readers must cope
        // with both.
        Assert.Empty(s.GetUnlockedBulletNames()!);
    }

    [Fact]
    public void Json_keys_come_in_order_and_unknown_keys_are_ignored()
    {
        var s = new SaveData();
        s.IncrementLevelIndex();
        s.SetUsingBulletName("Beam");
        s.TryUnlockBullet("Shuriken");
        s.SetSettingsBudgeVisible(true);
        // Compares the whole text, so renaming or reordering a saved field fails here.
        Assert.Equal("{\"levelIndex\":1,\"usingBulletName\":\"Beam\",\"unlockedBulletNames\":[\"Shuriken\"],\"settingsBudgeVisible\":true}",
            JsonUtility.ToJson(s));

        var r = JsonUtility.FromJson<SaveData>("{\"levelIndex\":7,\"extra\":3}")!;
        Assert.Equal(7, r.LevelIndex);
        // A key absent from the text leaves its field at the default.
        Assert.Null(r.GetUnlockedBulletNames());
    }
}
