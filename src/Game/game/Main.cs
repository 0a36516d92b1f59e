using Engine;

/// <summary>
/// The game's root object. At start-up it brings up the services, loads the level table and the player's
/// progress; every frame and fixed tick it drives the current level, and it steps the main physics world
/// itself, at most once per tick, at the hit-stop time scale. <see cref="CoLevel"/> runs one level at a time.
/// </summary>
public partial class Main : Component, IStart, IUpdate, IFixedUpdate
{
    public float lineWidth = 0.01f;
    public int targetDetectionIteration = 8;
    public float defaultTargetDistance = 100;

    public LevelComplete? levelComplete;
    public CpiTestKit? cpiTestKit;
    public SystemService? systemService;
    public LineRenderer? lineRenderer;
    public Camera? mainCamera;
    public GameObject? uiFingerTip;
    public Text? failMessage;
    public GameObject? targetCursor;
    public Light? defaultLight;
    public Volume? globalVolume;
    public RectTransform? canvasTransform;
    public LevelIndexView? levelIndexView;
    public RectTransform? safeAreaPanel;
    public BluredScreenRenderer? bluredScreenRenderer;
    public DownButton? settingsButton;
    public GameObject? levelMoveButtonsRoot;
    public DownButton? prevLevelButton;
    public DownButton? resetLevelButton;
    public DownButton? nextLevelButton;
    public DownButton? latestLevelButton;
    public GameObject? settingsBudge;

    /// <summary>The desktop's pause menu (Escape, a window losing the focus).</summary>
    public PauseMenu? pauseMenu;

    private Level? level;
    private int? levelMoveRequest;
    private bool coLevelRunning;
    private float avgDeltaTime;
    private SaveData saveData = new();
    private int currentLevelIndex;
    private AbTests abTests = new();
    private LevelTable levelTable = new();
    private Level.Settings levelSettings = new();
    private GameObject? bulletTemplate;
    private LightingSceneLoader lightingSceneLoader = new();
    private Dictionary<string, Material>? materialSet;
    private readonly HitStop hitStop = new();
    private float fovGoal;
    private float fovDefault;
    private ColorAdjustments? colorAdjustments;
    private OverlaySceneMain? overlaySceneMain;
    private AsyncOperation? overlayLoad;
    private SimpleThreadPool? threadPool;
    private int physicsSteps;

    /// <summary>The root object, once its start-up has finished.</summary>
    public static Main? Instance { get; private set; }

    static Main() => EngineState.Register(() => Instance = null);

    public SoundManager? SoundManager => systemService?.SoundManager;

    public Level? CurrentLevel => level;

    public LevelTable LevelTable => levelTable;

    public SaveData SaveData => saveData;

    public AbTests AbTests => abTests;

    public int CurrentLevelIndex => currentLevelIndex;

    public HitStop HitStop => hitStop;

    /// <summary>Smoothed frame time, reset to one target frame at every fixed tick; read by the aiming logic.</summary>
    public float AvgDeltaTime => avgDeltaTime;

    /// <summary>Field of view the zoom heads for, and the one each level starts with.</summary>
    public float FovGoal => fovGoal;

    public float FovDefault => fovDefault;

    public GameObject? BulletTemplate => bulletTemplate;

    public IReadOnlyDictionary<string, Material>? MaterialSet => materialSet;

    /// <summary>Physics steps taken so far; at most one per fixed tick.</summary>
    public int PhysicsSteps => physicsSteps;

    /// <summary>The per-frame worker pool, once start-up has made it.</summary>
    public SimpleThreadPool? ThreadPool => threadPool;

    /// <summary>Asks the level sequence to move by this many levels (0 reloads the current one).</summary>
    public void RequestLevelMove(int delta) => levelMoveRequest = delta;

    /// <summary>A level is being played (not ended, no overlay on it), so a move of 0 restarts it at once.</summary>
    public bool CanRestartLevel => level != null && !level.End && (overlaySceneMain == null || !overlaySceneMain.Visible);

    protected override void OnDestroy()
    {
        if (Instance == this)
            Instance = null;
        threadPool?.Dispose();
        threadPool = null;
    }
}
