using System.Numerics;

/// <summary>Something the player can aim at: an enemy or a cannon ball.</summary>
public interface IEnemyObject
{
    /// <summary>Rough radius of the object around <see cref="Position"/>.</summary>
    float ApproxRadius { get; }

    /// <summary>World position the aim is taken at.</summary>
    Vector3 Position { get; }
}
