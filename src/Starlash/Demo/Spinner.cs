using System.Numerics;
using Engine;

namespace Starlash;

/// <summary>Turns its object about the world's up axis at a steady rate.</summary>
internal sealed class Spinner : Component, IUpdate
{
    public float degreesPerSecond = 90f;

    public void Update()
    {
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, degreesPerSecond * MathEx.Deg2Rad * Time.deltaTime);
        transform.rotation = Quaternion.Normalize(turn * transform.rotation);
    }
}
