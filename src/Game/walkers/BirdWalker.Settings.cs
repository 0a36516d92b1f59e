public partial class BirdWalker
{
    /// <summary>Gait tuning of a bird walker.</summary>
    [Serializable]
    public class Settings
    {
        /// <summary>Foot rest distance below the hip as a share of the leg length (W = ratio × leg length).</summary>
        public float defaultHeightRatio = 0.98f;

        /// <summary>Share of the way to the goal that the leg targets take.</summary>
        public float footPidLerp = 0.5f;

        /// <summary>Swing-foot lift, as a share of W, at rest and at speed.</summary>
        public float footUpMin = 0.3f;
        public float footUpMax = 0.8f;

        /// <summary>How fast the lift moves from min to max with speed.</summary>
        public float footUpSpeedFactor = 1;

        /// <summary>Swing-foot forward reach, as a share of W, at rest and at speed.</summary>
        public float footUpForwardMin = 0.2f;
        public float footUpForwardMax = 0.2f;

        /// <summary>Extra forward reach per unit of ground slope.</summary>
        public float footUpForwardSlopeFactor;

        /// <summary>How fast the reach moves from min to max with speed.</summary>
        public float footUpForwardSpeedFactor = 1;

        /// <summary>Target speed per unit of forward lean.</summary>
        public float footPowerFactor = 2;

        /// <summary>Pivot switch threshold A·e^(−B·t) − C·e^(D·t), t the time since the last switch.</summary>
        public float pivotSwitchA = 100000;
        public float pivotSwitchB = 8;
        public float pivotSwitchC = 100;
        public float pivotSwitchD = 4;

        /// <summary>Speed factor of the pivot foot's rotation.</summary>
        public float landOffsetFactor = 1;

        /// <summary>Rate (per second) of the smoothed speed.</summary>
        public float speedSmoothing = 1;

        /// <summary>Rate (per second) of the ground normal average.</summary>
        public float normalSmoothing = 4;

        /// <summary>Knee bend sign for the leg inverse kinematics.</summary>
        public bool kneeAnglePositive = true;

        public PidSettings? hipsPid;
        public PidSettings? upperLegPid;
        public PidSettings? lowerLegPid;
        public PidSettings? auxAccelPid;
    }
}
