namespace Engine;

/// <summary>Returns the engine's global state to a fresh start: scenes, live components, queues, time.</summary>
public static class EngineState
{
    public static void Reset()
    {
        SceneManager.Reset();
        Time.Reset();
        Screen.Reset();
        Log.ClearSubscribers();
    }
}
