using Engine;

public partial class Main
{
    private const int LevelIndexViewThresholdVersion = 10;

    /// <summary>Replaces the current level by the one for the level being played and starts it.</summary>
    public void LoadLevel()
    {
        // The load's own time is not played: the new level starts from where it first shows.
        PlayerLoop.DiscardFrameTime();
        TryShowSettingsButton();
        particleRenderer?.Clear();
        levelComplete?.Hide();
        failBanner?.Hide();

        if (level != null)
        {
            level.gameObject.SetActive(false);
            Destroy(level.gameObject);
            level = null;
        }

        Log.Info("Load Level: " + currentLevelIndex + " " + levelTable.GetLevelPath(currentLevelIndex));
        var placed = gameObject.GetComponentInChildren<Level>();
        if (placed != null)
        {
            Log.Warning("Main: the level placed in the scene (" + placed.gameObject.name
                + ") is used instead of " + levelTable.GetLevelPath(currentLevelIndex));
            level = placed;
        }
        else
        {
            level = levelTable.Instantiate(currentLevelIndex, transform);
        }

        var levelName = levelTable.GetLevelName(currentLevelIndex);
        if (level != null)
            StartLevel(level);

        CutWarmUp.RunOnce();
        cpiTestKit?.OnLevelStart();
        systemService!.OnLevelStart(levelName, true, level != null && level.OpaqueTextureNeeded, level != null && level.DepthTextureNeeded);

        ConvergeCamera();

        HideFailMessage();
        if (mainCamera != null)
            mainCamera.fieldOfView = fovDefault;
        TryShowHint();
        levelIndexView?.Hide();
        if (abTests.LevelIndexViewVersion >= LevelIndexViewThresholdVersion && saveData.LevelIndex > 0)
            levelIndexView?.Show(currentLevelIndex);

        if (levelMoveButtonsRoot == null)
            return;
        if (saveData.LevelIndex < levelTable.levelMoveButtonShowLevel)
        {
            levelMoveButtonsRoot.SetActive(false);
            return;
        }
        levelMoveButtonsRoot.SetActive(true);
        resetLevelButton?.SetInteractable(true);
        prevLevelButton?.SetInteractable(currentLevelIndex > 0);
        nextLevelButton?.SetInteractable(currentLevelIndex < saveData.LevelIndex);
        latestLevelButton?.SetInteractable(currentLevelIndex < saveData.LevelIndex);
    }

    /// <summary>Starts the placed level; one that throws on start is logged and dropped, so the sequence passes it over.</summary>
    private void StartLevel(Level placed)
    {
        var loopHp = CalcLoopHpMultiplier(levelTable.GetLoopCount(currentLevelIndex), levelTable.loopHpBonus, levelTable.loopHpBonusSpeed);
        try
        {
            placed.ManualStart(this, playerSettings, bulletTemplate, levelSettings, materialSet, loopHp);
            consecutiveSkips = 0;
        }
        catch (Exception e)
        {
            // Named by its template, so the file at fault is known; the sequence then passes the level over.
            Log.Write($"{e.GetType().Name}: Level Levels/{levelTable.GetLevelPath(currentLevelIndex)} failed to start: {e.Message}",
                e.StackTrace ?? "", LogType.Exception);
            placed.gameObject.SetActive(false);
            Destroy(placed.gameObject);
            level = null;
        }
    }
}
