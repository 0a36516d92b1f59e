using System.Collections;
using System.Globalization;
using Engine;

namespace Vornak.HyperCasual;

/// <summary>
/// Root of the service kit: the one persistent record (with the game's progress inside it), AB groups,
/// the log hook, and the start of sound, ads, analytics and attribution. Started once by the game's root
/// object before any other service call.
/// </summary>
public partial class SystemService : Component, IUpdate
{
    /// <summary>Key of the persistent record in the key-value store.</summary>
    public const string SaveDataKey = "Vornak.HyperCasual.SystemService.SaveData";

    public int reviewRequestTimeInSeconds = 1200;
    public ResolutionSettings resolutionSettings = new();
    public SoundManager? soundManager;
    public Transform? canvasTransform;
    public AdService? adService;
    public GameObject? levelButtonsRoot;
    public DownButton? prevLevelButton;
    public DownButton? nextLevelButton;
    public AdjustWrapper? adjust;

    private SaveData saveData = new();
    private Analytics analytics = new();
    private FirebaseWrapper? firebase;

    /// <summary>
    /// The analytics SDK behind the analytics back end; by default the desktop's local one, which writes the
    /// events to the log when the environment variable STARLASH_LOG_ANALYTICS is "1".
    /// </summary>
    public IAnalyticsSdk analyticsSdk = new LocalAnalyticsSdk { LogEvents = Environment.GetEnvironmentVariable("STARLASH_LOG_ANALYTICS") == "1" };

    /// <summary>
    /// Write what the analytics and attribution SDKs receive to the event log in the data folder
    /// (<see cref="LocalEventLog"/>); on unless the setting STARLASH_EVENT_LOG is "0".
    /// </summary>
    public bool eventLogEnabled = LocalEventLog.EnabledByEnvironment();

    private LocalEventLog? eventLog;

    /// <summary>The event log of this run; none when it is switched off or before start.</summary>
    public LocalEventLog? EventLog => eventLog;
    private int physicalWidth;
    private int physicalHeight;
    private float physicalDpi;
    private AbTestEntry?[]? lastSetAbTestEntries;
    private bool onceSaveDataReseted;
    private bool started;

    public bool LastInterstitialShown { get; set; }

    /// <summary>Build number from the text resource "Vornak/buildVersion"; 0 when absent or not a number.</summary>
    public int BuildVersion { get; set; }

    /// <summary>Text of the last error or exception seen on the log stream.</summary>
    public string? LastError { get; set; }

    public Action? OnPrevLevelButton { get; set; }

    public Action? OnNextLevelButton { get; set; }

    public Analytics Analytics => analytics;

    public SoundManager? SoundManager => soundManager;

    /// <summary>The live record; for the kit's own parts and checks.</summary>
    public SaveData Record => saveData;

    /// <summary>
    /// Loads (or creates) the record, applies the saved render tier, draws AB groups on a first start, hooks
    /// the log stream, starts the sound manager and launches <see cref="CoStart"/>.
    /// </summary>
    public void ManualStart(AbTestEntry?[]? abTestEntries, Action? onTestGroupAssign = null)
    {
        lastSetAbTestEntries = abTestEntries;
        analytics = new Analytics();
        StartEventLog();

        Application.targetFrameRate = (int)(Screen.refreshRate + 0.5);
        Log.Info("SystemService.ManualStart: refreshRate=" + Application.targetFrameRate);

        physicalWidth = Screen.width;
        physicalHeight = Screen.height;
        physicalDpi = Screen.dpi;

        if (hiddenCommand != null)
            hiddenCommand.onMatch = ShowDebugMenu;

        var loaded = ReadStored<SaveData>(PlayerPrefs.GetString(SaveDataKey, ""), "SaveData");
        if (loaded == null)
        {
            saveData = new SaveData(resolutionSettings.defaultUrpDpi, false)
            {
                firstOpenTime = Platform.current.UtcNow.ToString(CultureInfo.CurrentCulture),
            };
            analytics.AddEvent("vn_first_open", new Analytics.Param("install_time", GetInstallTimestamp()));
        }
        else
        {
            saveData = loaded;
            saveData.Verify(resolutionSettings.defaultUrpDpi);
        }

        var dpi = ApplyResolution(saveData.urpDpi, saveData.msaa, saveData.shadowCascadeEnabled);
        if (dpi != saveData.urpDpi)
        {
            saveData.urpDpi = dpi;
            Save();
        }

        if (!saveData.testGroupAssigned)
        {
            InitializeAbTests(abTestEntries);
            onTestGroupAssign?.Invoke();
        }

        if (!started)
        {
            Log.MessageReceived += OnLogReceived;
            Application.lowMemory += OnLowMemory;
            Application.quitting += OnQuitting;
        }
        started = true;

        levelButtonsRoot?.SetActive(false);
        soundManager?.ManualStart();
        StartCoroutine(CoStart());
        // The view first: the menu's switch starts as the view is.
        if (fpsViewAtStart)
            SetEnableFpsView(true);
        if (debugMenuAtStart)
            ShowDebugMenu();
    }

