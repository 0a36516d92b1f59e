using System.Numerics;

/// <summary>
/// The game's one data file of tuning: level templates in play order, bullet kinds with the progress that
/// shows and unlocks them, flow timings, hit-stop and camera tuning, colour sets and behaviour generations.
/// Read from JSON by the record serialiser; a missing key keeps the default written here.
/// </summary>
[Serializable]
public partial class LevelTable
{
    /// <summary>Template name of the bullet used when nothing else can be found.</summary>
    public const string DefaultBulletTemplateName = "Shuriken_0";

    public BulletData[]? bullets;
    public string rootPath = "";
    public int failMessageVersion;
    public float clearWait = 1;
    public float failWait = 1;
    public int targetingVersion;
    public bool targetCursorEnabled;
    public int soundVersion;
    public int landDetectorVersion;
    public int drawingEffectVersion;
    public bool fixShockRecoveryBug;
    public int controlVersion;
    public bool headIsLethal;
    public int failureVersion;
    public float fireInputCurveThreshold;
    public float maxFireCurve = 1;
    public float hpMultiplier = 1;
    public int settingsVersion;
    public float selfImpactDamageFactor;
    public bool switchToNewBulletOnClick;
    public int levelMoveButtonShowLevel = int.MaxValue;
    public HitStopSettings hitStop = new();
    public string[]? levelNames;
    public ColorSettings colorSettings = new();
    public CameraSettings camera = new();
    public float bulletSelectionIntervalMultiplier = 1;
    public bool bulletSelectionPolygonalInterval;
    public float bulletSelectionYOffset = 0.25f;
    public float loopHpBonus;
    public float loopHpBonusSpeed = 1;

    public int LevelEndVersion => failMessageVersion;
    public float ClearWait => clearWait;
    public float FailWait => failWait;
    public int TargetingVersion => targetingVersion;
    public bool TargetCursorEnabled => targetCursorEnabled;
    public int SoundVersion => soundVersion;
    public int DrawingEffectVersion => drawingEffectVersion;
    public int ControlVersion => controlVersion;
    public float FireInputCurveThreshold => fireInputCurveThreshold;
    public int SettingsVersion => settingsVersion;
    public bool SwitchToNewBulletOnClick => switchToNewBulletOnClick;
    public int LevelMoveButtonShowLevel => levelMoveButtonShowLevel;
    public float BulletSelectionIntervalMultiplier => bulletSelectionIntervalMultiplier;
    public bool BulletSelectionPolygonalInterval => bulletSelectionPolygonalInterval;
    public float BulletSelectionYOffset => bulletSelectionYOffset;
    public float LoopHpBonus => loopHpBonus;
    public float LoopHpBonusSpeed => loopHpBonusSpeed;

    public CameraSettings GetCameraSettings() => camera;

    public HitStopSettings GetHitStopSettings() => hitStop;

    /// <summary>A fresh per-level tuning record carrying the table's switches.</summary>
    public Level.Settings CreateLevelSettings() => new(
        maxFireCurve, landDetectorVersion, fixShockRecoveryBug, failureVersion, headIsLethal,
        controlVersion, hpMultiplier, targetingVersion, selfImpactDamageFactor);

    /// <summary>Hit-stop tuning; the formulas that use it live with the root object's fixed tick.</summary>
    [Serializable]
    public class HitStopSettings
    {
        public float impaleFactor;
        public float cutFactor;
        public float killFactor;
        public float lastKillFactor;
        public float decay;
        public float delay;
        public float minSlowScale;
        public float monochromeStrength;
        public bool adaptiveTimeScaleEnabled;
        public float maxPower = float.MaxValue;
    }

    /// <summary>Camera-goal tuning.</summary>
    [Serializable]
    public class CameraSettings
    {
        public int version;
        public float proximityFactor = 8;
        public float proximityPower = 3;
        public float zoomInSpeed;
        public float zoomOutSpeed;
        public Vector3 proximityVector = new(0, 0.5f, -1);
    }

    /// <summary>One bullet kind: its template and the saved progress that shows and unlocks it.</summary>
    [Serializable]
    public class BulletData
    {
        public string prefabName = "";
        public int unveiledLevelIndex;
        public int unlockedLevelIndex;

        /// <summary>The part of the template name before the first "_" (all of it without one).</summary>
        public string BulletName => BulletNameOf(prefabName);

        internal static string BulletNameOf(string? prefabName)
        {
            if (string.IsNullOrEmpty(prefabName))
                return "";
            var i = prefabName.IndexOf('_');
            return i < 0 ? prefabName : prefabName[..i];
        }
    }
}
