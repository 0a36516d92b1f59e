using Engine;
using Vornak.HyperCasual;

namespace Starlash.Bot;

/// <summary>
/// The record the bot's game starts from, written to the store before the game starts, as a device in that
/// state would hold it: AB groups already drawn with the bot's table, and progress at the first level to play
/// with the bullets it has reached unlocked and the newest of them in use (a player who tried each new bullet).
/// </summary>
internal static class BotSave
{
    public static void Write(string tableName, LevelTable table, int levelIndex)
    {
        var tests = new AbTests();
        var entries = tests.CreateEntries();
        var record = new SystemService.SaveData { testGroupAssigned = true };
        for (var i = 0; i < entries.Length; i++)
        {
            var e = entries[i];
            if (e == null || e.values.Length == 0)
            {
                record.testGroupValues.Add("");
                continue;
            }
            var value = e.prefix == "LevelTable" ? tableName : e.values[0];
            record.testGroupValues.Add(e.prefix + "_" + value);
        }

        var progress = new SaveData { levelIndex = levelIndex };
        string? newest = null;
        for (var i = 0; i < table.GetBulletNameCount(); i++)
        {
            var name = table.GetBulletNameByIndex(i);
            if (name == null || !table.IsBulletUnlocked(name, levelIndex))
                continue;
            progress.TryUnlockBullet(name);
            newest = name;
        }
        progress.SetUsingBulletName(newest ?? table.GetDefaultBulletName());
        record.userData = JsonUtility.ToJson(progress);

        PlayerPrefs.SetString(SystemService.SaveDataKey, JsonUtility.ToJson(record));
        PlayerPrefs.Save();
    }
}
