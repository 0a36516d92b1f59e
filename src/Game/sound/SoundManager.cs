using Engine;

namespace Vornak;

/// <summary>
/// Sound effects and music by clip name with decibel volumes. Until the audio channels exist this form
/// keeps the calling contract and remembers the last effect asked for, and plays nothing.
/// </summary>
public class SoundManager : Component
{
    public static SoundManager? Instance { get; private set; }

    /// <summary>Name of the last effect requested; for checks of the calling code.</summary>
    public string? LastSeName { get; private set; }

    public void ManualStart() => Instance = this;

    public void PlaySe(string name, float volume = 0, bool loop = false, bool stopSame = true, float pitch = 1,
        float delay = 0, bool useNativeAudio = false) => LastSeName = name;

    public void PlaySeIfLouder(string name, float volume, float pitch, bool useNativeAudio = false) => LastSeName = name;

    protected override void OnDestroy()
    {
        if (Instance == this)
            Instance = null;
    }
}
