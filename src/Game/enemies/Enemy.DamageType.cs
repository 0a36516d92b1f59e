public partial class Enemy
{
    /// <summary>How a hit affected an enemy part; reported to the level and turned into hit-stop.</summary>
    public enum DamageType
    {
        Deflect = 0,
        Impale = 1,
        Cut = 2,
        Kill = 3,
        Impact = 4,
        Unknown = 5,
    }
}
