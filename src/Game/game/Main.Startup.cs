using Engine;

public partial class Main
{

    private const int WorkerQueueCapacity = 128;

    /// <summary>Start-up, once, in this order; <see cref="Instance"/> is set as its last step.</summary>
    public void Start()
    {
        var service = systemService ??= gameObject.AddComponent<SystemService>();

        abTests = new AbTests();
        service.ManualStart(abTests.CreateEntries());
        abTests.FetchAssigned(service.GetAbTestValueList());

        service.OnNextLevelButton = () => levelMoveRequest = 1;
        service.OnPrevLevelButton = () => levelMoveRequest = -1;

        bluredScreenRenderer?.ManualStart();

        levelTable = LoadLevelTable(abTests);
        levelSettings = levelTable.CreateLevelSettings();

        materialSet = LoadMaterialSet(levelTable);

        saveData = service.LoadUserData<SaveData>();
        ClampSavedLevelIndex();
        currentLevelIndex = saveData.LevelIndex;

        if (!levelTable.targetCursorEnabled)
            targetCursor?.SetActive(false);

        TryShowSettingsButton();
        settingsBudge?.SetActive(saveData.SettingsBudgeVisible);

        FixSaveAtLaunch();

        Log.Info("Load Bullet: " + saveData.UsingBulletName);
        bulletTemplate = levelTable.LoadBulletTemplate(saveData.UsingBulletName);

        lightingSceneLoader = new LightingSceneLoader();
        levelMoveButtonsRoot?.SetActive(false);
        uiFingerTip?.SetActive(false);
        FitSafeArea();
        levelIndexView?.Hide();
        StartVibrationToggle();
        settingsPanel?.ManualStart(service);
        firstLevelHint?.Hide();

        HideFailMessage();
        cameraController?.ManualStart();
        if (lineRenderer != null)
            lineRenderer.positionCount = 0;
        particleRenderer?.ManualStart(particleSettings);

        threadPool?.Dispose();
        threadPool = new SimpleThreadPool(CalcWorkerThreadCount(SystemInfo.processorCount), WorkerQueueCapacity);

        fovGoal = fovDefault = mainCamera != null ? mainCamera.fieldOfView : 60f;
        colorAdjustments = null;
        if (globalVolume != null && globalVolume.profile != null && globalVolume.profile.TryGet<ColorAdjustments>(out var adjustments))
            colorAdjustments = adjustments;

        Instance = this;
    }

    /// <summary>The materials of the table's material set by name, or none when the table names no set.</summary>
    private static Dictionary<string, Material>? LoadMaterialSet(LevelTable table)
    {
        var setName = table.colorSettings.materialSetName;
        if (string.IsNullOrEmpty(setName))
            return null;
        var set = new Dictionary<string, Material>();
        var materials = Resources.LoadAll<Material>("Materials/" + setName);
        for (var i = 0; i < materials.Length; i++)
            set[materials[i].name] = materials[i];
        return set;
    }

    /// <summary>
    /// The table named by the AB group, else the default table (with a warning), else any other table the test can
    /// name, else an empty table (logged). A table that cannot be read or names no level counts as missing.
    /// </summary>
    private static LevelTable LoadLevelTable(AbTests abTests)
    {
        var name = abTests.LevelTableName;
        var table = LoadPlayableTable(name, fromSave: true);
        if (table != null)
            return table;
        var defaultName = abTests.GetDefaultLevelTableName();
        Log.Warning("LevelTable: " + name + " not found. load default. " + defaultName);
        table = LoadPlayableTable(defaultName, fromSave: false);
        if (table != null)
            return table;
        // Without the default the game would have nothing to play; the test's other tables are authored too.
        var names = abTests.LevelTableNames;
        for (var i = 0; i < names.Count; i++)
        {
            if (names[i] == name || names[i] == defaultName)
                continue;
            table = LoadPlayableTable(names[i], fromSave: false);
            if (table != null)
            {
                Log.Warning("LevelTable: default " + defaultName + " cannot be used either; playing " + names[i]);
                return table;
            }
        }
        // Without any table there is nothing to play; an empty one keeps the services and the screen alive.
        Log.Error("LevelTable: default " + defaultName + " not found either; no levels to play.");
        return new LevelTable();
    }

