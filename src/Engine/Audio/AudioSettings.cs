namespace Engine;

/// <summary>The audio output as a whole.</summary>
public static class AudioSettings
{
    static AudioSettings() => EngineState.Register(Reset);

    /// <summary>Incremented by every <see cref="RestartOutput"/>; the back end reopens its device when it changes.</summary>
    public static int outputVersion { get; private set; }

    /// <summary>
    /// Restarts the output device with its current configuration (after another program held the audio, such as
    /// an advertisement). Like a real device restart it stops every playing source; callers resume what they need.
    /// </summary>
    public static void RestartOutput()
    {
        AudioSource.StopAll();
        outputVersion++;
    }

    private static void Reset() => outputVersion = 0;
}
