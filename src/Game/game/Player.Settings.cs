public partial class Player
{
    /// <summary>Tuning of the thrower shared by all levels; set in the root scene.</summary>
    [Serializable]
    public class Settings
    {
        /// <summary>Gains of the hips position controller.</summary>
        public PidSettings positionPid = new();

        /// <summary>How far the throw's start point is moved from the gun point base.</summary>
        public float gunPointDistance;

        /// <summary>Bullet size per unit of on-screen aim length.</summary>
        public float bulletScaleFactor = 1;

        /// <summary>Impulse that pushes the hips back at each throw.</summary>
        public float recoil;

        public PidSettings headPid = new();
        public PidSettings hipsPid = new();

        /// <summary>Gains of both upper legs.</summary>
        public PidSettings upperLegPid = new();

        /// <summary>Gains of both lower legs.</summary>
        public PidSettings lowerLegPid = new();
    }
}
