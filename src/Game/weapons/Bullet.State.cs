public partial class Bullet
{
    /// <summary>Flight state of a bullet.</summary>
    public enum State
    {
        /// <summary>Flying and homing on its target.</summary>
        Targeting = 0,

        /// <summary>Bounced off; flies ballistically.</summary>
        Deflected = 1,

        /// <summary>Cut through its target; keeps its last steering.</summary>
        HasCutEnemy = 2,

        /// <summary>Stuck in a part and carried by it.</summary>
        Impaled = 3,

        Exploded = 4,
    }
}