    private static LevelTable? LoadPlayableTable(string? name, bool fromSave)
    {
        if (name == null)
            return null;
        if (!Resources.IsResourcePath("LevelTables/" + name))
        {
            // The AB group comes from the saved record: a name that leaves the table folder is bad data there.
            Log.Error($"LevelTable: \"{name}\"" + (fromSave ? $" (the AB group in \"{PlayerPrefs.Store.FilePath}\")" : "") +
                      " is not a table name");
            return null;
        }
        var table = LevelTable.Load(name);
        if (table == null || table.Count > 0)
            return table;
        Log.Error("LevelTable " + table.Source + " names no level; it cannot be played.");
        return null;
    }

    /// <summary>
    /// Brings the save in line with the table: bullets the progress already unlocks are added, an unknown
    /// bullet in use is replaced by the table's default; a changed save is written at once.
    /// </summary>
    private void FixSaveAtLaunch()
    {
        var dirty = false;
        var found = false;
        var n = levelTable.GetBulletNameCount();
        for (var i = 0; i < n; i++)
        {
            var name = levelTable.GetBulletNameByIndex(i);
            if (name == null)
                continue;
            if (!saveData.IsBulletUnlocked(name) && levelTable.IsBulletUnlocked(name, saveData.LevelIndex))
            {
                saveData.TryUnlockBullet(name);
                Log.Info("Unlock at launch: " + name);
                dirty = true;
            }
            if (name == saveData.UsingBulletName)
                found = true;
        }
        if (!found)
        {
            var fallback = levelTable.GetDefaultBulletName();
            Log.Warning("UsingBulletName not found: " + saveData.UsingBulletName + " set to default: " + fallback);
            saveData.SetUsingBulletName(fallback);
            dirty = true;
        }
        if (dirty)
        {
            systemService!.SaveUserData(saveData);
            Log.Info("SaveData dirty at launch. Save.");
        }
    }

    /// <summary>Progress outside what the table can play (a negative or absurd index in the record) is brought into range.</summary>
    private void ClampSavedLevelIndex()
    {
        var clamped = levelTable.ClampLevelIndex(saveData.levelIndex);
        if (clamped == saveData.levelIndex)
            return;
        Log.Warning($"SaveData: levelIndex {saveData.levelIndex} in \"{PlayerPrefs.Store.FilePath}\" is outside 0..{levelTable.ClampLevelIndex(int.MaxValue)}; using {clamped}.");
        saveData.levelIndex = clamped;
        systemService!.SaveUserData(saveData);
    }

    /// <summary>Worker threads of the per-frame pool: a quarter of the processors, 1 when that is below 2.</summary>
    public static int CalcWorkerThreadCount(int processorCount)
    {
        var q = processorCount / 4;
        return q < 2 ? 1 : q;
    }

    /// <summary>Offsets that fit a panel to the safe area, in canvas units (the horizontal scale serves both axes).</summary>
    public static (float Left, float Right, float Bottom, float Top) CalcSafeAreaOffsets(
        Rect safeArea, int screenWidth, int screenHeight, float canvasWidth)
    {
        var scale = canvasWidth / screenWidth;
        return (safeArea.xMin * scale,
            -(screenWidth - safeArea.xMin - safeArea.width) * scale,
            safeArea.yMin * scale,
            -(screenHeight - safeArea.yMin - safeArea.height) * scale);
    }

    private void FitSafeArea()
    {
        fittedWidth = Screen.width;
        fittedHeight = Screen.height;
        // The canvas takes its size for the current window first; the offsets are in its units.
        Canvas.UpdateAllLayouts();
        var area = Screen.safeArea;
        var canvasWidth = canvasTransform != null ? canvasTransform.rect.width : Screen.width;
        var o = CalcSafeAreaOffsets(area, Screen.width, Screen.height, canvasWidth);
        if (safeAreaPanel != null)
        {
            safeAreaPanel.offsetMin = new System.Numerics.Vector2(o.Left, o.Bottom);
            safeAreaPanel.offsetMax = new System.Numerics.Vector2(o.Right, o.Top);
        }
        Log.Info("SafeArea: " + area + " l: " + o.Left + " r: " + o.Right + " b: " + o.Bottom + " t: " + o.Top);
    }
}
