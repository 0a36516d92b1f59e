using Engine;

public partial class LevelTable
{
    public int GetBulletNameCount() => bullets?.Length ?? 0;

    /// <summary>The bullet name of entry i, or none outside the entries.</summary>
    public string? GetBulletNameByIndex(int i) =>
        bullets == null || i < 0 || i >= bullets.Length ? null : bullets[i].BulletName;

    public string GetDefaultBulletName() =>
        bullets == null || bullets.Length == 0
            ? BulletData.BulletNameOf(DefaultBulletTemplateName)
            : bullets[0].BulletName;

    /// <summary>
    /// Index of the first entry whose template name contains name + "_" anywhere (not only at its start),
    /// or −1.
    /// </summary>
    public int FindBullet(string? name)
    {
        if (bullets == null || name == null)
            return -1;
        var key = name + "_";
        for (var i = 0; i < bullets.Length; i++)
        {
            if (bullets[i].prefabName != null && bullets[i].prefabName.Contains(key, StringComparison.Ordinal))
                return i;
        }
        return -1;
    }

    public bool IsBulletUnveiled(string? name, int levelIndex)
    {
        var i = FindBullet(name);
        return i >= 0 && levelIndex >= bullets![i].unveiledLevelIndex;
    }

    /// <summary>The progress at which the bullet unlocks, or −1 when the table does not know it.</summary>
    public int GetBulletUnlockLevelIndex(string? name)
    {
        var i = FindBullet(name);
        return i >= 0 ? bullets![i].unlockedLevelIndex : -1;
    }

    public bool IsBulletUnlocked(string? name, int levelIndex)
    {
        var i = FindBullet(name);
        return i >= 0 && levelIndex >= bullets![i].unlockedLevelIndex;
    }

    /// <summary>Entries shown at this progress, those without "_" in their template name included.</summary>
    public int GetUnveiledBulletCount(int levelIndex)
    {
        if (bullets == null)
            return 0;
        var n = 0;
        for (var i = 0; i < bullets.Length; i++)
        {
            if (levelIndex >= bullets[i].unveiledLevelIndex)
                n++;
        }
        return n;
    }

    /// <summary>
    /// Appends, in entry order, the bullets shown at this progress (only those shown from exactly this
    /// progress when <paramref name="onlyJustUnveiled"/>); entries without "_" are never listed.
    /// </summary>
    public void GetUnveiledBullets(int levelIndex, bool onlyJustUnveiled, List<string> result)
    {
        if (bullets == null)
            return;
        for (var i = 0; i < bullets.Length; i++)
        {
            var b = bullets[i];
            if (b.prefabName == null || !b.prefabName.Contains('_'))
                continue;
            if (onlyJustUnveiled ? b.unveiledLevelIndex == levelIndex : b.unveiledLevelIndex <= levelIndex)
                result.Add(b.BulletName);
        }
    }

    /// <summary>The bullet template of a name, falling back to "Bullets/Shuriken_0" (logged); none when that is missing too.</summary>
    public GameObject? LoadBulletTemplate(string? name)
    {
        GameObject? template = null;
        var prefabName = "";
        if (!string.IsNullOrEmpty(name))
        {
            var i = FindBullet(name);
            if (i >= 0)
            {
                prefabName = bullets![i].prefabName;
                var path = "Bullets/" + prefabName;
                template = Resources.Load<GameObject>(path);
                Log.Info("Load Bullet Prefab: " + path);
            }
        }
        if (template == null)
        {
            const string defaultPath = "Bullets/" + DefaultBulletTemplateName;
            template = Resources.Load<GameObject>(defaultPath);
            Log.Warning("Load Default Bullet Prefab: " + defaultPath);
            if (template == null)
                Log.Exception(new FileNotFoundException("Bullet Prefab not found: " + prefabName + NamedBy()));
        }
        return template;
    }
}
