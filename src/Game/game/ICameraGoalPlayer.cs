using System.Numerics;

/// <summary>What the camera goal asks of the player.</summary>
public interface ICameraGoalPlayer
{
    bool Alive { get; }

    /// <summary>World centre of mass of the head body.</summary>
    Vector3 HeadPosition { get; }

    /// <summary>Rotation of the head body; the camera starts each level with it.</summary>
    Quaternion HeadRotation { get; }

    /// <summary>Appends the world centres of mass of the body parts.</summary>
    void CollectPartPoints(List<Vector3> points);

    /// <summary>A vector of the player's local frame taken into world space.</summary>
    Vector3 CalcForwardVector(Vector3 baseVector);
}
