using System.Globalization;
using Engine;

namespace Vornak.HyperCasual;

/// <summary>
/// Reports a handful of plain events (first open, launches, level starts and ends, engagement, install referrer)
/// to the market-test event server. Active only in builds without an interstitial ad unit; its own small record
/// (an installation id) lives in the key-value store under <see cref="SaveDataKey"/>.
/// </summary>
public class CpiTestKit : Component, IStart, IUpdate
{
    public const string SaveDataKey = "Vornak.HyperCasual.CpiTestKit.SaveData";

    /// <summary>Frames longer than this count only this much, so time in the background is not engagement.</summary>
    public const float MaxFrameTime = 0.05f;

    /// <summary>The market-test variant; 0 is none.</summary>
    public int testVersion;

    /// <summary>Seconds of play between two "engagement" events.</summary>
    public float engagementEventInterval = 30;

    /// <summary>The browser build's counterpart; not used here.</summary>
    public GameObject? webglCpiTestKit;

    private bool started;
    // Double, so that many short frames add up exactly enough: 600 frames of 1/20 s in float fall short of 30 s.
    private double time;
    private int lastUpdateFrame = int.MinValue;
    private SaveData? saveData;
    private bool isCpiTest;
    private InstallReferrerWrapper? installReferrerWrapper;
    private Task<bool>? referrerPost;

    /// <summary>The kit's stored record.</summary>
    [Serializable]
    public sealed class SaveData
    {
        public int testVersion;
        public string? userId;
        public bool sentInstallReferrer;
    }

    /// <summary>The JSON body of one event.</summary>
    [Serializable]
    public sealed class EventBody
    {
        public string? userId;
        public string? applicationName;
        public string? eventName;

        /// <summary>The event's parameters as JSON text, or none.</summary>
        public string? parameters;
    }

    /// <summary>Posts the events; from the environment unless set before the kit starts.</summary>
    public CpiEventSender? Sender { get; set; }

    /// <summary>The ad keys that decide whether this is a market-test build; <see cref="AdKeys.Instantiate"/> unless set.</summary>
    public AdKeys? Keys { get; set; }

    /// <summary>Where the install referrer is read; the desktop (none) unless set.</summary>
    public IInstallReferrerPlatform ReferrerPlatform { get; set; } = new DesktopInstallReferrerPlatform();

    /// <summary>The stored record; none before the kit started.</summary>
    public SaveData? Record => saveData;

    public bool IsCpiTest => isCpiTest;

    /// <summary>Level starts and ends reported this run, whether or not they were posted.</summary>
    public int LevelStarts { get; private set; }

    public int LevelEnds { get; private set; }

    void IStart.Start() => EnsureStarted();

    void IUpdate.Update() => Step(Time.frameCount, Time.unscaledDeltaTime);

    /// <summary>Once: decides whether events are sent, loads or creates the record and reports the launch.</summary>
    public void EnsureStarted()
    {
        if (started)
            return;
        started = true;
        isCpiTest = string.IsNullOrEmpty((Keys ?? AdKeys.Instantiate()).MaxInterstitialAdUnitId);
        Sender ??= new CpiEventSender(CpiTestKitSettings.FromEnvironment());
        saveData = Load();
        var isNew = saveData == null;
        if (saveData == null)
        {
            saveData = new SaveData { testVersion = testVersion, userId = Guid.NewGuid().ToString() };
            SendEventToServer(saveData.userId, "first_open", null);
        }
        if (!saveData.sentInstallReferrer)
            installReferrerWrapper = new InstallReferrerWrapper(ReferrerPlatform);
        SendEventToServer(saveData.userId, "session_start", null);
        if (isNew)
            Save();
    }

    public void OnLevelStart()
    {
        EnsureStarted();
        LevelStarts++;
        SendEventToServer(saveData!.userId, "level_start", null);
    }

    /// <param name="justLooped">Whether the level list has just started over.</param>
    public void OnLevelEnd(bool justLooped)
    {
        EnsureStarted();
        LevelEnds++;
        SendEventToServer(saveData!.userId, "level_end", null);
        if (justLooped)
            SendEventToServer(saveData.userId, "level_loop", null);
    }

    /// <summary>The per-frame step: engagement time once per frame, then the pending install-referrer read.</summary>
    internal void Step(int frame, float unscaledDeltaTime)
    {
        EnsureStarted();
        if (frame != lastUpdateFrame)
        {
            lastUpdateFrame = frame;
            time += Math.Min(unscaledDeltaTime, MaxFrameTime);
            if (engagementEventInterval > 0 && time >= engagementEventInterval)
            {
                SendEventToServer(saveData!.userId, "engagement", null);
                time -= engagementEventInterval;
            }
        }
        if (installReferrerWrapper != null)
        {
            var result = installReferrerWrapper.TryGetResult();
            if (result != null)
            {
                installReferrerWrapper = null;
                if (result.Error == null)
                    referrerPost = SendEventToServer(saveData!.userId, "install_referrer", result.ToString());
            }
        }
        // The referrer counts as sent only once the server took it, so a lost request is retried next launch.
        if (referrerPost != null && referrerPost.IsCompleted)
        {
            if (referrerPost.TryGetResult(out var taken) && taken)
            {
                saveData!.sentInstallReferrer = true;
                Save();
            }
            referrerPost = null;
        }
    }

    /// <summary>
    /// Posts one event, unless this is not a market-test build or no endpoint is configured (then nothing is even
    /// formatted); the task tells whether the server took it.
    /// </summary>
    public Task<bool> SendEventToServer(string? userId, string key, string? parameterJson)
    {
        if (!isCpiTest || Sender is not { IsConfigured: true })
            return Task.FromResult(false);
        var body = new EventBody
        {
            userId = userId,
            applicationName = ApplicationName(saveData!.testVersion),
            eventName = key,
            parameters = parameterJson,
        };
        return Sender.Post(JsonUtility.ToJson(body));
    }

    /// <summary>The product name, followed by "_" and the test version when there is one.</summary>
    public static string ApplicationName(int testVersion) =>
        testVersion > 0 ? Application.productName + "_" + testVersion.ToString(CultureInfo.InvariantCulture) : Application.productName;

    private static SaveData? Load()
    {
        var text = PlayerPrefs.GetString(SaveDataKey, "");
        if (string.IsNullOrEmpty(text))
            return null;
        try
        {
            var data = JsonUtility.FromJson<SaveData>(text);
            // A record without an id cannot identify the installation; it is replaced like a missing one.
            return string.IsNullOrEmpty(data?.userId) ? null : data;
        }
        catch (Exception e)
        {
            Log.Error("CpiTestKit: unreadable record, starting a new one: " + e.Message);
            return null;
        }
    }

    private void Save()
    {
        PlayerPrefs.SetString(SaveDataKey, JsonUtility.ToJson(saveData));
        PlayerPrefs.Save();
    }
}
