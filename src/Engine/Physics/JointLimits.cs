namespace Engine;

/// <summary>Kind of joint that ties an articulated link to its parent link.</summary>
public enum ArticulationJointType
{
    /// <summary>No relative motion.</summary>
    FixedJoint = 0,

    /// <summary>Rotation about the anchor frame's x axis only.</summary>
    RevoluteJoint = 2,

    /// <summary>Rotation about all three axes: twist about x, swing about y and z.</summary>
    SphericalJoint = 3,
}

/// <summary>Whether a rotational degree of freedom of a joint is locked, limited or free.</summary>
public enum ArticulationDofLock
{
    LockedMotion = 0,
    LimitedMotion = 1,
    FreeMotion = 2,
}

/// <summary>Limits of one rotational degree of freedom, in degrees.</summary>
public struct ArticulationDrive
{
    public float lowerLimit;
    public float upperLimit;

    public ArticulationDrive(float lowerLimit, float upperLimit)
    {
        this.lowerLimit = lowerLimit;
        this.upperLimit = upperLimit;
    }
}

/// <summary>Whether a degree of freedom of a configurable joint is locked, limited or free.</summary>
public enum ConfigurableJointMotion
{
    Locked = 0,
    Limited = 1,
    Free = 2,
}

/// <summary>An angular limit of a configurable joint, in degrees.</summary>
public struct SoftJointLimit
{
    public float limit;

    public SoftJointLimit(float limit) => this.limit = limit;
}
