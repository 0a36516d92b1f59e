namespace Vornak.HyperCasual;

public partial class SystemService
{
    /// <summary>The user's sound setting, kept in the record.</summary>
    public bool SoundEnabled => saveData.soundEnabled;

    /// <summary>Stores a changed setting and saves, and applies it: off silences every channel through the master volume.</summary>
    public void SetEnableSound(bool enabled)
    {
        ApplySoundSetting(enabled);
        if (saveData.soundEnabled == enabled)
            return;
        saveData.soundEnabled = enabled;
        Save();
    }

    private void ApplySoundSetting(bool enabled)
    {
        if (soundManager != null)
            soundManager.MasterVolume = enabled ? 0 : soundManager.SilenceThresholdDb;
    }
}
