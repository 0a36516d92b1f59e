using System.Collections;
using Engine;

public partial class Main
{
    private const string OverlaySceneName = "Overlay";
    private static readonly string[] FailMessages = { "Keep Going!", "Try Again!", "Keep Trying!" };

    /// <summary>Room of the hold on collections over a level's load.</summary>
    private const long LoadRoom = 16L << 20;

    private readonly List<string> unveiledScratch = new();
    private Coroutine? levelRun;
    private int consecutiveSkips;
    private int progressBeforeSkips;

    /// <summary>
    /// One level from loading to its end: lighting, level, overlay scene, the playing loop with bullet
    /// selection and level moves, then the clear or failure handling, interstitial, newly unlocked bullets
    /// and a save. The next frame starts the next run.
    /// </summary>
    public IEnumerator CoLevel()
    {
        hitStop.hitStopPower = 0;

        var lighting = levelTable.GetLightingSceneName(currentLevelIndex);
        if (!string.IsNullOrEmpty(lighting))
            yield return lightingSceneLoader.CoLoad("Lighting_" + lighting, defaultLight);

        LoadLevel();
        systemService!.ClearShadowDistanceOverride();
        if (level != null && level.ShadowDistanceOverride >= 0)
            systemService.SetShadowDistanceOverride(level.ShadowDistanceOverride);

        if (level == null && !levelMoveRequest.HasValue)
            SkipLevelThatCannotStart();

        if (overlaySceneMain == null && overlayLoad == null)
            overlayLoad = SceneManager.LoadSceneAsync(OverlaySceneName, LoadSceneMode.Additive);

        yield return Resources.UnloadUnusedAssets();

        var framesInPlay = 0;
        while (true)
        {
            // The level's second frame in play: its load is over.
            if (framesInPlay++ == 1)
                CollectionHold.End();
            if (overlayLoad != null && overlayLoad.isDone && FindOverlay() is { } overlay)
            {
                overlaySceneMain = overlay;
                overlay.ManualStart();
                TryShowSettingsButton();
                overlayLoad = null;
            }

            if (overlaySceneMain != null && settingsButton != null && settingsButton.PopClicked())
                yield return CoBulletSelection(overlaySceneMain);

            if (levelMoveButtonsRoot != null && levelMoveButtonsRoot.activeSelf)
                PollLevelMoveButtons();

            if ((level != null && level.End) || levelMoveRequest.HasValue)
                break;
            yield return null;
        }

        if (levelMoveRequest is { } request)
        {
            ApplyLevelMove(request);
        }
        else
        {
            levelMoveButtonsRoot?.SetActive(false);
            if (level!.Cleared)
            {
                PlayUiSe("シャキーン1");
                levelComplete?.Show();
                cpiTestKit?.OnLevelEnd(saveData.LevelIndex + 1 == levelTable.Count);
                // The next level's file is read and built during the wait, not in the frame that shows it.
                levelTable.PrefetchLevelTemplate(currentLevelIndex + 1);
                yield return new WaitForSeconds(levelTable.clearWait);
                if (currentLevelIndex == saveData.LevelIndex)
                {
                    systemService.OnLevelEnd(levelTable.GetLevelName(currentLevelIndex), true);
                    saveData.IncrementLevelIndex();
                    currentLevelIndex = saveData.LevelIndex;
                }
                else
                {
                    systemService.OnPastLevelEnd(true);
                    currentLevelIndex++;
                }
            }
            else
            {
                failBanner?.Show();
                TryShowFailMessage();
                if (currentLevelIndex == saveData.LevelIndex)
                    systemService.OnLevelFail(true);
                else
                    systemService.OnPastLevelFail(true);
                yield return new WaitForSeconds(levelTable.failWait);
            }
            yield return systemService.CoTryShowInterstitial(abTests.AdInterval, null);
        }

        unveiledScratch.Clear();
        levelTable.GetUnveiledBullets(saveData.LevelIndex, true, unveiledScratch);
        for (var i = 0; i < unveiledScratch.Count; i++)
        {
            var name = unveiledScratch[i];
            if (!saveData.IsBulletUnlocked(name) && levelTable.IsBulletUnlocked(name, saveData.LevelIndex))
                yield return CoPresentNewBullet(name);
        }

        systemService.SaveUserData(saveData);
        // The next level's load (its lighting, copy and start: 1–5 MB) runs without a collection; what is due now
        // is collected here, in a frame that does little.
        CollectionHold.Begin(LoadRoom);
        coLevelRunning = false;
    }

    /// <summary>
    /// A level whose template is missing or cannot start (the cause is logged where it was found) is passed over as
    /// by the next-level button, so the game goes on instead of waiting for a level that never comes. When every
    /// level of the table fails in a row, the saved progress goes back to where the streak began and the sequence
    /// waits (a level move request tries again).
    /// </summary>
    private void SkipLevelThatCannotStart()
    {
        if (consecutiveSkips == 0)
            progressBeforeSkips = saveData.LevelIndex;
        consecutiveSkips++;
        if (consecutiveSkips < levelTable.Count)
        {
            Log.Warning("Main: level " + currentLevelIndex + " (Levels/" + levelTable.GetLevelPath(currentLevelIndex) +
                        ") cannot start; going on to the next level.");
            levelMoveRequest = 1;
            return;
        }
        if (consecutiveSkips > levelTable.Count)
            return;
        Log.Warning("Main: no level of " + levelTable.Source + " can start; the level sequence waits.");
        saveData.levelIndex = progressBeforeSkips;
        currentLevelIndex = progressBeforeSkips;
        systemService!.SaveUserData(saveData);
    }

