using System.Globalization;

namespace Engine;

/// <summary>
/// The running application as the game sees it: identity, folders, language, frame pacing and quitting.
/// Facts come from the platform in use (<see cref="Platform.current"/>).
/// </summary>
public static class Application
{
    private static int targetFrameRateValue = -1;

    static Application() => EngineState.Register(Reset);

    /// <summary>Version text of the application.</summary>
    public static string version => Platform.current.Version;

    /// <summary>Name of the product.</summary>
    public static string productName => Platform.current.ProductName;

    /// <summary>Version of the engine layer.</summary>
    public static string engineVersion => typeof(Application).Assembly.GetName().Version?.ToString(3) ?? "1.0.0";

    /// <summary>English name of the user's language ("English", "Japanese"), or "Unknown" without one.</summary>
    public static string systemLanguage
    {
        get
        {
            var c = Platform.current.Culture;
            while (!c.IsNeutralCulture && !Equals(c, CultureInfo.InvariantCulture))
                c = c.Parent;
            return Equals(c, CultureInfo.InvariantCulture) ? "Unknown" : c.EnglishName;
        }
    }

    /// <summary>Folder for the player's saved data.</summary>
    public static string persistentDataPath => Platform.current.PersistentDataPath;

    /// <summary>Folder the application runs from.</summary>
    public static string dataPath => Platform.current.DataPath;

    /// <summary>Folder of the authored data files shipped with the application.</summary>
    public static string streamingAssetsPath => Platform.current.StreamingAssetsPath;

    /// <summary>
    /// Frames per second the window back end paces to; -1 (the default) leaves pacing to the platform.
    /// A headless run ignores it and steps as fast as the machine allows.
    /// </summary>
    public static int targetFrameRate
    {
        get => targetFrameRateValue;
        set => targetFrameRateValue = value > 0 ? value : -1;
    }

    /// <summary>True while a host runs the player loop.</summary>
    public static bool isPlaying { get; set; }

    /// <summary>True once <see cref="Quit"/> was called; the host stops after the current frame.</summary>
    public static bool isQuitRequested { get; private set; }

    /// <summary>Exit code handed to the host by <see cref="Quit"/>.</summary>
    public static int exitCode { get; private set; }

    /// <summary>Asks the host to stop after the current frame.</summary>
    public static void Quit(int code = 0)
    {
        isQuitRequested = true;
        exitCode = code;
    }

    /// <summary>The window has the input focus; always true without a window.</summary>
    public static bool isFocused { get; private set; } = true;

    /// <summary>Raised with the new state when the window gains or loses the input focus.</summary>
    public static event Action<bool>? focusChanged;

    /// <summary>Called by the host each frame with the window's focus; raises <see cref="focusChanged"/> on a change.</summary>
    public static void SetFocused(bool focused)
    {
        if (focused == isFocused)
            return;
        isFocused = focused;
        Raise(focusChanged, focused);
    }

    /// <summary>
    /// Raised once when the host stops running frames (a quit, the window's close button, the last frame of a
    /// scripted run), before the process ends: the moment to write what must survive.
    /// </summary>
    public static event Action? quitting;

    private static bool quitRaised;

    /// <summary>Called by the host after its last frame; raises <see cref="quitting"/> the first time only.</summary>
    public static void NotifyQuitting()
    {
        if (quitRaised)
            return;
        quitRaised = true;
        var handlers = quitting?.GetInvocationList();
        if (handlers == null)
            return;
        for (var i = 0; i < handlers.Length; i++)
        {
            try
            {
                ((Action)handlers[i])();
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
    }

    private static void Raise(Action<bool>? handler, bool value)
    {
        var handlers = handler?.GetInvocationList();
        if (handlers == null)
            return;
        for (var i = 0; i < handlers.Length; i++)
        {
            try
            {
                ((Action<bool>)handlers[i])(value);
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
    }

    /// <summary>Raised when the operating system reports memory pressure.</summary>
    public static event Action? lowMemory;

    /// <summary>Called by a host that learns of memory pressure.</summary>
    public static void NotifyLowMemory() => lowMemory?.Invoke();

    /// <summary>Back to start values.</summary>
    private static void Reset()
    {
        targetFrameRateValue = -1;
        isPlaying = false;
        isQuitRequested = false;
        exitCode = 0;
        lowMemory = null;
        isFocused = true;
        focusChanged = null;
        quitting = null;
        quitRaised = false;
    }
}
