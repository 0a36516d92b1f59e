using System.Numerics;
using Engine;

/// <summary>
/// The game scene: camera, default light, global volume, the service root, the root object and the game
/// screen's UI (level-complete banner, level number, failure label, settings and level-move buttons).
/// </summary>
public static partial class GameScene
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
        JitWarmUp.Start(typeof(GameScene).Assembly);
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
        main.cpiTestKit = new GameObject("CpiTestKitLauncher", scene).AddComponent<CpiTestKitLauncher>().Launch();
        main.mainCamera = camera;
        main.inputHandler = root.AddComponent<FullScreenInputHandler>();
        main.inputHandler.attachedCamera = camera;
        main.cameraController = BuildCameraBody(scene, camera);
        main.defaultLight = light;
        main.globalVolume = volume;
        main.bluredScreenRenderer = root.AddComponent<BluredScreenRenderer>();
        // Behind the wheel's white text: soft enough to read as a backdrop, dark enough that the text stands out.
        main.bluredScreenRenderer.blurWidthNormalizedVmin = 1f / 40;
        main.bluredScreenRenderer.brightness = 0.15f;
        main.lineRenderer = new GameObject("Aim Line", scene).AddComponent<LineRenderer>();
        main.particleRenderer = new GameObject("Particles", scene).AddComponent<ParticleRenderer>();
        main.particleRenderer.camera = camera;
        // Room for the sparks of a few cuts, an explosion's embers and the blades' trails at once; sparks thrown at
        // tens of units a second stop within a few units, so a cut's burst stays around the cut.
        main.particleSettings = new ParticleRenderer.Settings { particleCount = 1024, airResistance = 6, decay = 3 };
        BuildUi(scene, main);
        main.pauseMenu = PauseMenu.Create(scene, main);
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
}
