using System.Numerics;
using Engine;

public partial class Enemy
{
    /// <summary>Authored tuning of one enemy; the gains and materials come from the enemy's template.</summary>
    [Serializable]
    public class Settings
    {
        /// <summary>Target horizontal speed.</summary>
        public float moveSpeed = 1;

        /// <summary>Target speed of the left leg's move controller for the last enemy; NaN = <see cref="moveSpeed"/>.</summary>
        public float moveSpeedOnLast = float.NaN;

        /// <summary>Hips pitch goal handed to the walker.</summary>
        public float walkerHipsAngle;

        /// <summary>Hips angular speed above which control stops (old control generations).</summary>
        public float forceRelaxAngularVelocity = 20;

        /// <summary>The enemy dies when its remaining surface-area share is at or below this.</summary>
        public float deathThreashold = 0.5f;

        /// <summary>Punches per second (mean).</summary>
        public float punchProbability = 1;

        /// <summary>0 = random punch intervals, 1 = regular ones.</summary>
        public float punchDistribution;

        public float punchStrength = 1;

        /// <summary>How strongly shock weakens control.</summary>
        public float shockFactor = 1;

        /// <summary>Shock decay rate per second.</summary>
        public float shockRecovery = 1;

        /// <summary>How strongly shock and falling shrink the irises.</summary>
        public float irisScaleFactor = 0.95f;

        /// <summary>A single shock at or above this snaps the eyes wide open for a moment.</summary>
        public float eyeShockThreshold;

        /// <summary>Decay rate per second of the land normal.</summary>
        public float landNormalUpdate = 4;

        /// <summary>&gt; 0: turn limbs with a force couple of this lever instead of a pure torque.</summary>
        public float torqueRadius;

        /// <summary>Angular damping added to the hips controller's torque.</summary>
        public float hipsAngularDrag;

        public PidSettings? headPid;
        public PidSettings? headPosPid;
        public PidSettings? hipsPid;
        public PidSettings? upperLegPid;
        public PidSettings? lowerLegPid;
        public PidSettings? movePid;
        public PidSettings? shieldArmPid;

        /// <summary>Material of a dead enemy's parts.</summary>
        public Material? deathMaterial;

        /// <summary>Does not count for clearing the level and reports no hits.</summary>
        public bool optional;

        public bool inView;
        public bool zoomedOnLast;
        public bool startsSleeping;

        /// <summary>The head is held by a position controller on a neck.</summary>
        public bool hasBirdHead;

        /// <summary>World points to walk through before approaching the player.</summary>
        public Vector3[]? pathPoints;
    }
}
