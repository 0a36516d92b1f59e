/// <summary>
/// The player's progress: the latest level reached, the bullet in use, the bullets unlocked and whether the
/// settings badge still shows. Kept as JSON text inside the service root's record.
/// </summary>
[Serializable]
public class SaveData
{
    public int levelIndex;
    public string? usingBulletName;
    public List<string>? unlockedBulletNames;
    public bool settingsBudgeVisible;

    /// <summary>Index of the latest level reached; the levels before it have been cleared.</summary>
    public int LevelIndex => levelIndex;

    public string? UsingBulletName => usingBulletName;

    public bool SettingsBudgeVisible => settingsBudgeVisible;

    /// <summary>Adds 1; at the largest int it stays, rather than wrapping to a negative progress.</summary>
    public void IncrementLevelIndex()
    {
        if (levelIndex < int.MaxValue)
            levelIndex++;
    }

    public void SetUsingBulletName(string? name) => usingBulletName = name;

    public void SetSettingsBudgeVisible(bool visible) => settingsBudgeVisible = visible;

    /// <summary>Exact, case-sensitive membership; false while the list was never created.</summary>
    public bool IsBulletUnlocked(string? name) => name != null && unlockedBulletNames != null && unlockedBulletNames.Contains(name);

    /// <summary>Appends the name once, creating the list on first use.</summary>
    public void TryUnlockBullet(string name)
    {
        unlockedBulletNames ??= new List<string>();
        if (!unlockedBulletNames.Contains(name))
            unlockedBulletNames.Add(name);
    }

    /// <summary>The unlocked names in unlock order, or none when the list was never created.</summary>
    public IReadOnlyList<string>? GetUnlockedBulletNames() => unlockedBulletNames;

    public void ClearUnlockedBulletsForDebug() => unlockedBulletNames = new List<string>();
}
