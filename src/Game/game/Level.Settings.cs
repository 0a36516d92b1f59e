public partial class Level
{
    /// <summary>Per-level tuning switches read by enemies, parts, bullets and the player; built from the level table.</summary>
    [Serializable]
    public class Settings
    {
        public float maxFireCurve;
        public int landDetectorVersion;
        public bool fixShockRecoveryBug;
        public int failureVersion;
        public bool headIsLethal;
        public int controlVersion;
        public float hpMultiplier;
        public int targetingVersion;
        public float selfImpactDamageFactor;

        /// <summary>All switches zero; for the record serialiser.</summary>
        public Settings() { }

        public Settings(float maxFireCurve, int landDetectorVersion, bool fixShockRecoveryBug, int failureVersion,
            bool headIsLethal, int controlVersion, float hpMultiplier, int targetingVersion, float selfImpactDamageFactor)
        {
            this.maxFireCurve = maxFireCurve;
            this.landDetectorVersion = landDetectorVersion;
            this.fixShockRecoveryBug = fixShockRecoveryBug;
            this.failureVersion = failureVersion;
            this.headIsLethal = headIsLethal;
            this.controlVersion = controlVersion;
            this.hpMultiplier = hpMultiplier;
            this.targetingVersion = targetingVersion;
            this.selfImpactDamageFactor = selfImpactDamageFactor;
        }

        /// <summary>A copy whose land-detector generation is replaced by the override when that is ≥ 0.</summary>
        public Settings(Settings src, int landDetectorOverride)
            : this(src.maxFireCurve, landDetectorOverride >= 0 ? landDetectorOverride : src.landDetectorVersion,
                src.fixShockRecoveryBug, src.failureVersion, src.headIsLethal, src.controlVersion, src.hpMultiplier,
                src.targetingVersion, src.selfImpactDamageFactor)
        {
        }
    }
}
