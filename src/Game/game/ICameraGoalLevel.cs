using System.Numerics;

/// <summary>What the camera goal asks of a level: where its enemies are, as seen from the player's head.</summary>
public interface ICameraGoalLevel
{
    /// <summary>The player the camera frames, or none.</summary>
    ICameraGoalPlayer? CameraPlayer { get; }

    /// <summary>Weighted centre of the enemies as a unit direction from the camera.</summary>
    Vector3 CalcEnemyMassCenterDirection(Vector3 cameraPosition, Quaternion cameraRotation, bool includeDeadPlayer, int cameraVersion);

    /// <summary>Centre of the enemies' screen-space bounding box as a world direction (not normalised).</summary>
    Vector3 CalcEnemyCenterDirection(Vector3 cameraPosition, Quaternion cameraRotation, bool includeDeadPlayer);

    /// <summary>Smallest distance from the point to an active enemy's centre (the largest finite float when none).</summary>
    float CalcNearestEnemyDistance(Vector3 point, bool subtractApproxRadius);

    /// <summary>Appends the part points of every active enemy.</summary>
    void CollectEnemyPartPoints(List<Vector3> points);

    /// <summary>The nearest enemy by distance minus its radius, or none.</summary>
    IEnemyObject? FindNearestEnemy(out float distance, Vector3 point);

    /// <summary>Exactly one enemy that is alive and not optional is left, and it wants the zoom.</summary>
    bool NeedZoom();
}
