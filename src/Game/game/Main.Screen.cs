using Engine;

public partial class Main
{
    /// <summary>The vibration switch of the settings panel; shown only where the device can vibrate.</summary>
    public ToggleButton? vibrationToggle;
    /// <summary>Pops up when the player dies, as the level-complete banner does on a clear.</summary>
    public LevelComplete? failBanner;
    public SettingsPanel? settingsPanel;
    /// <summary>Shows how to throw on the first level until the player has thrown once.</summary>
    public FirstLevelHint? firstLevelHint;
    /// <summary>The game screen's heads-up layer, hidden while the overlay covers the game.</summary>
    public GameObject? hudRoot;

    private bool hintDone;
    private int fittedWidth;
    private int fittedHeight;

    /// <summary>Start-up: the vibration toggle takes the saved setting when the AB variant has it, else it hides.</summary>
    private void StartVibrationToggle()
    {
        if (vibrationToggle == null)
            return;
        if ((abTests.VibrationVersion ?? 0) >= VibrationThresholdVersion && systemService != null)
            vibrationToggle.ManualStart(systemService.VibrationEnabled);
        else
            vibrationToggle.Hide();
    }

    /// <summary>Every frame while it is visible: the toggle glides, and a flipped toggle becomes the saved setting.</summary>
    private void UpdateVibrationToggle(float dt)
    {
        if (vibrationToggle == null || !vibrationToggle.Visible)
            return;
        vibrationToggle.ManualUpdate(dt);
        if (systemService != null && vibrationToggle.On != systemService.VibrationEnabled)
            systemService.SetEnableVibration(vibrationToggle.On);
    }

    /// <summary>
    /// Every frame, overlay or not, in unscaled time (the settings panel stops the game clock): the safe area
    /// follows a resized window, the heads-up layer gives way to the overlay, the settings panel and the hint
    /// run.
    /// </summary>
    private void UpdateScreen(float unscaledDt)
    {
        if (Screen.width != fittedWidth || Screen.height != fittedHeight)
            FitSafeArea();
        var overlay = overlaySceneMain != null && overlaySceneMain.Visible;
        if (hudRoot != null && hudRoot.activeSelf == overlay)
            hudRoot.SetActive(!overlay);
        settingsPanel?.ManualUpdate(unscaledDt);
        if (firstLevelHint == null || !firstLevelHint.Visible)
            return;
        if (level?.Player?.LastBullet != null)
        {
            hintDone = true;
            firstLevelHint.Hide();
        }
        else if (level != null && level.End)
        {
            // Over the banner of a lost level it would ask for a throw that cannot come; the next attempt shows it again.
            firstLevelHint.Hide();
        }
        else
        {
            firstLevelHint.ManualUpdate(unscaledDt);
        }
    }

    /// <summary>At every level load: the hint plays on the first level until the player's first throw.</summary>
    private void TryShowHint()
    {
        if (firstLevelHint == null)
            return;
        if (currentLevelIndex == 0 && !hintDone)
            firstLevelHint.Show();
        else
            firstLevelHint.Hide();
    }
}
