namespace Vornak;

/// <summary>
/// Gains of a PID controller. Shared by reference: every controller pointing at one record sees a change
/// at its next <c>Update</c>.
/// </summary>
[Serializable]
public class PidSettings
{
    /// <summary>Proportional gain.</summary>
    public float kp;

    /// <summary>Integral gain.</summary>
    public float ki;

    /// <summary>Derivative gain.</summary>
    public float kd;

    /// <summary>Leak rate of the error integral per second (0 = no leak).</summary>
    public float eSumDecay;

    /// <summary>All gains zero; for the record serialiser.</summary>
    public PidSettings() { }

    public PidSettings(float kp, float ki, float kd, float eSumDecay = 0)
    {
        this.kp = kp;
        this.ki = ki;
        this.kd = kd;
        this.eSumDecay = eSumDecay;
    }

    public PidSettings(PidSettings src) => CopyFrom(src);

    /// <summary>Overwrites the gains in place, so every controller sharing this record picks them up.</summary>
    public void CopyFrom(PidSettings src)
    {
        kp = src.kp;
        ki = src.ki;
        kd = src.kd;
        eSumDecay = src.eSumDecay;
    }
}