    /// <summary>
    /// A level move: moving forward from the latest level reached advances the saved progress by one;
    /// replaying earlier levels never changes it.
    /// </summary>
    private void ApplyLevelMove(int request)
    {
        if (request > 0 && currentLevelIndex == saveData.LevelIndex)
            saveData.IncrementLevelIndex();
        currentLevelIndex += request;
        levelMoveRequest = null;
    }

    /// <summary>Previous, reset, next, latest, in this order; a later click in the same frame replaces an earlier one.</summary>
    private void PollLevelMoveButtons()
    {
        if (prevLevelButton != null && prevLevelButton.PopClicked())
            RequestMoveByButton(-1);
        if (resetLevelButton != null && resetLevelButton.PopClicked())
            RequestMoveByButton(0);
        if (nextLevelButton != null && nextLevelButton.PopClicked())
            RequestMoveByButton(1);
        if (latestLevelButton != null && latestLevelButton.PopClicked())
            RequestMoveByButton(saveData.LevelIndex - currentLevelIndex);
    }

    private void RequestMoveByButton(int delta)
    {
        PlayUiSe("決定ボタンを押す7");
        levelMoveRequest = delta;
    }

    private IEnumerator CoBulletSelection(OverlaySceneMain overlay)
    {
        PlayUiSe("決定ボタンを押す7");
        if (bluredScreenRenderer != null)
            yield return bluredScreenRenderer.CoRender(mainCamera);
        SetMainCameraEnabled(false);
        yield return overlay.CoShowBulletSelection(bluredScreenRenderer?.Result, levelTable, saveData);
        TryToggleSettingsBudge(false);
        var selected = overlay.SelectedBulletName;
        if (!string.IsNullOrEmpty(selected))
        {
            PlayUiSe("決定ボタンを押す10");
            if (selected != saveData.UsingBulletName)
                ChangeBullet(selected);
        }
        SetMainCameraEnabled(true);
    }

    /// <summary>Unlocks a bullet and presents it in the overlay, when the overlay is there.</summary>
    private IEnumerator CoPresentNewBullet(string name)
    {
        PlayUiSe("決定ボタンを押す16");
        saveData.TryUnlockBullet(name);
        if (bluredScreenRenderer != null)
            yield return bluredScreenRenderer.CoRender(mainCamera);
        SetMainCameraEnabled(false);
        var template = levelTable.LoadBulletTemplate(name);
        if (overlaySceneMain != null)
            yield return overlaySceneMain.CoShowNewBullet(bluredScreenRenderer?.Result, template, name);
        if (levelTable.switchToNewBulletOnClick && overlaySceneMain != null && overlaySceneMain.NewBulletClicked)
        {
            PlayUiSe("決定ボタンを押す10");
            ChangeBullet(name);
        }
        else
        {
            PlayUiSe("決定ボタンを押す7");
        }
        levelComplete?.Hide();
        TryToggleSettingsBudge(true);
        SetMainCameraEnabled(true);
    }

    /// <summary>Makes a bullet kind the one in use, from the very next throw on; saves and reports the change.</summary>
    public void ChangeBullet(string name)
    {
        saveData.SetUsingBulletName(name);
        systemService!.SaveUserData(saveData);
        bulletTemplate = levelTable.LoadBulletTemplate(name);
        level?.Player?.ChangeBullet(bulletTemplate);
        systemService.Analytics.AddEvent("app_change_bullet", new Analytics.Param("name", name));
    }

    /// <summary>The settings button shows once the overlay is there and there is more than one bullet to choose from.</summary>
    public void TryShowSettingsButton()
    {
        if (settingsButton == null)
            return;
        var unlocked = saveData.GetUnlockedBulletNames();
        if (overlaySceneMain != null
            && (levelTable.GetUnveiledBulletCount(saveData.LevelIndex) > 1 || (unlocked != null && unlocked.Count > 1)))
            settingsButton.Show();
        else
            settingsButton.Hide();
    }

    public void TryToggleSettingsBudge(bool visible)
    {
        if (saveData.SettingsBudgeVisible == visible)
            return;
        saveData.SetSettingsBudgeVisible(visible);
        settingsBudge?.SetActive(visible);
        systemService!.SaveUserData(saveData);
    }

    /// <summary>An encouraging line, only when an interstitial is about to show and the table enables it.</summary>
    public void TryShowFailMessage()
    {
        if (!systemService!.WillShowInterstitial(abTests.AdInterval, levelTable.failWait) || levelTable.failMessageVersion != 1)
            return;
        var i = Math.Min((int)(SharedRandom.Value * FailMessages.Length), FailMessages.Length - 1);
        if (failMessage == null)
            return;
        failMessage.text = FailMessages[i];
        failMessage.enabled = true;
    }

    private void HideFailMessage()
    {
        if (failMessage != null)
            failMessage.enabled = false;
    }

    private void SetMainCameraEnabled(bool enabled)
    {
        if (mainCamera != null)
            mainCamera.enabled = enabled;
        if (enabled)
            return;
        // The game's screen goes with its camera from the overlay's first frame; the frame step brings it back.
        hudRoot?.SetActive(false);
        targetCursor?.SetActive(false);
    }

    private static OverlaySceneMain? FindOverlay()
    {
        var scene = SceneManager.GetSceneByName(OverlaySceneName);
        if (scene == null || !scene.isLoaded)
            return null;
        var roots = scene.rootObjects;
        for (var i = 0; i < roots.Count; i++)
        {
            var o = roots[i].GetComponent<OverlaySceneMain>();
            if (o != null)
                return o;
        }
        return null;
    }
}
