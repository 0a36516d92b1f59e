namespace Engine;

/// <summary>Returns the engine's global state to a fresh start: scenes, the resource cache, live components, rendering, UI and audio lists, the keyboard, sequences, queues, loop hooks, platform, time, the open key-value store.</summary>
public static class EngineState
{
    public static void Reset()
    {
        SceneManager.Reset();
        Resources.Reset();
        RenderingState.Reset();
        Canvas.ResetLive();
        EventSystem.Reset();
        Keyboard.Reset();
        AudioSource.ResetLive();
        AudioSettings.Reset();
        AudioListener.Reset();
        Scheduler.Reset();
        PlayerLoop.Reset();
        Application.Reset();
        Platform.Reset();
        Time.Reset();
        Screen.Reset();
        Physics.Reset();
        PlayerPrefs.Reset();
        Log.ClearSubscribers();
        RepeatedExceptions.Reset();
    }
}
