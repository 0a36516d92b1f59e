public partial class Player
{
    /// <summary>
    /// Tuning of the thrower shared by all levels; set in the root scene. The construction defaults hold the
    /// body of "Players/Player" (ten boxes of 1 kg) upright.
    /// </summary>
    [Serializable]
    public class Settings
    {
        /// <summary>Gains of the hips position controller.</summary>
        public PidSettings positionPid = new(400, 200, 20);

        /// <summary>How far the throw's start point is moved from the gun point base.</summary>
        public float gunPointDistance = 0.1f;

        /// <summary>Bullet size per unit of on-screen aim length.</summary>
        public float bulletScaleFactor = 1;

        /// <summary>Impulse that pushes the hips back at each throw.</summary>
        public float recoil = 0.5f;

        public PidSettings headPid = new(80, 0, 2);
        public PidSettings hipsPid = new(20, 0, 0.4f);

        /// <summary>Gains of both upper legs.</summary>
        public PidSettings upperLegPid = new(8, 0, 0.1f);

        /// <summary>Gains of both lower legs.</summary>
        public PidSettings lowerLegPid = new(8, 0, 0.1f);
    }
}
