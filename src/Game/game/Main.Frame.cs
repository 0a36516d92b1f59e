using Engine;

public partial class Main
{
    private const int VibrationThresholdVersion = 22;

    /// <summary>Every rendered frame: starts the next level run when none is running, then steps the overlay or the level.</summary>
    public void Update()
    {
        var dt = Time.deltaTime;
        UpdateScreen(Time.unscaledDeltaTime);
        if (coLevelRunning && levelRun is { isDone: true })
        {
            // The run ended by an exception (logged by the scheduler) before it finished: start over, don't stall.
            Log.Warning("Main: the level sequence ended before it finished; starting it again at level " + currentLevelIndex);
            coLevelRunning = false;
        }
        if (!coLevelRunning)
        {
            coLevelRunning = true;
            levelRun = StartCoroutine(CoLevel());
        }
        if (overlaySceneMain != null && overlaySceneMain.Visible)
        {
            overlaySceneMain.ManualUpdate(dt);
            return;
        }
        avgDeltaTime += (dt - avgDeltaTime) * 0.1f;
        var s = hitStop.FrameScale;
        if (level != null && level.gameObject.activeInHierarchy)
            level.ManualUpdate(dt * s, DistanceFromCamera(level.Player != null ? level.Player.HeadPosition : level.transform.position));

        // The particle job of the previous frame must be done before anything touches the particles again.
        threadPool?.Wait();
        particleRenderer?.ManualUpdate(dt * s, threadPool);
        UpdateLineWidth();
        cameraController?.ManualUpdate();
        UpdateCameraZoom(dt);
        if (levelTable.targetCursorEnabled)
            UpdateTargetCursor();
        // Unscaled: the switch sits in the settings panel, which stops the game clock while open.
        UpdateVibrationToggle(Time.unscaledDeltaTime);
    }

    /// <summary>
    /// Every fixed tick: hit-stop requests, the slow-motion scale and, when a whole scaled step is due, one
    /// step of the level and of the main physics world.
    /// </summary>
    public void FixedUpdate()
    {
        var dt = Time.fixedDeltaTime;
        var pointer = MainPointer;
        if (overlaySceneMain != null && overlaySceneMain.Visible)
        {
            overlaySceneMain.ManualFixedUpdate(dt);
        }
        else
        {
            if (level != null && level.gameObject.activeInHierarchy)
            {
                TryFire(dt);
                ApplyHitStopRequests(dt);
                var hs = levelTable.GetHitStopSettings();
                var k = hitStop.TimeScale(hs);
                if (hs.adaptiveTimeScaleEnabled)
                {
                    // The engine floors very short steps; the step it takes is the one to accumulate against.
                    Time.fixedDeltaTime = HitStop.AdaptiveStep(k);
                    dt = Time.fixedDeltaTime;
                }
                if (colorAdjustments != null && hs.monochromeStrength > 0)
                {
                    var saturation = HitStop.MonochromeSaturation(k, hs.monochromeStrength);
                    colorAdjustments.active = saturation.HasValue;
                    if (saturation.HasValue)
                        colorAdjustments.saturation = saturation.Value;
                }
                if (hitStop.Accumulate(k, dt))
                {
                    level.ManualFixedUpdate(dt, pointer.Down, pointer.ScreenPosition);
                    if (!level.Cleared)
                        UpdateCameraGoal();
                    cameraController?.ManualFixedUpdate(dt);
                    StepPhysics(dt);
                }
                hitStop.Decay(dt, hs.decay);
            }
            var rate = Application.targetFrameRate > 0 ? Application.targetFrameRate : Screen.refreshRate;
            avgDeltaTime = 1f / rate;
        }
        prevPointerDown = pointer.Down;
    }

    /// <summary>Turns a damage event into a hit-stop request.</summary>
    public void OnHitEnemy(float damage, Enemy.DamageType type) =>
        hitStop.Request(levelTable.GetHitStopSettings(), damage, type, level != null && level.AnyEnemyAlive());

    /// <summary>Requests whose delay ran out join the hit-stop power; a strong enough sum vibrates.</summary>
    public void ApplyHitStopRequests(float dt)
    {
        var sum = hitStop.ApplyRequests(dt);
        if ((abTests.VibrationVersion ?? 0) < VibrationThresholdVersion || systemService == null)
            return;
        if (sum >= 50)
            systemService.VibrateStrong();
        else if (sum >= 0.1f)
            systemService.VibrateWeak();
    }

    /// <summary>The one place the main physics world is stepped.</summary>
    private void StepPhysics(float dt)
    {
        gameObject.scene?.physicsScene.Simulate(dt);
        physicsSteps++;
    }
}
