using System.Numerics;
using Engine;

/// <summary>
/// The game scene: camera, default light, global volume, the service root, the root object and the game
/// screen's UI (level-complete banner, level number, failure label, settings and level-move buttons).
/// </summary>
public static class GameScene
{
    public const string SceneName = "Game";

    public static readonly Vector3 CameraPosition = new(0, 4.2f, -4.5f);
    public static readonly Vector3 CameraTarget = new(0, 0.6f, 5.5f);

    /// <summary>
    /// Layer of the player's body. The camera body (on the ignore-raycast layer) passes through it, since the
    /// camera's goal is often inside the player's head.
    /// </summary>
    public const int PlayerLayer = 8;

    /// <summary>Builds the scene; the root object starts with the first frame.</summary>
    public static Main Build()
    {
        var scene = SceneManager.CreateScene(SceneName);
        SceneManager.SetActiveScene(scene);

        var cameraObject = new GameObject("Main Camera", scene) { tag = Camera.MainCameraTag };
        cameraObject.transform.SetPositionAndRotation(CameraPosition, MathEx.LookRotation(CameraTarget - CameraPosition));
        var camera = cameraObject.AddComponent<Camera>();
        camera.fieldOfView = 60;
        camera.backgroundColor = new Color(0.16f, 0.18f, 0.24f);
        // The lighting scenes bring the sky; the background colour shows only until one has loaded.
        camera.clearFlags = CameraClearFlags.Skybox;

        var sun = new GameObject("Default Light", scene);
        sun.transform.rotation = MathEx.FromEulerDegrees(50, -30, 0);
        var light = sun.AddComponent<Light>();
        light.intensity = 0.9f;

        var volumeObject = new GameObject("Global Volume", scene);
        var volume = volumeObject.AddComponent<Volume>();
        volume.profile = new VolumeProfile();
        volume.profile.Add<ColorAdjustments>().active = false;

        var services = new GameObject("SystemService", scene);
        var service = services.AddComponent<SystemService>();
        service.resolutionSettings.urpAssets = QualityTiers();
        service.soundManager = services.AddComponent<SoundManager>();
        service.soundManager.assetRootPath = "Sounds";
        service.adService = services.AddComponent<AdService>();
        service.adjust = services.AddComponent<AdjustWrapper>();

        var root = new GameObject("Main", scene);
        var main = root.AddComponent<Main>();
        main.systemService = service;
        main.cpiTestKit = services.AddComponent<CpiTestKit>();
        main.mainCamera = camera;
        main.inputHandler = root.AddComponent<FullScreenInputHandler>();
        main.inputHandler.attachedCamera = camera;
        main.cameraController = BuildCameraBody(scene, camera);
        main.defaultLight = light;
        main.globalVolume = volume;
        main.bluredScreenRenderer = root.AddComponent<BluredScreenRenderer>();
        main.lineRenderer = new GameObject("Aim Line", scene).AddComponent<LineRenderer>();
        main.particleRenderer = new GameObject("Particles", scene).AddComponent<ParticleRenderer>();
        main.particleRenderer.camera = camera;
        BuildUi(scene, main);
        return main;
    }

    /// <summary>Render quality tiers, ranked by shadow-map size: the tuner picks the one just above the longer render side.</summary>
    private static RenderPipelineAsset[] QualityTiers() => new[]
    {
        new RenderPipelineAsset { name = "Quality_Low", mainLightShadowmapResolution = 1024 },
        new RenderPipelineAsset { name = "Quality_Medium", mainLightShadowmapResolution = 2048 },
        new RenderPipelineAsset { name = "Quality_High", mainLightShadowmapResolution = 4096 },
    };

    /// <summary>The camera's rigid body: a small solid sphere and a wider proximity trigger; the camera follows it.</summary>
    private static PhysicCameraController BuildCameraBody(Scene scene, Camera camera)
    {
        // On the ignore-raycast layer, so that the aim's casts from the camera never find the camera itself.
        var ignoreRaycast = LayerMask.NameToLayer("Ignore Raycast");
        Physics.IgnoreLayerCollision(ignoreRaycast, PlayerLayer);
        var go = new GameObject("Camera Body", scene) { layer = ignoreRaycast };
        go.transform.SetPositionAndRotation(camera.transform.position, camera.transform.rotation);
        var body = go.AddComponent<Rigidbody>();
        body.useGravity = false;
        body.angularDrag = 0;
        var solid = go.AddComponent<SphereCollider>();
        solid.radius = 0.1f;
        var near = new GameObject("Proximity") { layer = ignoreRaycast };
        near.transform.SetParent(go.transform, false);
        var proximity = near.AddComponent<SphereCollider>();
        proximity.isTrigger = true;
        proximity.radius = 0.3f;
        var controller = go.AddComponent<PhysicCameraController>();
        controller.rigidbody = body;
        controller.camera = camera;
        controller.collider = solid;
        controller.proximityCollider = proximity;
        controller.positionPid = new PidSettings(30, 1, 10);
        controller.rotationPid = new PidSettings(30, 1, 10);
        controller.proximityAvoidance = 0.02f;
        return controller;
    }