    // Play time since the last write would be lost otherwise; after a reset nothing may be written.
    private void OnQuitting()
    {
        if (!onceSaveDataReseted)
            Save();
        if (eventLog != null && !eventLog.Flush(TimeSpan.FromSeconds(2)))
            Log.Warning("LocalEventLog: not every record reached " + eventLog.Path + " before the quit");
    }

    /// <summary>Puts the event log between the kit and its SDKs, once; the build's keys never appear in it.</summary>
    private void StartEventLog()
    {
        if (!eventLogEnabled || eventLog != null)
            return;
        var keys = AdKeys.Instantiate();
        eventLog = new LocalEventLog(Application.persistentDataPath,
            [keys.AdjustAppToken, keys.AdjustPurchaseEventToken, CpiTestKitSettings.FromEnvironment().apiKey]);
        analyticsSdk = new RecordingAnalyticsSdk(analyticsSdk, eventLog);
        if (adjust != null)
            adjust.sdk = new RecordingAttributionSdk(adjust.sdk, eventLog);
    }

    /// <summary>Starts the ad service, then attaches the attribution and analytics back ends and reads the build number.</summary>
    private IEnumerator CoStart()
    {
        var keys = AdKeys.Instantiate();
        if (adService != null)
            yield return adService.CoStart(this, analytics, keys);

        adjust?.ManualStart();
        firebase = new FirebaseWrapper(adService != null && adService.IsInChina, analyticsSdk);
        analytics.SetBackends(adjust, firebase);
        var groups = saveData.testGroupValues;
        var pairs = new List<KeyValuePair<string, string>>(groups.Count);
        for (var i = 0; i < groups.Count; i++)
            pairs.Add(new KeyValuePair<string, string>("test_group_" + i.ToString(CultureInfo.InvariantCulture), groups[i]));
        analytics.SetUserProperty(pairs);
        var build = Resources.Load<TextAsset>("Vornak/buildVersion")?.text;
        if (build != null)
            BuildVersion = int.TryParse(build.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v) ? v : 0;
    }

    /// <summary>Writes the record to the store now, unless a reset has happened in this process.</summary>
    public void Save()
    {
        if (onceSaveDataReseted)
        {
            Log.Error("SaveData has been reseted. REBOOT APPLICATION. Save() is ignored.");
            return;
        }
        PlayerPrefs.SetString(SaveDataKey, JsonUtility.ToJson(saveData));
        PlayerPrefs.Save();
    }

    /// <summary>
    /// The game's record, or a default one when none is stored; a record that does not read whole keeps the fields
    /// that do (logged, and the stored text is kept in a copy of the store).
    /// </summary>
    public T LoadUserData<T>() where T : class, new()
    {
        return ReadStored<T>(saveData.userData, "userData (" + typeof(T).Name + ")") ?? new T();
    }

    /// <summary>Stores the game's record inside the service record and saves; false (logged) when it cannot be serialised.</summary>
    public bool SaveUserData<T>(T data) where T : class
    {
        string json;
        try
        {
            json = JsonUtility.ToJson(data);
        }
        catch (Exception e)
        {
            Log.Exception(e);
            return false;
        }
        saveData.userData = json;
        Save();
        return true;
    }

    public bool HasUserData() => !string.IsNullOrEmpty(saveData.userData);

    /// <summary>
    /// Replaces all stored data by a fresh record with new AB groups, then refuses every later save in this
    /// process so the running game cannot write its old state back.
    /// </summary>
    public void ResetSaveData()
    {
        if (lastSetAbTestEntries == null)
        {
            Log.Error("No AB TestEntries Set. ResetSaveData() is ignored.");
            return;
        }
        onceSaveDataReseted = false;
        saveData = new SaveData(resolutionSettings.defaultUrpDpi, false);
        InitializeAbTests(lastSetAbTestEntries);
        Log.Warning("SaveData has been reseted. REBOOT APPLICATION.");
        onceSaveDataReseted = true;
    }

    /// <summary>Removes the record from the store (the file is rewritten at once).</summary>
    public void DeleteSaveData()
    {
        PlayerPrefs.DeleteKey(SaveDataKey);
        PlayerPrefs.Save();
    }

    /// <summary>Reports a store purchase to analytics and attribution.</summary>
    public void OnPurchase(StoreItem item) => analytics.AddPurchaseEvent(item);

    public AbTestValueList GetAbTestValueList() => new(saveData.testGroupValues);

    private void OnLowMemory() => Resources.UnloadUnusedAssets();

    protected override void OnDestroy()
    {
        if (!started)
            return;
        Log.MessageReceived -= OnLogReceived;
        Application.lowMemory -= OnLowMemory;
        Application.quitting -= OnQuitting;
    }
}
