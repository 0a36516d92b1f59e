namespace Engine;

/// <summary>Returns the engine's global state to a fresh start: scenes, live components, sequences, queues, loop hooks, platform, time.</summary>
public static class EngineState
{
    public static void Reset()
    {
        SceneManager.Reset();
        Scheduler.Reset();
        PlayerLoop.Reset();
        Application.Reset();
        Platform.Reset();
        Time.Reset();
        Screen.Reset();
        Log.ClearSubscribers();
    }
}
