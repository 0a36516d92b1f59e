using Engine;

namespace Vornak.HyperCasual;

/// <summary>
/// Bookkeeping of the social SDK's app events: launch, retention days, level events and engagement.
/// Events raised before the SDK finished initialising are counted and replayed when it does.
/// </summary>
public class FacebookWrapper : Component
{
    public const string FirstOpenEvent = "VnFirstOpen";
    public const string RetentionEvent = "VnRetention";
    public const string LevelStartEvent = "VnLevelStart";
    public const string LevelEndEvent = "VnLevelEnd";
    public const string LevelLoopEvent = "VnLevelLoop";
    public const string EngagementEvent = "VnEngagement";
    public const string SessionStartEvent = "VnSessionStart";

    /// <summary>Retention days are counted up to this one.</summary>
    public const int MaxRetentionDay = 30;

    /// <summary>The SDK behind this front; set before the first call to use another.</summary>
    [NonSerialized] public ISocialSdk sdk = new LocalSocialSdk();

    [NonSerialized] public int testVersion;
    [NonSerialized] public int levelStartQueued;
    [NonSerialized] public int levelEndQueued;
    [NonSerialized] public int engagementQueued;
    [NonSerialized] public bool levelLoopQueued;
    [NonSerialized] public bool initializeRequested;
    [NonSerialized] public bool initializeComplete;

    /// <summary>Set when the launch event was refused and waits for initialisation.</summary>
    [NonSerialized] public bool sessionStartRequested;

    /// <summary>Retention days whose event was refused; bit d is day d.</summary>
    [NonSerialized] public int retentionEventsRequested;

    /// <summary>
    /// Sends the retention events not yet sent since <paramref name="firstOpenTime"/> (days 0 to 30) and the launch
    /// event. <paramref name="retentionEventsSentFlags"/> comes in with the days already sent (bit d = day d) and
    /// goes out with the days handled now added; a refused day is replayed on initialisation, so it counts as sent.
    /// </summary>
    public void ManualStart(ref int retentionEventsSentFlags, DateTime firstOpenTime, int testVersion)
    {
        CheckActivity();
        this.testVersion = testVersion;
        var flags = retentionEventsSentFlags;
        var days = (int)Math.Floor((Platform.current.UtcNow - firstOpenTime.ToUniversalTime()).TotalDays);
        // A clock set back before the first open still counts as day 0.
        days = Math.Clamp(days, 0, MaxRetentionDay);
        for (var d = 0; d <= days; d++)
        {
            var bit = 1 << d;
            if ((retentionEventsSentFlags & bit) != 0)
                continue;
            if (!SendRetentionEvent(d))
                retentionEventsRequested |= bit;
            flags |= bit;
        }
        retentionEventsSentFlags = flags;
        if (!SendEvent(SessionStartEvent))
            sessionStartRequested = true;
    }

    public void OnLevelStart()
    {
        CheckActivity();
        if (!SendEvent(LevelStartEvent))
            levelStartQueued++;
    }

    /// <param name="justLooped">Whether the level list has just started over.</param>
    public void OnLevelEnd(bool justLooped)
    {
        CheckActivity();
        if (SendEvent(LevelEndEvent))
        {
            if (justLooped)
                SendEvent(LevelLoopEvent);
            return;
        }
        levelEndQueued++;
        levelLoopQueued = justLooped;
    }

    public void OnUpdateEngagement()
    {
        CheckActivity();
        if (!SendEvent(EngagementEvent))
            engagementQueued++;
    }

    /// <summary>The application's pause notification: resuming asks for initialisation if it never was.</summary>
    public void OnApplicationPause(bool paused)
    {
        if (!paused)
            CheckActivity();
    }

    /// <summary>Asks the SDK to initialise unless that is done or under way.</summary>
    public void CheckActivity()
    {
        if (initializeComplete || initializeRequested)
            return;
        initializeRequested = true;
        try
        {
            sdk.Init(OnFacebookInitComplete);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    /// <summary>Marks the SDK ready and replays, in order, every event refused before.</summary>
    public void OnFacebookInitComplete()
    {
        initializeComplete = true;
        if (sessionStartRequested)
        {
            sessionStartRequested = false;
            SendEvent(SessionStartEvent);
        }
        for (var d = 0; d <= MaxRetentionDay; d++)
        {
            if ((retentionEventsRequested & (1 << d)) != 0)
                SendRetentionEvent(d);
        }
        retentionEventsRequested = 0;
        // Counters are cleared as they are replayed, so a second completion sends nothing twice.
        for (; levelStartQueued > 0; levelStartQueued--)
            SendEvent(LevelStartEvent);
        for (; levelEndQueued > 0; levelEndQueued--)
            SendEvent(LevelEndEvent);
        if (levelLoopQueued)
        {
            levelLoopQueued = false;
            SendEvent(LevelLoopEvent);
        }
        for (; engagementQueued > 0; engagementQueued--)
            SendEvent(EngagementEvent);
    }

    /// <summary>Day 0 is the first open; day d ≥ 1 is "VnRetention" and d in two digits.</summary>
    public bool SendRetentionEvent(int day) =>
        SendEvent(day == 0 ? FirstOpenEvent : RetentionEvent + day.ToString("00", System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>
    /// Sends an app event, named <paramref name="key"/> or, in a market-test variant, <paramref name="key"/> + "_" +
    /// <see cref="testVersion"/>. False (nothing sent) until the SDK is initialised.
    /// </summary>
    public bool SendEvent(string key)
    {
        if (!initializeComplete)
            return false;
        var name = testVersion > 0 ? key + "_" + testVersion.ToString(System.Globalization.CultureInfo.InvariantCulture) : key;
        try
        {
            sdk.LogAppEvent(name);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
        return true;
    }
}
