using Engine;

public partial class Main
{
    /// <summary>
    /// Reads the level table, its material set and the bullet in use again (their files changed) and restarts the
    /// current level with them and with fresh templates, from the current index of the new table; the progress
    /// stays. False, with the running level and data kept, when the level to restart cannot be loaded now.
    /// </summary>
    public bool ReloadAuthoredData()
    {
        var table = LoadLevelTable(abTests);
        if (table.LoadLevelTemplate(currentLevelIndex) == null)
            return false;
        levelTable = table;
        levelSettings = table.CreateLevelSettings();
        materialSet = LoadMaterialSet(table);
        bulletTemplate = table.LoadBulletTemplate(saveData.UsingBulletName);
        lightingSceneLoader.Forget();
        Log.Info("Reload: level " + currentLevelIndex + " restarts with the changed data");
        RequestLevelMove(0);
        return true;
    }
}
