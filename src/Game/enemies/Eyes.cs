using System.Numerics;
using Engine;

/// <summary>
/// A pair of cartoon eyes. So far only the calls the enemy makes; eyeballs, irises and lids come with the
/// eyes' own work, and until then every call leaves the eyes as they are.
/// </summary>
public class Eyes : Component
{
    public void ManualStart() { }

    public void ManualFixedUpdate(float deltaTime, Vector3 target) { }

    public void ManualUpdate(float deltaTime, bool sleeping) { }

    public void SetIrisScale(float scale) { }

    /// <summary>Lids snap to the given angles (degrees) and open at once for <paramref name="duration"/> seconds.</summary>
    public void Shock(float lidTop, float lidBottom, float duration) { }

    public void Die() { }
}
