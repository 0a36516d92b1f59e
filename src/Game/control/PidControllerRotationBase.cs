using System.Numerics;

namespace Vornak;

/// <summary>Declared base of a scalar-state attitude controller; nothing derives from it.</summary>
public abstract class PidControllerRotationBase : PidController1
{
    protected Quaternion localToNatural;

    protected PidControllerRotationBase(PidSettings settings, Quaternion localToNatural) : base(settings) =>
        this.localToNatural = localToNatural;

    public abstract Vector3 Update(Quaternion x, Quaternion r, float deltaTime);

    /// <summary>Wraps an angle once into [−π, π]: one turn added or removed at most.</summary>
    public static float NormalizeRadian(float x)
    {
        if (x < -3.1415927f)
            return x + 6.2831855f;
        if (x > 3.1415927f)
            return x - 6.2831855f;
        return x;
    }
}
