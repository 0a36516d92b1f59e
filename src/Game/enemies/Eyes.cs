using System.Numerics;
using Engine;

/// <summary>
/// A pair of cartoon eyes. The left eye is the main one: it owns the lid state and mesh, which the right eye
/// shows too. The enemy feeds the pair its target, iris scale and sleeping flag, widens them on strong shocks
/// and rolls them upwards on death.
/// </summary>
public class Eyes : Component
{
    public EyeController? left;
    public EyeController? right;

    private float defaultLidTop;
    private float defaultLidBottom;
    private float shockTimer = float.MaxValue;

    /// <summary>Seconds until a shock's wide-open lids return to their authored angles; the largest float when none is pending.</summary>
    public float ShockTimer => shockTimer;

    public void ManualStart()
    {
        left?.ManualStart(null);
        right?.ManualStart(left);
        if (left != null)
        {
            defaultLidTop = left.EyeLidOpenAngleTop;
            defaultLidBottom = left.EyeLidOpenAngleBottom;
        }
    }

    /// <summary>Both eyeballs turn towards the world point <paramref name="target"/>.</summary>
    public void ManualFixedUpdate(float deltaTime, Vector3 target)
    {
        left?.ManualFixedUpdate(deltaTime, target);
        right?.ManualFixedUpdate(deltaTime, target);
    }

    /// <summary>Blinking; a sleeping enemy's lids are held shut, and a shock's wide opening runs out.</summary>
    public void ManualUpdate(float deltaTime, bool sleeping)
    {
        if (sleeping)
            left?.CloseImmediately();
        else
        {
            shockTimer -= deltaTime;
            if (shockTimer < 0)
            {
                left?.SetEyeLidOpenAngles(defaultLidTop, defaultLidBottom);
                shockTimer = float.MaxValue;
            }
        }
        left?.ManualUpdate(deltaTime);
        right?.ManualUpdate(deltaTime);
    }

    public void SetIrisScale(float scale)
    {
        left?.SetIrisScale(scale);
        right?.SetIrisScale(scale);
    }

    /// <summary>Lids snap to the given angles (degrees) and open at once for <paramref name="duration"/> seconds.</summary>
    public void Shock(float lidTop, float lidBottom, float duration)
    {
        if (left == null)
            return;
        left.SetEyeLidOpenAngles(lidTop, lidBottom);
        left.OpenImmediately();
        shockTimer = duration;
    }

    /// <summary>The eyes roll upwards and stop blinking.</summary>
    public void Die()
    {
        if (left != null)
        {
            left.SetFixedRelativeTarget(Vector3.UnitY);
            left.SetBlinkFrequency(0);
        }
        if (right != null)
        {
            right.SetFixedRelativeTarget(Vector3.UnitY);
            right.SetBlinkFrequency(0);
        }
    }
}
