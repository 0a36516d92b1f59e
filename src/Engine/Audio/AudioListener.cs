namespace Engine;

/// <summary>What is heard as a whole.</summary>
public static class AudioListener
{
    static AudioListener() => EngineState.Register(Reset);

    /// <summary>
    /// Holds every source where it is: play positions stop advancing and the back end pauses its voices, so a
    /// paused game is silent and goes on where it was. Sources started meanwhile begin when it is cleared.
    /// </summary>
    public static bool pause { get; set; }

    private static void Reset() => pause = false;
}