    private static void BuildUi(Scene scene, Main main)
    {
        var canvasObject = new GameObject("Canvas", scene);
        canvasObject.AddComponent(typeof(RectTransform));
        canvasObject.AddComponent<Canvas>();
        var scaler = canvasObject.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        scaler.referenceResolution = new Vector2(1080, 1920);
        scaler.matchWidthOrHeight = 0;
        canvasObject.AddComponent<GraphicRaycaster>();
        main.canvasTransform = (RectTransform)canvasObject.transform;

        var safe = Rect("SafeArea", canvasObject.transform, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        main.safeAreaPanel = safe;

        var banner = Rect("LevelComplete", safe, new Vector2(0.5f, 0.62f), new Vector2(0.5f, 0.62f), Vector2.Zero, new Vector2(900, 260));
        var complete = banner.gameObject.AddComponent<LevelComplete>();
        var halo = Rect("Back", banner, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero).gameObject.AddComponent<Image>();
        halo.color = new Color(1, 0.9f, 0.4f, 1);
        halo.raycastTarget = false;
        var title = Rect("Main", banner, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero).gameObject.AddComponent<Text>();
        title.text = "LEVEL COMPLETE";
        title.fontSize = 110;
        title.alignment = TextAnchor.MiddleCenter;
        title.raycastTarget = false;
        complete.back = halo;
        complete.main = title;
        main.levelComplete = complete;

        var indexRoot = Rect("LevelIndexView", safe, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -150), new Vector2(400, 140));
        var view = indexRoot.gameObject.AddComponent<LevelIndexView>();
        view.digitSprites = DigitSprites.Create();
        var slots = new Image?[3];
        for (var i = 0; i < slots.Length; i++)
        {
            var slot = Rect("Digit" + i, indexRoot, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(90 - 50 * i, 0), new Vector2(20, 28));
            slot.localScale = new Vector3(2, 2, 1);
            slots[i] = slot.gameObject.AddComponent<Image>();
            slots[i]!.raycastTarget = false;
        }
        view.digits = slots;
        var label = Rect("Label", indexRoot, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(-90, 0), new Vector2(160, 16));
        view.label = label.gameObject.AddComponent<Image>();
        view.label.color = new Color(1, 0.85f, 0.3f, 1);
        view.label.raycastTarget = false;
        main.levelIndexView = view;

        var fail = Rect("FailMessage", safe, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(900, 200)).gameObject.AddComponent<Text>();
        fail.fontSize = 90;
        fail.alignment = TextAnchor.MiddleCenter;
        fail.color = Color.white;
        fail.raycastTarget = false;
        main.failMessage = fail;

        main.settingsButton = Button("SettingsButton", safe, new Vector2(1, 1), new Vector2(-110, -110), new Vector2(140, 140), new Color(0.9f, 0.9f, 0.95f, 1));
        var badge = Rect("Badge", main.settingsButton.transform, new Vector2(1, 1), new Vector2(1, 1), new Vector2(-10, -10), new Vector2(36, 36));
        badge.gameObject.AddComponent<Image>().color = new Color(1, 0.25f, 0.2f, 1);
        main.settingsBudge = badge.gameObject;

        var moves = Rect("LevelMoveButtons", safe, new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 140), new Vector2(800, 120));
        main.levelMoveButtonsRoot = moves.gameObject;
        main.prevLevelButton = Button("Prev", moves, new Vector2(0.5f, 0.5f), new Vector2(-300, 0), new Vector2(160, 100), Color.white);
        main.resetLevelButton = Button("Reset", moves, new Vector2(0.5f, 0.5f), new Vector2(-100, 0), new Vector2(160, 100), Color.white);
        main.nextLevelButton = Button("Next", moves, new Vector2(0.5f, 0.5f), new Vector2(100, 0), new Vector2(160, 100), Color.white);
        main.latestLevelButton = Button("Latest", moves, new Vector2(0.5f, 0.5f), new Vector2(300, 0), new Vector2(160, 100), Color.white);

        // The service kit's overlay: the debug menu opened by a secret tap code (a build setting, unset = never
        // opens) and its own debug level buttons, shown from the menu.
        var service = main.systemService!;
        service.canvasTransform = canvasObject.transform;
        var command = canvasObject.AddComponent<HiddenCommand>();
        command.password = Environment.GetEnvironmentVariable("STARLASH_DEBUG_TAP_CODE") ?? "";
        service.hiddenCommand = command;
        var debugMoves = Rect("DebugLevelButtons", safe, new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 280), new Vector2(800, 120));
        service.levelButtonsRoot = debugMoves.gameObject;
        var debugTint = new Color(1, 0.8f, 0.4f, 1);
        service.prevLevelButton = Button("DebugPrev", debugMoves, new Vector2(0.5f, 0.5f), new Vector2(-200, 0), new Vector2(160, 100), debugTint);
        service.nextLevelButton = Button("DebugNext", debugMoves, new Vector2(0.5f, 0.5f), new Vector2(200, 0), new Vector2(160, 100), debugTint);
    }

    private static RectTransform Rect(string name, Transform parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 position, Vector2 size)
    {
        var go = new GameObject(name);
        go.AddComponent(typeof(RectTransform));
        var rt = (RectTransform)go.transform;
        rt.SetParent(parent, false);
        rt.anchorMin = anchorMin;
        rt.anchorMax = anchorMax;
        rt.anchoredPosition = position;
        rt.sizeDelta = size;
        return rt;
    }

    private static DownButton Button(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, Color color)
    {
        var rt = Rect(name, parent, anchor, anchor, position, size);
        var image = rt.gameObject.AddComponent<Image>();
        image.color = color;
        var button = rt.gameObject.AddComponent<DownButton>();
        button.graphic = image;
        return button;
    }
}
