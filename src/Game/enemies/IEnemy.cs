using System.Numerics;
using Engine;

/// <summary>How the level drives an enemy and counts it towards clearing.</summary>
public interface IEnemy
{
    /// <summary>Alive and its scene object active.</summary>
    bool Active { get; }

    bool Alive { get; }

    /// <summary>Does not hold the level open and reports no hits.</summary>
    bool Optional { get; }

    bool InView { get; }

    /// <summary>No path points left to walk through: the enemy is heading for the player.</summary>
    bool Approaching { get; }

    bool ZoomedOnLast { get; }

    /// <summary>World centre of mass of the hips.</summary>
    Vector3 CenterBodyPosition { get; }

    /// <summary>Smoothed hips velocity.</summary>
    Vector3 SmoothedVelocity { get; }

    /// <summary>Once per level, before <see cref="InitializeEnabledOnDeath"/> of any enemy.</summary>
    void ManualStart(Level level, IReadOnlyDictionary<string, Material>? materialSet, float loopHpMultiplier);

    void InitializeEnabledOnDeath();

    /// <param name="last">This is the one live enemy that is not optional.</param>
    void ManualFixedUpdate(float deltaTime, Vector3 playerHeadPosition, bool last);

    void ManualUpdate(float deltaTime);

    void OnKillPlayer();

    /// <summary>Appends the world centres of mass of the body parts that are present.</summary>
    void CollectPartPoints(List<Vector3> points);

    bool HasLeg();
}
