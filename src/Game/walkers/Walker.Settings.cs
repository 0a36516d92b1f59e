public partial class Walker
{
    /// <summary>One hips posture of a walker and the gait tuning that goes with it.</summary>
    [Serializable]
    public class Settings
    {
        /// <summary>Hips pitch of this posture in degrees; also the key by which the posture is chosen.</summary>
        public float hipsAngle = 32;

        /// <summary>Foot rest distance below the hip joint, as a share of the leg length.</summary>
        public float defaultHeightRatio = 0.98f;

        /// <summary>Share of the way from the current to the goal foot position that the leg controllers aim at.</summary>
        public float footPidLerp = 0.5f;

        /// <summary>Speed factor of the pivot foot's backward slide.</summary>
        public float landOffsetFactor = 1;

        /// <summary>Minimum speed used for the slide.</summary>
        public float landOffsetMin = 2;

        /// <summary>Pivot hysteresis per unit of forward speed.</summary>
        public float pivotScoreThreshold = 500;

        /// <summary>Minimum pivot hysteresis.</summary>
        public float pivotScoreThresholdMin = 500;

        /// <summary>Change of the legs' derivative gain per unit of smoothed speed.</summary>
        public float kdScaleFactor = -0.2f;

        /// <summary>Lower bound of the upper legs' derivative gain scale.</summary>
        public float kdScaleUpperLegMin = 0.25f;

        /// <summary>Lower bound of the lower legs' derivative gain scale.</summary>
        public float kdScaleLowerLegMin;

        /// <summary>Rate (per second) of the smoothed speed and of the land normals' relaxation.</summary>
        public float speedSmoothing = 1;

        /// <summary>Below this smoothed speed the new pivot leg's controllers are reset on a switch.</summary>
        public float resetPivotOnPivotSwitchSpeedThreshold = 2;

        /// <summary>Below this smoothed speed the new swing leg's controllers are reset on a switch.</summary>
        public float resetNonPivotOnPivotSwitchSpeedThreshold = 1.5f;

        public PidSettings? hipsPid;
        public PidSettings? upperLegPid;
        public PidSettings? lowerLegPid;
    }
}
